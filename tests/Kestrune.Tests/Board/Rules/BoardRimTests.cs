using Kestrune.Board;
using Kestrune.Board.Art;

namespace Kestrune.Tests.Board.Rules;

public class BoardRimTests
{
    private const int PixelsPerCell = 16;

    /// <summary>
    /// A pawn at the top of a hop along the top row is still over the playing surface, not over the dark frame: the
    /// board picture's pixel at the pawn's highest reach above each top-row square is the surface's.
    /// </summary>
    [Fact]
    public void A_hopping_pawn_on_the_top_row_stays_on_the_surface()
    {
        var art = BoardArt.Draw(PixelsPerCell);
        var pixels = art.ToRgba();
        int size = (int)MathF.Round(BoardArt.SizeCells * PixelsPerCell);
        float reachCells = BoardBuilder.PawnReach / BoardBuilder.Cell;
        var topRow = BoardLayout.Standard.Squares.Where(s => s.Y < 1).ToList();
        Assert.Equal(3, topRow.Count);
        foreach (var square in topRow)
        {
            int x = (int)((square.X + BoardArt.MarginCells) * PixelsPerCell);
            int y = (int)((square.Y + BoardArt.MarginCells - reachCells) * PixelsPerCell);
            Assert.InRange(y, 0, size - 1);
            int i = (y * size + x) * 4;
            Assert.Equal((255, 250, 238), (pixels[i], pixels[i + 1], pixels[i + 2])); // the surface's cream
        }
    }
}
