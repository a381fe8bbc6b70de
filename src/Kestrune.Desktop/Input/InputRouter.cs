using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Raylib_cs;

namespace Kestrune.Desktop.Input;

/// <summary>
/// Turns the window's mouse and keyboard into the engine's input events, once per frame before the engine steps:
/// the pointer in canvas units, then every left-button press and release, typed character and key
/// (Esc/Enter/Backspace/Tab, Shift+Tab, Ctrl+V or Cmd+V pasting the clipboard) in the order they came since the last
/// frame, and the wheel.
/// </summary>
public sealed class InputRouter
{
    // Where the engine expects "no pointer" (outside the canvas, in the letterbox bars).
    private static readonly Vector2 Nowhere = new(-1, -1);

    private Vector2 _lastPointer = new(float.NaN);
    private MouseCursor _cursor = MouseCursor.Default;
    private readonly WindowEventQueue _queue = new();
    private readonly bool _hooked;

    /// <summary>Call once the window is open: its events are then caught as they come.</summary>
    public InputRouter() => _hooked = WindowCallbacks.TryInstall(_queue);

    /// <summary>True when anything came in this frame; the host slows down after a while without input.</summary>
    public bool HadInput { get; private set; }

    public void Poll(InputSystem input, Letterbox letterbox)
    {
        HadInput = false;
        var canvas = letterbox.ToCanvas(Raylib.GetMousePosition());
        var pointer = Raylib.IsCursorOnScreen() && Letterbox.IsOnCanvas(canvas) ? canvas : Nowhere;
        if (pointer != _lastPointer)
        {
            _lastPointer = pointer;
            input.MovePointer(pointer);
            HadInput = true;
        }
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            Feed(() => input.Scroll(wheel));
        if (!_hooked)
            QueueFromFrameState();
        if (_queue.Drain(input, ClipboardText))
            HadInput = true;
    }

    /// <summary>Shows a hand over what can be tapped and a text cursor over text inputs (after the engine stepped).</summary>
    public void UpdateCursor(InputSystem input)
    {
        var wanted = input.Hovered switch
        {
            TextInput => MouseCursor.IBeam,
            null => MouseCursor.Default,
            _ => MouseCursor.PointingHand,
        };
        if (wanted == _cursor)
            return;
        _cursor = wanted;
        Raylib.SetMouseCursor(wanted);
    }

    private void Feed(Action action)
    {
        action();
        HadInput = true;
    }

    // Without the window's callbacks: raylib's state of this frame (a press and release inside one frame is lost
    // for the buttons; keys and characters come from raylib's own queues, which keep them).
    private void QueueFromFrameState()
    {
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            _queue.Button(WindowEventQueue.LeftButton, WindowEventQueue.Action.Press);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            _queue.Button(WindowEventQueue.LeftButton, WindowEventQueue.Action.Release);
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            _queue.Character(c);
        var mods = (Down(KeyboardKey.LeftShift, KeyboardKey.RightShift) ? WindowEventQueue.ShiftBit : 0)
            | (Down(KeyboardKey.LeftControl, KeyboardKey.RightControl) ? WindowEventQueue.ControlBit : 0)
            | (Down(KeyboardKey.LeftSuper, KeyboardKey.RightSuper) ? WindowEventQueue.SuperBit : 0);
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            _queue.Key(key, WindowEventQueue.Action.Press, mods);
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            _queue.Key(WindowEventQueue.Backspace, WindowEventQueue.Action.Repeat, mods);
    }

    private static bool Down(KeyboardKey left, KeyboardKey right) => Raylib.IsKeyDown(left) || Raylib.IsKeyDown(right);

    private static string? ClipboardText() => Raylib.GetClipboardText_();
}
