using System.Diagnostics.CodeAnalysis;
using Kestrune.Protocol;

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

    // Who an event goes to, kept per room and per member so that relaying one allocates nothing of its own.
    private PushTarget[] _everyone = [];

    public Task RaiseEvent(RaisedEvent raised)
    {
        var actor = raised.Actor;
        var (sequence, receivers, frame) = raised.Take();
        if (!_members.TryGetValue(actor, out var member))
        {
            frame.Release();
            return Task.CompletedTask;
        }
        member.Arrived(sequence, receivers, frame);
        while (member.TryNext(out var r, out var f))
        {
            Frames.PushAll(r == EventReceivers.All ? _everyone : member.Others, f);
            f.Release();
        }
        if (member.Done) return Remove(actor);
        return Task.CompletedTask;
    }

    private void RefreshTargets()
    {
        _everyone = new PushTarget[_members.Count];
        var i = 0;
        foreach (var m in _members.Values) _everyone[i++] = m.Target;
        foreach (var m in _members.Values) m.Others = Array.FindAll(_everyone, t => t != m.Target);
    }

    private sealed class Member(PlayerInfo info, PushTarget target)
    {
        private readonly EventOrder _order = new(MaxEarlyEvents);
        private long? _leaveAfter;

        public PlayerInfo Info => info;
        public PushTarget Target => target;

        /// <summary>Every other member's target: the receivers of an event that does not go back to its sender.</summary>
        public PushTarget[] Others { get; set; } = [];

        /// <summary>The player has left and its last event is out.</summary>
        public bool Done => _order.Relayed >= _leaveAfter;

        public void Arrived(long sequence, EventReceivers receivers, SharedFrame frame) => _order.Arrived(sequence, receivers, frame);

        public bool TryNext(out EventReceivers receivers, [MaybeNullWhen(false)] out SharedFrame frame) => _order.TryNext(out receivers, out frame);

        /// <summary>Marks the leave; true when every event up to <paramref name="lastEvent"/> is already relayed.</summary>
        public bool LeaveAfter(long lastEvent)
        {
            _leaveAfter = lastEvent;
            return _order.Relayed >= lastEvent;
        }
    }
}
