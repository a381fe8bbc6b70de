/*
 * Covers how a seat at the table gets its player record. The id passed to the PlayerObject
 * constructor decides the path: a bot gets invented statistics at once from the engine's random
 * source, while a human triggers a backend read whose answer fills in data later. The tests reseed
 * that source to control the bots, and answer or fail the recorded read to control the humans.
 */
using Kestrune.Core;
using Kestrune.Online;

namespace Kestrune.Tests.Core;

public class PlayerObjectTests : SharedStateTest
{
    [Theory]
    // id, is a bot
    [InlineData("_BOT1", true)]
    [InlineData("room7_BOT3", true)]
    [InlineData("6F1A2B3C4D5E", false)]
    [InlineData("_bot1", false)]
    public void IdDecidesBotOrHuman(string id, bool bot)
    {
        // "_BOT" may stand anywhere in the id but must be upper case: "room7_BOT3" is a bot,
        // "_bot1" is not.
        var seat = new PlayerObject("Seat", id, null);

        Assert.Equal(bot, seat.isBot);
        // Construction alone sends the read, so the count shows which path was taken.
        Assert.Equal(bot ? 0 : 1, Backend.Reads.Count());
    }

    [Fact]
    public void Bot_HasMadeUpStatisticsInRange_AndNeverAsksTheBackend()
    {
        var coins = new HashSet<int>();
        for (var seed = 0; seed < 300; seed++)
        {
            // A new seed per round makes the 300 bots varied but the same on every run.
            Engine.Random.Reseed(seed);
            var bot = new PlayerObject("Guest123456", "_BOT" + seed % 3, null);
            var data = bot.data!;

            Assert.InRange(data.GetPlayedGamesCount(), 500, 999);
            Assert.InRange(data.GetTwoPlayerWins(), 1, 249);
            Assert.InRange(data.GetFourPlayerWins(), 1, 249);
            // The bounds are in hundreds: earnings run from 1000000 to 4999900 and coins from 100
            // to 999900.
            AssertHundredsOf(data.GetTotalEarnings(), 10000, 49999);
            AssertHundredsOf(data.GetCoins(), 1, 9999);
            coins.Add(data.GetCoins());
        }

        Assert.Empty(Backend.Calls);
        // Drawn from the engine's random source, not fixed.
        Assert.True(coins.Count > 200);
    }

    [Fact]
    public void Bot_StatisticsReplayWithTheSeed()
    {
        int[] Stats()
        {
            // Reseeding inside the function starts both calls from the same point; otherwise the
            // second would continue the sequence and differ.
            Engine.Random.Reseed(42);
            var data = new PlayerObject("b", "_BOT2", null).data!;
            return [data.GetPlayedGamesCount(), data.GetTwoPlayerWins(), data.GetTotalEarnings(), data.GetCoins()];
        }

        Assert.Equal(Stats(), Stats());
    }

    [Fact]
    public void Human_RequestsTheWholeRecord_AndWrapsTheAnswer()
    {
        var seat = new PlayerObject("Ann", "A1B2C3", null);

        var read = Assert.Single(Backend.Reads);
        Assert.Equal("A1B2C3", read.PlayerId);
        // Null keys ask for the whole record rather than chosen entries.
        Assert.Null(read.Keys);
        Assert.Contains("Get player data request: A1B2C3", LogLines.Lines);
        // Until the backend answers there is no record, so code that uses a human seat must allow
        // for null.
        Assert.Null(seat.data);

        Backend.AnswerRead(Record((MyPlayerData.CoinsKey, "7300"), (MyPlayerData.PlayerName, "Ann")));

        Assert.Equal(7300, seat.data!.GetCoins());
        Assert.Equal("Ann", seat.data.GetPlayerName());
        // Another player's record never touches the local player's name.
        Assert.Null(GameManager.Instance.nameMy);
    }

    [Fact]
    public void Human_FailedRequest_LeavesNoRecordAndLogs()
    {
        var seat = new PlayerObject("Ann", "A1B2C3", null);

        Backend.FailRead("Player not found");

        Assert.Null(seat.data);
        Assert.Contains("Data updated error Player not found", LogLines.Lines);
    }

    private static void AssertHundredsOf(int value, int min, int max)
    {
        // Checked before dividing, because integer division would hide a remainder: 1000050 / 100
        // is 10000 and would pass the range.
        Assert.Equal(0, value % 100);
        Assert.InRange(value / 100, min, max);
    }
}
