using System.Globalization;

namespace Kestrune.Menu;

/// <summary>
/// When the next free spin is due and what the countdown shows. Hours are counted in full, so a period of a day or
/// more neither wraps nor reads as ready while a whole day is left.
/// </summary>
public static class FreeSpinClock
{
    public const string Ready = "Ready!";

    public static DateTime NextFree(long lastFreeTicks, TimeSpan period)
    {
        var last = Math.Clamp(lastFreeTicks, 0, DateTime.MaxValue.Ticks);
        return last > DateTime.MaxValue.Ticks - period.Ticks ? DateTime.MaxValue : new DateTime(last) + period;
    }

    /// <summary>Ready once less than a second is left: the countdown would show 00:00:00.</summary>
    public static bool IsReady(DateTime nextFree, DateTime now) => nextFree - now < TimeSpan.FromSeconds(1);

    public static string Countdown(DateTime nextFree, DateTime now)
    {
        var left = nextFree - now;
        return string.Format(CultureInfo.InvariantCulture, "{0:00}:{1:00}:{2:00}", (long)left.TotalHours, left.Minutes, left.Seconds);
    }

    /// <summary>The reminder's delay: the whole period, in milliseconds.</summary>
    public static long ReminderDelayMs(TimeSpan period) => (long)period.TotalMilliseconds;
}
