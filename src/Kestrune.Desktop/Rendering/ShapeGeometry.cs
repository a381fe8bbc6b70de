using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Shapes as polygons in an object's own space, cut by fill amounts. Everything it returns is a list of convex
/// polygons (or star-shaped ones around their first point, for pies), so the painter only ever draws fans.
/// </summary>
public static class ShapeGeometry
{
    private const int CornerSegments = 8;

    /// <summary>Points per full turn of an ellipse: more for big ones, so edges stay round on a 1080p canvas.</summary>
    public static int EllipseSegments(Vector2 radii) => Math.Clamp((int)(MathF.Max(radii.X, radii.Y) * 0.6f), 24, 128);

    /// <summary>The outline of a filled shape, clockwise on screen; the same point count for a rect and its inset.</summary>
    public static List<Vector2> Outline(ShapeKind shape, Rect rect, float cornerRadius, int ellipseSegments)
    {
        var points = new List<Vector2>();
        switch (shape)
        {
            case ShapeKind.Ellipse or ShapeKind.Ring:
                var c = rect.Center;
                var r = rect.Size / 2f;
                for (var i = 0; i < ellipseSegments; i++)
                {
                    var t = MathF.Tau * i / ellipseSegments;
                    points.Add(c + new Vector2(MathF.Cos(t) * r.X, MathF.Sin(t) * r.Y));
                }
                break;
            case ShapeKind.RoundedRectangle when cornerRadius > 0:
                var radius = MathF.Min(cornerRadius, MathF.Min(rect.Width, rect.Height) / 2f);
                // Corner centres clockwise from the top-left; each arc turns a quarter.
                Vector2[] centres =
                [
                    new(rect.Left + radius, rect.Top + radius), new(rect.Right - radius, rect.Top + radius),
                    new(rect.Right - radius, rect.Bottom - radius), new(rect.Left + radius, rect.Bottom - radius),
                ];
                for (var corner = 0; corner < 4; corner++)
                for (var s = 0; s <= CornerSegments; s++)
                {
                    var t = MathF.PI + corner * MathF.PI / 2f + s * (MathF.PI / 2f) / CornerSegments;
                    points.Add(centres[corner] + new Vector2(MathF.Cos(t), MathF.Sin(t)) * radius);
                }
                break;
            default:
                points.AddRange([rect.Position, new(rect.Right, rect.Top), new(rect.Right, rect.Bottom), new(rect.Left, rect.Bottom)]);
                break;
        }
        return points;
    }

    /// <summary>The band between two outlines of equal point count (a ring, a border), as quads.</summary>
    public static IEnumerable<Vector2[]> Band(List<Vector2> outer, List<Vector2> inner, bool closed = true)
    {
        var n = outer.Count;
        var last = closed ? n : n - 1;
        for (var i = 0; i < last; i++)
        {
            var j = (i + 1) % n;
            yield return [outer[i], outer[j], inner[j], inner[i]];
        }
    }

    /// <summary>The rect shrunk by <paramref name="by"/> on every side (never below nothing).</summary>
    public static Rect Inset(Rect rect, float by)
    {
        var x = MathF.Min(by, rect.Width / 2f);
        var y = MathF.Min(by, rect.Height / 2f);
        return new Rect(rect.X + x, rect.Y + y, rect.Width - 2 * x, rect.Height - 2 * y);
    }

    /// <summary>
    /// Keeps the part of a convex polygon that a linear fill shows: <paramref name="amount"/> of the rect's extent,
    /// measured from <paramref name="origin"/> (horizontal fills from Left/Right, vertical from Top/Bottom).
    /// </summary>
    public static Vector2[] ClipLinear(IReadOnlyList<Vector2> polygon, Rect rect, FillMethod method, FillOrigin origin, float amount)
    {
        var horizontal = method == FillMethod.Horizontal;
        // Direction in which the fill grows, and where it stops.
        var fromEnd = horizontal ? origin == FillOrigin.Right : origin == FillOrigin.Bottom;
        var normal = horizontal ? new Vector2(fromEnd ? -1 : 1, 0) : new Vector2(0, fromEnd ? -1 : 1);
        var start = horizontal ? (fromEnd ? rect.Right : rect.Left) : (fromEnd ? rect.Bottom : rect.Top);
        var extent = horizontal ? rect.Width : rect.Height;
        var limit = (fromEnd ? -start : start) + extent * amount;
        return ClipHalfPlane(polygon, normal, limit);
    }

