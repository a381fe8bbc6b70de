using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// A text drawn in its object's rect. The renderer draws <see cref="GetLayout"/>'s lines, aligned in the rect, with the
/// optional outline and shadow, in <see cref="Color"/> faded by the object's effective alpha.
/// </summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";

    public float FontSize { get; set; } = 36f;

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    public Color Color { get; set; } = Color.White;

    public HorizontalAlign HorizontalAlign { get; set; } = HorizontalAlign.Center;

    public VerticalAlign VerticalAlign { get; set; } = VerticalAlign.Middle;

    /// <summary>Break lines between words to fit the rect's width.</summary>
    public bool WordWrap { get; set; }

    /// <summary>Shrink the font (down to <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool BestFit { get; set; }

    public float MinFontSize { get; set; } = 12f;

    /// <summary>Outline width in canvas units; 0 for none.</summary>
    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Black;

    /// <summary>Shadow offset in canvas units; zero for none.</summary>
    public Vector2 ShadowOffset { get; set; }

    public Color ShadowColor { get; set; } = new(0, 0, 0, 128);

    /// <summary>Whether the label blocks the pointer like a picture does; off by default.</summary>
    public bool RaycastTarget { get; set; }

    private (string, float, FontWeight, Vector2, bool, bool, float)? _layoutKey;
    private TextLayout? _layout;

    /// <summary>
    /// The lines to draw in the object's rect, measured with the host's text measurer. Kept until the text, the font
    /// or the rect changes, so drawing every frame does not measure again.
    /// </summary>
    public TextLayout GetLayout()
    {
        var key = (Text, FontSize, Weight, GameObject.Size, WordWrap, BestFit, MinFontSize);
        if (_layout is null || _layoutKey != key)
        {
            _layout = BuildLayout();
            _layoutKey = key;
        }
        return _layout;
    }

    private TextLayout BuildLayout()
    {
        var box = GameObject.Size;
        var measurer = Engine.TextMeasurer;
        var layout = TextLayout.Build(Text, FontSize, Weight, box.X, WordWrap, measurer);
        if (!BestFit)
            return layout;
        var size = FontSize;
        while (size > MinFontSize && (layout.Width > box.X || layout.Height > box.Y))
        {
            size = MathF.Max(MinFontSize, size - MathF.Max(1f, size * 0.05f));
            layout = TextLayout.Build(Text, size, Weight, box.X, WordWrap, measurer);
        }
        return layout;
    }

    /// <summary>The size the text needs on one line per paragraph (for fitting a rect to its text).</summary>
    public Vector2 PreferredSize
    {
        get
        {
            var layout = TextLayout.Build(Text, FontSize, Weight, 0, false, Engine.TextMeasurer);
            return new Vector2(layout.Width, layout.Height);
        }
    }

    /// <summary>How strongly the text of a control that takes no taps is drawn, so the control reads as off.</summary>
    public const float DisabledTextAlpha = 0.5f;

    /// <summary>
    /// The colour to draw with: <see cref="Color"/> faded by the object's effective alpha, and by
    /// <see cref="DisabledTextAlpha"/> when the nearest control on this object or above it is not interactable.
    /// </summary>
    public Color DrawColor
    {
        get
        {
            var color = Color.Fade(GameObject.EffectiveAlpha);
            return NearestControl() is { Enabled: true, IsInteractable: false } ? color.Fade(DisabledTextAlpha) : color;
        }
    }

    private Selectable? NearestControl()
    {
        for (var at = GameObject; at is not null; at = at.Parent)
            if (at.GetComponent<Selectable>() is { } control)
                return control;
        return null;
    }

}
