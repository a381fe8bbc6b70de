using System.Globalization;
using Kestrune.Engine;
using Kestrune.Platform;
using AssemblyCSharp;
using Kestrune.Ui;

namespace Kestrune.Core;

/// <summary>
/// The cached copy of one player's backend record. The local player's copy is also the record's single write path:
/// a change lands in the cache at once and goes to the backend without waiting for its answer.
/// </summary>
public class MyPlayerData
{
    public const string TitleFirstLoginKey = "TitleFirstLogin";
    public const string TotalEarningsKey = "TotalEarnings";
    public const string GamesPlayedKey = "GamesPlayed";
    public const string TwoPlayerWinsKey = "TwoPlayerWins";
    public const string FourPlayerWinsKey = "FourPlayerWins";
    public const string PlayerName = "PlayerName";
    public const string CoinsKey = "Coins";
    public const string ChatsKey = "Chats";
    public const string EmojiKey = "Emoji";
    public const string AvatarIndexKey = "AvatarIndex";
    public const string FortuneWheelLastFreeKey = "FortuneWheelLastFreeTime";

    /// <summary>The loaded record by key; null until a record has been loaded.</summary>
    public Dictionary<string, UserDataRecord>? data;

    public MyPlayerData()
    {
    }

    public MyPlayerData(IReadOnlyDictionary<string, UserDataRecord> data, bool myData)
    {
        this.data = new Dictionary<string, UserDataRecord>(data);
        Log.Write("MY DATA LOADED");
        if (!myData)
            return;

        var game = GameManager.Instance;
        var avatar = this.data.GetValueOrDefault(AvatarIndexKey)?.Value;
        game.avatarMy = avatar == "fb" ? game.facebookAvatar : BuiltInAvatars.ForIndex(avatar);
        game.nameMy = GetPlayerName();
    }

    public int GetCoins() => data is not null && data.ContainsKey(CoinsKey) ? ReadInt(CoinsKey) : 0;

    public int GetTotalEarnings() => ReadInt(TotalEarningsKey);

    public int GetTwoPlayerWins() => ReadInt(TwoPlayerWinsKey);

    public int GetFourPlayerWins() => ReadInt(FourPlayerWinsKey);

    public int GetPlayedGamesCount() => ReadInt(GamesPlayedKey);

    public string GetAvatarIndex() => ReadRequired(AvatarIndexKey) ?? "";

    public string GetChats() => ReadRequired(ChatsKey) ?? "";

    public string GetEmoji() => ReadOptional(EmojiKey) ?? "error";

    public string GetPlayerName() => ReadOptional(PlayerName) ?? "Error";

    /// <summary>The last free spin in ticks; a record without one starts its first period now.</summary>
    public string GetLastFortuneTime()
    {
        var stored = ReadOptional(FortuneWheelLastFreeKey);
        if (stored is not null)
            return stored;

        var now = Text(GameClock.LocalNowTicks);
        // Cache the new key too: otherwise every later read would restart the period until the next load.
        data?.Add(FortuneWheelLastFreeKey, new UserDataRecord(now, GameClock.LocalNow, true));
        UpdateUserData(new Dictionary<string, string> { [FortuneWheelLastFreeKey] = now });
        return now;
    }

    /// <summary>Applies a change set to the cache (keys it already has) and sends it to the backend.</summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string> changes)
    {
        if (data is not null)
        {
            foreach (var (key, value) in changes)
            {
                Log.Write("SAVE: " + key);
                if (data.TryGetValue(key, out var entry))
                    data[key] = entry with { Value = value };
            }
        }

        Services.Backend.UpdateUserData(changes,
            () => Log.Write("Data updated successfull "),
            error => Log.Write("Data updated error " + error.ErrorMessage));
    }

    /// <summary>The first record of a new account, in the order it is written.</summary>
    public static OrderedDictionary<string, string> InitialUserData(bool fb) => new()
    {
        [TotalEarningsKey] = "0",
        [ChatsKey] = "",
        [EmojiKey] = "",
        [CoinsKey] = Text(fb ? StaticStrings.initCoinsCountFacebook : StaticStrings.initCoinsCountGuest),
        [AvatarIndexKey] = fb ? "fb" : "0",
        [GamesPlayedKey] = "0",
        [TwoPlayerWinsKey] = "0",
        [FourPlayerWinsKey] = "0",
        [TitleFirstLoginKey] = "1",
        [FortuneWheelLastFreeKey] = Text(GameClock.LocalNowTicks),
    };

    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);

    private string? ReadOptional(string key) => data is not null && data.TryGetValue(key, out var entry) ? entry.Value : null;

    // The initial record guarantees these keys; a record without one (another game's account, a failed first
    // write) reads as empty with a log line rather than ending the game.
    private string? ReadRequired(string key)
    {
        var value = ReadOptional(key);
        if (value is null)
            Log.Write("Player record has no " + key);
        return value;
    }

    // Numbers are written as plain decimal text; anything else (a hand-edited or foreign record) reads as 0.
    private int ReadInt(string key)
    {
        var text = ReadRequired(key);
        if (text is null)
            return 0;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            return value;
        Log.Write("Player record value of " + key + " is not a number: " + text);
        return 0;
    }
}
