namespace Kestrune.Engine.UI;

/// <summary>What an image draws when it has no picture (and what a picture is clipped by, for circles).</summary>
public enum ShapeKind
{
    Rectangle,
    RoundedRectangle,
    /// <summary>An ellipse filling the rect (a circle in a square rect).</summary>
    Ellipse,
    /// <summary>An elliptic ring of <see cref="Image.RingThickness"/>; with a fill amount below 1 an arc.</summary>
    Ring,
}

public enum FillMethod
{
    /// <summary>The whole image is drawn.</summary>
    None,
    Horizontal,
    Vertical,
    /// <summary>A pie (or, for a ring, an arc) that grows with the fill amount from <see cref="Image.FillOrigin"/>.</summary>
    Radial360,
}

/// <summary>Where a fill starts: the side for linear fills, the direction of the first edge for radial fills.</summary>
public enum FillOrigin
{
    Left,
    Right,
    Top,
    Bottom,
}

/// <summary>
/// A picture, or a drawn shape, covering its object's rect. The renderer draws it tinted by <see cref="DrawColor"/>
/// (colour x button state x effective alpha) and cut by the fill settings.
/// </summary>
public sealed class Image : Component
{
    private float _fillAmount = 1f;

    /// <summary>The picture to draw; null draws <see cref="Shape"/> in <see cref="Color"/>.</summary>
    public Picture? Picture { get; set; }

    /// <summary>Part of the picture to draw, in its pixels; null for the whole picture.</summary>
    public Rect? SourceRect { get; set; }

    public ShapeKind Shape { get; set; } = ShapeKind.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, in canvas units.</summary>
    public float CornerRadius { get; set; } = 16f;

    /// <summary>Thickness of a ring, in canvas units.</summary>
    public float RingThickness { get; set; } = 8f;

    /// <summary>Width of an outline drawn around a shape, 0 for none.</summary>
    public float BorderWidth { get; set; }

    public Color BorderColor { get; set; } = Color.Black;

    /// <summary>Tint of the picture, or the colour of the shape.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>0..1 of the image shown, by <see cref="FillMethod"/>.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public FillMethod FillMethod { get; set; } = FillMethod.None;

    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Direction a radial fill grows in.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Fit the picture into the rect keeping its width-to-height ratio (centred).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>
    /// Whether the image catches the pointer. On by default, so a dialog's background keeps taps from the buttons
    /// behind it; a catch inside a button (its own picture) counts as a tap on the button. Turn off for decoration
    /// that lies over buttons it does not belong to.
    /// </summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour the renderer draws with: colour, times the tint of a button on the object, faded by alpha.</summary>
    public Color DrawColor
    {
        get
        {
            var color = Color;
            var selectable = TintedBy ?? GameObject.GetComponent<Selectable>();
            if (selectable is { Enabled: true, IsDestroyed: false } && ReferenceEquals(selectable.TargetImage, this))
                color *= selectable.CurrentTint;
            return color.Fade(GameObject.EffectiveAlpha);
        }
    }

    /// <summary>
    /// The rect the picture covers in the object's own space: the whole rect, or with <see cref="PreserveAspect"/>
    /// the largest centred rect of the picture's ratio.
    /// </summary>
    public Rect DrawRect
    {
        get
        {
            var size = GameObject.Size;
            if (!PreserveAspect || Picture is not { Width: > 0, Height: > 0 } picture)
                return new Rect(0, 0, size.X, size.Y);
            var ratio = SourceRect is { Width: > 0, Height: > 0 } src ? src.Width / src.Height : picture.AspectRatio;
            var w = MathF.Min(size.X, size.Y * ratio);
            var h = w / ratio;
            return new Rect((size.X - w) / 2f, (size.Y - h) / 2f, w, h);
        }
    }

    // A control elsewhere in the tree that names this image as its target.
    internal Selectable? TintedBy { get; set; }

    /// <summary>Sets the object's size to the picture's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Picture is { Width: > 0, Height: > 0 } p)
            GameObject.Size = new System.Numerics.Vector2(p.Width, p.Height);
    }
}
