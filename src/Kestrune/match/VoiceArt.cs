/*
 * Draws four square icons from geometric shapes and hands them out as shared pictures. Each
 * property reads a Lazy that runs Mic or Speaker on first use and then returns the same Picture to
 * every caller. Both methods paint onto a fresh canvas in Light or Off ink, with Slash going over
 * the finished symbol for an "off" form.
 */
using System.Numerics;
using Kestrune.Board.Art;
using Kestrune.Engine;

namespace Kestrune.Match;

/// <summary>The seat's voice icons, drawn in code: microphone and speaker, each with an "off" form crossed in red.</summary>
public static class VoiceArt
{
    private const int Size = 96;
    private static readonly Paint Light = Paint.Rgb(240, 244, 255);
    private static readonly Paint Off = Paint.Rgb(150, 156, 176);
    private static readonly Paint Red = Paint.Rgb(235, 70, 70);
    private static readonly Bounds All = new(0, 0, Size, Size);

    private static readonly Lazy<Picture> MicOn = new(() => Mic(false));
    private static readonly Lazy<Picture> MicOff = new(() => Mic(true));
    private static readonly Lazy<Picture> SpeakerOn = new(() => Speaker(false));
    private static readonly Lazy<Picture> SpeakerOff = new(() => Speaker(true));

    public static Picture Microphone => MicOn.Value;
    public static Picture MicrophoneOff => MicOff.Value;
    public static Picture Loudspeaker => SpeakerOn.Value;
    public static Picture LoudspeakerOff => SpeakerOff.Value;

    /// <summary>
    /// Coordinates are pixels with y growing downwards. The cup is a ring centred at y 44 minus a
    /// box covering y 4 to 44, which leaves only the lower half; the stem and foot continue below
    /// it.
    /// </summary>
    private static Picture Mic(bool off)
    {
        var c = new PixelCanvas(Size, Size);
        var ink = off ? Off : Light;
        c.Fill(Shapes.RoundedBox(new(48, 36), 13, 24, 13), ink, All);
        // The holder's cup, the stem and the foot.
        c.Fill(Shapes.Subtract(Shapes.Ring(new(48, 44), 23, 5), Shapes.RoundedBox(new(48, 24), 30, 20, 0)), ink, All);
        c.Fill(Shapes.RoundedBox(new(48, 74), 3, 8, 1), ink, All);
        c.Fill(Shapes.RoundedBox(new(48, 83), 16, 3, 2), ink, All);
        if (off)
            Slash(c);
        return Picture.FromPixels(Size, Size, c.ToRgba(), off ? "microphone off" : "microphone");
    }

    private static Picture Speaker(bool off)
    {
        var c = new PixelCanvas(Size, Size);
        var ink = off ? Off : Light;
        c.Fill(Shapes.Polygon(new(14, 36), new(30, 36), new(52, 16), new(52, 80), new(30, 60), new(14, 60)), ink, All);
        if (off)
        {
            Slash(c);
        }
        else
        {
            // Two sound waves to the right of the cone.
            var right = Shapes.RoundedBox(new(88, 48), 28, 40, 0);
            // The larger of two shape distances is their intersection, so only the part of each
            // ring inside the box, from x = 60 rightwards, is painted. Without it the rings would
            // run over the cone.
            c.Fill(p => MathF.Max(Shapes.Ring(new(54, 48), 14, 4)(p), right(p)), ink, All);
            c.Fill(p => MathF.Max(Shapes.Ring(new(54, 48), 28, 4)(p), right(p)), ink, All);
        }
        return Picture.FromPixels(Size, Size, c.ToRgba(), off ? "speaker off" : "speaker");
    }

    /// <summary>
    /// A diagonal bar from top left to bottom right. It must be filled last, or the symbol's ink
    /// would cover it.
    /// </summary>
    private static void Slash(PixelCanvas c) =>
        c.Fill(Shapes.Polygon(new(16, 22), new(22, 16), new(80, 74), new(74, 80)), Red, All);
}
