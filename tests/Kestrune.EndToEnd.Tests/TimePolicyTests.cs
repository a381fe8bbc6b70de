namespace Kestrune.EndToEnd.Tests;

public sealed class TimePolicyTests
{
    // columns: held to real time, game seconds run, real milliseconds passed, frames due
    [Theory]
    [InlineData(false, 0.0, 0, 4)]
    [InlineData(false, 10.0, 1000, 4)]
    [InlineData(true, 0.0, 0, 1)]
    [InlineData(true, 0.5, 1000, 1)]
    [InlineData(true, 1.0, 1000, 1)]
    [InlineData(true, 1.0, 999, 0)]
    public void GameTimeRunsAheadOfRealTimeOnlyWhenAccelerated(bool held, double gameSeconds, int realMs, int frames)
    {
        var policy = held ? TimePolicy.HeldToRealTime : TimePolicy.Accelerated;
        Assert.Equal(frames, policy.FramesDue(gameSeconds, TimeSpan.FromMilliseconds(realMs)));
    }
}
