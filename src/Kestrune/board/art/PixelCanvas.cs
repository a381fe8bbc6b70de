/*
 * Rasterises shapes given as distance functions into a float RGBA buffer. Shapes builds the
 * functions, Fill samples them at pixel centres and turns distance into coverage, and Blend
 * composites the paint over what is already there. ToRgba converts the buffer to bytes at the end.
 * Since each Fill blends over earlier ones, call order decides what lies on top.
 */
using System.Numerics;

namespace Kestrune.Board.Art;

/// <summary>An RGBA colour with channels in 0..1, for painting.</summary>
public readonly record struct Paint(float R, float G, float B, float A = 1f)
{
    public static Paint Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);

    public static Paint White => new(1, 1, 1);

    public Paint WithAlpha(float a) => this with { A = a };

    /// <summary>Towards white by <paramref name="t"/> (0..1).</summary>
    public Paint Lighter(float t) => new(R + (1 - R) * t, G + (1 - G) * t, B + (1 - B) * t, A);

    /// <summary>Towards black by <paramref name="t"/> (0..1).</summary>
    public Paint Darker(float t) => new(R * (1 - t), G * (1 - t), B * (1 - t), A);

    /// <summary>
    /// Mixes all four channels linearly. t is not clamped, so values outside 0..1 extrapolate
    /// beyond the two colours.
    /// </summary>
    public static Paint Mix(Paint a, Paint b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
}

/// <summary>
/// A small software painter for the board's generated pictures. Shapes are signed distance functions in pixels, so
/// edges come out anti-aliased without supersampling; colours may vary per pixel for gradients and shading.
/// </summary>
public sealed class PixelCanvas(int width, int height)
{
    /// <summary>
    /// Row by row, four floats per pixel in R, G, B, A order, starting fully transparent.
    /// </summary>
    private readonly float[] _px = new float[width * height * 4];

    public int Width { get; } = width;

    public int Height { get; } = height;

    /// <summary>Paints <paramref name="colour"/> over the canvas wherever <paramref name="sdf"/> is negative.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Paint> colour, float minX = 0, float minY = 0, float maxX = float.MaxValue, float maxY = float.MaxValue)
    {
        int x0 = Math.Max(0, (int)minX - 1), y0 = Math.Max(0, (int)minY - 1);
        // The ends are exclusive and leave a margin for the soft edge: maxX 10 gives x1 = 12, so
        // column 11 is the last visited. Width and Height cap the float before the cast, because
        // the default float.MaxValue does not fit an int.
        int x1 = Math.Min(Width, (int)Math.Min(maxX + 2, Width)), y1 = Math.Min(Height, (int)Math.Min(maxY + 2, Height));
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Distance becomes coverage over a one-pixel band: -0.5 or less gives 1, 0 gives
                // 0.5, and 0.5 or more gives 0.
                float coverage = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (coverage <= 0f)
                {
                    continue;
                }

                Blend((y * Width + x) * 4, colour(p), coverage);
            }
        }
    }

    /// <summary>
    /// The bounds limit which pixels are visited, so a shape reaching well beyond them is cut off.
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Paint colour, Bounds bounds) =>
        Fill(sdf, _ => colour, bounds.MinX, bounds.MinY, bounds.MaxX, bounds.MaxY);

    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Paint> colour, Bounds bounds) =>
        Fill(sdf, colour, bounds.MinX, bounds.MinY, bounds.MaxX, bounds.MaxY);

    /// <summary>Straight (not premultiplied) RGBA bytes, rows from the top.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++)
        {
            bytes[i] = (byte)MathF.Round(Math.Clamp(_px[i], 0f, 1f) * 255f);
        }

        return bytes;
    }

    /// <summary>
    /// Source-over blending with straight alpha: the colours are weighted by their alphas and
    /// divided by the resulting alpha. Half-opaque white over opaque black gives 0.5 grey with
    /// alpha 1; over an empty pixel it stays pure white with alpha 0.5.
    /// </summary>
    private void Blend(int i, Paint c, float coverage)
    {
        float a = c.A * coverage;
        float under = _px[i + 3] * (1 - a);
        float outA = a + under;
        // Nothing visible results, and the divisions below would be by zero.
        if (outA <= 0f)
        {
            return;
        }

        _px[i] = (c.R * a + _px[i] * under) / outA;
        _px[i + 1] = (c.G * a + _px[i + 1] * under) / outA;
        _px[i + 2] = (c.B * a + _px[i + 2] * under) / outA;
        _px[i + 3] = outA;
    }
}

