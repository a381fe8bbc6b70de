using System.Collections.Concurrent;
using Kestrune.Server.Grains;
using Kestrune.Server.Realtime;

namespace Kestrune.Server.Cluster;

/// <summary>
/// Tells this node when another node of the cluster has been declared dead. Orleans re-activates the lost node's
/// grains elsewhere, empty; what it does not do is forget the lost node's connections. So the grains here that hold
/// connections of other nodes (<see cref="INodeLossListener"/>: rooms, the lobby, chat users) drop the lost node's
/// ones, and the gateway's connections check whether the grains they were in are still there
/// (<see cref="Watch"/>).
/// </summary>
internal sealed class NodeLoss(IClusterMembershipService membership, ILocalSiloDetails self, SiloStart silo, IGrainFactory grains,
    ILogger<NodeLoss> log) : BackgroundService
{
    private readonly ConcurrentDictionary<GrainId, INodeLossListener> _listeners = new();

    // One per open connection: a dictionary, not an event, whose every subscription would copy all the others.
    private readonly ConcurrentDictionary<long, Action<SiloAddress>> _watchers = new();
    private long _nextWatcher;

    /// <summary>
    /// Calls <paramref name="lost"/> once per node that goes from alive to dead, after the local grains were told,
    /// until the registration is disposed.
    /// </summary>
    public IDisposable Watch(Action<SiloAddress> lost)
    {
        var id = Interlocked.Increment(ref _nextWatcher);
        _watchers[id] = lost;
        return new Registration(this, id);
    }

    private sealed class Registration(NodeLoss owner, long id) : IDisposable
    {
        public void Dispose() => owner._watchers.TryRemove(id, out _);
    }

    public void Track(GrainId grain) => _listeners[grain] = grains.GetGrain<INodeLossListener>(grain);

    public void Untrack(GrainId grain) => _listeners.TryRemove(grain, out _);

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        try
        {
            await silo.Ready.WaitAsync(ct);
        }
        catch (Exception) when (!ct.IsCancellationRequested)
        {
            return; // the silo did not start: nothing to watch
        }
        var alive = new HashSet<SiloAddress>();
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct))
                foreach (var node in NodeDeaths.Lost(alive, self.SiloAddress, snapshot.Members.Values.Select(m => (m.SiloAddress, m.Status))))
                    Tell(node);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    private void Tell(SiloAddress node)
    {
        log.LogWarning("Server node {Node} lost: its rooms and connections are gone", node);
        foreach (var listener in _listeners.Values)
            listener.NodeLost(node).Ignore();
        foreach (var watcher in _watchers.Values)
            watcher(node);
    }
}

/// <summary>Which other nodes died between two membership snapshots: alive before, dead now.</summary>
internal static class NodeDeaths
{
    /// <param name="alive">The nodes seen alive so far; brought up to date.</param>
    /// <param name="self">This node, which sees itself dead as it shuts down: that is no loss to act on.</param>
    public static List<SiloAddress> Lost(HashSet<SiloAddress> alive, SiloAddress self, IEnumerable<(SiloAddress Node, SiloStatus Status)> members)
    {
        var lost = new List<SiloAddress>();
        foreach (var (node, status) in members)
        {
            if (node.Equals(self)) continue;
            if (status == SiloStatus.Dead)
            {
                if (alive.Remove(node)) lost.Add(node);
            }
            else if (status != SiloStatus.None)
                alive.Add(node);
        }
        return lost;
    }
}
