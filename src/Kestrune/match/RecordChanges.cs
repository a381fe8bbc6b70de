using System.Globalization;
using Kestrune.Core;

namespace Kestrune.Match;

/// <summary>
/// The local record's changes of a match, each computed from the cached record as one write of absolute values.
/// Bots pay nothing and win nothing; this is only ever applied to the local player's own record.
/// </summary>
public static class RecordChanges
{
    /// <summary>Entering the game scene: the stake is taken and the game counted.</summary>
    public static Dictionary<string, string> StakeCharge(MyPlayerData record, int stake) => new()
    {
        [MyPlayerData.CoinsKey] = Text(record.GetCoins() - stake),
        [MyPlayerData.GamesPlayedKey] = Text(record.GetPlayedGamesCount() + 1),
    };

    /// <summary>
    /// The write for the local player's place, or null when the place changes nothing (third and later).
    /// A second place writes even when its prize is 0.
    /// </summary>
    public static Dictionary<string, string>? ForPlace(MyPlayerData record, int place, int firstPlacePrize,
        int secondPlacePrize, MyGameType type, int readyPlayersCount)
    {
        int prize = place switch { 1 => firstPlacePrize, 2 => secondPlacePrize, _ => -1 };
        if (prize < 0)
            return null;

        var changes = new Dictionary<string, string>
        {
            [MyPlayerData.CoinsKey] = Text(record.GetCoins() + prize),
            [MyPlayerData.TotalEarningsKey] = Text(record.GetTotalEarnings() + prize),
        };
        if (place == 1)
        {
            var winsKey = WinsKey(type, readyPlayersCount);
            changes[winsKey] = Text((winsKey == MyPlayerData.TwoPlayerWinsKey
                ? record.GetTwoPlayerWins()
                : record.GetFourPlayerWins()) + 1);
        }
        return changes;
    }

    /// <summary>Which win counter a first place adds to; a private table of two counts as a two-player win.</summary>
    public static string WinsKey(MyGameType type, int readyPlayersCount) => type switch
    {
        MyGameType.TwoPlayer => MyPlayerData.TwoPlayerWinsKey,
        MyGameType.FourPlayer => MyPlayerData.FourPlayerWinsKey,
        _ => readyPlayersCount == 2 ? MyPlayerData.TwoPlayerWinsKey : MyPlayerData.FourPlayerWinsKey,
    };

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}
