using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Menu;

/// <summary>
/// The wheel's pictures, drawn pixel by pixel once: the disc with its sectors, rim and lights, and the pointer.
/// Sector i is centred where the wheel's rotation for that sector brings it under the pointer at the top.
/// </summary>
public static class WheelArt
{
    public static readonly Color Rim = new(250, 200, 40), RimDark = new(176, 112, 14), Light = new(255, 250, 214);

    /// <summary>Clockwise from the top, in the wheel's own frame: where sector <paramref name="index"/> is centred.</summary>
    public static float SectorCentre(int index, int count) => (360f - WheelDraw.SectorAngle(index, count)) % 360f;

    public static Picture Disc(IReadOnlyList<Color> sectorColors, int size)
    {
        var n = sectorColors.Count;
        var width = 360f / n;
        var rgba = new byte[size * size * 4];
        var radius = size / 2f;
        for (var y = 0; y < size; y++)
        for (var x = 0; x < size; x++)
        {
            var d = new Vector2(x + 0.5f - radius, y + 0.5f - radius);
            var r = d.Length();
            var cover = Math.Clamp(radius - r, 0f, 1f);
            if (cover <= 0f)
                continue;
            var angle = (MathF.Atan2(d.X, -d.Y) * 180f / MathF.PI + 360f) % 360f;
            var nearest = (int)MathF.Floor((angle + width / 2) / width) % n;
            var sector = (n - 1 - nearest + n) % n;
            var within = (angle + width / 2) % width;
            var edgeDistance = MathF.Min(within, width - within) * MathF.PI / 180f * r;
            Color color;
            if (r > radius * 0.9f)
                color = Bulb(d, radius, n) ? Light : Color.Lerp(RimDark, Rim, Math.Clamp((radius - r) / (radius * 0.05f), 0f, 1f));
            else if (edgeDistance < size / 220f + 1f)
                color = Light;
            else
                color = Color.Lerp(sectorColors[sector], Color.Black, 0.25f * (1f - r / (radius * 0.9f)));
            var i = (y * size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, (byte)(255 * cover));
        }
        return Picture.FromPixels(size, size, rgba, "wheel disc");
    }

    // Small lights along the rim, one at every sector edge and one between.
    private static bool Bulb(Vector2 d, float radius, int n)
    {
        var lights = n * 2;
        for (var k = 0; k < lights; k++)
        {
            var a = k * MathF.PI * 2 / lights;
            var at = new Vector2(MathF.Sin(a), -MathF.Cos(a)) * radius * 0.95f;
            if (Vector2.Distance(d, at) < radius * 0.025f)
                return true;
        }
        return false;
    }

    /// <summary>A gold pointer with its tip at the bottom middle.</summary>
    public static Picture Pointer(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        for (var x = 0; x < width; x++)
        {
            // Half-width of the triangle at this row, narrowing to the tip.
            var half = width / 2f * (1f - (y + 0.5f) / height);
            var inside = half - MathF.Abs(x + 0.5f - width / 2f);
            var cover = Math.Clamp(inside, 0f, 1f);
            if (cover <= 0f)
                continue;
            var color = inside < width / 14f ? RimDark : Color.Lerp(Light, Rim, (y + 0.5f) / height);
            var i = (y * width + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (color.R, color.G, color.B, (byte)(255 * cover));
        }
        return Picture.FromPixels(width, height, rgba, "wheel pointer");
    }
}
