using System.Collections.Concurrent;
using Kestrune.Server.Cluster;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// This host's gateway as grain observers: grains push a frame once for all the sessions of one lane they
/// address, and the hub hands it to each session's stay. Orleans runs the pushes to one observer one at a time,
/// so the hub has a lane (an observer) per core; a stay picks its lane by a key its room-mates share (the room
/// name or the matchmaking key), so a room's event still costs one message. Stays that have closed are simply
/// not found, so late pushes drop. A singleton of the host, so the runtime's weak hold on the lanes never loses them.
/// Grains of this silo skip the observers for its own sessions (<see cref="ILocalGateway"/>).
/// </summary>
internal sealed class GatewayHub : ILocalGateway
{
    private readonly ConcurrentDictionary<long, Membership> _stays = new();
    // The runtime holds observers weakly; the hub holds its lanes.
    private readonly Lane[] _laneObjects;
    private readonly Lazy<IFrameObserver[]> _lanes;
    private readonly SiloAddress _node;
    private long _nextSession;

    public GatewayHub(IGrainFactory grains, ILocalSiloDetails silo, NodeLoss nodes)
    {
        _node = silo.SiloAddress;
        Nodes = nodes;
        _laneObjects = Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount, 1, 16)).Select(_ => new Lane(this)).ToArray();
        _lanes = new Lazy<IFrameObserver[]>(() => _laneObjects.Select(grains.CreateObjectReference<IFrameObserver>).ToArray());
        _laneIds = new Lazy<HashSet<GrainId>>(() => _lanes.Value.Select(l => l.GetGrainId()).ToHashSet());
    }

    private readonly Lazy<HashSet<GrainId>> _laneIds;

    public IPushSink? Find(SessionAddress address) =>
        _lanes.IsValueCreated && _laneIds.Value.Contains(address.Gateway.GetGrainId()) && _stays.TryGetValue(address.Session, out var stay)
            ? stay
            : null;

    public SessionAddress Register(Membership stay, string laneKey)
    {
        var id = Interlocked.Increment(ref _nextSession);
        _stays[id] = stay;
        var lanes = _lanes.Value;
        var lane = (int)((uint)StringComparer.Ordinal.GetHashCode(laneKey) % (uint)lanes.Length);
        return new SessionAddress(lanes[lane], id, _node);
    }

    /// <summary>A new number for a stay on the lane it had; the old number is forgotten.</summary>
    public SessionAddress Renew(Membership stay, SessionAddress old)
    {
        var id = Interlocked.Increment(ref _nextSession);
        _stays[id] = stay;
        _stays.TryRemove(old.Session, out _);
        return old with { Session = id };
    }

    /// <summary>Where this host's sessions hear that another node was lost.</summary>
    public NodeLoss Nodes { get; }

    public void Unregister(long session) => _stays.TryRemove(session, out _);

    private void Deliver(Delivery delivery)
    {
        for (var i = 0; i < delivery.Sessions.Length; i++)
            if (_stays.TryGetValue(delivery.Sessions[i], out var stay))
                stay.Accept(delivery.Sequences[i], delivery.Frame);
    }

    private sealed class Lane(GatewayHub hub) : IFrameObserver
    {
        public ValueTask Push(Delivery delivery)
        {
            hub.Deliver(delivery);
            return ValueTask.CompletedTask;
        }
    }
}
