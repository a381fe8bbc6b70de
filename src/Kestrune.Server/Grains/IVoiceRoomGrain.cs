using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// The gateway nodes that hold members of one room's voice channel, keyed by the room's name. Packets never pass
/// through it: it only tells each node where else to forward, so a room split over nodes still hears itself.
/// </summary>
public interface IVoiceRoomGrain : IGrainWithStringKey
{
    /// <summary>Adds the node's channel (its epoch tells a later channel of the same node from an earlier one).</summary>
    Task<VoicePeers> Enter(IVoiceNode node, long epoch);

    /// <summary>Takes the node's channel out, unless a later channel of that node has entered since.</summary>
    Task Exit(IVoiceNode node, long epoch);
}

/// <summary>One gateway node's voice channels as the grain and the other nodes see them.</summary>
public interface IVoiceNode : IGrainObserver
{
    /// <summary>A stamped packet from another node, for this node's members of the room.</summary>
    [OneWay]
    ValueTask Heard(string room, Immutable<byte[]> frame);

    /// <summary>The room's nodes changed; a later version replaces an earlier one.</summary>
    [OneWay]
    ValueTask Peers(string room, VoicePeers peers);
}

[GenerateSerializer, Immutable]
public sealed record VoicePeers([property: Id(0)] long Version, [property: Id(1)] IVoiceNode[] Nodes);
