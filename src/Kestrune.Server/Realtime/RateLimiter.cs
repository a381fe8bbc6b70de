namespace Kestrune.Server.Realtime;

/// <summary>A token bucket: <c>rate</c> tokens a second, at most <c>burst</c> saved. One per connection, one reader.</summary>
internal sealed class RateLimiter(int rate, int burst, TimeProvider time)
{
    private double _tokens = burst;
    private long _last = time.GetTimestamp();

    public bool TryTake()
    {
        var now = time.GetTimestamp();
        _tokens = Math.Min(burst, _tokens + time.GetElapsedTime(_last, now).TotalSeconds * rate);
        _last = now;
        if (_tokens < 1) return false;
        _tokens -= 1;
        return true;
    }
}
