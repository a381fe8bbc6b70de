using Kestrune.Match;

namespace Kestrune.Tests.Match;

public class ResultRowsTests
{
    private const string Me = "A7";
    private const int Stake = 500;

    public static TheoryData<string[], string[], int, int, int?[], int[], int?> Tables => new()
    {
        // placed, still in play, first prize, second prize -> places, prizes, my coin change
        // Two seats: I win, then I lose.
        { [Me, "B"], [], 1000, 0, [1, 2], [1000, 0], 500 },
        { ["B", Me], [], 1000, 0, [1, 2], [1000, 0], -500 },
        // Four seats: I win; I am second (prize back to the stake); I am third of an open order.
        { [Me, "B", "C", "D"], [], 1500, 500, [1, 2, 3, 4], [1500, 500, 0, 0], 1000 },
        { ["B", Me, "C", "D"], [], 1500, 500, [1, 2, 3, 4], [1500, 500, 0, 0], 0 },
        { ["B", "C", Me], ["D"], 1500, 500, [1, 2, 3, 4], [1500, 500, 0, 0], -500 },
        // I win at once and the three others play on: their order is open and none of them takes second prize.
        { [Me], ["B", "C", "D"], 1500, 500, [1, null, null, null], [1500, 0, 0, 0], 1000 },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Rows_place_pay_and_show_my_coin_change(string[] placed, string[] others, int first, int second,
        int?[] places, int[] prizes, int? change)
    {
        var table = ResultRows.For(placed, others, first, second, Me, Stake);
        Assert.Equal(placed.Concat(others), table.Rows.Select(r => r.Id));
        Assert.Equal(places, table.Rows.Select(r => r.Place));
        Assert.Equal(prizes, table.Rows.Select(r => r.Prize));
        Assert.Equal(Me, table.Rows.Single(r => r.IsLocal).Id);
        Assert.Equal(change, table.LocalChange);
    }

    [Fact]
    public void A_table_without_a_stake_shows_no_coin_change() =>
        Assert.Null(ResultRows.For([Me, "B"], [], 0, 0, Me, 0).LocalChange);

    [Theory]
    [InlineData(1800, "+1 800")]
    [InlineData(-500, "-500")]
    [InlineData(-12000, "-12 000")]
    [InlineData(0, "0")]
    public void A_change_reads_signed_and_grouped(int change, string text) =>
        Assert.Equal(text, ResultRows.ChangeText(change));
}
