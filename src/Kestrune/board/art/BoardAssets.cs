/*
 * Builds the board's whole set of pictures and sounds in one private constructor, run by the first
 * read of Instance. Painters return canvases and the synthesiser returns sample arrays; ToPicture
 * and ToSound turn them into named engine objects, which the properties then hand out.
 */
using Kestrune.Engine;

namespace Kestrune.Board.Art;

/// <summary>
/// The board's pictures and sounds, made once per process from the painters and the synthesiser (nothing is loaded
/// from disk). Several headless boards in one process share them.
/// </summary>
public sealed class BoardAssets
{
    /// <summary>
    /// Sets the size of the board picture: a 15-cell grid with 0.9-cell margins is 16.8 cells, so
    /// 64 pixels per cell gives 1075.2, rounded to 1075 pixels a side.
    /// </summary>
    public const int BoardPixelsPerCell = 64;
    public const int PawnPixels = 112;

    /// <summary>
    /// Lazy runs the constructor once even when several threads ask together. It also keeps an
    /// exception from it, so a painter that throws makes every later read of Instance throw too.
    /// </summary>
    private static readonly Lazy<BoardAssets> Shared = new(() => new BoardAssets());

    private BoardAssets()
    {
        Board = ToPicture(BoardArt.Draw(BoardPixelsPerCell), "board");
        // Goes through the enum itself, so a newly added layer gets an entry in both dictionaries,
        // provided PieceArt.Pawn can paint it.
        foreach (var layer in Enum.GetValues<PieceArt.Layer>())
        {
            SinglePawn[layer] = ToPicture(PieceArt.Pawn(PawnPixels, layer, joint: false), "pawn " + layer);
            JointPawn[layer] = ToPicture(PieceArt.Pawn(PawnPixels, layer, joint: true), "joint " + layer);
        }

        HighlightRing = ToPicture(PieceArt.HighlightRing(128), "highlight");
        Lock = ToPicture(PieceArt.Lock(96), "lock");
        // Faces are painted for 1 to 6 but stored from index 0, so the die value v is found at
        // Faces[v - 1].
        Faces = Enumerable.Range(1, 6).Select(v => ToPicture(DiceArt.Face(128, v), "face " + v)).ToArray();
        Arrow = ToPicture(DiceArt.Arrow(96), "arrow");
        Shade = ToPicture(DiceArt.Shade(128), "shade");
        Plate = ToPicture(DiceArt.Plate(160), "plate");
        Steps = Enumerable.Range(0, 4).Select(v => ToSound(SoundSynth.Step(v), "step " + v)).ToArray();
        Capture = ToSound(SoundSynth.Capture(), "capture");
        Home = ToSound(SoundSynth.Home(), "home");
        DiceRoll = ToSound(SoundSynth.DiceRoll(), "dice roll");
        MyTurn = ToSound(SoundSynth.MyTurn(), "my turn");
    }

    public static BoardAssets Instance => Shared.Value;

    public Picture Board { get; }

    public Dictionary<PieceArt.Layer, Picture> SinglePawn { get; } = [];

    public Dictionary<PieceArt.Layer, Picture> JointPawn { get; } = [];

    public Picture HighlightRing { get; }

    public Picture Lock { get; }

    public Picture[] Faces { get; }

    public Picture Arrow { get; }

    public Picture Shade { get; }

    public Picture Plate { get; }

    public Sound[] Steps { get; }

    public Sound Capture { get; }

    public Sound Home { get; }

    public Sound DiceRoll { get; }

    public Sound MyTurn { get; }

    private static Picture ToPicture(PixelCanvas canvas, string name) =>
        Picture.FromPixels(canvas.Width, canvas.Height, canvas.ToRgba(), name);

    private static Sound ToSound(float[] samples, string name) => Sound.FromSamples(samples, SoundSynth.SampleRate, 1, name);
}
