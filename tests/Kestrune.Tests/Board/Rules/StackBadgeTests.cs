using Kestrune.Board;

namespace Kestrune.Tests.Board.Rules;

public class StackBadgeTests
{
    // seats of the square's pawns in drawing order, badge count of each (0: none)
    [Theory]
    [InlineData("0", new[] { 0 })]
    [InlineData("00", new[] { 0, 2 })]
    [InlineData("0123", new[] { 0, 0, 0, 0 })]
    [InlineData("010", new[] { 0, 0, 2 })]
    [InlineData("1100", new[] { 0, 2, 0, 2 })]
    [InlineData("00012", new[] { 0, 0, 3, 0, 0 })]
    [InlineData("2222", new[] { 0, 0, 0, 4 })]
    public void Two_or_more_of_one_seat_show_their_count_on_the_pawn_drawn_last(string seats, int[] counts) =>
        Assert.Equal(counts, StackLayout.BadgeCounts(seats.ToCharArray(), c => c - '0'));
}
