using Kestrune.Match;

namespace Kestrune.Tests.Match;

public class TurnOrderTests
{
    // current seat, seats still in play (1 = active), expected next seat
    [Theory]
    [InlineData(0, "1111", 1)]
    [InlineData(3, "1111", 0)]
    [InlineData(0, "1011", 2)] // a finished or departed seat is skipped
    [InlineData(2, "1001", 3)]
    [InlineData(3, "0101", 1)] // wraps past a skipped seat 0
    [InlineData(1, "0100", 1)] // alone in play: the turn does not move
    [InlineData(1, "0010", 2)] // the seat itself is no longer in play
    [InlineData(2, "0000", 2)] // nobody in play: stays put instead of searching for ever
    public void Next_seat_is_the_next_one_still_in_play(int current, string active, int expected)
    {
        Assert.Equal(expected, TurnOrder.NextSeat(current, active.Select(c => c == '1').ToArray()));
    }
}
