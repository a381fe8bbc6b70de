using System.Diagnostics;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Holds the loop to a frame rate by sleeping until each frame's slot ends. A frame that ran late starts the next
/// slot from now rather than rushing to catch up.
/// </summary>
public sealed class FramePacer
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private TimeSpan _next;

    public void Wait(int fps)
    {
        var now = _clock.Elapsed;
        _next += TimeSpan.FromSeconds(1.0 / fps);
        if (_next < now)
            _next = now;
        else
            Thread.Sleep(_next - now);
    }
}
