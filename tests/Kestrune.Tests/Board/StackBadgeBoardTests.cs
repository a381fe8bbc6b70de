using Kestrune.Board;
using Kestrune.Core;

namespace Kestrune.Tests.Board;

public class StackBadgeBoardTests : BoardTest
{
    // position (seat A moves pawn A0), die value, badges shown after the move
    [Theory]
    [InlineData("A20 A25", 5, "2")]          // joins its own pawn: a pair
    [InlineData("A25 A25", 3, "")]           // leaves a pair: neither alone shows a count
    [InlineData("A20 A25 A25", 5, "3")]
    [InlineData("A22 A25 B@A25", 3, "2")]    // joins its own pawn and takes the other seat's lone pawn
    public void A_stack_of_one_seat_shows_its_count_once(string position, int value, string badges)
    {
        var board = NewBoard(MyGameMode.Classic);
        board.Place(position);
        board.Throw(0, value);
        if (!board.Moving())
        {
            board.Pawn("A0").MakeMove();
        }

        board.Advance(2.0f);
        var shown = board.Seats.SelectMany(s => s.pawns!).Select(p => p.GetComponent<LudoPawnController>()!)
            .Where(p => p.stackBadge!.ActiveSelf).Select(p => p.stackBadgeCount!.Text);
        Assert.Equal(badges, string.Join(" ", shown));
        Assert.Empty(board.Host.Errors);
    }
}
