/*
 * Tests RecordKeyRules from three sides: single key and value pairs, the records the game itself
 * writes at first login, and the list of keys that have a rule. Check returns null when it accepts
 * a record, so the tests look for null or its absence. The last test ties the rule table to the
 * game's key constants, so the two have to change together.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Server.Backend;

namespace Kestrune.Server.Tests.Backend;

/// <summary>The value rules of the game's own record keys: what the game writes passes, what it cannot read is refused.</summary>
[Collection(Client.GameStateCollection.Name)] // the headless host makes its engine current
public sealed class RecordKeyRulesTests
{
    /// <summary>
    /// Many rows sit on a boundary: 2147483647 is the largest int and passes, 2147483648 is one
    /// more and fails; 3155378976000000000 is one past DateTime.MaxValue.Ticks. Others show that
    /// number text must be plain ASCII digits, with no sign, blank, exponent or decimal point. The
    /// final row shows that a key without a rule takes free text.
    /// </summary>
    public static TheoryData<string, string, bool> Values => new()
    {
        // key, value, accepted
        { "Coins", "0", true },
        { "Coins", "2147483647", true },
        { "Coins", "2147483648", false },
        { "Coins", "-1", false },
        { "Coins", "-999999999999999999999999", false },
        { "Coins", "NaN", false },
        { "Coins", "1e3", false },
        { "Coins", " 5", false },
        { "Coins", "+5", false },
        { "Coins", "٥", false }, // a digit, but not one the game parses
        { "Coins", "", false },
        { "TotalEarnings", "12345", true },
        { "GamesPlayed", "5.0", false },
        { "TwoPlayerWins", "3", true },
        { "FourPlayerWins", "x", false },
        { "TitleFirstLogin", "1", true },
        { "TitleFirstLogin", "0", false },
        { "Chats", "", true },
        { "Chats", ";'2';'4'", true },
        { "Emoji", ";'0'", true },
        { "Emoji", "2", false },
        { "Chats", ";'x'", false },
        { "AvatarIndex", "fb", true },
        { "AvatarIndex", "17", true },
        { "AvatarIndex", "-1", false },
        { "AvatarIndex", "FB", false },
        { "FortuneWheelLastFreeTime", "639000000000000000", true },
        { "FortuneWheelLastFreeTime", "3155378976000000000", false },
        { "FortuneWheelLastFreeTime", "-5", false },
        { "LoggedType", "EmailAccount", true },
        { "LoggedType", "Admin", false },
        { "FacebookID", "10223344556677889", true },
        { "FacebookID", "", false },
        { "PlayerAvatarUrl", "https://graph.facebook.com/10223344556677889/picture?type=large", true },
        { "PlayerAvatarUrl", "javascript:alert(1)", false },
        { "PlayerName", "Guest012345", true },
        { "PlayerName", "Zoë 👨‍👩‍👧", true },
        { "PlayerName", "\u202Egnp.exe", false },
        { "SomeOtherKey", "anything at all", true },
    };

    /// <summary>
    /// Each record holds a single entry, so the outcome depends on that key's rule alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Values))]
    public void AKnownKeyHoldsOnlyWhatTheGameReads(string key, string value, bool accepted) =>
        Assert.Equal(accepted, RecordKeyRules.Check(new Dictionary<string, string?> { [key] = value }) is null);

    /// <summary>
    /// Pairs the facebook flag of the initial record with a login type that goes with it: two for
    /// false, one for true.
    /// </summary>
    [Theory]
    [InlineData(false, LocalSettingsKeys.LoggedTypeGuest)]
    [InlineData(false, LocalSettingsKeys.LoggedTypeEmailAccount)]
    [InlineData(true, LocalSettingsKeys.LoggedTypeFacebook)]
    public void TheGamesInitialRecordAndIdentityWritesPass(bool facebook, string loggedType)
    {
        using var host = new HeadlessHost();
        // The current engine is shared state, hence the collection on this class: xUnit does not
        // run tests of one collection in parallel.
        host.Engine.MakeCurrent();
        // Copied into a dictionary with nullable values, the type Check takes; the two writes
        // below then add their key or replace its value.
        var record = MyPlayerData.InitialUserData(facebook).ToDictionary(e => e.Key, e => (string?)e.Value);
        record[MyPlayerData.PlayerName] = "Guest012345";
        record[OpponentRecord.LoggedTypeKey] = loggedType;
        Assert.Null(RecordKeyRules.Check(record));
    }

    [Fact]
    public void EveryKeyOfTheGamesRecordHasARule()
    {
        string[] gameKeys =
        [
            MyPlayerData.TitleFirstLoginKey, MyPlayerData.TotalEarningsKey, MyPlayerData.GamesPlayedKey, MyPlayerData.TwoPlayerWinsKey,
            MyPlayerData.FourPlayerWinsKey, MyPlayerData.PlayerName, MyPlayerData.CoinsKey, MyPlayerData.ChatsKey, MyPlayerData.EmojiKey,
            MyPlayerData.AvatarIndexKey, MyPlayerData.FortuneWheelLastFreeKey,
            OpponentRecord.LoggedTypeKey, OpponentRecord.FacebookIdKey, OpponentRecord.PlayerAvatarUrlKey,
        ];
        // Sorted on both sides because order does not matter. The comparison fails in both
        // directions: for a game key without a rule and for a rule whose key is not listed here.
        Assert.Equal(gameKeys.Order(), RecordKeyRules.Rules.Keys.Order());
    }
}
