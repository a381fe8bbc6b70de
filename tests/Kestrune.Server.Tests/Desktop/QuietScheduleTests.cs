using Kestrune.Desktop.Rendering;

namespace Kestrune.Server.Tests.Desktop;

/// <summary>When the loop waits for window events instead of running at its full frame rate, and for how long.</summary>
public sealed class QuietScheduleTests
{
    private const double Step = 1.0 / RedrawPolicy.AmbientFps;

    // seconds since the last busy frame (null: never busy), seconds the frame took, the wait (null: full rate)
    [Theory]
    [InlineData(null, 0.0, Step)]
    [InlineData(null, 0.03, Step - 0.03)]
    [InlineData(0.0, 0.0, null)]
    [InlineData(0.49, 0.0, null)]
    [InlineData(0.5, 0.0, Step)]
    [InlineData(3.0, 0.01, Step - 0.01)]
    // A frame that took longer than a decoration step goes straight on.
    [InlineData(3.0, 0.25, 0.0)]
    public void WaitsUntilTheNextDecorationStepOnceQuiet(double? sinceBusy, double took, double? wait)
    {
        const double frame = 100.0;
        var schedule = new QuietSchedule();
        if (sinceBusy is { } since)
            schedule.Busy(frame - since);

        var result = schedule.Wait(frame, frame + took);

        if (wait is null)
            Assert.Null(result);
        else
            Assert.Equal(wait.Value, result!.Value, 9);
    }

    [Fact]
    public void BusyAgainMeansTheFullRateAgain()
    {
        var schedule = new QuietSchedule();
        schedule.Busy(10.0);
        Assert.NotNull(schedule.Wait(11.0, 11.0));

        schedule.Busy(11.1);

        Assert.Null(schedule.Wait(11.2, 11.2));
    }
}
