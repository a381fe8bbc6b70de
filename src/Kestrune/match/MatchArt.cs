/*
 * Draws the match's small pictures on a pixel canvas and builds its sounds from sine notes.
 * Everything sits behind a Lazy, so it is made on first use and the same object is handed out
 * afterwards. The Draw methods paint shapes in order, later ones over earlier ones, and pass the
 * canvas to ToPicture; the sounds go through Notes.
 */
using System.Numerics;
using Kestrune.Board.Art;
using Kestrune.Engine;

namespace Kestrune.Match;

/// <summary>
/// The match's own pictures and sounds, drawn and synthesised in code for this game: the crown, the place medals,
/// the mark of a player who left, and the turn, warning, win and leave sounds.
/// </summary>
public static class MatchArt
{
    /// <summary>
    /// The shapes below use fixed pixel coordinates for a 128 by 128 canvas, so changing this value
    /// alone would not scale them.
    /// </summary>
    private const int Size = 128;

    private static readonly Lazy<Picture> CrownPicture = new(DrawCrown);
    private static readonly Lazy<Picture> LeftMarkPicture = new(DrawLeftMark);
    /// <summary>
    /// Index 0 is place 1. Callers share this one array, so writing to an entry would change it for
    /// all of them.
    /// </summary>
    private static readonly Lazy<Picture[]> MedalPictures = new(() =>
    [
        DrawMedal(Paint.Rgb(247, 197, 40), "medal 1"),
        DrawMedal(Paint.Rgb(196, 204, 214), "medal 2"),
        DrawMedal(Paint.Rgb(205, 127, 50), "medal 3"),
        DrawMedal(Paint.Rgb(120, 128, 150), "medal 4"),
    ]);

    public static Picture Crown => CrownPicture.Value;

    public static Picture LeftMark => LeftMarkPicture.Value;

    /// <summary>Badge discs for places 1 to 4: gold, silver, bronze, slate.</summary>
    public static Picture[] Medals => MedalPictures.Value;

    private static Picture ToPicture(PixelCanvas canvas, string name) =>
        Picture.FromPixels(canvas.Width, canvas.Height, canvas.ToRgba(), name);

    private static Picture DrawCrown()
    {
        var c = new PixelCanvas(Size, Size);
        var gold = Paint.Rgb(250, 200, 40);
        var shade = gold.Darker(0.25f);
        // The blend weight grows with Y, from about 0.19 at the middle spike's tip (24 / 128) to
        // 0.78 at the base (100 / 128).
        c.Fill(Shapes.Polygon(new(14, 100), new(14, 40), new(40, 70), new(64, 24), new(88, 70), new(114, 40), new(114, 100)),
            p => Paint.Mix(gold, shade, p.Y / Size), new Bounds(0, 0, Size, Size));
        c.Fill(Shapes.RoundedBox(new(64, 104), 52, 10, 4), shade, Bounds.Around(new(64, 104), 54, 12));
        // The circles sit 4 pixels off the three spike tips in Y and are painted last, so they
        // cover the points.
        foreach (var (x, y) in new[] { (14f, 36f), (64f, 20f), (114f, 36f) })
            c.Fill(Shapes.Circle(new(x, y), 8), Paint.Rgb(230, 60, 70), Bounds.Around(new(x, y), 9));
        return ToPicture(c, "crown");
    }

    private static Picture DrawMedal(Paint metal, string name)
    {
        var c = new PixelCanvas(Size, Size);
        var centre = new Vector2(64, 64);
        c.Fill(Shapes.Circle(centre, 60), metal.Darker(0.3f), Bounds.Around(centre, 61));
        // The smaller disc covers the darker one except for a rim 8 pixels wide, 60 less 52.
        c.Fill(Shapes.Circle(centre, 52), p => Paint.Mix(metal.Lighter(0.35f), metal, p.Y / Size), Bounds.Around(centre, 53));
        return ToPicture(c, name);
    }

    private static Picture DrawLeftMark()
    {
        var c = new PixelCanvas(Size, Size);
        var centre = new Vector2(64, 64);
        c.Fill(Shapes.Circle(centre, 60), Paint.Rgb(30, 30, 40, 0.75f), Bounds.Around(centre, 61));
        var red = Paint.Rgb(235, 70, 70);
        // Two bars crossing at the centre.
        c.Fill(Shapes.Polygon(new(34, 42), new(42, 34), new(94, 86), new(86, 94)), red, new Bounds(0, 0, Size, Size));
        // The first bar mirrored about x = 64: each x becomes 128 - x, so (34, 42) turns into (94,
        // 42).
        c.Fill(Shapes.Polygon(new(86, 34), new(94, 42), new(42, 94), new(34, 86)), red, new Bounds(0, 0, Size, Size));
        return ToPicture(c, "left room");
    }

    // ---- sounds ----

    private const int Rate = 22050;

    private static readonly Lazy<Sound> OpponentTurnSound = new(() => Notes("opponent turn", (660, 0.08f)));
    /// <summary>
    /// Three beeps parted by two rests, 0.57 seconds in all.
    /// </summary>
    private static readonly Lazy<Sound> WarningSound = new(() => Notes("low time", (880, 0.07f), (0, 0.18f), (880, 0.07f), (0, 0.18f), (880, 0.07f)));
    private static readonly Lazy<Sound> WinJingle = new(() => Notes("win", (523, 0.12f), (659, 0.12f), (784, 0.12f), (1047, 0.3f)));
    private static readonly Lazy<Sound> LeftSound = new(() => Notes("player left", (440, 0.12f), (330, 0.2f)));

    public static Sound OpponentTurn => OpponentTurnSound.Value;

    public static Sound LowTimeWarning => WarningSound.Value;

    public static Sound Win => WinJingle.Value;

    public static Sound PlayerLeft => LeftSound.Value;

    /// <summary>Soft sine notes one after another; a frequency of 0 is a rest.</summary>
    private static Sound Notes(string name, params (float Frequency, float Seconds)[] notes)
    {
        var samples = new List<float>();
        foreach (var (frequency, seconds) in notes)
        {
            // The cast drops any part of a sample; 0.3 seconds gives 6615.
            int n = (int)(seconds * Rate);
            for (int i = 0; i < n; i++)
            {
                // A short attack and release keep the notes from clicking.
                float envelope = Math.Min(1f, Math.Min(i, n - i) / (0.01f * Rate));
                // The envelope climbs from 0 to 1 over about 220 samples (0.01 seconds) and falls
                // likewise at the end, and 0.3 caps the loudness. A rest still adds its zeros,
                // which keeps the next note in time.
                samples.Add(frequency <= 0 ? 0f : 0.3f * envelope * MathF.Sin(2 * MathF.PI * frequency * i / Rate));
            }
        }
        return Sound.FromSamples(samples.ToArray(), Rate, 1, name);
    }
}
