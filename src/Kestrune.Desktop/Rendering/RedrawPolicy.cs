namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Decides per frame whether the canvas must be drawn again: when the picture changed (its signature), when the window
/// was resized, regained or lost focus or came back from minimised, and now and then in any case, should the desktop
/// have thrown the window's contents away. Otherwise the frame only waits and handles events.
/// </summary>
public sealed class RedrawPolicy
{
    private const double RedrawSeconds = 5.0;

    private int? _lastSignature;
    private double _lastDraw = double.NegativeInfinity;
    private bool _wasFocused;

    public bool ShouldDraw(int signature, double now, bool focused, bool resized, bool minimized)
    {
        var exposed = focused != _wasFocused || resized || now - _lastDraw > RedrawSeconds;
        _wasFocused = focused;
        if (minimized)
        {
            // Nothing to show; coming back, the window needs its picture again.
            _lastSignature = null;
            return false;
        }
        if (signature == _lastSignature && !exposed)
            return false;
        _lastSignature = signature;
        _lastDraw = now;
        return true;
    }
}
