namespace Kestrune.Server.Grains;

/// <summary>
/// A node lost: its players leave the room as if they had left (the others see them go and play on), and the room
/// tells the lobby and its index again, which may have been on that node and come back empty.
/// </summary>
// Placed on the node of the connection that wakes it (its creator's, nearly always): the creator's events then
// cost no hop, rooms spread over the nodes as their creators do, and a node's loss takes exactly the rooms created
// through it.
[Orleans.Placement.PreferLocalPlacement]
internal sealed partial class RoomGrain
{
    public async Task NodeLost(SiloAddress node)
    {
        if (!Alive) return;
        var lost = new List<int>();
        foreach (var (actor, member) in _members)
            if (member.Target.Address.On(node)) lost.Add(actor);
        foreach (var actor in lost)
            await Remove(actor);
        if (Alive && lost.Count == 0) Publish();
    }
}
