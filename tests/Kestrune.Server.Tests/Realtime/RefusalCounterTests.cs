/*
 * RefusalCounter and RateLimiter are driven here without waiting, since the fake clock moves only
 * when a test advances it. Each Count returns whether to log now and how many earlier refusals
 * went unlogged.
 */
using Kestrune.Server.Realtime;
using Microsoft.Extensions.Time.Testing;

namespace Kestrune.Server.Tests.Realtime;

/// <summary>The counting behind "logged once an interval with a count" and the flood limit, on a moved clock.</summary>
public sealed class RefusalCounterTests
{
    private readonly FakeTimeProvider _clock = new();

    [Fact]
    public void TheFirstRefusalOfAnIntervalIsLoggedAndTheRestCountedIntoTheNext()
    {
        var counter = new RefusalCounter(_clock, TimeSpan.FromSeconds(10));
        Assert.Equal((true, 0), counter.Count());
        Assert.Equal((false, 0), counter.Count());
        _clock.Advance(TimeSpan.FromSeconds(9.999));
        // At 9.999 seconds the interval of 10 is still running, so this is its third refusal and
        // the second left unlogged.
        Assert.Equal((false, 0), counter.Count());
        Assert.Equal(3, counter.InInterval);

        _clock.Advance(TimeSpan.FromMilliseconds(1));
        // Exactly 10 seconds opens a new interval, and the 2 held back are reported with its first
        // refusal.
        Assert.Equal((true, 2), counter.Count());
        Assert.Equal(1, counter.InInterval);
        Assert.Equal(0, counter.TakeUnlogged());
    }

    [Fact]
    public void EndingGivesWhatWasNotLoggedOnce()
    {
        var counter = new RefusalCounter(_clock, TimeSpan.FromSeconds(10));
        for (var n = 0; n < 4; n++) counter.Count();
        Assert.Equal(3, counter.TakeUnlogged());
        Assert.Equal(0, counter.TakeUnlogged());
        // The clock has not moved, yet this counts as a first refusal: taking the rest also ended
        // the interval.
        Assert.Equal((true, 0), counter.Count());
    }

    [Fact]
    public void TheRateLimiterRefillsWithTheClockOnly()
    {
        // 100 a second with a burst of 2 means one try regained every 10 ms: 9 ms is too short, 11
        // ms in all gives one.
        var limiter = new RateLimiter(100, 2, _clock);
        Assert.True(limiter.TryTake());
        Assert.True(limiter.TryTake());
        Assert.False(limiter.TryTake());
        _clock.Advance(TimeSpan.FromMilliseconds(9));
        Assert.False(limiter.TryTake());
        _clock.Advance(TimeSpan.FromMilliseconds(2));
        Assert.True(limiter.TryTake());
        Assert.False(limiter.TryTake());
        // A minute would earn 6000 tries, but the burst caps them at 2.
        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(limiter.TryTake());
        Assert.True(limiter.TryTake());
        Assert.False(limiter.TryTake());
    }
}
