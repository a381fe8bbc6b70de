using System.Numerics;
using Kestrune.Board;
using Kestrune.Board.Art;
using Kestrune.Engine;
using Kestrune.Match;

namespace Kestrune.Tests.Match;

public class BoardColourTests
{
    private const int PixelsPerCell = 8;
    private static readonly byte[] Pixels = BoardArt.Draw(PixelsPerCell).ToRgba();
    private static readonly int Size = (int)MathF.Round(BoardArt.SizeCells * PixelsPerCell);

    /// <summary>
    /// With the board picture turned for a shift, the base seen at each screen position has the colour that the
    /// position's die and pawns are tinted with.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Each_position_sees_a_base_of_its_own_colour(int shift)
    {
        var seen = string.Join(",", Enumerable.Range(0, 4).Select(p => Nearest(ColourShownAt(p, SeatColors.BoardRotation(shift)))));
        var tinted = string.Join(",", Enumerable.Range(0, 4).Select(p => SeatColors.ForPosition(p, shift)));
        Assert.Equal(tinted, seen);
    }

    // The picture pixel that lands on a base's outer rim once the picture is turned clockwise by `degrees`.
    private static Color ColourShownAt(int position, float degrees)
    {
        var (bx, by) = BoardLayout.BaseCentre(position);
        var centre = new Vector2(Size / 2f);
        // Two and a half cells from the base centre towards the board's side: the coloured rim, not the white yard.
        var rim = new Vector2(bx + (bx < 7.5f ? -2.5f : 2.5f), by);
        var onScreen = (rim + new Vector2(BoardArt.MarginCells)) * PixelsPerCell;
        var source = Vector2.Transform(onScreen - centre, Matrix3x2.CreateRotation(-degrees * MathF.PI / 180f)) + centre;
        int i = ((int)source.Y * Size + (int)source.X) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }

    private static Color Nearest(Color c) =>
        new[] { SeatColors.colorRed, SeatColors.colorBlue, SeatColors.colorYellow, SeatColors.colorGreen }
            .MinBy(s => Math.Pow(s.R - c.R, 2) + Math.Pow(s.G - c.G, 2) + Math.Pow(s.B - c.B, 2));
}
