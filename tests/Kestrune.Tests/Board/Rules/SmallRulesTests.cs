using Kestrune.Board;

namespace Kestrune.Tests.Board.Rules;

public class SixesRuleTests
{
    // die value, sixes in a row before it, throws again, sixes in a row after, turn lost
    [Theory]
    [InlineData(6, 0, true, 1, false)]
    [InlineData(6, 1, true, 2, false)]
    [InlineData(6, 2, false, 3, true)]
    [InlineData(5, 2, false, 0, false)]
    [InlineData(1, 0, false, 0, false)]
    public void Three_sixes_in_a_row_lose_the_turn(int steps, int before, bool again, int after, bool lost) =>
        Assert.Equal(new SixesOutcome(again, after, lost), SixesRule.Apply(steps, before));
}

public class StackLayoutTests
{
    [Fact]
    public void Local_pawns_are_drawn_last_in_arrival_order_others_latest_first()
    {
        // arrival order, with L the local player's pawns
        string[] arrivals = ["L1", "x", "L2", "y"];
        var order = StackLayout.DrawingOrder(arrivals, p => p.StartsWith('L'));
        Assert.Equal(["y", "x", "L1", "L2"], order);
    }

    // pawns on the square, x offsets from its centre, scale of each
    [Theory]
    [InlineData(1, new[] { 0f }, 1.0f)]
    [InlineData(2, new[] { -5f, 5f }, 0.95f)]
    [InlineData(4, new[] { -7.5f, -2.5f, 2.5f, 7.5f }, 0.85f)]
    public void Shared_squares_spread_their_pawns_over_twenty_units(int n, float[] offsets, float scale)
    {
        Assert.Equal(offsets, Enumerable.Range(0, n).Select(k => StackLayout.OffsetX(k, n)));
        Assert.Equal(scale, StackLayout.ScaleFactor(n), 5);
    }
}
