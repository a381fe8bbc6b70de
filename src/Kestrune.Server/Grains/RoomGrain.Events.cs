using Kestrune.Protocol;
using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// Room events: one-way from the gateway, so a relay costs no answer message; each player's events carry their
/// number and are relayed in it, whatever order they arrive in.
/// </summary>
internal sealed partial class RoomGrain
{
    // A gap this long means an event was lost (a silo failed mid-send): skip it rather than stall the player.
    private const int MaxEarlyEvents = 1024;
    private static readonly TimeSpan StragglerWait = TimeSpan.FromSeconds(5);

    public Task RaiseEvent(int actor, long sequence, EventReceivers receivers, Immutable<byte[]> frame)
    {
        if (!_members.TryGetValue(actor, out var member)) return Task.CompletedTask;
        foreach (var (r, f) in member.Arrived(sequence, receivers, frame))
            Frames.PushAll(_members.Where(m => m.Key != actor || r == EventReceivers.All).Select(m => m.Value.Target), f);
        if (member.Done) return Remove(actor);
        return Task.CompletedTask;
    }

    private sealed class Member(PlayerInfo info, PushTarget target)
    {
        private SortedDictionary<long, (EventReceivers, Immutable<byte[]>)>? _early;
        private long _relayed;
        private long? _leaveAfter;

        public PlayerInfo Info => info;
        public PushTarget Target => target;

        /// <summary>The player has left and its last event is out.</summary>
        public bool Done => _relayed >= _leaveAfter;

        /// <summary>The events now ready to relay, in order: this one and any it was holding up.</summary>
        public IEnumerable<(EventReceivers, Immutable<byte[]>)> Arrived(long sequence, EventReceivers receivers, Immutable<byte[]> frame)
        {
            if (sequence <= _relayed) yield break;
            if (sequence != _relayed + 1)
            {
                (_early ??= [])[sequence] = (receivers, frame);
                if (_early.Count <= MaxEarlyEvents) yield break;
                _relayed = _early.Keys.First() - 1;
            }
            else
            {
                _relayed = sequence;
                yield return (receivers, frame);
            }
            while (_early is not null && _early.Remove(_relayed + 1, out var next))
            {
                _relayed++;
                yield return next;
            }
        }

        /// <summary>Marks the leave; true when every event up to <paramref name="lastEvent"/> is already relayed.</summary>
        public bool LeaveAfter(long lastEvent)
        {
            _leaveAfter = lastEvent;
            return _relayed >= lastEvent;
        }
    }
}
