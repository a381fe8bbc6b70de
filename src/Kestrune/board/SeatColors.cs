using Kestrune.Engine;

namespace Kestrune.Board;

/// <summary>
/// Colours of the four screen positions and the board's turn. Each device draws its own shift, so the local player
/// sees a random colour at the bottom; the draw is never sent.
/// </summary>
public static class SeatColors
{
    public static readonly Color colorRed = new(250, 12, 12);
    public static readonly Color colorBlue = new(0, 86, 255);
    public static readonly Color colorYellow = new(255, 163, 0);
    public static readonly Color colorGreen = new(8, 174, 30);

    // The board picture's corners from position 0 on, as drawn (no turn).
    private static readonly Color[] BaseOrder = [colorYellow, colorGreen, colorRed, colorBlue];

    /// <summary>Colour of screen position <paramref name="position"/> for the shift <paramref name="shift"/> (0..3).</summary>
    public static Color ForPosition(int position, int shift) => BaseOrder[(((position - shift) % 4) + 4) % 4];

    /// <summary>
    /// The board picture's rotation for the shift, in the engine's clockwise degrees. Positions run clockwise, so a
    /// quarter turn clockwise per step brings the colour of position i − shift to position i (a turn of −90° per
    /// step where counter-clockwise counts positive).
    /// </summary>
    public static float BoardRotation(int shift) => 90f * shift;
}
