namespace Kestrune.Server.Realtime;

/// <summary>
/// Counts refusals in intervals that start with a refusal, so a flood costs one full log line and one count per
/// interval rather than a line per frame. Not thread-safe: one per connection, or used under a lock.
/// </summary>
internal sealed class RefusalCounter(TimeProvider time, TimeSpan interval)
{
    private long _start;

    /// <summary>Refusals in the current interval, the first included.</summary>
    public int InInterval { get; private set; }

    /// <summary>Counts a refusal.</summary>
    /// <returns>
    /// First: it opens an interval, so it is the one to log in full. Unlogged: the refusals after the first of the
    /// interval it ended, to be logged as a count.
    /// </returns>
    public (bool First, int Unlogged) Count()
    {
        var now = time.GetTimestamp();
        var unlogged = 0;
        if (InInterval > 0 && time.GetElapsedTime(_start, now) >= interval) unlogged = TakeUnlogged();
        if (InInterval == 0) _start = now;
        InInterval++;
        return (InInterval == 1, unlogged);
    }

    /// <summary>Ends the current interval; gives its refusals after the first (not yet logged).</summary>
    public int TakeUnlogged()
    {
        var unlogged = Math.Max(0, InInterval - 1);
        InInterval = 0;
        return unlogged;
    }
}
