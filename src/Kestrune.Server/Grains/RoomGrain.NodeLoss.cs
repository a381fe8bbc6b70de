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
    // node is declared dead, and a one-way listing sent meanwhile is dropped without a word (on a loaded machine
    // past any fixed delay): the room tells them again, waiting for their answer, until all have it.
    private static readonly TimeSpan RelistEvery = TimeSpan.FromSeconds(2);
    private const int RelistAttempts = 60;
    private IGrainTimer? _relist;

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
        RelistAfter(RelistEvery, attempt: 1);
    }

    // One attempt at a time, each on a timer of its own; interleaved, so that a lobby slow to answer holds up no event.
    private void RelistAfter(TimeSpan delay, int attempt)
    {
        _relist?.Dispose();
        _relist = this.RegisterGrainTimer(async () =>
        {
            if (!Alive) return;
            try
            {
                await PublishAsync(answered: true);
            }
            catch (Exception e) when (e is not OutOfMemoryException && attempt < RelistAttempts)
            {
                RelistAfter(RelistEvery, attempt + 1);
            }
        }, new GrainTimerCreationOptions(delay, Timeout.InfiniteTimeSpan) { Interleave = true });
    }
}
