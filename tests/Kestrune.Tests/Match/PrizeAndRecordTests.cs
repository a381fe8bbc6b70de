/*
 * Checks the money and record rules of a match as plain calculations, with no table or room.
 * PrizeTable splits the stakes, RecordChanges turns an entry or a place into the record fields to
 * write, and MatchEnd picks the next step from the seats still in play. Record builds the starting
 * record that the expected writes are counted from.
 */
using Kestrune.Core;
using Kestrune.Match;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Match;

public class PrizeAndRecordTests
{
    // seats, stake, first prize, second prize
    [Theory]
    [InlineData(2, 500, 1000, 0)]
    [InlineData(3, 500, 1000, 500)]
    [InlineData(4, 2000, 6000, 2000)]
    [InlineData(1, 500, 500, 0)]
    [InlineData(4, 5000000, 15000000, 5000000)]
    public void Prizes_follow_the_seat_count(int seats, int stake, int first, int second)
    {
        // The two prizes add up to all the stakes: four seats at 2000 pay 6000 + 2000 = 8000. With
        // three or four seats the second place gets its stake back; with fewer there is no second
        // prize.
        Assert.Equal((first, second), PrizeTable.For(seats, stake));
    }

    private static MyPlayerData Record(int coins = 5000, int earnings = 700, int played = 9, int two = 3, int four = 1) =>
        new()
        {
            data = new Dictionary<string, UserDataRecord>
            {
                [MyPlayerData.CoinsKey] = new(coins.ToString(), default, true),
                [MyPlayerData.TotalEarningsKey] = new(earnings.ToString(), default, true),
                [MyPlayerData.GamesPlayedKey] = new(played.ToString(), default, true),
                [MyPlayerData.TwoPlayerWinsKey] = new(two.ToString(), default, true),
                [MyPlayerData.FourPlayerWinsKey] = new(four.ToString(), default, true),
            },
        };

    [Fact]
    public void Entering_a_game_charges_the_stake_and_counts_the_game()
    {
        // Dictionary equality also proves that nothing else is written: 5000 - 500 = 4500 coins
        // and 9 + 1 = 10 games, with earnings and wins left out.
        var write = RecordChanges.StakeCharge(Record(coins: 5000, played: 9), 500);
        Assert.Equal(new Dictionary<string, string> { ["Coins"] = "4500", ["GamesPlayed"] = "10" }, write);
    }

    // place, table type, ready count, expected write ("" = no write)
    [Theory]
    [InlineData(1, MyGameType.TwoPlayer, 2, "Coins=7000 TotalEarnings=2700 TwoPlayerWins=4")]
    [InlineData(1, MyGameType.FourPlayer, 4, "Coins=7000 TotalEarnings=2700 FourPlayerWins=2")]
    [InlineData(1, MyGameType.Private, 2, "Coins=7000 TotalEarnings=2700 TwoPlayerWins=4")]
    [InlineData(1, MyGameType.Private, 3, "Coins=7000 TotalEarnings=2700 FourPlayerWins=2")]
    [InlineData(2, MyGameType.FourPlayer, 4, "Coins=5500 TotalEarnings=1200")]
    [InlineData(3, MyGameType.FourPlayer, 4, "")]
    [InlineData(4, MyGameType.FourPlayer, 4, "")]
    public void A_place_writes_its_prize_and_a_first_place_its_win(int place, MyGameType type, int ready, string expected)
    {
        // First place adds 2000 to 5000 coins and to 700 earnings. A private table has no size of
        // its own, so its ready count picks the win counter: 2 counts as a two-player win, 3 as a
        // four-player win.
        var write = RecordChanges.ForPlace(Record(), place, 2000, 500, type, ready);
        // ForPlace may answer null when there is nothing to write. The joined text also fixes the
        // order of the fields.
        Assert.Equal(expected, write is null ? "" : string.Join(" ", write.Select(kv => kv.Key + "=" + kv.Value)));
    }

    [Fact]
    public void A_second_place_without_a_prize_still_writes_the_record()
    {
        // The prize is 0, so coins and earnings keep their values, yet the write must not be null
        // as it may be for a third place.
        var write = RecordChanges.ForPlace(Record(coins: 4500), 2, 1000, 0, MyGameType.TwoPlayer, 2);
        Assert.Equal("4500", write!["Coins"]);
        Assert.Equal("700", write["TotalEarnings"]);
    }

    // seats in play, local player placed, a bot still in play, decision
    [Theory]
    [InlineData(0, true, false, MatchEndStep.StopAndFinish)]
    [InlineData(1, false, false, MatchEndStep.StopAndFinish)]
    [InlineData(1, true, true, MatchEndStep.AddBotsAndFinish)]
    [InlineData(1, true, false, MatchEndStep.None)] // the last human's own client places them
    [InlineData(2, true, true, MatchEndStep.ShowTip)]
    [InlineData(3, false, true, MatchEndStep.None)]
    public void Match_end_follows_the_seats_still_in_play(int active, bool iFinished, bool bot, MatchEndStep expected)
    {
        Assert.Equal(expected, MatchEnd.Decide(active, iFinished, bot));
    }
}
