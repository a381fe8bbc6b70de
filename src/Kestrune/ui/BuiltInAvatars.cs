using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Ui;

/// <summary>
/// The built-in avatar table: round portraits drawn in code (a head and shoulders on a coloured disc), one colour per
/// index, so every seat has a picture before any avatar art is shipped.
/// </summary>
public static class BuiltInAvatars
{
    public const int Size = 128;

    private static readonly (Color Back, Color Figure)[] Palette =
    [
        (new Color(231, 76, 60), new Color(253, 237, 236)),
        (new Color(52, 152, 219), new Color(235, 245, 251)),
        (new Color(46, 204, 113), new Color(234, 250, 241)),
        (new Color(241, 196, 15), new Color(254, 249, 231)),
        (new Color(155, 89, 182), new Color(245, 238, 248)),
        (new Color(230, 126, 34), new Color(253, 242, 233)),
        (new Color(26, 188, 156), new Color(232, 248, 245)),
        (new Color(52, 73, 94), new Color(234, 236, 238)),
    ];

    private static readonly Lazy<IReadOnlyList<Picture>> Table =
        new(() => Palette.Select((c, i) => Draw(c.Back, c.Figure, "avatar " + i)).ToArray());

    public static IReadOnlyList<Picture> Pictures => Table.Value;

    /// <summary>
    /// The picture an "AvatarIndex" value names in <paramref name="table"/> (the built-in one unless given); null for
    /// "fb", a missing value or an index the table does not have.
    /// </summary>
    public static Picture? ForIndex(string? text, IReadOnlyList<Picture>? table = null)
    {
        table ??= Pictures;
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
               && index < table.Count
            ? table[index]
            : null;
    }

    private static Picture Draw(Color back, Color figure, string name)
    {
        var rgba = new byte[Size * Size * 4];
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // Four samples per pixel smooth the edges of the disc and the figure.
            float r = 0, g = 0, b = 0, a = 0;
            for (var sy = 0; sy < 2; sy++)
            for (var sx = 0; sx < 2; sx++)
            {
                if (Sample(x + 0.25f + sx * 0.5f, y + 0.25f + sy * 0.5f, back, figure) is not { } c)
                    continue;
                (r, g, b, a) = (r + c.R, g + c.G, b + c.B, a + 1);
            }
            if (a == 0)
                continue;
            var i = (y * Size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)(r / a), (byte)(g / a), (byte)(b / a), (byte)(255 * a / 4));
        }
        return Picture.FromPixels(Size, Size, rgba, name);
    }

    // The colour at a point of the portrait, or null outside the disc.
    private static Color? Sample(float px, float py, Color back, Color figure)
    {
        const float r = Size / 2f;
        float dx = px - r, dy = py - r;
        if (dx * dx + dy * dy > r * r)
            return null;
        var head = dx * dx + (dy + 14) * (dy + 14) < 22 * 22;
        var shoulders = dy > 18 && dx * dx / (40f * 40f) + (dy - 58) * (dy - 58) / (38f * 38f) < 1f;
        return head || shoulders ? figure : back;
    }
}
