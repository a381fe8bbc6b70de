using Kestrune.Engine;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// Where in the window idle decoration draws: the pixels a decoration frame has to paint again, namely where the
/// decoration is now and where it was in the frame shown before. A few rectangles, each merged with any it touches;
/// past <see cref="MaxRects"/> they become one around them all.
/// </summary>
public static class DirtyRegion
{
    public const int MaxRects = 8;

    // Soft edges, outlines and shadows reach a little past an object's own rectangle (canvas units), and window
    // pixels are rounded outwards.
    private const float CanvasMargin = 8f;
    private const int PixelMargin = 2;

    /// <summary>The window pixels the decoration of <paramref name="visible"/> covers, merged.</summary>
    public static List<PixelRect> Of(IReadOnlyList<SceneRenderer.DrawnObject> visible, Letterbox view, PixelRect window)
    {
        var rects = new List<PixelRect>();
        foreach (var (node, world, clip, ambient) in visible)
        {
            if (!ambient)
                continue;
            var bounds = SceneRenderer.Bounds(node, world);
            bounds = new Rect(bounds.X - CanvasMargin, bounds.Y - CanvasMargin, bounds.Width + 2 * CanvasMargin, bounds.Height + 2 * CanvasMargin);
            if (clip is { } c)
                bounds = bounds.Intersect(c);
            var onWindow = ToWindow(bounds, view).Intersect(window);
            if (!onWindow.IsEmpty)
                rects.Add(onWindow);
        }
        return Merge(rects);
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
