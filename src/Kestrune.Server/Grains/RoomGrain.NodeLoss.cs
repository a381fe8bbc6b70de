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
    // The lost node's grains, the lobby's too, are held back by the grain directory for some seconds after the
    // node is declared dead, and a listing sent meanwhile may be dropped: the room tells them once more after it.
    private static readonly TimeSpan RepublishAfter = TimeSpan.FromSeconds(10);

    public async Task NodeLost(SiloAddress node)
    {
        if (!Alive) return;
        var lost = new List<int>();
        foreach (var (actor, member) in _members)
            if (member.Target.Address.On(node)) lost.Add(actor);
        foreach (var actor in lost)
            await Remove(actor);
        if (!Alive) return;
        if (lost.Count == 0) Publish();
        this.RegisterGrainTimer(() =>
        {
            if (Alive) Publish();
            return Task.CompletedTask;
        }, RepublishAfter, Timeout.InfiniteTimeSpan);
    }
}
