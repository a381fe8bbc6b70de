using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Raylib_cs;
using Image = Kestrune.Engine.UI.Image;
using Rect = Kestrune.Engine.Rect;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Draws the engine's object tree onto the canvas: depth first in child order (later children on top), inactive
/// objects and their subtrees skipped, each object's pictures, shapes and text in its own transformed space, and
/// subtrees of clipping objects cut to their bounds.
/// </summary>
public sealed class SceneRenderer(FontLibrary fonts, TextureCache textures)
{
    private readonly ImagePainter _images = new(textures);
    private readonly TextPainter _text = new(fonts);
    private readonly List<DrawnObject> _visible = [];
    private Rect? _scissor;

    /// <summary>
    /// A visible object with its transform to the canvas, the clip rectangle it draws under, and whether it is idle
    /// decoration (marked itself or below a marked object).
    /// </summary>
    public readonly record struct DrawnObject(GameObject Node, Matrix3x2 World, Rect? Clip, bool Ambient);

    private static readonly Rect WholeCanvas = new(0, 0, Letterbox.CanvasWidth, Letterbox.CanvasHeight);
    private Letterbox _view = new(1f, 0f, 0f);

    /// <summary>
    /// Collects what this frame would draw, in order. Call once per frame before <see cref="Draw"/> (and before
    /// comparing frames with <see cref="FrameSignature"/>).
    /// </summary>
    public IReadOnlyList<DrawnObject> Collect(GameEngine engine)
    {
        _visible.Clear();
        foreach (var child in engine.Root.Children)
            Collect(child, Matrix3x2.Identity, null, false);
        return _visible;
    }

    /// <summary>
    /// Draws what <see cref="Collect"/> found, in canvas units under the caller's transform to <paramref name="view"/>
    /// (the window's letterbox, or the identity for a canvas-sized picture); nothing draws outside the canvas.
    /// </summary>
    public void Draw(GameEngine engine, Letterbox view) => Draw(new Range(0, _visible.Count), view, engine.Time.UnscaledTimeAsDouble);

    /// <summary>Draws part of what <see cref="Collect"/> found, like <see cref="Draw(GameEngine, Letterbox)"/>.</summary>
    public void Draw(Range part, Letterbox view, double seconds)
    {
        _view = view;
        fonts.DrawScale = view.Scale;
        // Mirrored objects (negative scale) reverse the winding of what they draw; nothing here has a back side.
        Rlgl.DisableBackfaceCulling();
        _scissor = null;
        var (from, count) = part.GetOffsetAndLength(_visible.Count);
        for (var i = from; i < from + count; i++)
        {
            var (node, world, clip, _) = _visible[i];
            ApplyScissor(clip);
            PushWorld(world);
            try
            {
                PaintComponents(node, world, seconds);
            }
            finally
            {
                Rlgl.PopMatrix();
            }
        }
        FrameScissor.Reset();
    }

    private void Collect(GameObject node, Matrix3x2 parentWorld, Rect? clip, bool ambient)
    {
        if (!node.ActiveSelf || node.IsDestroyed || node.Alpha <= 0f)
            return;
        var world = node.LocalMatrix * parentWorld;
        // Scaled to nothing: neither it nor its subtree can show.
        if (MathF.Abs(world.GetDeterminant()) < 1e-9f)
            return;
        ambient |= node.Ambient;
        _visible.Add(new DrawnObject(node, world, clip, ambient));
        if (node.ChildCount == 0)
            return;
        var childClip = clip;
        if (node.ClipChildren)
        {
            childClip = clip is { } outer ? outer.Intersect(Bounds(node, world)) : Bounds(node, world);
            if (childClip.Value.Width <= 0 || childClip.Value.Height <= 0)
                return;
        }
        foreach (var child in node.Children)
            Collect(child, world, childClip, ambient);
    }

    private void PaintComponents(GameObject node, Matrix3x2 world, double seconds)
    {
        // Pictures first, so an object's own text (a button's caption, an input's text) lies on its background.
        foreach (var component in node.Components)
            if (component is Image { Enabled: true } image)
                _images.Paint(image, world);
        foreach (var component in node.Components)
        {
            if (!component.Enabled)
                continue;
            if (component is Label label)
                _text.Paint(label);
            else if (component is TextInput input)
                _text.Paint(input, seconds);
        }
    }

    private static unsafe void PushWorld(Matrix3x2 m)
    {
        Rlgl.PushMatrix();
        // Column-major 4x4 of the 2-D affine transform, as rlgl takes it.
        var f = stackalloc float[16] { m.M11, m.M12, 0, 0, m.M21, m.M22, 0, 0, 0, 0, 1, 0, m.M31, m.M32, 0, 1 };
        Rlgl.MultMatrixf(f);
    }

    /// <summary>The canvas rectangle around <paramref name="node"/>'s own rectangle under <paramref name="world"/>.</summary>
    internal static Rect Bounds(GameObject node, Matrix3x2 world) => Bounds(new Rect(0, 0, node.Size.X, node.Size.Y), world);

    /// <summary>The canvas rectangle around <paramref name="local"/> (in an object's own units) under <paramref name="world"/>.</summary>
    internal static Rect Bounds(Rect local, Matrix3x2 world)
    {
        Span<Vector2> corners =
        [
            Vector2.Transform(new Vector2(local.X, local.Y), world), Vector2.Transform(new Vector2(local.Right, local.Y), world),
            Vector2.Transform(new Vector2(local.Right, local.Bottom), world), Vector2.Transform(new Vector2(local.X, local.Bottom), world),
        ];
        return Rect.Bounding(corners);
    }

    private void ApplyScissor(Rect? clip)
    {
        var wanted = clip ?? WholeCanvas;
        if (wanted == _scissor)
            return;
        _scissor = wanted;
        // Scissor rectangles are in window pixels.
        var c = wanted.Intersect(WholeCanvas);
        c = new Rect(c.X * _view.Scale + _view.OffsetX, c.Y * _view.Scale + _view.OffsetY, c.Width * _view.Scale, c.Height * _view.Scale);
        FrameScissor.Set(PixelRect.FromEdges((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Right), (int)MathF.Ceiling(c.Bottom)));
    }
}
