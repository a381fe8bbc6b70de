namespace Kestrune.Server.Backend;

/// <summary>
/// Counts failures per key over a sliding window on the backend's clock: at <paramref name="limit"/> failures within
/// <paramref name="window"/> a key waits until its oldest failure ages out. A try is counted as a failure before it
/// runs (<see cref="TryReserve"/>) and taken back when it succeeds, so tries sent side by side cannot all pass the
/// check before any of them has failed.
/// </summary>
public sealed class RecentFailures(int limit, TimeSpan window, BackendClock time)
{
    private readonly Dictionary<string, List<DateTimeOffset>> _byKey = new();
    private DateTimeOffset _nextSweep = DateTimeOffset.MinValue;

    /// <summary>How long <paramref name="key"/> must wait, or null when it may try now.</summary>
    public TimeSpan? RetryAfter(string key)
    {
        var now = time.UtcNow;
        lock (_byKey)
            return _byKey.TryGetValue(key, out var failures) ? Wait(failures, now) : null;
    }

    /// <summary>Counts a try that may fail; null when it may go ahead, else how long the key must wait (nothing counted).</summary>
    public TimeSpan? TryReserve(string key)
    {
        var now = time.UtcNow;
        lock (_byKey)
        {
            if (!_byKey.TryGetValue(key, out var failures))
                _byKey[key] = failures = [];
            if (Wait(failures, now) is { } wait)
                return wait;
            failures.Add(now);
            SweepIfDue(now);
            return null;
        }
    }

    /// <summary>A reserved try did not fail: it no longer counts.</summary>
    public void Release(string key)
    {
        lock (_byKey)
            if (_byKey.TryGetValue(key, out var failures) && failures.Count > 0)
                failures.RemoveAt(failures.Count - 1);
    }

    public void Clear(string key)
    {
        lock (_byKey)
            _byKey.Remove(key);
    }

    private TimeSpan? Wait(List<DateTimeOffset> failures, DateTimeOffset now) =>
        Prune(failures, now) < limit ? null : failures[0] + window - now;

    private int Prune(List<DateTimeOffset> failures, DateTimeOffset now)
    {
        var gone = 0;
        while (gone < failures.Count && failures[gone] + window <= now)
            gone++;
        failures.RemoveRange(0, gone);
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
