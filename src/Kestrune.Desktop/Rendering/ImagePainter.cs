using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Image = Kestrune.Engine.UI.Image;
using Rect = Kestrune.Engine.Rect;

namespace Kestrune.Desktop.Rendering;

/// <summary>Draws an <see cref="Image"/> in its object's own space: a picture or a shape, tinted, cut by its fill.</summary>
public sealed class ImagePainter(TextureCache textures)
{
    /// <param name="scale">How much larger than its own units the object appears on the canvas (for round edges).</param>
    public void Paint(Image image, float scale)
    {
        if (image.FillMethod != FillMethod.None && image.FillAmount <= 0f)
            return;
        var color = ToRaylib(image.DrawColor);
        var rect = image.DrawRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        PolygonPainter.TextureMapping? texture = null;
        if (image.Picture is { } picture)
        {
            if (textures.Get(picture) is not { } t)
                return;
            texture = new PolygonPainter.TextureMapping(t, rect, Uv(image.SourceRect, t));
        }
        var segments = ShapeGeometry.EllipseSegments(rect.Size / 2f * scale);
        if (image.Shape == ShapeKind.Ring)
            PaintRing(image, rect, segments, color, texture);
        else
            PaintFilled(image, rect, segments, color, texture);
        if (image.BorderWidth > 0 && image.Shape != ShapeKind.Ring && image.BorderColor.A > 0)
        {
            var border = ToRaylib(image.BorderColor.Fade(image.GameObject.EffectiveAlpha));
            var outer = ShapeGeometry.Outline(image.Shape, rect, image.CornerRadius, segments);
            var inner = ShapeGeometry.Outline(image.Shape, ShapeGeometry.Inset(rect, image.BorderWidth),
                MathF.Max(0, image.CornerRadius - image.BorderWidth), segments);
            foreach (var quad in ShapeGeometry.Band(outer, inner))
                PolygonPainter.Fan(quad, border);
        }
    }

    private static void PaintFilled(Image image, Rect rect, int segments, Color color, PolygonPainter.TextureMapping? texture)
    {
        if (image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f)
        {
            PolygonPainter.Fan(ShapeGeometry.Pie(image.Shape, rect, ShapeGeometry.StartAngle(image.FillOrigin), Sweep(image)), color, texture);
            return;
        }
        var outline = ShapeGeometry.Outline(image.Shape, rect, image.CornerRadius, segments);
        PolygonPainter.Fan(CutLinear(image, rect, outline), color, texture);
    }

    private static void PaintRing(Image image, Rect rect, int segments, Color color, PolygonPainter.TextureMapping? texture)
    {
        var quads = image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f
            ? ShapeGeometry.Arc(rect, image.RingThickness, ShapeGeometry.StartAngle(image.FillOrigin), Sweep(image))
            : ShapeGeometry.Band(
                ShapeGeometry.Outline(ShapeKind.Ellipse, rect, 0, segments),
                ShapeGeometry.Outline(ShapeKind.Ellipse, ShapeGeometry.Inset(rect, image.RingThickness), 0, segments));
        foreach (var quad in quads)
            PolygonPainter.Fan(CutLinear(image, rect, quad), color, texture);
    }

    private static ReadOnlySpan<Vector2> CutLinear(Image image, Rect rect, IReadOnlyList<Vector2> polygon) =>
        image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && image.FillAmount < 1f
            ? ShapeGeometry.ClipLinear(polygon, rect, image.FillMethod, image.FillOrigin, image.FillAmount)
            : polygon as Vector2[] ?? polygon.ToArray();

    private static float Sweep(Image image) => 360f * image.FillAmount * (image.FillClockwise ? 1f : -1f);

    private static Rect Uv(Rect? source, Texture2D texture)
    {
        if (source is not { Width: > 0, Height: > 0 } s || texture.Width <= 0 || texture.Height <= 0)
            return new Rect(0, 0, 1, 1);
        return new Rect(s.X / texture.Width, s.Y / texture.Height, s.Width / texture.Width, s.Height / texture.Height);
    }

    public static Color ToRaylib(Kestrune.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
