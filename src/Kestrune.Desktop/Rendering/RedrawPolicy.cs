namespace Kestrune.Desktop.Rendering;

/// <summary>What a frame draws: nothing, the whole scene, or only the idle decoration over the kept still parts.</summary>
public enum Redraw
{
    None,
    Whole,
    Decoration,
}

/// <summary>
/// Decides per frame whether the window must be drawn again: at once when the picture changed (its signature), when
/// the window was resized, regained or lost focus or came back from minimised, and now and then in any case, should
/// the desktop have thrown the window's contents away; at a low rate when only idle decoration moved. Otherwise the
/// frame only waits and handles events.
/// </summary>
public sealed class RedrawPolicy
{
    private const double RedrawSeconds = 5.0;

    /// <summary>Frames per second of idle decoration (sparkles, pulses, a countdown ring) while nothing else moves.</summary>
    public const double AmbientFps = 10.0;

    private FrameSignature? _last;
    private double _lastDraw = double.NegativeInfinity;
    private bool _wasFocused;

    public Redraw Decide(FrameSignature signature, double now, bool focused, bool resized, bool minimized)
    {
        var exposed = focused != _wasFocused || resized || now - _lastDraw > RedrawSeconds;
        _wasFocused = focused;
        if (minimized)
        {
            // Nothing to show; coming back, the window needs its picture again.
            _last = null;
            return Redraw.None;
        }
        var draw = exposed || _last is not { } last || signature.Content != last.Content
            ? Redraw.Whole
            : signature.Ambient != last.Ambient && now - _lastDraw >= 1.0 / AmbientFps ? Redraw.Decoration : Redraw.None;
        if (draw == Redraw.None)
            return draw;
        _last = signature;
        _lastDraw = now;
        return draw;
    }
}
