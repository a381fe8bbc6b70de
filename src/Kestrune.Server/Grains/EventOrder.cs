using System.Diagnostics.CodeAnalysis;
using Kestrune.Protocol;

namespace Kestrune.Server.Grains;

/// <summary>
/// One player's events back in the order the player numbered them: one-way messages may overtake each other. An
/// event early by more than <c>maxEarly</c> means one was lost on the way; the gap is then skipped, not waited for.
/// An event that comes too late (already relayed or skipped) is let go of here.
/// </summary>
internal sealed class EventOrder(int maxEarly)
{
    private SortedDictionary<long, (EventReceivers, SharedFrame)>? _early;
    private (EventReceivers Receivers, SharedFrame Frame)? _ready;

    /// <summary>The number of the last event given out.</summary>
    public long Relayed { get; private set; }

    /// <summary>Takes an event in; <see cref="TryNext"/> then gives the ones now ready, in order.</summary>
    public void Arrived(long sequence, EventReceivers receivers, SharedFrame frame)
    {
        if (sequence <= Relayed)
        {
            frame.Release();
            return;
        }
        if (sequence == Relayed + 1 && _ready is null)
        {
            Relayed = sequence;
            _ready = (receivers, frame);
            return;
        }
        _early ??= [];
        if (_early.Remove(sequence, out var twice)) twice.Item2.Release();
        _early[sequence] = (receivers, frame);
        if (_early.Count > maxEarly) Relayed = Math.Max(Relayed, _early.Keys.First() - 1);
    }

    /// <summary>The next event ready to relay: the one just arrived, then any it was holding up.</summary>
    public bool TryNext(out EventReceivers receivers, [MaybeNullWhen(false)] out SharedFrame frame)
    {
        if (_ready is { } ready)
        {
            _ready = null;
            (receivers, frame) = ready;
            return true;
        }
        if (_early is { Count: > 0 } && _early.Remove(Relayed + 1, out var next))
        {
            Relayed++;
            (receivers, frame) = next;
            return true;
        }
        (receivers, frame) = (default, default);
        return false;
    }
}
