using Raylib_cs;

namespace Kestrune.Desktop.Rendering;

/// <summary>
/// The scissor rectangle of the window's current drawing, kept inside the part of the frame being painted again
/// (<see cref="Limit"/>): the renderer's own clipping then cuts further, and its end returns to the limit instead of
/// drawing everywhere.
/// </summary>
public static class FrameScissor
{
    /// <summary>Where the current frame may draw (window pixels), or null for anywhere.</summary>
    public static PixelRect? Limit { get; private set; }

    /// <summary>Paints <paramref name="paint"/> only inside <paramref name="limit"/>.</summary>
    public static void Within(PixelRect limit, Action paint)
    {
        Limit = limit;
        try
        {
            Set(limit);
            paint();
        }
        finally
        {
            Limit = null;
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Clips to <paramref name="rect"/> (in the current target's pixels) inside the limit.</summary>
    public static void Set(PixelRect rect)
    {
        var cut = Limit is { } limit ? rect.Intersect(limit) : rect;
        Raylib.BeginScissorMode(cut.X, cut.Y, cut.Width, cut.Height);
    }

    /// <summary>Back to drawing anywhere inside the limit.</summary>
    public static void Reset()
    {
        if (Limit is { } limit)
            Raylib.BeginScissorMode(limit.X, limit.Y, limit.Width, limit.Height);
        else
            Raylib.EndScissorMode();
    }
}
