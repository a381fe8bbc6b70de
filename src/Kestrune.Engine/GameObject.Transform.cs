using System.Numerics;

namespace Kestrune.Engine;

// The 2-D transform. Canvas units, x right, y down; the root is the 1920x1080 canvas with its origin top-left.
// An object's own space has (0,0) at the top-left of its rect and (Size.X, Size.Y) at the bottom-right.
// Its pivot (Pivot x Size in own space) sits at the parent's anchor point (Anchor x parent's Size in the parent's
// space) plus LocalPosition; Scale and Rotation turn the rect about the pivot.
public sealed partial class GameObject
{
    private Vector2 _anchor = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);

    /// <summary>Offset of the pivot from the parent's anchor point, in the parent's units.</summary>
    public Vector2 LocalPosition { get; set; }

    /// <summary>Width and height of the object's rect, before scale.</summary>
    public Vector2 Size { get; set; }

    public float Width
    {
        get => Size.X;
        set => Size = Size with { X = value };
    }

    public float Height
    {
        get => Size.Y;
        set => Size = Size with { Y = value };
    }

    /// <summary>Scale about the pivot; (1,1) by default.</summary>
    public Vector2 Scale { get; set; } = Vector2.One;

    /// <summary>Rotation about the pivot in degrees, clockwise on screen.</summary>
    public float Rotation { get; set; }

    /// <summary>Point of the object's rect that its position refers to, 0..1 per axis; (0.5,0.5) = centre.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set => _pivot = value;
    }

    /// <summary>Point of the parent's rect that <see cref="LocalPosition"/> is measured from, 0..1; (0.5,0.5) = centre.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set => _anchor = value;
    }

    /// <summary>
    /// Opacity of the object and its subtree, 0..1, multiplied down the tree into <see cref="EffectiveAlpha"/>
    /// (a fade of a whole dialog is one value).
    /// </summary>
    public float Alpha { get; set; } = 1f;

    /// <summary>The product of <see cref="Alpha"/> from the root down to this object: what the renderer multiplies in.</summary>
    public float EffectiveAlpha
    {
        get
        {
            var a = 1f;
            for (var o = this; o != null; o = o.Parent)
                a *= Math.Clamp(o.Alpha, 0f, 1f);
            return a;
        }
    }

    /// <summary>
    /// The subtree draws (and is hit) only inside this object's world bounds: scroll lists and masked pictures.
    /// The renderer applies it as a scissor rectangle.
    /// </summary>
    public bool ClipChildren { get; set; }

    /// <summary>Sets anchor, pivot, position and size in one call.</summary>
    public GameObject Place(Vector2 localPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        LocalPosition = localPosition;
        Size = size;
        if (anchor is { } a) Anchor = a;
        if (pivot is { } p) Pivot = p;
        return this;
    }

    /// <summary>Makes the rect cover the parent's rect exactly (centred, same size, no offset).</summary>
    public GameObject Stretch()
    {
        Anchor = new Vector2(0.5f, 0.5f);
        Pivot = new Vector2(0.5f, 0.5f);
        LocalPosition = Vector2.Zero;
        Size = Parent?.Size ?? Size;
        return this;
    }

    /// <summary>Own space to the parent's space.</summary>
    public Matrix3x2 LocalMatrix
    {
        get
        {
            var parentSize = Parent?.Size ?? Vector2.Zero;
            return Matrix3x2.CreateTranslation(-_pivot * Size)
                   * Matrix3x2.CreateScale(Scale)
                   * Matrix3x2.CreateRotation(Rotation * (MathF.PI / 180f))
                   * Matrix3x2.CreateTranslation(_anchor * parentSize + LocalPosition);
        }
    }

    /// <summary>Own space to canvas space (use with <see cref="Vector2.Transform(Vector2, Matrix3x2)"/>).</summary>
    public Matrix3x2 WorldMatrix
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p != null; p = p.Parent)
                m *= p.LocalMatrix;
            return m;
        }
    }

    /// <summary>A point of the object's own space (0,0 = top-left of its rect) in canvas units.</summary>
    public Vector2 LocalToWorld(Vector2 local) => Vector2.Transform(local, WorldMatrix);

    /// <summary>A canvas point in the object's own space; NaN when the object is scaled to nothing.</summary>
    public Vector2 WorldToLocal(Vector2 world) =>
        Matrix3x2.Invert(WorldMatrix, out var inverse) ? Vector2.Transform(world, inverse) : new Vector2(float.NaN);

    /// <summary>Where the pivot is on the canvas. Setting it moves the object there.</summary>
    public Vector2 Position
    {
        get => LocalToWorld(_pivot * Size);
        set
        {
            var parentPoint = Parent is { } p ? p.WorldToLocal(value) : value;
            if (float.IsNaN(parentPoint.X))
                return;
            LocalPosition = parentPoint - _anchor * (Parent?.Size ?? Vector2.Zero);
        }
    }

    /// <summary>The centre of the rect on the canvas, e.g. where a pointer taps the object.</summary>
    public Vector2 WorldCenter => LocalToWorld(Size / 2f);

    /// <summary>Rotation on the canvas in degrees, clockwise (the sum along the tree when scales are uniform).</summary>
    public float WorldRotation
    {
        get
        {
            var m = WorldMatrix;
            return MathF.Atan2(m.M12, m.M11) * (180f / MathF.PI);
        }
    }

    /// <summary>Scale on the canvas per own axis (the product along the tree when nothing is skewed).</summary>
    public Vector2 WorldScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector2(new Vector2(m.M11, m.M12).Length(), new Vector2(m.M21, m.M22).Length());
        }
    }

    /// <summary>Width and height on the canvas (size times world scale), before rotation.</summary>
    public Vector2 WorldSize => Size * WorldScale;

    /// <summary>
    /// The rect's corners on the canvas: top-left, top-right, bottom-right, bottom-left of the own rect.
    /// </summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        var m = WorldMatrix;
        corners[0] = Vector2.Transform(Vector2.Zero, m);
        corners[1] = Vector2.Transform(new Vector2(Size.X, 0), m);
        corners[2] = Vector2.Transform(Size, m);
        corners[3] = Vector2.Transform(new Vector2(0, Size.Y), m);
    }

    /// <summary>Axis-aligned bounds of the rect on the canvas (the rect itself when nothing is rotated).</summary>
    public Rect WorldBounds
    {
        get
        {
            Span<Vector2> corners = stackalloc Vector2[4];
            GetWorldCorners(corners);
            return Rect.Bounding(corners);
        }
    }

    /// <summary>True when the canvas point lies in the object's (rotated, scaled) rect.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = WorldToLocal(world);
        return local.X >= 0 && local.Y >= 0 && local.X < Size.X && local.Y < Size.Y;
    }

    /// <summary>
    /// The canvas area the subtree is clipped to by ancestors with <see cref="ClipChildren"/>; null when none clips.
    /// </summary>
    public Rect? ClipRect
    {
        get
        {
            Rect? clip = null;
            for (var p = Parent; p != null; p = p.Parent)
                if (p.ClipChildren)
                    clip = clip is { } c ? c.Intersect(p.WorldBounds) : p.WorldBounds;
            return clip;
        }
    }
}
