/*
 * Checks the rules for making and filling a match room: its matchmaking key and options, first
 * seat, bots, timers and opponents' records. The rules are static methods that take all they need
 * as arguments, so no server or manager is involved. Random results come from a GameRandom with a
 * fixed seed, which keeps each run repeatable, and are checked by range or by the set of values
 * seen. Room properties are tested from both sides, as written into the options and as read back.
 */
using System.Globalization;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

public class MatchRoomRulesTests
{
    [Theory]
    // mode, type, stake, key
    [InlineData(MyGameMode.Classic, MyGameType.TwoPlayer, 500, "ClassicTwoPlayer500")]
    [InlineData(MyGameMode.Quick, MyGameType.FourPlayer, 5000000, "QuickFourPlayer5000000")]
    [InlineData(MyGameMode.Master, MyGameType.TwoPlayer, 2000, "MasterTwoPlayer2000")]
    public void MatchmakingKey_JoinsVariantTableAndStake(MyGameMode mode, MyGameType type, int stake, string key) =>
        Assert.Equal(key, MatchRoomRules.MatchmakingKey(mode, type, stake));

    /// <summary>
    /// Each later key differs from the first in just one part: stake, mode or type. If two were
    /// equal, players who chose different games could be matched into one room.
    /// </summary>
    [Fact]
    public void MatchmakingKey_DiffersForAnyOtherStakeVariantOrTable()
    {
        var keys = new[]
        {
            MatchRoomRules.MatchmakingKey(MyGameMode.Classic, MyGameType.TwoPlayer, 500),
            MatchRoomRules.MatchmakingKey(MyGameMode.Classic, MyGameType.TwoPlayer, 2000),
            MatchRoomRules.MatchmakingKey(MyGameMode.Quick, MyGameType.TwoPlayer, 500),
            MatchRoomRules.MatchmakingKey(MyGameMode.Classic, MyGameType.FourPlayer, 500),
        };
        Assert.Equal(keys.Length, keys.Distinct().Count());
    }

    /// <summary>
    /// Switching the four-player mode off brings both larger tables down to two seats; a two-player
    /// table has two even when it is on.
    /// </summary>
    [Theory]
    // type, four-player mode, seats
    [InlineData(MyGameType.TwoPlayer, true, 2)]
    [InlineData(MyGameType.FourPlayer, true, 4)]
    [InlineData(MyGameType.Private, true, 4)]
    [InlineData(MyGameType.FourPlayer, false, 2)]
    [InlineData(MyGameType.Private, false, 2)]
    public void RequiredPlayers_FollowTheTable(MyGameType type, bool fourEnabled, int seats) =>
        Assert.Equal(seats, MatchRoomRules.RequiredPlayers(type, fourEnabled));

    [Fact]
    public void PublicRoom_ListsOnlyTheKeyAndCarriesScriptAndFirstSeat()
    {
        var options = MatchRoomRules.PublicRoomOptions("ClassicTwoPlayer500", 2, "script", 1);

        Assert.Equal(2, options.MaxPlayers);
        Assert.True(options.IsOpen && options.IsVisible);
        // Only "m" is shown in the lobby; the script and the first seat travel as room properties
        // without being listed.
        Assert.Equal(["m"], options.LobbyProperties);
        Assert.Equal("ClassicTwoPlayer500", options.CustomProperties["m"]);
        Assert.Equal("script", options.CustomProperties["bt"]);
        Assert.Equal(1, options.CustomProperties["fp"]);
    }

    [Fact]
    public void PrivateRoom_IsOpenButNeverListed()
    {
        var options = MatchRoomRules.PrivateRoomOptions(500);

        Assert.Equal(4, options.MaxPlayers);
        Assert.True(options.IsOpen);
        // An unlisted room can still be entered by its name, which is why it has to be open.
        Assert.False(options.IsVisible);
        Assert.Equal(500, options.CustomProperties[MatchRoomRules.PrivateStakeProperty]);
    }