/// <summary>A pixel rectangle that limits how much of the canvas a shape visits.</summary>
public readonly record struct Bounds(float MinX, float MinY, float MaxX, float MaxY)
{
    public static Bounds Around(Vector2 centre, float halfWidth, float halfHeight) =>
        new(centre.X - halfWidth, centre.Y - halfHeight, centre.X + halfWidth, centre.Y + halfHeight);

    public static Bounds Around(Vector2 centre, float radius) => Around(centre, radius, radius);
}

/// <summary>Signed distances in pixels: negative inside.</summary>
public static class Shapes
{
    public static Func<Vector2, float> Circle(Vector2 centre, float radius) => p => Vector2.Distance(p, centre) - radius;

    /// <summary>
    /// An approximation, exact along the shorter axis but too small along the longer. With radii 30
    /// and 10, a point 3 pixels beyond the long end yields 1, so edges are softer there and an
    /// outline made by subtraction grows wider.
    /// </summary>
    public static Func<Vector2, float> Ellipse(Vector2 centre, float rx, float ry) => p =>
    {
        var q = (p - centre) / new Vector2(rx, ry);
        return (q.Length() - 1f) * MathF.Min(rx, ry);
    };

    public static Func<Vector2, float> Ring(Vector2 centre, float radius, float thickness) =>
        p => MathF.Abs(Vector2.Distance(p, centre) - radius) - thickness / 2;

    /// <summary>
    /// The half sizes include the rounding: the box is shrunk by corner, measured, then grown back.
    /// The corner must therefore not exceed either half size.
    /// </summary>
    public static Func<Vector2, float> RoundedBox(Vector2 centre, float halfWidth, float halfHeight, float corner) => p =>
    {
        var d = Vector2.Abs(p - centre) - new Vector2(halfWidth - corner, halfHeight - corner);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - corner;
    };

    /// <summary>A closed polygon, corners in order.</summary>
    public static Func<Vector2, float> Polygon(params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        bool inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // The clamp keeps the nearest point on the edge itself, not its extension. Consecutive
            // corners must differ, since a zero-length edge gives 0 / 0.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            // Counts edges crossed by a ray to the right; an odd number means inside. The first
            // test counts a shared corner consistently and skips horizontal edges, which would
            // divide by zero.
            if ((v[i].Y > p.Y) != (v[j].Y > p.Y) && p.X < (v[j].X - v[i].X) * (p.Y - v[i].Y) / (v[j].Y - v[i].Y) + v[i].X)
            {
                inside = !inside;
            }
        }

        return inside ? -MathF.Sqrt(d) : MathF.Sqrt(d);
    };

    /// <summary>A star with <paramref name="points"/> tips, the first pointing up.</summary>
    public static Func<Vector2, float> Star(Vector2 centre, float outer, float inner, int points = 5)
    {
        var v = new Vector2[points * 2];
        for (int i = 0; i < v.Length; i++)
        {
            // Starts at -90 degrees, which is up because y grows downwards. Five points give steps
            // of 36 degrees, alternating outer and inner radius.
            float angle = -MathF.PI / 2 + i * MathF.PI / points;
            float r = i % 2 == 0 ? outer : inner;
            v[i] = centre + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
        }

        return Polygon(v);
    }

    public static Func<Vector2, float> Union(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Min(a(p), b(p));

    /// <summary>
    /// Negating b swaps its inside and outside, so the maximum is negative just where a point is in
    /// a and not in b.
    /// </summary>
    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));
}
