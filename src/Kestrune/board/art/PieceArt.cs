using System.Numerics;

namespace Kestrune.Board.Art;

/// <summary>
/// Pawn pictures in layers, so that the body can be tinted in the seat colour while outline, shadow and gloss keep
/// their own colours: shadow and outline below, the white shaded body (tinted), the gloss on top.
/// </summary>
public static class PieceArt
{
    public enum Layer
    {
        Shadow,
        Outline,
        Body,
        Gloss,
    }

    /// <summary>
    /// A pawn on a square canvas; with <paramref name="joint"/> the head drawn while it is part of a joint: a
    /// steel bond round its foot and a chain link over its head, so the two pawns of a blockade read as one locked pair.
    /// </summary>
    /// <summary>
    /// How far the highest drawn part of a pawn stands above the picture's centre, in sizes: the chain link over a
    /// joint's head (the plain head's outline ends lower).
    /// </summary>
    public const float HeadTopAboveCentre = (48f - (50f - 36f - 11f)) / 96f;

    public static PixelCanvas Pawn(int size, Layer layer, bool joint)
    {
        var canvas = new PixelCanvas(size, size);
        float k = size / 96f;
        var at = new Vector2(48, 50) * k;
        var all = new Bounds(0, 0, size, size);
        // Steel, so a joint never reads as the golden ring of a pawn that may be tapped.
        var steel = Paint.Rgb(214, 224, 240);
        var ink = Paint.Rgb(30, 28, 40);
        switch (layer)
        {
            case Layer.Shadow:
                canvas.Fill(Shapes.Ellipse(at + new Vector2(3, 30) * k, 30 * k, 10 * k), new Paint(0, 0, 0, 0.32f), all);
                if (joint)
                {
                    canvas.Fill(EllipseRing(at + new Vector2(0, 29) * k, 36 * k, 13 * k, 6.5f * k), ink, all);
                    canvas.Fill(EllipseRing(at + new Vector2(0, 29) * k, 36 * k, 13 * k, 3.5f * k), steel, all);
                }

                break;
            case Layer.Outline:
                canvas.Fill(p => Silhouette(at, k)(p) - 3.2f * k, Paint.Rgb(30, 28, 40, 0.9f), all);
                break;
            case Layer.Body:
                canvas.Fill(Silhouette(at, k), p => Shade(p, at, k), all);
                break;
            case Layer.Gloss:
                canvas.Fill(Shapes.Ellipse(at + new Vector2(-6, -28) * k, 5.5f * k, 4.5f * k), Paint.White.WithAlpha(0.85f), all);
                canvas.Fill(Shapes.Ellipse(at + new Vector2(-10, 8) * k, 3f * k, 11f * k), Paint.White.WithAlpha(0.35f), all);
                if (joint)
                {
                    var link = at + new Vector2(17, -36) * k;
                    canvas.Fill(Shapes.Circle(link, 11 * k), ink, all);
                    canvas.Fill(Shapes.Circle(link, 9 * k), steel, all);
                    canvas.Fill(Shapes.Ring(link + new Vector2(-2.6f, 0) * k, 3.6f * k, 1.8f * k), ink, all);
                    canvas.Fill(Shapes.Ring(link + new Vector2(2.6f, 0) * k, 3.6f * k, 1.8f * k), ink, all);
                }

                break;
        }

        return canvas;
    }

    private static Func<Vector2, float> EllipseRing(Vector2 centre, float rx, float ry, float thickness)
    {
        var ellipse = Shapes.Ellipse(centre, rx, ry);
        return p => MathF.Abs(ellipse(p)) - thickness / 2;
    }

