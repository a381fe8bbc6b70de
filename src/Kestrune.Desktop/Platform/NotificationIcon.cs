using Kestrune.Engine;

namespace Kestrune.Desktop.Platform;

/// <summary>
/// The game's mark for desktop notifications: the window icon's four seat-colour dots on a dark disc, drawn by
/// this code into a PNG (the game's own work, under the game's licence; no third-party art).
/// </summary>
public static class NotificationIcon
{
    public const int Size = 64;

    /// <summary>Writes the icon into <paramref name="folder"/> unless it is there; returns its path.</summary>
    public static string Ensure(string folder)
    {
        var path = Path.Combine(folder, "kestrune-notification.png");
        if (!File.Exists(path))
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, Png.Encode(Size, Size, Pixels()));
        }
        return path;
    }

    public static byte[] Pixels()
    {
        Color[] seats = [new(229, 57, 53), new(67, 160, 71), new(30, 136, 229), new(253, 216, 53)];
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            var (px, py) = (x + 0.5f, y + 0.5f);
            var disc = Cover(px, py, Size / 2f, Size / 2f, Size / 2f - 1);
            if (disc <= 0)
                continue;
            var color = new Color(30, 24, 78);
            for (var i = 0; i < 4; i++)
            {
                var dot = Cover(px, py, 21 + i % 2 * 22, 21 + i / 2 * 22, 9);
                if (dot > 0)
                    color = Color.Lerp(color, seats[i], dot);
            }
            var at = (y * Size + x) * 4;
            (rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]) = (color.R, color.G, color.B, (byte)(255 * disc));
        }
        return rgba;
    }

    // How much of the pixel at (x, y) a circle covers, with a one-pixel soft edge.
    private static float Cover(float x, float y, float cx, float cy, float r) =>
        Math.Clamp(r - MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) + 0.5f, 0f, 1f);
}
