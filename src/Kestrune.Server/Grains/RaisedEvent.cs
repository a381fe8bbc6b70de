using Kestrune.Protocol;
using Orleans.Concurrency;

namespace Kestrune.Server.Grains;

/// <summary>
/// One event as the gateway hands it to the room: one immutable object, so that the call carries it as it is,
/// neither copied nor taken apart into boxed arguments. Taken from a pool by the gateway and given back by the room
/// once it has read it (<see cref="Take"/>); one sent to another node is serialized whenever the message goes out,
/// so it never comes back and the collector takes it, and the copy that arrives there is never pooled.
/// </summary>
[GenerateSerializer, Immutable]
public sealed class RaisedEvent
{
    private static readonly FreeList<RaisedEvent> Free = new(4096);

    [Id(0)] private int _actor;
    [Id(1)] private long _sequence;
    [Id(2)] private EventReceivers _receivers;
    [Id(3)] private SharedFrame _frame = null!;
    [NonSerialized] private bool _pooled;

    public int Actor => _actor;

    /// <summary>The event, numbered per player from 1, with the frame whose hold goes with it.</summary>
    public static RaisedEvent Rent(int actor, long sequence, EventReceivers receivers, SharedFrame frame)
    {
        if (!Free.TryTake(out var raised)) raised = new RaisedEvent { _pooled = true };
        (raised._actor, raised._sequence, raised._receivers, raised._frame) = (actor, sequence, receivers, frame);
        return raised;
    }

    /// <summary>The event's parts, once: the event itself goes back to the pool.</summary>
    public (long Sequence, EventReceivers Receivers, SharedFrame Frame) Take()
    {
        var parts = (_sequence, _receivers, _frame);
        _frame = null!;
        if (_pooled) Free.Give(this);
        return parts;
    }
}