    /// <summary>The pulsing ring under a pawn that may be tapped: a golden ring in a warm glow.</summary>
    public static PixelCanvas HighlightRing(int size)
    {
        var canvas = new PixelCanvas(size, size);
        var centre = new Vector2(size / 2f);
        var all = new Bounds(0, 0, size, size);
        float r = size * 0.36f;
        canvas.Fill(Shapes.Circle(centre, size * 0.5f),
            p => new Paint(1f, 0.85f, 0.25f, 0.75f * MathF.Pow(Math.Clamp(1f - MathF.Abs(Vector2.Distance(p, centre) - r) / (size * 0.14f), 0, 1), 2)), all);
        canvas.Fill(Shapes.Ring(centre, r, size * 0.09f), Paint.Rgb(90, 50, 0, 0.9f), all);
        canvas.Fill(Shapes.Ring(centre, r, size * 0.07f), Paint.Rgb(255, 206, 40), all);
        canvas.Fill(Shapes.Ring(centre, r, size * 0.022f), Paint.Rgb(255, 250, 210), all);
        return canvas;
    }

    /// <summary>A padlock, shown over a home column while the seat must capture before it may enter.</summary>
    public static PixelCanvas Lock(int size)
    {
        var canvas = new PixelCanvas(size, size);
        float s = size / 64f;
        var all = new Bounds(0, 0, size, size);
        var shackle = Shapes.Subtract(Shapes.Ring(new Vector2(32, 26) * s, 12 * s, 6 * s), p => p.Y - 26 * s < 0 ? 1 : -1);
        var shackleTop = Shapes.Ring(new Vector2(32, 26) * s, 12 * s, 6 * s);
        canvas.Fill(p => MathF.Max(shackleTop(p), p.Y - 34 * s), Paint.Rgb(70, 70, 84), all);
        canvas.Fill(p => MathF.Max(shackle(p), p.Y - 34 * s), Paint.Rgb(70, 70, 84), all);
        canvas.Fill(Shapes.RoundedBox(new Vector2(32, 42) * s, 20 * s, 16 * s, 5 * s), Paint.Rgb(30, 28, 40), all);
        canvas.Fill(Shapes.RoundedBox(new Vector2(32, 42) * s, 17 * s, 13 * s, 4 * s),
            p => Paint.Mix(Paint.Rgb(255, 214, 90), Paint.Rgb(214, 150, 20), (p.Y / s - 29) / 26), all);
        canvas.Fill(Shapes.Circle(new Vector2(32, 39) * s, 4 * s), Paint.Rgb(60, 40, 10), all);
        canvas.Fill(Shapes.RoundedBox(new Vector2(32, 46) * s, 1.8f * s, 6 * s, 1.5f * s), Paint.Rgb(60, 40, 10), all);
        return canvas;
    }

    private static Func<Vector2, float> Silhouette(Vector2 at, float k)
    {
        var foot = Shapes.Ellipse(at + new Vector2(0, 28) * k, 25 * k, 9 * k);
        var body = Shapes.Polygon(at + new Vector2(-22, 28) * k, at + new Vector2(-8, -6) * k, at + new Vector2(8, -6) * k, at + new Vector2(22, 28) * k);
        var collar = Shapes.Ellipse(at + new Vector2(0, -8) * k, 13 * k, 5 * k);
        var head = Shapes.Circle(at + new Vector2(0, -22) * k, 15 * k);
        return Shapes.Union(Shapes.Union(foot, body), Shapes.Union(collar, head));
    }

    // Lit from the upper left: the shading is grey so that a tint keeps its hue and gains depth.
    private static Paint Shade(Vector2 p, Vector2 at, float k)
    {
        var q = (p - at) / k;
        float light;
        if (q.Y < -7)
        {
            var head = (q - new Vector2(0, -22)) / 15f;
            float z = MathF.Sqrt(MathF.Max(0, 1 - head.LengthSquared()));
            light = 0.62f + 0.48f * Math.Clamp(Vector3.Dot(Vector3.Normalize(new Vector3(head.X, head.Y, z)), Vector3.Normalize(new Vector3(-0.5f, -0.6f, 0.8f))), 0, 1);
        }
        else
        {
            light = 1.1f - 0.38f * Math.Clamp((q.X + 14) / 36f, 0, 1) - (q.Y > 22 ? 0.12f : 0);
        }

        light = Math.Min(light, 1f);
        return new Paint(light, light, light);
    }
}
