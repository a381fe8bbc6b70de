/*
 * Checks the free-spin timing: the next free moment from the ticks of the last spin, the countdown
 * text, readiness and the reminder delay. Both times are passed in as fixed values, so the results
 * do not depend on the system clock.
 */
using Kestrune.Menu;

namespace Kestrune.Tests.Menu.Rules;

public class FreeSpinClockTests
{
    private static readonly DateTime SpinAt = new(2026, 3, 14, 10, 0, 0);
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    /// <summary>
    /// Fractions of a second are dropped: 0.02 s after the spin, 23:59:59.98 is left and reads
    /// 23:59:59. With half a second left the text is already 00:00:00, and IsReady must agree with
    /// it.
    /// </summary>
    [Theory]
    [InlineData(0.02, "23:59:59")]
    [InlineData(3600.5, "22:59:59")]
    [InlineData(86399, "00:00:01")]
    [InlineData(86399.5, "00:00:00")]
    public void ADayAfterASpinAtTen_TheCountdownRunsDownToTenNextDay(double secondsLater, string shown)
    {
        var next = FreeSpinClock.NextFree(SpinAt.Ticks, Day);
        var now = SpinAt.AddSeconds(secondsLater);

        Assert.Equal(new DateTime(2026, 3, 15, 10, 0, 0), next);
        Assert.Equal(shown, FreeSpinClock.Countdown(next, now));
        Assert.Equal(shown == "00:00:00", FreeSpinClock.IsReady(next, now));
    }

    /// <summary>
    /// Hours count on past 23: half a second into 48 hours the text is 47:59:59.
    /// </summary>
    [Theory]
    [InlineData(24, 0, false, "24:00:00")]
    [InlineData(48, 0.5, false, "47:59:59")]
    [InlineData(24, 86400, true, "00:00:00")]
    [InlineData(24, 90000, true, "-01:00:00")]
    public void PeriodsOfADayOrMore_NeitherWrapNorReadAsReady(int hours, double secondsLater, bool ready, string shown)
    {
        var next = FreeSpinClock.NextFree(SpinAt.Ticks, TimeSpan.FromHours(hours));
        var now = SpinAt.AddSeconds(secondsLater);

        Assert.Equal(ready, FreeSpinClock.IsReady(next, now));
        if (!ready)
            Assert.Equal(shown, FreeSpinClock.Countdown(next, now));
    }

    /// <summary>
    /// Thirty days are 2 592 000 000 ms, more than an int can hold, so the delay has to be a long.
    /// </summary>
    [Theory]
    [InlineData(10, 10_000L)]
    [InlineData(86400, 86_400_000L)]
    [InlineData(30 * 86400, 2_592_000_000L)]
    public void TheReminderWaitsTheWholePeriod(int seconds, long delayMs) =>
        Assert.Equal(delayMs, FreeSpinClock.ReminderDelayMs(TimeSpan.FromSeconds(seconds)));
}
