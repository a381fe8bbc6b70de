using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>What a text input accepts.</summary>
public enum ContentType
{
    Standard,
    /// <summary>Digits only.</summary>
    Integer,
    /// <summary>Letters and digits only.</summary>
    Alphanumeric,
    /// <summary>Characters of an e-mail address.</summary>
    Email,
    /// <summary>Any characters, shown as dots.</summary>
    Password,
}

/// <summary>
/// A one-line text entry. A tap focuses it; while focused the host's keyboard text goes into it, Backspace deletes,
/// Enter submits. The renderer draws <see cref="DisplayText"/> (or the placeholder when empty) in the rect, and a caret
/// while <see cref="IsFocused"/>.
/// </summary>
public sealed class TextInput : Selectable
{
    private string _text = "";

    public string Text
    {
        get => _text;
        set
        {
            var filtered = Filter(value ?? "", replace: true);
            if (filtered == _text)
                return;
            _text = filtered;
            OnValueChanged.Invoke(_text);
        }
    }

    /// <summary>Shown in <see cref="PlaceholderColor"/> while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    /// <summary>Longest text accepted; 0 for no limit.</summary>
    public int MaxLength { get; set; }

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>An extra test every typed character must pass; null accepts all.</summary>
    public Func<char, bool>? CharacterFilter { get; set; }

    public float FontSize { get; set; } = 36f;

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    public Color TextColor { get; set; } = Color.Black;

    public Color PlaceholderColor { get; set; } = new(128, 128, 128);

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Left;

    /// <summary>Space between the rect's edge and the text, in canvas units.</summary>
    public float Padding { get; set; } = 12f;

    /// <summary>Raised with the new text after every change.</summary>
    public Signal<string> OnValueChanged { get; } = new();

    /// <summary>Raised with the text when Enter is pressed while focused.</summary>
    public Signal<string> OnSubmit { get; } = new();

    /// <summary>Raised with the text when the input loses focus.</summary>
    public Signal<string> OnEndEdit { get; } = new();

    public bool IsFocused => ReferenceEquals(Engine.Input.Focused, this);

    /// <summary>The text as drawn: dots for a password.</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('\u2022', _text.Length) : _text;

    /// <summary>Whether the placeholder is drawn instead of the text.</summary>
    public bool ShowsPlaceholder => _text.Length == 0;

    public void Focus() => Engine.Input.SetFocus(this);

    public void Blur()
    {
        if (IsFocused)
            Engine.Input.SetFocus(null);
    }

    protected override void Clicked() => Focus();

    /// <summary>Types <paramref name="typed"/> at the end, dropping characters the input does not accept.</summary>
    public void InsertText(string typed)
    {
        var accepted = Filter(typed, replace: false);
        if (MaxLength > 0)
            accepted = accepted[..Math.Min(accepted.Length, Math.Max(0, MaxLength - _text.Length))];
        if (accepted.Length == 0)
            return;
        _text += accepted;
        OnValueChanged.Invoke(_text);
    }

    /// <summary>Deletes the last character.</summary>
    public void Backspace()
    {
        if (_text.Length == 0)
            return;
        // Do not leave half of a surrogate pair behind.
        var cut = _text.Length >= 2 && char.IsLowSurrogate(_text[^1]) ? 2 : 1;
        _text = _text[..^cut];
        OnValueChanged.Invoke(_text);
    }

    internal void Submit() => OnSubmit.Invoke(_text);

    internal void EndEdit() => OnEndEdit.Invoke(_text);

    private string Filter(string input, bool replace)
    {
        var kept = new System.Text.StringBuilder(input.Length);
        foreach (var c in input)
            if (Accepts(c))
                kept.Append(c);
        var result = kept.ToString();
        return replace && MaxLength > 0 && result.Length > MaxLength ? result[..MaxLength] : result;
    }

    private bool Accepts(char c)
    {
        if (char.IsControl(c))
            return false;
        var byType = ContentType switch
        {
            ContentType.Integer => char.IsAsciiDigit(c),
            ContentType.Alphanumeric => char.IsLetterOrDigit(c),
            ContentType.Email => char.IsAsciiLetterOrDigit(c) || "@._-+".Contains(c),
            _ => true,
        };
        return byType && (CharacterFilter?.Invoke(c) ?? true);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Blur();
    }

    /// <summary>Where the caret is drawn, in the object's own space (after the text, vertically centred).</summary>
    public Vector2 CaretPosition
    {
        get
        {
            var width = Engine.TextMeasurer.MeasureLine(DisplayText, FontSize, Weight).X;
            var size = GameObject.Size;
            var x = HorizontalAlign switch
            {
                HorizontalAlign.Center => (size.X + width) / 2f,
                HorizontalAlign.Right => size.X - Padding,
                _ => Padding + width,
            };
            return new Vector2(x, size.Y / 2f);
        }
    }
}
