namespace Kestrune.Desktop.Rendering;

/// <summary>
/// How long the loop may wait for the window's events before its next frame. While the player acts, the picture
/// changes or sound is fed, frames come at the full rate; a while after the last of these the game is quiet, and
/// steps only as often as idle decoration is drawn (<see cref="RedrawPolicy.AmbientFps"/>), waking at once for input
/// or a posted callback. The game's timers then run up to one such step late, never early.
/// </summary>
public sealed class QuietSchedule
{
    /// <summary>Seconds after the last input, change of picture or sound before the loop slows down.</summary>
    public const double QuietAfterSeconds = 0.5;

    private double _lastBusy = double.NegativeInfinity;

    /// <summary>Something happened in the frame starting at <paramref name="frameStart"/> that wants full-rate frames.</summary>
    public void Busy(double frameStart) => _lastBusy = frameStart;

    /// <summary>
    /// Seconds to wait for events at the end of the frame that started at <paramref name="frameStart"/>, it being
    /// <paramref name="now"/>; null to keep the full frame rate.
    /// </summary>
    public double? Wait(double frameStart, double now)
    {
        if (frameStart - _lastBusy < QuietAfterSeconds)
            return null;
        return Math.Max(0, frameStart + 1.0 / RedrawPolicy.AmbientFps - now);
    }
}
