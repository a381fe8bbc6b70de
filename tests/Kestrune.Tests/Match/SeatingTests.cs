/*
 * Checks the rules that place players around the board. SeatOrder sorts the ids into one seat
 * order that each client can work out alone, SeatLayout turns seat indexes into screen positions
 * as seen by the local player, and SeatColors gives each position its colour for a board turn. The
 * seat order must not depend on join order or device culture, because a seat index means the same
 * player on every client.
 */
using Kestrune.Match;
using Kestrune.Board;

namespace Kestrune.Tests.Match;

public class SeatingTests
{
    // Ids as the backend and the bot fill make them: hex account ids and "_BOT" + slot.
    public static TheoryData<string[]> JoinOrders => new()
    {
        new[] { "9F3A12", "_BOT1", "1C77E0", "_BOT2" },
        new[] { "_BOT2", "1C77E0", "_BOT1", "9F3A12" },
        new[] { "1C77E0", "9F3A12", "_BOT2", "_BOT1" },
    };

    /// <summary>
    /// The underscore sorts before digits here, which puts bots first. A plain comparison of
    /// character codes would not do that, since '_' comes after the digits and capital letters
    /// there.
    /// </summary>
    [Theory]
    [MemberData(nameof(JoinOrders))]
    public void Every_join_order_gives_the_same_seat_order(string[] joined)
    {
        var seats = joined.ToList();
        SeatOrder.Sort(seats, id => id);

        var expected = joined.ToList();
        expected.Sort(SeatOrder.Compare);
        Assert.Equal(expected, seats);
        // The written-out order keeps the test honest if Sort and Compare were to change together.
        Assert.Equal(new[] { "_BOT1", "_BOT2", "1C77E0", "9F3A12" }, seats);
    }

    [Fact]
    public void Seat_order_does_not_follow_the_device_culture()
    {
        // The current culture is state outside this test, so it is put back in the finally block
        // even when the assertion fails.
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish and Lithuanian cultures order "i" and "I" differently from others.
            var orders = new[] { "tr-TR", "lt-LT", "en-US" }.Select(culture =>
            {
                System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
                var seats = new List<string> { "ia", "Iz", "ib", "y" };
                SeatOrder.Sort(seats, id => id);
                return string.Join(",", seats);
            }).Distinct();
            // The query is lazy: the cultures are switched and the lists sorted only while
            // Assert.Single reads it, so it has to be read before the culture is restored.
            Assert.Single(orders);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = previous;
        }
    }

    // seats, my seat index, diagonal, expected position of each seat
    [Theory]
    [InlineData(2, 0, true, new[] { 0, 2 })]
    [InlineData(2, 1, true, new[] { 2, 0 })]
    [InlineData(2, 1, false, new[] { 1, 0 })]
    [InlineData(3, 2, true, new[] { 1, 2, 0 })]
    [InlineData(4, 1, true, new[] { 3, 0, 1, 2 })]
    [InlineData(4, 3, false, new[] { 1, 2, 3, 0 })]
    public void Local_player_sits_at_position_0_and_the_others_follow_in_seat_order(
        int seats, int myIndex, bool diagonal, int[] expected)
    {
        // With three or four seats the position is the seat's distance from mine, wrapping round:
        // for four seats and my index 1, seat 0 lands at (0 - 1 + 4) % 4 = 3. Only with two seats
        // does diagonal matter, moving the opponent from position 1 to 2.
        Assert.Equal(expected, SeatLayout.PositionOfSeat(seats, myIndex, diagonal));
    }

    // seats, diagonal, frames in use, positions hidden
    [Theory]
    [InlineData(2, true, new[] { 0, 2 }, new[] { 1, 3 })]
    [InlineData(2, false, new[] { 0, 1 }, new[] { 2, 3 })]
    [InlineData(3, true, new[] { 0, 1, 2, 3 }, new int[0])]
    [InlineData(4, true, new[] { 0, 1, 2, 3 }, new int[0])]
    public void Layout_uses_and_hides_the_right_positions(int seats, bool diagonal, int[] active, int[] hidden)
    {
        // Three seats keep all four frames in use although the seats fill only positions 0 to 2;
        // hiding happens at two seats only.
        Assert.Equal(active, SeatLayout.ActivePositions(seats, diagonal));
        Assert.Equal(hidden, SeatLayout.HiddenPositions(seats, diagonal));
        // Every seat's position is one of the frames in use.
        Assert.All(SeatLayout.PositionOfSeat(seats, 0, diagonal), p => Assert.Contains(p, active));
    }

    [Fact]
    public void Seat_colours_are_the_tables_four()
    {
        Assert.Equal(new Kestrune.Engine.Color(250, 12, 12), SeatColors.colorRed);
        Assert.Equal(new Kestrune.Engine.Color(0, 86, 255), SeatColors.colorBlue);
        Assert.Equal(new Kestrune.Engine.Color(255, 163, 0), SeatColors.colorYellow);
        Assert.Equal(new Kestrune.Engine.Color(8, 174, 30), SeatColors.colorGreen);
    }

    [Theory]
    [InlineData(0, "yellow,green,red,blue")]
    [InlineData(1, "blue,yellow,green,red")]
    [InlineData(2, "red,blue,yellow,green")]
    [InlineData(3, "green,red,blue,yellow")]
    public void Colours_shift_with_the_board_turn(int shift, string expected)
    {
        // Colours serve as keys, so the four must differ, or one name would replace another.
        var names = new Dictionary<Kestrune.Engine.Color, string>
        {
            [SeatColors.colorYellow] = "yellow", [SeatColors.colorGreen] = "green",
            [SeatColors.colorRed] = "red", [SeatColors.colorBlue] = "blue",
        };
        // A shift moves each colour on by that many positions: with shift 1, position 0 takes blue
        // from position 3 and yellow moves to position 1.
        Assert.Equal(expected, string.Join(",", Enumerable.Range(0, 4).Select(p => names[SeatColors.ForPosition(p, shift)])));
        Assert.Equal(90f * shift, SeatColors.BoardRotation(shift)); // clockwise on screen
    }
}