    /// <summary>Sutherland-Hodgman against one half-plane: keeps the points p with dot(p, normal) &lt;= limit.</summary>
    public static Vector2[] ClipHalfPlane(IReadOnlyList<Vector2> polygon, Vector2 normal, float limit)
    {
        var result = new List<Vector2>(polygon.Count + 2);
        for (var i = 0; i < polygon.Count; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Count];
            float da = Vector2.Dot(a, normal) - limit, db = Vector2.Dot(b, normal) - limit;
            if (da <= 0)
                result.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
                result.Add(a + (b - a) * (da / (da - db)));
        }
        return result.ToArray();
    }

    /// <summary>The screen angle (degrees, clockwise from +x) a radial fill starts at.</summary>
    public static float StartAngle(FillOrigin origin) => origin switch
    {
        FillOrigin.Top => -90f,
        FillOrigin.Right => 0f,
        FillOrigin.Bottom => 90f,
        _ => 180f,
    };

    /// <summary>
    /// A pie of the shape: the centre first, then boundary points from the start angle over the swept part of a
    /// turn. Star-shaped around the centre, so a fan from the first point draws it.
    /// </summary>
    public static Vector2[] Pie(ShapeKind shape, Rect rect, float startDegrees, float sweepDegrees)
    {
        var c = rect.Center;
        var r = rect.Size / 2f;
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 3f));
        // Progress along the sweep (0..1) of every point; a box's corners are added so they stay sharp.
        var progress = Enumerable.Range(0, steps + 1).Select(i => (float)i / steps).ToList();
        if (shape is not (ShapeKind.Ellipse or ShapeKind.Ring) && MathF.Abs(sweepDegrees) > 0)
            foreach (var (x, y) in new[] { (1f, 1f), (-1f, 1f), (-1f, -1f), (1f, -1f) })
            {
                var corner = MathF.Atan2(y * r.Y, x * r.X) * (180f / MathF.PI);
                var t = ((corner - startDegrees) / sweepDegrees % (360f / MathF.Abs(sweepDegrees)) + 360f / MathF.Abs(sweepDegrees))
                        % (360f / MathF.Abs(sweepDegrees));
                if (t is > 0 and < 1)
                    progress.Add(t);
            }
        progress.Sort();
        var points = new List<Vector2>(progress.Count + 1) { c };
        foreach (var t in progress)
        {
            var a = (startDegrees + sweepDegrees * t) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            points.Add(c + dir * BoundaryDistance(shape, r, dir));
        }
        return points.ToArray();
    }

    /// <summary>An arc of a ring: its outer and its inner edge, point for point over the sweep.</summary>
    public static (List<Vector2> Outer, List<Vector2> Inner) Arc(Rect rect, float thickness, float startDegrees, float sweepDegrees)
    {
        var c = rect.Center;
        var outerRadii = rect.Size / 2f;
        var innerRadii = Vector2.Max(Vector2.Zero, outerRadii - new Vector2(thickness));
        var steps = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweepDegrees) / 4f));
        var outer = new List<Vector2>(steps + 1);
        var inner = new List<Vector2>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var a = (startDegrees + sweepDegrees * i / steps) * (MathF.PI / 180f);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            outer.Add(c + dir * outerRadii);
            inner.Add(c + dir * innerRadii);
        }
        return (outer, inner);
    }

    // Distance from the centre to the edge along a unit direction: the ellipse, or the rect's box for the others.
    private static float BoundaryDistance(ShapeKind shape, Vector2 radii, Vector2 dir)
    {
        if (shape is ShapeKind.Ellipse or ShapeKind.Ring)
        {
            var q = dir.X * dir.X / MathF.Max(radii.X * radii.X, 1e-6f) + dir.Y * dir.Y / MathF.Max(radii.Y * radii.Y, 1e-6f);
            return 1f / MathF.Sqrt(q);
        }
        var tx = MathF.Abs(dir.X) > 1e-6f ? radii.X / MathF.Abs(dir.X) : float.MaxValue;
        var ty = MathF.Abs(dir.Y) > 1e-6f ? radii.Y / MathF.Abs(dir.Y) : float.MaxValue;
        return MathF.Min(tx, ty);
    }
}
