namespace Kestrune.Tests.Desktop;

/// <summary>Questions a test asks of a canvas screenshot (1920x1080 canvas units).</summary>
public static class ScreenshotProbe
{
    public readonly record struct Area(int X, int Y, int Width, int Height);

    /// <summary>Where the start-up scene writes the game's name.</summary>
    public static readonly Area TitleArea = new(460, 230, 1000, 300);

    public static readonly Area[] Corners =
    [
        new(0, 0, 120, 120), new(1800, 0, 120, 120), new(0, 960, 120, 120), new(1800, 960, 120, 120),
    ];

    public static int DistinctColours(PngImage png)
    {
        var seen = new HashSet<int>();
        for (var y = 0; y < png.Height; y += 2)
        for (var x = 0; x < png.Width; x += 2)
        {
            var (r, g, b, _) = png[x, y];
            seen.Add(r << 16 | g << 8 | b);
        }
        return seen.Count;
    }

    /// <summary>The share of near-white pixels (text) in <paramref name="area"/>.</summary>
    public static double LightShare(PngImage png, Area area)
    {
        var light = 0;
        for (var y = area.Y; y < area.Y + area.Height; y++)
        for (var x = area.X; x < area.X + area.Width; x++)
        {
            var (r, g, b, _) = png[x, y];
            if (r > 225 && g > 225 && b > 225)
                light++;
        }
        return (double)light / (area.Width * area.Height);
    }
}
