/*
 * Keeps the set of nodes present in one voice room and, whenever a node enters or leaves, sends
 * the full list under a new version to those present.
 */
namespace Kestrune.Server.Grains;

[KeepAlive]
internal sealed class VoiceRoomGrain : Grain, IVoiceRoomGrain
{
    private readonly Dictionary<IVoiceNode, long> _nodes = [];
    private long _version;

    public Task<VoicePeers> Enter(IVoiceNode node, long epoch)
    {
        _nodes[node] = epoch;
        return Task.FromResult(Changed());
    }

    public Task Exit(IVoiceNode node, long epoch)
    {
        // Only the latest epoch can remove a node: after Enter with 5 and then 6, a late Exit with
        // 5 changes nothing.
        if (_nodes.TryGetValue(node, out var current) && current == epoch)
        {
            _nodes.Remove(node);
            Changed();
        }
        if (_nodes.Count == 0) DeactivateOnIdle();
        return Task.CompletedTask;
    }

    private VoicePeers Changed()
    {
        var peers = new VoicePeers(++_version, [.. _nodes.Keys]);
        // Not awaited, so a slow or failing node holds up neither the caller nor the others.
        foreach (var node in peers.Nodes) _ = node.Peers(this.GetPrimaryKeyString(), peers);
        return peers;
    }
}
