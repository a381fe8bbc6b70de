/*
 * Exercises MyPlayerData, the cached copy of a player's backend record. Reads are served from the
 * cache with a fallback for missing or malformed values, while UpdateUserData changes the cache
 * and sends the changes to the backend. The recording backend holds each write until a test
 * answers it, so the state before and after the answer can be checked separately. Records are
 * built with a flag that says whether they belong to the local player; only then are the name and
 * avatar copied to GameManager.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Ui;

namespace Kestrune.Tests.Core;

public class MyPlayerDataTests : SharedStateTest
{
    [Theory]
    // Facebook account, coins, avatar index
    [InlineData(false, "5000", "0")]
    [InlineData(true, "20000", "fb")]
    public void InitialRecord_HoldsTheStartingValuesInOrder(bool fb, string coins, string avatar)
    {
        var record = MyPlayerData.InitialUserData(fb);

        // The comparison is ordered, so moving an entry in the initial record fails it. The wheel
        // time is the current local time as tick text.
        Assert.Equal(
        [
            ("TotalEarnings", "0"), ("Chats", ""), ("Emoji", ""), ("Coins", coins), ("AvatarIndex", avatar),
            ("GamesPlayed", "0"), ("TwoPlayerWins", "0"), ("FourPlayerWins", "0"), ("TitleFirstLogin", "1"),
            ("FortuneWheelLastFreeTime", TestLocalTicks.ToString()),
        ], record.Select(kv => (kv.Key, kv.Value)));
    }

    [Fact]
    public void EmptyCache_WriteReachesTheBackendAndCacheStaysEmpty()
    {
        var record = new MyPlayerData();

        // No record has been loaded, so there is nothing to change locally, yet the write must
        // still go out.
        record.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "4000" });

        Assert.Equal("4000", Assert.Single(Backend.Writes)["Coins"]);
        Assert.Null(record.data);
        Assert.Equal(0, record.GetCoins());
        Assert.DoesNotContain(LogLines.Lines, l => l.StartsWith("SAVE: ", StringComparison.Ordinal));
    }

    [Fact]
    public void LoadedCache_ChangesKnownKeysAtOnce_SendsAll_CachesNoNewKeys()
    {
        var record = new MyPlayerData(Record(("Coins", "5000"), ("Chats", "")), false);
        // One key the cache holds and one it lacks: the first changes locally, the second is only
        // sent.
        var changes = new Dictionary<string, string> { ["Coins"] = "4000", ["FacebookID"] = "1029" };

        record.UpdateUserData(changes);

        // The backend has not answered yet, so the new value is visible before the write is
        // confirmed.
        Assert.Equal(4000, record.GetCoins());
        Assert.False(record.data!.ContainsKey("FacebookID"));
        Assert.Equal(changes, Assert.Single(Backend.Writes));
        Assert.Equal(["MY DATA LOADED", "SAVE: Coins", "SAVE: FacebookID"], LogLines.Lines);
    }

    [Theory]
    // backend answers ok, log line
    [InlineData(true, "Data updated successfull ")]
    [InlineData(false, "Data updated error Record too large")]
    public void Write_LogsTheBackendAnswer_AndKeepsTheCacheEitherWay(bool ok, string line)
    {
        var record = new MyPlayerData(Record(("Coins", "5000")), false);
        // The cache goes from 5000 to 4000 here, before either answer arrives.
        record.UpdateUserData(new Dictionary<string, string> { ["Coins"] = "4000" });

        if (ok)
            Backend.AnswerWrite();
        else
            Backend.FailWrite("Record too large");

        Assert.Equal(line, LogLines.Lines[^1]);
        // A failed write is not rolled back: the cache keeps 4000 although the backend refused it.
        Assert.Equal(4000, record.GetCoins());
    }

    [Fact]
    public void MissingKeys_ReadAsTheirFallbacks()
    {
        // One record was never loaded and one is loaded but lacks the keys read below; both must
        // give the same fallbacks.
        MyPlayerData[] records = [new MyPlayerData(), new MyPlayerData(Record(("Chats", ";'1'")), false)];

        Assert.All(records, r =>
        {
            Assert.Equal(0, r.GetCoins());
            Assert.Equal("error", r.GetEmoji());
            Assert.Equal("Error", r.GetPlayerName());
            // Keys every initial record has: a record without one reads empty rather than stopping the game.
            Assert.Equal(0, r.GetTwoPlayerWins());
            Assert.Equal("", r.GetAvatarIndex());
        });
        Assert.Contains("Player record has no TwoPlayerWins", LogLines.Lines);
    }

    [Theory]
    // stored text, value read
    [InlineData("1500", 1500)]
    [InlineData("-250", -250)]
    [InlineData("1 500", 0)]
    [InlineData("1,500", 0)]
    [InlineData("12abc", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("", 0)]
    public void Numbers_ParseAsPlainDecimal_AnythingElseReadsZero(string stored, int expected)
    {
        // The same text goes under two keys to show that both getters parse alike. Separators and
        // trailing letters are refused, and 99999999999 exceeds the int maximum of 2147483647.
        var record = new MyPlayerData(Record(("Coins", stored), ("GamesPlayed", stored)), false);

        Assert.Equal(expected, record.GetCoins());
        Assert.Equal(expected, record.GetPlayedGamesCount());
        // Works because every row expecting 0 holds unusable text; a row with a stored "0" would
        // need its own column for the log.
        Assert.Equal(expected == 0, LogLines.Contains("Player record value of Coins is not a number"));
    }

    [Fact]
    public void LastFortuneTime_WhenMissing_StartsNowAndKeepsIt()
    {
        var record = new MyPlayerData(Record(("Coins", "10")), false);
        var now = TestLocalTicks.ToString();

        Assert.Equal(now, record.GetLastFortuneTime());
        // Moving the clock on exposes a getter that would take the current time again on each
        // read.
        Engine.Time.SetUtcNow(TestUtcNow.AddHours(5));

        Assert.Equal(now, record.GetLastFortuneTime());
        // Exactly one write: the first read stores the time, the second only returns it.
        Assert.Equal(now, Assert.Single(Backend.Writes)["FortuneWheelLastFreeTime"]);
    }

    [Theory]
    // avatar index, the local avatar: -1 the Facebook picture, -2 none, else that built-in picture
    [InlineData("fb", -1)]
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("99", -2)]
    public void LoadingOwnRecord_SetsLocalNameAndAvatar(string avatarIndex, int expected)
    {
        var game = GameManager.Instance;
        game.facebookAvatar = Picture.Solid(1, 1, Color.Blue);

        // The instance is discarded because the constructor's effect on GameManager is under test.
        // The Facebook picture has to be set beforehand, as "fb" picks it up during construction.
        _ = new MyPlayerData(Record(("PlayerName", "Guest123456"), ("AvatarIndex", avatarIndex)), true);

        Assert.Equal("Guest123456", game.nameMy);
        // Compares references, so an equal copy of a picture would fail. Index 99 has no built-in
        // picture and leaves the avatar null.
        Assert.Same(expected switch { -1 => game.facebookAvatar, -2 => null, _ => BuiltInAvatars.Pictures[expected] }, game.avatarMy);
        // The single line shows that even the unknown index 99 is not logged as a problem.
        Assert.Equal(["MY DATA LOADED"], LogLines.Lines);
    }
}
