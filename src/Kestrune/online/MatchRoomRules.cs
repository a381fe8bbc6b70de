using System.Globalization;
using AssemblyCSharp;
using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Online;

/// <summary>
/// The decisions of matchmaking and the bot fill as plain methods over plain data, so they can be checked without a
/// scene or a room: the matchmaking key, room options, seats, bot identities and the start rule.
/// </summary>
public static class MatchRoomRules
{
    public const string MatchKeyProperty = "m";
    public const string BotScriptProperty = "bt";
    public const string FirstPlayerProperty = "fp";
    public const string PrivateStakeProperty = "pc";

    public const int OpponentSlots = 3;
    public const float BotPlacementDelay = 3.0f;
    public const float StartDelay = 3.0f;
    public const float LobbyPollInterval = 0.05f;
    public const float BotShowJitter = 0.9f;

    /// <summary>Rule variant, table type and stake without separators: "ClassicTwoPlayer500".</summary>
    public static string MatchmakingKey(MyGameMode mode, MyGameType type, int payoutCoins) =>
        mode.ToString() + type + payoutCoins.ToString(CultureInfo.InvariantCulture);

    /// <summary>Seats of a table: 2 for a two-player table, else 4 unless four-player mode is off.</summary>
    public static int RequiredPlayers(MyGameType type, bool fourPlayerModeEnabled) =>
        type == MyGameType.TwoPlayer || !fourPlayerModeEnabled ? 2 : 4;

    /// <summary>The options and properties of a public room for this key.</summary>
    public static RoomOptions PublicRoomOptions(string key, int requiredPlayers, string botScript, int firstPlayer) => new()
    {
        MaxPlayers = requiredPlayers,
        IsVisible = true,
        IsOpen = true,
        LobbyProperties = [MatchKeyProperty],
        CustomProperties = new Dictionary<string, object?>
        {
            [MatchKeyProperty] = key,
            [BotScriptProperty] = botScript,
            [FirstPlayerProperty] = firstPlayer,
        },
    };

    /// <summary>
    /// The options of a private room: four seats whatever the table, its stake as its one listed property. Hidden: its
    /// name is its code, which only the players it is shared with may learn, so the lobby never lists it.
    /// </summary>
    public static RoomOptions PrivateRoomOptions(int payoutCoins) => new()
    {
        MaxPlayers = 4,
        IsVisible = false,
        IsOpen = true,
        LobbyProperties = [PrivateStakeProperty],
        CustomProperties = new Dictionary<string, object?> { [PrivateStakeProperty] = payoutCoins },
    };

    /// <summary>
    /// The stake a private room asks, from its "pc"; a room without one asks the largest stake, so that no balance
    /// is enough to join it.
    /// </summary>
    public static int PrivateStake(IReadOnlyDictionary<string, object?> properties) =>
        properties.GetValueOrDefault(PrivateStakeProperty) switch
        {
            int stake => stake,
            string text when int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var stake) => stake,
            _ => int.MaxValue,
        };

    /// <summary>Eight decimal digits, leading zeros allowed.</summary>
    public static string PrivateRoomCode(GameRandom random) =>
        string.Concat(Enumerable.Range(0, 8).Select(_ => random.Range(0, 10).ToString(CultureInfo.InvariantCulture)));

    /// <summary>The seat that moves first: uniform over the table's seats.</summary>
    public static int DrawFirstPlayer(GameRandom random, int requiredPlayers) => random.Range(0, requiredPlayers);

    /// <summary>The room's bot script for the shared turn time.</summary>
    public static string GenerateBotScript(GameRandom random, float playerTime) => BotScript.Generate(() => random.Value, playerTime);

    /// <summary>
    /// Reads "fp": absent gives 0. A value that is not a seat index of this table is refused (null), since every
    /// client would otherwise start the turn of a seat that does not exist.
    /// </summary>
    public static int? ReadFirstPlayer(IReadOnlyDictionary<string, object?> properties, int requiredPlayers)
    {
        if (!properties.TryGetValue(FirstPlayerProperty, out var value) || value is null)
            return 0;
        int? index = value switch
        {
            int i => i,
            long l when l is >= int.MinValue and <= int.MaxValue => (int)l,
            string s when int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var p) => p,
            _ => null,
        };
        return index is { } seat && seat >= 0 && seat < requiredPlayers ? seat : null;
    }

    /// <summary>The lowest free opponent slot; 0 when none is free.</summary>
    public static int FirstFreeSlot(IReadOnlyList<string?> opponentsIDs)
    {
        for (var k = 0; k < opponentsIDs.Count; k++)
            if (opponentsIDs[k] is null)
                return k;
        return 0;
    }

    /// <summary>The empty slots a bot takes: 0 .. requiredPlayers − 2 whose id is null.</summary>
    public static IReadOnlyList<int> BotSlots(IReadOnlyList<string?> opponentsIDs, int requiredPlayers) =>
        Enumerable.Range(0, Math.Min(requiredPlayers - 1, opponentsIDs.Count)).Where(k => opponentsIDs[k] is null).ToList();

    public static string BotId(int slot) => PlayerObject.BotIdMarker + slot.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A bot's name: one of the shipped player names that nobody at the table carries yet (<paramref name="taken"/>:
    /// the names already seated, any case), so no two seats read alike.
    /// </summary>
    public static string BotName(GameRandom random, IEnumerable<string?> taken)
    {
        var seated = taken.OfType<string>().ToHashSet(StringComparer.OrdinalIgnoreCase);
        var free = BotNames.All.Where(name => !seated.Contains(name)).ToList();
        return random.Pick(free.Count > 0 ? free : BotNames.All);
    }

    /// <summary>Any built-in avatar but the last one.</summary>
    public static int BotAvatarIndex(GameRandom random, int avatarCount) => random.Range(0, avatarCount - 1);

    /// <summary>Seconds after the bots are placed that bot <paramref name="slot"/> shows.</summary>
    public static float BotShowDelay(GameRandom random, int slot) => slot + random.Range(0f, BotShowJitter);

    /// <summary>What a seat that showed as joined leads to, on the master client.</summary>
    public static SeatOutcome AfterSeatJoined(int currentPlayersCount, int requiredPlayers) =>
        currentPlayersCount < requiredPlayers ? SeatOutcome.RearmBotTimer : SeatOutcome.StartGame;

    /// <summary>
    /// When the 3 s start delay ends: a public table that lost a player meanwhile goes back to waiting; a private
    /// table starts with whoever is there.
    /// </summary>
    public static bool CanLoadGameScene(int currentPlayersCount, int requiredPlayers, MyGameType type) =>
        currentPlayersCount >= requiredPlayers || type == MyGameType.Private;

    /// <summary>
    /// The bot timer runs only on the master of a public table that has not begun loading the match: a master switch
    /// during a match must not fill the running game's seats with bots.
    /// </summary>
    public static bool MayArmBotTimer(bool isMaster, MyGameType type, bool gameSceneStarted) =>
        isMaster && type != MyGameType.Private && !gameSceneStarted;

    /// <summary>How long the service keeps this client in the background while the waiting screen is open.</summary>
    public static float KeepAliveForWaitingScreen(MyGameType type, bool joinedById) =>
        type == MyGameType.Private && !joinedById ? StaticStrings.photonDisconnectTimeoutLong : StaticStrings.photonDisconnectTimeout;
}

public enum SeatOutcome
{
    RearmBotTimer,
    StartGame,
}
