using System.Numerics;

namespace Kestrune.Engine.UI;

/// <summary>
/// A scrolling viewport: its object clips its children, and <see cref="Content"/> (a child, usually with a
/// <see cref="ListLayout"/>) moves with drags and the wheel, kept within its own size. Taps on buttons in the list
/// still work; a press that moves past the input's drag threshold becomes a drag instead.
/// </summary>
public sealed class ScrollView : Component, IDragHandler, IScrollHandler
{
    /// <summary>The moving child; its top edge is placed at the viewport's top at offset 0.</summary>
    public GameObject? Content { get; set; }

    public bool Vertical { get; set; } = true;

    public bool Horizontal { get; set; }

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 60f;

    /// <summary>How far the content is scrolled, in canvas units (0 = start, positive = further down or right).</summary>
    public Vector2 Offset { get; private set; }

    /// <summary>The largest offset the content allows.</summary>
    public Vector2 MaxOffset
    {
        get
        {
            if (Content is null)
                return Vector2.Zero;
            var extra = Content.Size * Content.Scale - GameObject.Size;
            return Vector2.Max(Vector2.Zero, extra);
        }
    }

    protected override void Awake() => GameObject.ClipChildren = true;

    public void OnDrag(Vector2 canvasDelta)
    {
        // The drag arrives in canvas units; bring it into the viewport's own units.
        var scale = GameObject.WorldScale;
        var local = new Vector2(scale.X == 0 ? 0 : canvasDelta.X / scale.X, scale.Y == 0 ? 0 : canvasDelta.Y / scale.Y);
        ScrollTo(Offset - local);
    }

    public void OnScroll(float amount) =>
        ScrollTo(Offset - (Vertical ? new Vector2(0, amount) : new Vector2(amount, 0)) * ScrollSensitivity);

    /// <summary>Moves the content to <paramref name="offset"/>, clamped to what it allows.</summary>
    public void ScrollTo(Vector2 offset)
    {
        var max = MaxOffset;
        Offset = new Vector2(Horizontal ? Math.Clamp(offset.X, 0, max.X) : 0, Vertical ? Math.Clamp(offset.Y, 0, max.Y) : 0);
        Apply();
    }

    /// <summary>Back to the start of the list.</summary>
    public void ScrollToStart() => ScrollTo(Vector2.Zero);

    protected override void LateUpdate(float deltaTime) => ScrollTo(Offset);

    private void Apply()
    {
        if (Content is null)
            return;
        Content.Anchor = Vector2.Zero;
        Content.Pivot = Vector2.Zero;
        Content.LocalPosition = -Offset;
    }
}

/// <summary>
/// Stacks the active children of its object in a column (or a row), in child order, with padding and spacing; with
/// <see cref="FitContent"/> the object grows to hold them. Laid out after each frame's updates and on
/// <see cref="Rebuild"/>.
/// </summary>
public sealed class ListLayout : Component
{
    public bool Horizontal { get; set; }

    public float Spacing { get; set; } = 10f;

    public float Padding { get; set; }

    /// <summary>Resize the object along the list's direction to fit the children.</summary>
    public bool FitContent { get; set; } = true;

    /// <summary>Lays the children out now.</summary>
    public void Rebuild()
    {
        var go = GameObject;
        var at = Padding;
        var any = false;
        foreach (var child in go.Children)
        {
            if (!child.ActiveSelf || child.IsDestroyed)
                continue;
            if (any)
                at += Spacing;
            any = true;
            var size = child.Size * child.Scale;
            if (Horizontal)
            {
                child.Anchor = new Vector2(0, 0.5f);
                child.Pivot = new Vector2(0, 0.5f);
                child.LocalPosition = new Vector2(at, 0);
                at += size.X;
            }
            else
            {
                child.Anchor = new Vector2(0.5f, 0);
                child.Pivot = new Vector2(0.5f, 0);
                child.LocalPosition = new Vector2(0, at);
                at += size.Y;
            }
        }
        at += Padding;
        if (FitContent)
            go.Size = Horizontal ? go.Size with { X = at } : go.Size with { Y = at };
    }

    protected override void Start() => Rebuild();

    protected override void LateUpdate(float deltaTime) => Rebuild();
}
