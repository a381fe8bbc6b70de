/*
 * Turns one image into convex or star-shaped polygons in the object's own space and hands them to
 * the polygon painter. The paint step first rejects what cannot show, then settles the texture
 * mapping, edge softness and curve detail. One of two coverage builders, for rings or for filled
 * shapes, applies the fill amount and returns pieces and edges, and a border is laid on last. The
 * matrix passed in only measures scale and rotation, so the caller must already have pushed it for
 * drawing.
 */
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
    // The soft edge, in canvas pixels.
    private const float FeatherPixels = 1.25f;

    /// <param name="world">The object's transform to the canvas: how large it appears, and whether it is turned.</param>
    public void Paint(Image image, Matrix3x2 world)
    {
        if (image.FillMethod != FillMethod.None && image.FillAmount <= 0f)
            return;
        var rect = image.DrawRect;
        if (rect.Width <= 0 || rect.Height <= 0)
            return;
        PolygonPainter.TextureMapping? texture = null;
        if (image.Picture is { } picture)
        {
            // A picture without a texture draws nothing, rather than a plain coloured shape.
            if (textures.Get(picture) is not { } t)
                return;
            // Mapped to the whole rect before any cut, so a partial fill reveals part of the
            // picture instead of squeezing it.
            texture = new PolygonPainter.TextureMapping(t, rect, Uv(image.SourceRect, t));
        }
        // Average scale from the area factor: doubling both axes gives determinant 4 and scale 2,
        // so the feather is 0.625 own units, again 1.25 canvas pixels.
        var scale = MathF.Sqrt(MathF.Abs(world.GetDeterminant()));
        var turned = MathF.Abs(world.M12) > 1e-4f || MathF.Abs(world.M21) > 1e-4f;
        // Upright rectangles sit on the pixel grid and stay crisp; everything else gets a soft edge.
        var feather = image.Shape != ShapeKind.Rectangle || turned ? FeatherPixels / MathF.Max(scale, 1e-3f) : 0f;
        var segments = ShapeGeometry.EllipseSegments(rect.Size / 2f * scale);
        var hasBorder = image.BorderWidth > 0 && image.Shape != ShapeKind.Ring && image.BorderColor.A > 0;

        var color = ToRaylib(image.DrawColor);
        var shape = image.Shape == ShapeKind.Ring ? RingCoverage(image, rect, segments) : FilledCoverage(image, rect, segments);
        foreach (var piece in shape.Pieces)
            PolygonPainter.Fan(piece, color, texture);
        // With a border, the fill's own feather would bleed past the outline beneath the border's,
        // so only the border is softened.
        if (!hasBorder)
            foreach (var (loop, outward) in shape.Edges)
                PolygonPainter.Feather(loop, feather, outward, color, texture);

        if (hasBorder)
        {
            var border = ToRaylib(image.BorderColor.Fade(image.GameObject.EffectiveAlpha));
            var outer = ShapeGeometry.Outline(image.Shape, rect, image.CornerRadius, segments);
            // Reducing the radius by the border width keeps both corner arcs on one centre: radius
            // 12 with width 4 leaves 8.
            var inner = ShapeGeometry.Outline(image.Shape, ShapeGeometry.Inset(rect, image.BorderWidth),
                MathF.Max(0, image.CornerRadius - image.BorderWidth), segments);
            foreach (var quad in ShapeGeometry.Band(outer, inner))
                PolygonPainter.Fan(quad, border);
            PolygonPainter.Feather(outer, feather, true, border);
        }
    }

    /// <summary>What a shape covers: convex pieces to fill, and closed edges to soften (outward, or into a hole).</summary>
    private sealed record Coverage(List<Vector2[]> Pieces, List<(IReadOnlyList<Vector2> Loop, bool Outward)> Edges);

    private static Coverage FilledCoverage(Image image, Rect rect, int segments)
    {
        // A full radial fill takes the plain outline, since only a partial one needs the pie's
        // centre point.
        var polygon = image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f
            ? ShapeGeometry.Pie(image.Shape, rect, ShapeGeometry.StartAngle(image.FillOrigin), Sweep(image))
            : CutLinear(image, rect, ShapeGeometry.Outline(image.Shape, rect, image.CornerRadius, segments));
        return new Coverage([polygon], [(polygon, true)]);
    }

    private static Coverage RingCoverage(Image image, Rect rect, int segments)
    {
        if (image.FillMethod == FillMethod.Radial360 && image.FillAmount < 1f)
        {
            var (outerArc, innerArc) = ShapeGeometry.Arc(rect, image.RingThickness, ShapeGeometry.StartAngle(image.FillOrigin), Sweep(image));
            var arc = ShapeGeometry.Band(outerArc, innerArc, closed: false).ToList();
            // Outer arc forward and inner arc back make one closed loop, so the two cut ends are
            // softened too.
            return new Coverage(arc, [([.. outerArc, .. Enumerable.Reverse(innerArc)], true)]);
        }
        var outer = ShapeGeometry.Outline(ShapeKind.Ellipse, rect, 0, segments);
        var inner = ShapeGeometry.Outline(ShapeKind.Ellipse, ShapeGeometry.Inset(rect, image.RingThickness), 0, segments);
        // Quads are cut one by one; one wholly past the cut comes back empty and the fan skips it.
        var quads = ShapeGeometry.Band(outer, inner).Select(q => CutLinear(image, rect, q)).ToList();
        // A linearly cut ring has edges along the cut as well; it stays hard-edged rather than seamed.
        var linear = image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && image.FillAmount < 1f;
        return new Coverage(quads, linear ? [] : [(outer, true), (inner, false)]);
    }

    private static Vector2[] CutLinear(Image image, Rect rect, IReadOnlyList<Vector2> polygon) =>
        image.FillMethod is FillMethod.Horizontal or FillMethod.Vertical && image.FillAmount < 1f
            ? ShapeGeometry.ClipLinear(polygon, rect, image.FillMethod, image.FillOrigin, image.FillAmount)
            : polygon as Vector2[] ?? polygon.ToArray();

    /// <summary>
    /// Signed degrees, positive being clockwise on screen: an amount of 0.25 gives 90 or -90.
    /// </summary>
    private static float Sweep(Image image) => 360f * image.FillAmount * (image.FillClockwise ? 1f : -1f);

    /// <summary>
    /// Converts texture pixels to fractions: x 64 in a 256-wide texture becomes 0.25. A missing or
    /// empty source means the whole texture.
    /// </summary>
    private static Rect Uv(Rect? source, Texture2D texture)
    {
        if (source is not { Width: > 0, Height: > 0 } s || texture.Width <= 0 || texture.Height <= 0)
            return new Rect(0, 0, 1, 1);
        return new Rect(s.X / texture.Width, s.Y / texture.Height, s.Width / texture.Width, s.Height / texture.Height);
    }

    public static Color ToRaylib(Kestrune.Engine.Color c) => new(c.R, c.G, c.B, c.A);
}
