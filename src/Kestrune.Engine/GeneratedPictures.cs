using System.Numerics;

namespace Kestrune.Engine;

/// <summary>Small pictures made from code that backgrounds and effects stretch and tint.</summary>
public static class GeneratedPictures
{
    /// <summary>A vertical three-stop gradient, one pixel wide; the renderer stretches it smoothly over any rect.</summary>
    public static Picture VerticalGradient(Color top, Color middle, Color bottom, string name)
    {
        const int h = 256;
        var rgba = new byte[h * 4];
        for (var y = 0; y < h; y++)
        {
            var t = y / (h - 1f);
            var c = t < 0.5f ? Color.Lerp(top, middle, t * 2f) : Color.Lerp(middle, bottom, (t - 0.5f) * 2f);
            (rgba[y * 4], rgba[y * 4 + 1], rgba[y * 4 + 2], rgba[y * 4 + 3]) = (c.R, c.G, c.B, 255);
        }
        return Picture.FromPixels(1, h, rgba, name);
    }

    /// <summary>White fading smoothly to nothing from the centre out; tinted and stretched for glows.</summary>
    public static Picture SoftGlow(string name)
    {
        const int n = 128;
        var rgba = new byte[n * n * 4];
        for (var y = 0; y < n; y++)
        for (var x = 0; x < n; x++)
        {
            var d = Vector2.Distance(new Vector2(x + 0.5f, y + 0.5f), new Vector2(n / 2f)) / (n / 2f);
            var i = (y * n + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (255, 255, 255, (byte)(MathF.Pow(Math.Clamp(1f - d, 0f, 1f), 2f) * 255));
        }
        return Picture.FromPixels(n, n, rgba, name);
    }
}
