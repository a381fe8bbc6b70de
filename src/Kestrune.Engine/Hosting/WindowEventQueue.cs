namespace Kestrune.Engine;

/// <summary>
/// The window's button, key and character events as they came, kept between frames and handed to the engine in
/// order: a press and release inside one frame (a touchpad tap, a synthetic click, a quick Tab) stay two events.
/// Key codes and modifier bits are the windowing library's (raylib uses the same numbers).
/// </summary>
public sealed class WindowEventQueue
{
    public const int LeftButton = 0;
    public const int Escape = 256, Enter = 257, Tab = 258, Backspace = 259, KeypadEnter = 335, V = 86;
    public const int ShiftBit = 0x1, ControlBit = 0x2, SuperBit = 0x8;

    private readonly Queue<Raw> _events = new();

    public enum Action { Release, Press, Repeat }

    public int Count => _events.Count;

    public void Button(int button, Action action, int mods = 0) => _events.Enqueue(new Raw(Kind.Button, button, action, mods));

    public void Key(int key, Action action, int mods = 0) => _events.Enqueue(new Raw(Kind.Key, key, action, mods));

    public void Character(int codepoint) => _events.Enqueue(new Raw(Kind.Character, codepoint, Action.Press, 0));

    /// <summary>
    /// Feeds everything queued into <paramref name="input"/> in order; returns whether anything the engine reacts to
    /// came. <paramref name="clipboard"/> is read when the paste keys are pressed.
    /// </summary>
    public bool Drain(InputSystem input, Func<string?> clipboard)
    {
        var fed = false;
        while (_events.TryDequeue(out var e))
            fed |= e.Kind switch
            {
                Kind.Button => ButtonEvent(input, e),
                Kind.Key => KeyEvent(input, e, clipboard),
                _ => CharacterEvent(input, e.Code),
            };
        return fed;
    }

    private static bool ButtonEvent(InputSystem input, Raw e)
    {
        if (e.Code != LeftButton)
            return false;
        if (e.Action == Action.Press)
            input.PressPointer();
        else
            input.ReleasePointer();
        return true;
    }

    private static bool KeyEvent(InputSystem input, Raw e, Func<string?> clipboard)
    {
        if (e.Action == Action.Release)
            return false;
        Kestrune.Engine.Key? key = (e.Code, e.Action) switch
        {
            (Backspace, _) => Kestrune.Engine.Key.Backspace,
            (_, Action.Repeat) => null,
            (Escape, _) => Kestrune.Engine.Key.Escape,
            (Enter or KeypadEnter, _) => Kestrune.Engine.Key.Enter,
            (Tab, _) => (e.Mods & ShiftBit) != 0 ? Kestrune.Engine.Key.BackTab : Kestrune.Engine.Key.Tab,
            _ => null,
        };
        if (key is { } pressed)
        {
            input.PressKey(pressed);
            return true;
        }
        if (e.Code != V || e.Action != Action.Press || (e.Mods & PasteModifier) == 0 || OneLine(clipboard()) is not { Length: > 0 } text)
            return false;
        input.EnterText(text);
        return true;
    }

    private static bool CharacterEvent(InputSystem input, int codepoint)
    {
        if (codepoint is <= 0 or > 0x10FFFF or (>= 0xD800 and <= 0xDFFF))
            return false;
        input.EnterText(char.ConvertFromUtf32(codepoint));
        return true;
    }

    private static int PasteModifier => OperatingSystem.IsMacOS() ? SuperBit : ControlBit;

    // Text inputs are one line: line breaks in the clipboard become spaces.
    private static string? OneLine(string? text) => text?.Replace("\r\n", " ").Replace('\n', ' ').Replace('\r', ' ');

    private enum Kind { Button, Key, Character }

    private readonly record struct Raw(Kind Kind, int Code, Action Action, int Mods);
}