    // columns: the room's "pc" (null: none), the stake a joiner must have
    [Theory]
    [InlineData(500, 500)]
    [InlineData("2000", 2000)]
    [InlineData("much", int.MaxValue)]
    [InlineData(null, int.MaxValue)]
    public void PrivateStake_IsThePcOrMoreThanAnyBalance(object? pc, int stake)
    {
        var properties = new Dictionary<string, object?>();
        // For null the key is left out altogether, to test a room without a stake. Like the
        // unreadable "much", it gives int.MaxValue, so a broken property asks for too much instead
        // of letting players in for nothing.
        if (pc is not null) properties[MatchRoomRules.PrivateStakeProperty] = pc;

        Assert.Equal(stake, MatchRoomRules.PrivateStake(properties));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    public void FirstSeat_IsAlwaysASeatOfTheTable(int required)
    {
        var random = new GameRandom(7);
        // Comparing sets proves two things at once: no draw falls outside 0 to required - 1, and
        // each seat is drawn at some point.
        var seats = Enumerable.Range(0, 2000).Select(_ => MatchRoomRules.DrawFirstPlayer(random, required)).ToHashSet();
        Assert.Equal(Enumerable.Range(0, required).ToHashSet(), seats);
    }

    public static TheoryData<object?, int, int?> FirstPlayerValues => new()
    {
        // stored "fp", seats, first seat read (null: refused)
        { null, 4, 0 },
        { 3, 4, 3 },
        { 3L, 4, 3 },
        { 2, 2, null },
        { -1, 4, null },
        { "1", 2, 1 },
        { "x", 2, null },
        { true, 2, null },
    };

    /// <summary>
    /// A missing value means seat 0, but a present one that is unusable is refused with null. Seats
    /// count from 0, so 2 is out of range at a table of two. Whole numbers may come as int, long or
    /// text.
    /// </summary>
    [Theory]
    [MemberData(nameof(FirstPlayerValues))]
    public void FirstSeat_IsReadOnlyWhenItNamesASeat(object? stored, int required, int? expected)
    {
        var properties = new Dictionary<string, object?>();
        if (stored is not null)
            properties["fp"] = stored;
        Assert.Equal(expected, MatchRoomRules.ReadFirstPlayer(properties, required));
    }

    /// <summary>
    /// The range grows with the player's time, from a tenth to an eighth of it: 20 seconds give 2.0
    /// to 2.5, and 24 give 2.4 to 3.0.
    /// </summary>
    [Theory]
    [InlineData(20f, 2.0f, 2.5f)]
    [InlineData(24f, 2.4f, 3.0f)]
    public void BotScript_Has100DiceAnd100DelaysInRange(float playerTime, float lo, float hi)
    {
        var script = MatchRoomRules.GenerateBotScript(new GameRandom(3), playerTime);
        var halves = script.Split(';');

        // The script is one string: the dice, a semicolon, then the delays, each list separated by
        // commas. A decimal comma would therefore split one delay into two.
        Assert.Equal(2, halves.Length);
        var dice = halves[0].Split(',').Select(d => int.Parse(d, CultureInfo.InvariantCulture)).ToList();
        var delays = halves[1].Split(',').Select(d => float.Parse(d, CultureInfo.InvariantCulture)).ToList();
        Assert.Equal(100, dice.Count);
        Assert.All(dice, d => Assert.InRange(d, 1, 6));
        // All six faces have to turn up within the 100 rolls, so a range that stops at 5 would
        // fail.
        Assert.Equal(6, dice.Distinct().Count());
        Assert.Equal(100, delays.Count);
        Assert.All(delays, d => Assert.InRange(d, lo, hi));
        // General format with a dot: never a comma or an exponent inside a number, at most 7 significant digits.
        Assert.All(halves[1].Split(','), d => Assert.Matches(@"^\d(\.\d{1,6})?$", d));
    }

    [Fact]
    public void BotScript_ReadsBackTheSameOnADeviceWithACommaCulture()
    {
        var script = MatchRoomRules.GenerateBotScript(new GameRandom(11), 20f);
        var previous = CultureInfo.CurrentCulture;
        try
        {
            // German uses the comma for decimals and the dot for groups. A parser following this
            // culture would read "2.25" as 225, far outside the range checked below.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            Assert.True(global::Kestrune.Board.BotScript.TryParse(script, out _, out var delays));
            Assert.All(delays, d => Assert.InRange(d, 2.0f, 2.5f));
        }
        finally
        {
            // Restored even when an assertion fails, so that the culture does not leak into other
            // work on this thread.
            CultureInfo.CurrentCulture = previous;
        }
    }

    public static TheoryData<string?[], int, int, int[]> Slots => new()
    {
        // opponent ids, seats, first free slot, slots a bot takes
        { [null, null, null], 2, 0, [0] },
        { [null, null, null], 4, 0, [0, 1, 2] },
        { ["a", null, null], 4, 1, [1, 2] },
        { ["a", null, "c"], 4, 1, [1] },
        { ["a", "b", "c"], 4, 0, [] },
        { ["a", null, null], 2, 1, [] },
    };

    /// <summary>
    /// The array holds opponents only, so a table uses one slot fewer than it has seats. With two
    /// seats and "a" in slot 0 there is no room for a bot, though slot 1 is empty. A full array
    /// also gives 0 as the first free slot, so 0 alone does not prove that a slot is free.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void Slots_AreTheLowestFreeOnes(string?[] ids, int required, int firstFree, int[] botSlots)
    {
        Assert.Equal(firstFree, MatchRoomRules.FirstFreeSlot(ids));
        Assert.Equal(botSlots, MatchRoomRules.BotSlots(ids, required));
    }

    [Fact]
    public void BotIdentity_AShippedNameAndAnAvatarButTheLast()
    {
        var random = new GameRandom(5);
        Assert.Equal("_BOT2", MatchRoomRules.BotId(2));
        for (var i = 0; i < 2000; i++)
        {
            Assert.Contains(MatchRoomRules.BotName(random, []), BotNames.All);
            // With 8 avatars the draw runs from 0 to 6, leaving out the last index, 7.
            Assert.InRange(MatchRoomRules.BotAvatarIndex(random, 8), 0, 6);
            Assert.InRange(MatchRoomRules.BotShowDelay(random, 2), 2f, 2.9f);
        }
    }

    [Fact]
    public void BotNames_AreManyDistinctAndNeverGuests()
    {
        Assert.True(BotNames.All.Count >= 150);
        Assert.Equal(BotNames.All.Count, BotNames.All.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        // Guests are named "Guest" plus digits, so a bot name with that start could be taken for
        // one.
        Assert.DoesNotContain(BotNames.All, name => name.StartsWith("Guest", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void BotNames_AtOneTableAreAllDifferent()
    {
        // Three bots beside a human whose name is on the list, over many draws: no two seats alike.
        for (var seed = 0; seed < 300; seed++)
        {
            var random = new GameRandom(seed);
            // The human's name is put in upper case to show that the comparison ignores case; null
            // marks a seat still empty.
            string?[] table = [BotNames.All[seed % BotNames.All.Count].ToUpperInvariant(), null, null, null];
            // Each drawn name goes into the table before the next draw, which is how a later bot
            // avoids the earlier ones.
            for (var k = 1; k < table.Length; k++)
                table[k] = MatchRoomRules.BotName(random, table);
            Assert.Equal(table.Length, table.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        }
    }

    /// <summary>
    /// A public table needs all its seats taken: three of four are not enough. The private table
    /// loads with two players although it has four seats.
    /// </summary>
    [Theory]
    // players, seats, type, loads the game scene
    [InlineData(2, 2, MyGameType.TwoPlayer, true)]
    [InlineData(1, 2, MyGameType.TwoPlayer, false)]
    [InlineData(3, 4, MyGameType.FourPlayer, false)]
    [InlineData(2, 4, MyGameType.Private, true)]
    public void StartDelayEnd_LoadsOnlyAFullPublicTable(int players, int required, MyGameType type, bool loads) =>
        Assert.Equal(loads, MatchRoomRules.CanLoadGameScene(players, required, type));

    /// <summary>
    /// The first row meets all three conditions, and each of the others breaks just one of them.
    /// </summary>
    [Theory]
    // master, type, game scene started, arms
    [InlineData(true, MyGameType.TwoPlayer, false, true)]
    [InlineData(false, MyGameType.TwoPlayer, false, false)]
    [InlineData(true, MyGameType.Private, false, false)]
    [InlineData(true, MyGameType.FourPlayer, true, false)]
    public void BotTimer_RunsOnlyOnTheMasterOfAPublicTableBeforeTheMatch(bool master, MyGameType type, bool started, bool arms) =>
        Assert.Equal(arms, MatchRoomRules.MayArmBotTimer(master, type, started));

    /// <summary>
    /// The creator of a private room gets 300 seconds; a player who joined by code gets the same
    /// short 0.2 as at a public table.
    /// </summary>
    [Theory]
    // type, joined by code, keep-alive seconds
    [InlineData(MyGameType.Private, false, 300f)]
    [InlineData(MyGameType.Private, true, 0.2f)]
    [InlineData(MyGameType.TwoPlayer, false, 0.2f)]
    public void KeepAlive_IsLongOnlyForThePrivateRoomsCreator(MyGameType type, bool joinedById, float seconds) =>
        Assert.Equal(seconds, MatchRoomRules.KeepAliveForWaitingScreen(type, joinedById));

    /// <summary>
    /// The code is text, so a leading zero counts as one of the eight digits. A shorter code would
    /// not pass PrivateCode.IsComplete.
    /// </summary>
    [Fact]
    public void PrivateRoomCode_IsEightDigits() =>
        Assert.Matches(@"^\d{8}$", MatchRoomRules.PrivateRoomCode(new GameRandom(9)));

    public static TheoryData<(string Key, string Value)[], string?, bool, string?, int> Records => new()
    {
        // record entries, name read (null: no seat), Facebook avatar, avatar address, avatar index
        { [("PlayerName", "Ann")], null, false, null, 0 },
        { [("LoggedType", "Guest")], null, false, null, 0 },
        { [("LoggedType", "Guest"), ("PlayerName", "Ann"), ("AvatarIndex", "3")], "Ann", false, null, 3 },
        { [("LoggedType", "Facebook"), ("AvatarIndex", "fb"), ("PlayerAvatarUrl", "http://p/1")], "Guest857643", true, "http://p/1", 0 },
        { [("LoggedType", "EmailAccount"), ("PlayerName", "Bo"), ("AvatarIndex", "99")], "Bo", false, null, 0 },
        { [("LoggedType", "Guest"), ("PlayerName", "Cy"), ("AvatarIndex", "-1")], "Cy", false, null, 0 },
    };

    /// <summary>
    /// A record without LoggedType gives no seat, and neither does a guest without a name. A
    /// Facebook record without a name gets a substitute name instead. An avatar index outside 0 to
    /// 7, such as 99 or -1, falls back to 0, and so does "fb", which sets the Facebook flag.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void OpponentRecord_FillsASeatOnlyFromAGameRecord((string Key, string Value)[] entries, string? name, bool fb, string? url, int index)
    {
        var record = entries.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, true));
        var seat = OpponentRecord.Read(record, 8);
        if (name is null)
        {
            Assert.Null(seat);
            return;
        }
        Assert.Equal(new OpponentSeat(name, fb, url, index), seat);
    }
}
