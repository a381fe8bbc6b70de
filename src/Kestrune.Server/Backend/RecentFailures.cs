namespace Kestrune.Server.Backend;

/// <summary>
/// Counts failures per key over a sliding window on the backend's clock: at <paramref name="limit"/> failures within
/// <paramref name="window"/> a key waits until its oldest failure ages out.
/// </summary>
public sealed class RecentFailures(int limit, TimeSpan window, BackendClock time)
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> _byKey = new();
    private DateTimeOffset _nextSweep = DateTimeOffset.MinValue;

    /// <summary>How long <paramref name="key"/> must wait, or null when it may try now.</summary>
    public TimeSpan? RetryAfter(string key)
    {
        var now = time.UtcNow;
        lock (_byKey)
        {
            if (!_byKey.TryGetValue(key, out var failures) || Prune(failures, now) < limit)
                return null;
            return failures.Peek() + window - now;
        }
    }

    public void Add(string key)
    {
        var now = time.UtcNow;
        lock (_byKey)
        {
            if (!_byKey.TryGetValue(key, out var failures))
                _byKey[key] = failures = new Queue<DateTimeOffset>();
            Prune(failures, now);
            failures.Enqueue(now);
            SweepIfDue(now);
        }
    }

    public void Clear(string key)
    {
        lock (_byKey)
            _byKey.Remove(key);
    }

    private int Prune(Queue<DateTimeOffset> failures, DateTimeOffset now)
    {
        while (failures.Count > 0 && failures.Peek() + window <= now)
            failures.Dequeue();
        return failures.Count;
    }

    // Keys of long-gone attempts (every address that ever mistyped) are dropped once per window.
    private void SweepIfDue(DateTimeOffset now)
    {
        if (now < _nextSweep)
            return;
        _nextSweep = now + window;
        foreach (var (key, failures) in _byKey)
            if (Prune(failures, now) == 0)
                _byKey.Remove(key);
    }
}
