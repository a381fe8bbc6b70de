using System.Numerics;
using System.Text;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Raylib_cs;

namespace Kestrune.Desktop.Input;

/// <summary>
/// Turns raylib's mouse and keyboard state into the engine's input events, once per frame before the engine steps:
/// the pointer in canvas units, left-button presses, the wheel, typed characters, Esc/Enter/Backspace, and
/// Ctrl+V (Cmd+V on macOS) pasting the clipboard into the focused text input.
/// </summary>
public sealed class InputRouter
{
    // Where the engine expects "no pointer" (outside the canvas, in the letterbox bars).
    private static readonly Vector2 Nowhere = new(-1, -1);

    private Vector2 _lastPointer = new(float.NaN);
    private MouseCursor _cursor = MouseCursor.Default;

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
        // Raylib reads the buttons once per frame: a press and release inside one frame (only synthetic clicks are
        // that quick) are not seen.
        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
            Feed(input.PressPointer);
        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
            Feed(input.ReleasePointer);
        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
            Feed(() => input.Scroll(wheel));

        var typed = TypedText();
        if (typed.Length > 0)
            Feed(() => input.EnterText(typed));
        if (PasteRequested() && ClipboardText() is { Length: > 0 } pasted)
            Feed(() => input.EnterText(pasted));

        if (Raylib.IsKeyPressed(KeyboardKey.Escape))
            Feed(() => input.PressKey(Key.Escape));
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            Feed(() => input.PressKey(Key.Enter));
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace))
            Feed(() => input.PressKey(Key.Backspace));
        if (Raylib.IsKeyPressed(KeyboardKey.Tab))
            Feed(() => input.PressKey(Key.Tab));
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

    private static string TypedText()
    {
        var text = new StringBuilder();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                text.Append(char.ConvertFromUtf32(c));
        return text.ToString();
    }

    private static bool PasteRequested()
    {
        var modifier = OperatingSystem.IsMacOS()
            ? Raylib.IsKeyDown(KeyboardKey.LeftSuper) || Raylib.IsKeyDown(KeyboardKey.RightSuper)
            : Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        return modifier && Raylib.IsKeyPressed(KeyboardKey.V);
    }

    // Text inputs are one line: line breaks in the clipboard become spaces.
    private static string? ClipboardText() =>
        Raylib.GetClipboardText_()?.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');
}
