/*
 * Paints emoji faces pixel by pixel from formulas. Draw loops over packs and expressions and calls
 * Face for each picture; Face shades the disc, then asks Features for the final colour at each
 * point. Features chains small shape tests that return a colour on a hit and null on a miss, so ??
 * falls through to the next shape and finally to the skin. Shape positions and sizes are in face
 * units, with the centre at 0,0 and y growing downwards.
 */
using System.Numerics;
using Kestrune.Engine;

namespace Kestrune.Ui;

/// <summary>
/// The emoji pictures, drawn in code: six packs of twelve round faces, one face colour per pack and the same twelve
/// expressions in each (smile, grin, laugh, wink, tongue, love, cool, surprised, neutral, sad, angry, sleepy).
/// </summary>
public static class EmojiArt
{
    public const int Size = 96;
    public const int Expressions = 12;

    private static readonly Color[] PackColours =
    [
        new(255, 204, 51), new(255, 150, 60), new(120, 210, 110), new(90, 180, 255), new(255, 140, 190), new(180, 130, 255),
    ];

    private static readonly Color Ink = new(70, 40, 20);
    private static readonly Color Tongue = new(230, 80, 90);
    private static readonly Color Heart = new(230, 40, 60);

    /// <summary>
    /// Pictures lie pack after pack, so pack 2, expression 5 is at 2 * 12 + 5 = 29. Callers that
    /// index by pack rely on this order. Colours repeat after the sixth pack, and zero packs gives
    /// an empty list.
    /// </summary>
    public static IReadOnlyList<Picture> Draw(int packs)
    {
        var pictures = new Picture[packs * Expressions];
        for (var p = 0; p < packs; p++)
            for (var e = 0; e < Expressions; e++)
                pictures[p * Expressions + e] = Face(PackColours[p % PackColours.Length], e, $"emoji {p}-{e}");
        return pictures;
    }

