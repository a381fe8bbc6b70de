using Kestrune.Engine;

namespace Kestrune.Online;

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

    private static Picture Draw(Color back, Color figure, string name)
    {
        var rgba = new byte[Size * Size * 4];
        const float r = Size / 2f;
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            if (dx * dx + dy * dy > r * r)
                continue; // outside the disc: transparent
            var head = dx * dx + (dy + 14) * (dy + 14) < 22 * 22;
            var shoulders = dy > 18 && dx * dx / (40f * 40f) + (dy - 58) * (dy - 58) / (38f * 38f) < 1f;
            var c = head || shoulders ? figure : back;
            var i = (y * Size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, 255);
        }
        return Picture.FromPixels(Size, Size, rgba, name);
    }
}
