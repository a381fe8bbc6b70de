using System.Diagnostics;

namespace Kestrune.Server.Realtime;

/// <summary>A token bucket: <c>rate</c> tokens a second, at most <c>burst</c> saved. One per connection, one reader.</summary>
internal sealed class RateLimiter(int rate, int burst)
{
    private double _tokens = burst;
    private long _last = Stopwatch.GetTimestamp();

    public bool TryTake()
    {
        var now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + Stopwatch.GetElapsedTime(_last, now).TotalSeconds * rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