    private static Picture Face(Color skin, int expression, string name)
    {
        var rgba = new byte[Size * Size * 4];
        var rim = Color.Lerp(skin, Color.Black, 0.25f);
        for (var y = 0; y < Size; y++)
        for (var x = 0; x < Size; x++)
        {
            // Centred coordinates in -1..1, y down.
            var p = new Vector2((x + 0.5f) / Size * 2 - 1, (y + 0.5f) / Size * 2 - 1);
            var r = p.Length();
            // Skipped pixels keep the array's zeros and so stay fully transparent.
            if (r > 0.96f)
                continue;
            // The outer band gets the darker rim. Inside it, a highlight at the upper left blends
            // 35% towards white at its centre and fades to nothing at a distance of 0.35.
            var c = r > 0.9f ? rim : Color.Lerp(skin, Color.White, Math.Clamp(0.35f - Vector2.Distance(p, new(-0.35f, -0.4f)), 0f, 0.35f));
            c = Features(p, expression, c);
            // One pixel spans 2 / 96 units, so alpha rises from 0 at radius 0.96 to full one pixel
            // further in, which softens the outline.
            var a = (byte)(Math.Clamp((0.96f - r) * Size / 2, 0f, 1f) * 255);
            var i = (y * Size + x) * 4;
            (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (c.R, c.G, c.B, a);
        }
        return Picture.FromPixels(Size, Size, rgba, name);
    }

    // Each feature is a test on the point; the first that hits paints it.
    private static Color Features(Vector2 p, int expression, Color skin)
    {
        // Negative y is above the centre, so the eyes sit in the upper half.
        var left = new Vector2(-0.32f, -0.22f);
        var right = new Vector2(0.32f, -0.22f);
        switch (expression)
        {
            case 0: // smile
                return Eyes(p, left, right, 0.1f) ?? Arc(p, 0.05f, 0.45f, 0.06f, lower: true) ?? skin;
            case 1: // grin: open mouth with teeth
                return Eyes(p, left, right, 0.1f) ?? OpenMouth(p, 0.3f, 0.5f, 0.25f, Color.White) ?? skin;
            case 2: // laugh: closed happy eyes, wide open mouth
                return Arc(p - left, 0f, 0.14f, 0.045f, lower: false) ?? Arc(p - right, 0f, 0.14f, 0.045f, lower: false)
                    ?? OpenMouth(p, 0.28f, 0.55f, 0.3f, Tongue) ?? skin;
            case 3: // wink
                return Dot(p, left, 0.1f) ?? Arc(p - right, 0f, 0.14f, 0.045f, lower: false) ?? Arc(p, 0.05f, 0.45f, 0.06f, lower: true) ?? skin;
            case 4: // tongue out
                return Eyes(p, left, right, 0.1f) ?? Line(p, 0.3f, 0.4f, 0.05f) ?? Ellipse(p, new(0.1f, 0.45f), new(0.16f, 0.2f), Tongue) ?? skin;
            case 5: // love: heart eyes
                return HeartAt(p, left) ?? HeartAt(p, right) ?? Arc(p, 0.05f, 0.45f, 0.06f, lower: true) ?? skin;
            case 6: // cool: sunglasses
                return Ellipse(p, left, new(0.26f, 0.17f), Ink) ?? Ellipse(p, right, new(0.26f, 0.17f), Ink)
                    ?? (MathF.Abs(p.Y + 0.26f) < 0.04f && MathF.Abs(p.X) < 0.6f ? Ink : (Color?)null)
                    ?? Arc(p, 0.1f, 0.35f, 0.05f, lower: true) ?? skin;
            case 7: // surprised
                return Eyes(p, left, right, 0.12f) ?? Ellipse(p, new(0f, 0.42f), new(0.15f, 0.2f), Ink) ?? skin;
            case 8: // neutral
                return Eyes(p, left, right, 0.1f) ?? Line(p, 0.4f, 0.35f, 0.05f) ?? skin;
            case 9: // sad
                // Shifting the centre down to 0.85 and keeping the upper half puts the frown's top
                // at 0.85 - 0.4 = 0.45, with its ends lower.
                return Eyes(p, left, right, 0.1f) ?? Arc(p - new Vector2(0, 0.85f), 0f, 0.4f, 0.06f, lower: false) ?? skin;
            case 10: // angry: slanted brows, frown
                return Brow(p, left, 1f) ?? Brow(p, right, -1f) ?? Eyes(p, left, right, 0.09f)
                    ?? Arc(p - new Vector2(0, 0.85f), 0f, 0.38f, 0.06f, lower: false) ?? skin;
            // Takes 11 and any other number without a case of its own.
            default: // sleepy: closed eyes, small round mouth
                return Arc(p - left - new Vector2(0, -0.12f), 0f, 0.14f, 0.04f, lower: true)
                    ?? Arc(p - right - new Vector2(0, -0.12f), 0f, 0.14f, 0.04f, lower: true)
                    ?? Ellipse(p, new(0f, 0.45f), new(0.08f, 0.09f), Ink) ?? skin;
        }
    }

    private static Color? Eyes(Vector2 p, Vector2 left, Vector2 right, float radius) => Dot(p, left, radius) ?? Dot(p, right, radius);

    private static Color? Dot(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) < radius ? Ink : null;

    private static Color? Ellipse(Vector2 p, Vector2 centre, Vector2 radii, Color color)
    {
        // Dividing by the radii turns the ellipse into a unit circle, so neither radius may be
        // zero.
        var d = (p - centre) / radii;
        return d.LengthSquared() < 1f ? color : null;
    }

    // A half ring around (0, cy): the lower half for a smile, the upper for closed eyes and frowns.
    private static Color? Arc(Vector2 p, float cy, float radius, float thickness, bool lower)
    {
        // The thickness counts to both sides of the radius: 0.45 with 0.06 inks distances from
        // 0.39 to 0.51.
        var q = p - new Vector2(0, cy);
        if (lower ? q.Y < 0 : q.Y > 0)
            return null;
        return MathF.Abs(q.Length() - radius) < thickness ? Ink : null;
    }

    private static Color? OpenMouth(Vector2 p, float top, float halfWidth, float depth, Color inner)
    {
        // The mouth is the lower half of an ellipse with its flat side at top. The ink edge is
        // tested first, then the white teeth down to 40% of the depth, then the inner colour.
        var q = p - new Vector2(0, top);
        if (q.Y < 0 || q.X * q.X / (halfWidth * halfWidth) + q.Y * q.Y / (depth * depth) > 1f)
            return null;
        var edge = q.X * q.X / (halfWidth * halfWidth) + q.Y * q.Y / (depth * depth) > 0.7f || q.Y < 0.04f;
        return edge ? Ink : q.Y < depth * 0.4f ? Color.White : inner;
    }

    private static Color? Line(Vector2 p, float y, float halfWidth, float thickness) =>
        MathF.Abs(p.Y - y) < thickness && MathF.Abs(p.X) < halfWidth ? Ink : null;

    private static Color? Brow(Vector2 p, Vector2 eye, float slope)
    {
        // The brow is centred 0.2 above the eye. Slope 1 lowers its right end and -1 its left, so
        // both brows dip towards the nose.
        var q = p - eye - new Vector2(0, -0.2f);
        return MathF.Abs(q.X) < 0.18f && MathF.Abs(q.Y - q.X * slope * 0.5f) < 0.04f ? Ink : null;
    }

    private static Color? HeartAt(Vector2 p, Vector2 centre)
    {
        // The classic implicit heart, y flipped so it points down.
        var q = (p - centre) / 0.2f;
        // The 0.3 shift moves the heart's origin down by 0.3 * 0.2 = 0.06 face units from the eye
        // position.
        float x = q.X, y = -q.Y + 0.3f;
        var f = MathF.Pow(x * x + y * y - 1, 3) - x * x * y * y * y;
        return f < 0 ? Heart : null;
    }
}
