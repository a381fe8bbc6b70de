using System.Collections.Concurrent;
using Kestrune.Server.Grains;

namespace Kestrune.Server.Realtime;

/// <summary>
/// This host's gateway as one grain observer: grains push a frame once for all its sessions they address, and
/// the hub hands it to each session's stay. Stays that have closed are simply not found, so late pushes drop.
/// A singleton of the host, so the runtime's weak hold on the observer never loses it.
/// </summary>
internal sealed class GatewayHub : IFrameObserver
{
    private readonly ConcurrentDictionary<long, Membership> _stays = new();
    private readonly Lazy<IFrameObserver> _reference;
    private long _nextSession;

    public GatewayHub(IGrainFactory grains) =>
        _reference = new Lazy<IFrameObserver>(() => grains.CreateObjectReference<IFrameObserver>(this));

    public SessionAddress Register(Membership stay)
    {
        var id = Interlocked.Increment(ref _nextSession);
        _stays[id] = stay;
        return new SessionAddress(_reference.Value, id);
    }

    public void Unregister(long session) => _stays.TryRemove(session, out _);

    public ValueTask Push(Delivery delivery)
    {
        for (var i = 0; i < delivery.Sessions.Length; i++)
            if (_stays.TryGetValue(delivery.Sessions[i], out var stay))
                stay.Accept(delivery.Sequences[i], delivery.Frame);
        return ValueTask.CompletedTask;
    }
}
