/*
 * Stores a corner and a size and derives the edges from them on each call. The tests treat left
 * and top as inside, right and bottom as outside.
 */
using System.Numerics;

namespace Kestrune.Engine;

/// <summary>An axis-aligned rectangle in canvas units (x right, y down).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;
    public float Top => Y;
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    /// <summary>
    /// Half-open, so a point on the shared edge of two neighbours belongs to one: 0,0 sized 10x10
    /// holds (0,0) but not (10,0).
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.Y >= Y && p.X < Right && p.Y < Bottom;

    /// <summary>
    /// Strict comparisons, so rectangles that only touch do not overlap.
    /// </summary>
    public bool Overlaps(Rect other) =>
        other.X < Right && other.Right > X && other.Y < Bottom && other.Bottom > Y;

    /// <summary>The overlap of two rectangles; empty (zero size) when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        var left = MathF.Max(X, other.X);
        var top = MathF.Max(Y, other.Y);
        var right = MathF.Min(Right, other.Right);
        var bottom = MathF.Min(Bottom, other.Bottom);
        // A miss on one axis zeroes both sizes.
        return right <= left || bottom <= top ? new Rect(left, top, 0, 0) : new Rect(left, top, right - left, bottom - top);
    }

    /// <summary>The smallest rectangle holding every point.</summary>
    public static Rect Bounding(ReadOnlySpan<Vector2> points)
    {
        // No points give the zero rectangle; a single point gives zero size at that point.
        if (points.IsEmpty)
            return default;
        var min = points[0];
        var max = points[0];
        foreach (var p in points[1..])
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
