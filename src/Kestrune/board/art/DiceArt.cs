/*
 * Paints the dice pictures, each on a new square canvas that is returned to the caller. The
 * methods share no mutable state, and sizes scale with the canvas, from half its side or from a
 * 64-unit grid. Within each method the order of fills matters, because later ones cover earlier
 * ones: shadow or rim first, then the lit surface, then details.
 */
using System.Numerics;

namespace Kestrune.Board.Art;

/// <summary>Die faces, the turn arrow and the shade over a die that cannot be thrown.</summary>
public static class DiceArt
{
    /// <summary>
    /// Pip positions by face, at index value - 1, in steps of -1, 0 or 1 from the centre with y
    /// growing downwards. A value outside 1 to 6 fails on this lookup.
    /// </summary>
    private static readonly (float X, float Y)[][] Pips =
    [
        [(0, 0)],
        [(-1, -1), (1, 1)],
        [(-1, -1), (0, 0), (1, 1)],
        [(-1, -1), (1, -1), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (0, 0), (-1, 1), (1, 1)],
        [(-1, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (1, 1)],
    ];

    /// <summary>The face showing <paramref name="value"/>, 1 to 6.</summary>
    public static PixelCanvas Face(int size, int value)
    {
        var canvas = new PixelCanvas(size, size);
        var c = new Vector2(size / 2f);
        var all = new Bounds(0, 0, size, size);
        float h = size / 2f;
        canvas.Fill(Shapes.RoundedBox(c + new Vector2(0, h * 0.06f), h * 0.92f, h * 0.92f, h * 0.28f), new Paint(0, 0, 0, 0.3f), all);
        canvas.Fill(Shapes.RoundedBox(c, h * 0.9f, h * 0.9f, h * 0.26f), Paint.Rgb(190, 184, 176), all);
        canvas.Fill(Shapes.RoundedBox(c - new Vector2(0, h * 0.03f), h * 0.85f, h * 0.84f, h * 0.23f),
            p => Paint.Mix(Paint.White, Paint.Rgb(236, 232, 226), p.Y / size), all);
        foreach (var (x, y) in Pips[value - 1])
        {
            // The upward shift matches that of the top surface, so the pips stay centred on it. At
            // size 100, h is 50 and a corner pip lies 22.5 pixels from the middle on each axis.
            var at = c + new Vector2(x, y) * h * 0.45f - new Vector2(0, h * 0.03f);
            var pip = Bounds.Around(at, h * 0.2f);
            var colour = value == 1 ? Paint.Rgb(214, 30, 40) : Paint.Rgb(34, 32, 44);
            canvas.Fill(Shapes.Circle(at, h * 0.14f), colour, pip);
            canvas.Fill(Shapes.Circle(at + new Vector2(-h * 0.03f, -h * 0.04f), h * 0.05f), Paint.White.WithAlpha(0.35f), pip);
        }

        return canvas;
    }

    /// <summary>A golden arrow pointing down at the die.</summary>
    public static PixelCanvas Arrow(int size)
    {
        var canvas = new PixelCanvas(size, size);
        float s = size / 64f;
        var all = new Bounds(0, 0, size, size);
        Vector2[] shape = [new(22, 4), new(42, 4), new(42, 30), new(56, 30), new(32, 60), new(8, 30), new(22, 30)];
        var outline = Shapes.Polygon(shape.Select(v => v * s).ToArray());
        // Subtracting from a distance grows the shape, here by 2.5 grid units all round. It must
        // be painted before the golden fill, which leaves just this rim visible.
        canvas.Fill(p => outline(p) - 2.5f * s, Paint.Rgb(90, 50, 0), all);
        canvas.Fill(outline, p => Paint.Mix(Paint.Rgb(255, 236, 120), Paint.Rgb(255, 160, 0), p.Y / size), all);
        return canvas;
    }

    /// <summary>The dark rounded square laid over a die that is not on turn.</summary>
    public static PixelCanvas Shade(int size)
    {
        var canvas = new PixelCanvas(size, size);
        float h = size / 2f;
        canvas.Fill(Shapes.RoundedBox(new Vector2(h), h * 0.92f, h * 0.92f, h * 0.28f), new Paint(0.08f, 0.08f, 0.14f, 0.6f), new Bounds(0, 0, size, size));
        return canvas;
    }

    /// <summary>The plate behind a die, white so the seat colour can tint it.</summary>
    public static PixelCanvas Plate(int size)
    {
        var canvas = new PixelCanvas(size, size);
        float h = size / 2f;
        var all = new Bounds(0, 0, size, size);
        canvas.Fill(Shapes.RoundedBox(new Vector2(h), h, h, h * 0.35f), p => Paint.Mix(Paint.White, Paint.Rgb(200, 200, 200), p.Y / size), all);
        // With zero thickness the distance never falls below 0, so coverage peaks at one half and
        // the ring is a faint hairline.
        canvas.Fill(Shapes.Ring(new Vector2(h), h * 0.8f, 0), Paint.White, all);
        return canvas;
    }
}
