using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Window rectangles a frame has to paint again: where objects may paint (<see cref="RectOf"/>), and a few such
/// rectangles, each merged with any it touches; past <see cref="MaxRects"/> they become one around them all.
/// </summary>
public static class DirtyRegion
{
    public const int MaxRects = 8;

    // Soft edges, outlines and shadows reach a little past an object's own rectangle (canvas units), and window
    // pixels are rounded outwards.
    private const float CanvasMargin = 8f;
    private const int PixelMargin = 2;

    /// <summary>The window pixels one object may paint: its rectangle, or its text where that reaches further.</summary>
    public static PixelRect RectOf(SceneRenderer.DrawnObject drawn, Letterbox view, PixelRect window)
    {
        var (node, world, clip, _) = drawn;
        var local = new Rect(0, 0, node.Size.X, node.Size.Y);
        if (node.GetComponent<Label>() is { Enabled: true } label && TextPainter.Extent(label) is { } text)
            local = Union(local, text);
        var bounds = SceneRenderer.Bounds(local, world);
        bounds = new Rect(bounds.X - CanvasMargin, bounds.Y - CanvasMargin, bounds.Width + 2 * CanvasMargin, bounds.Height + 2 * CanvasMargin);
        if (clip is { } c)
            bounds = bounds.Intersect(c);
        return ToWindow(bounds, view).Intersect(window);
    }

    private static Rect Union(Rect a, Rect b)
    {
        float left = MathF.Min(a.X, b.X), top = MathF.Min(a.Y, b.Y);
        return new Rect(left, top, MathF.Max(a.Right, b.Right) - left, MathF.Max(a.Bottom, b.Bottom) - top);
    }

    /// <summary>Both sets of rectangles as one merged set: what changed between two frames.</summary>
    public static List<PixelRect> Merge(IEnumerable<PixelRect> rects)
    {
        var merged = new List<PixelRect>();
        foreach (var rect in rects)
        {
            var grown = rect;
            // Absorbing one may make the grown rectangle touch an earlier one: go round until nothing touches.
            for (var i = merged.Count - 1; i >= 0; i--)
            {
                if (!merged[i].Touches(grown))
                    continue;
                grown = grown.Union(merged[i]);
                merged.RemoveAt(i);
                i = merged.Count;
            }
            merged.Add(grown);
        }
        if (merged.Count <= MaxRects)
            return merged;
        var all = merged.Aggregate(default(PixelRect), (a, r) => a.Union(r));
        return [all];
    }

    private static PixelRect ToWindow(Rect canvas, Letterbox view)
    {
        if (canvas.Width <= 0 || canvas.Height <= 0)
            return default;
        var left = (int)MathF.Floor(canvas.X * view.Scale + view.OffsetX) - PixelMargin;
        var top = (int)MathF.Floor(canvas.Y * view.Scale + view.OffsetY) - PixelMargin;
        var right = (int)MathF.Ceiling(canvas.Right * view.Scale + view.OffsetX) + PixelMargin;
        var bottom = (int)MathF.Ceiling(canvas.Bottom * view.Scale + view.OffsetY) + PixelMargin;
        return PixelRect.FromEdges(left, top, right, bottom);
    }
}
