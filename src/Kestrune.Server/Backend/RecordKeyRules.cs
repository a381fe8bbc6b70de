using System.Globalization;
using System.Text.RegularExpressions;

namespace Kestrune.Server.Backend;

/// <summary>
/// What the game can read back from the keys of its own player record: counters parsed as 32-bit integers, the pack
/// lists, the avatar choice, the free-spin time in ticks, the login type and the Facebook identity. Other keys are
/// left to the general record limits.
/// </summary>
public static partial class RecordKeyRules
{
    private const long MaxTicks = 3_155_378_975_999_999_999; // DateTime.MaxValue.Ticks

    /// <summary>Key to its check; a check gives null when the value is acceptable, else what the value must be.</summary>
    public static readonly IReadOnlyDictionary<string, Func<string, string?>> Rules = new Dictionary<string, Func<string, string?>>
    {
        ["TitleFirstLogin"] = v => v == "1" ? null : "\"1\"",
        ["TotalEarnings"] = Counter,
        ["GamesPlayed"] = Counter,
        ["TwoPlayerWins"] = Counter,
        ["FourPlayerWins"] = Counter,
        ["Coins"] = Counter,
        ["PlayerName"] = v => v.Length > 0 && v.Length <= 64 && VisibleText.IsShowable(v)
            ? null : "a name of 1 to 64 characters, with something visible and no control or formatting characters",
        ["Chats"] = PackList,
        ["Emoji"] = PackList,
        ["AvatarIndex"] = v => v == "fb" || InRange(v, 0, int.MaxValue) ? null : "\"fb\" or a whole number from 0",
        ["FortuneWheelLastFreeTime"] = v => InRange(v, 0, MaxTicks) ? null : $"a whole number of ticks from 0 to {MaxTicks}",
        ["LoggedType"] = v => v is "Guest" or "Facebook" or "EmailAccount" ? null : "\"Guest\", \"Facebook\" or \"EmailAccount\"",
        ["FacebookID"] = v => v.Length is > 0 and <= 64 && v.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? null : "a Facebook user id of 1 to 64 letters, digits, '_', '-' or '.'",
        ["PlayerAvatarUrl"] = v => Uri.TryCreate(v, UriKind.Absolute, out var uri) && uri.Scheme is "https" or "http" && v.Length <= 2048
            ? null : "an http or https address",
    };

    /// <summary>Null when every known key of the change set holds a value the game reads; else the message to return.</summary>
    public static string? Check(IReadOnlyDictionary<string, string?> changes)
    {
        foreach (var (key, value) in changes)
            if (value is not null && Rules.TryGetValue(key, out var rule) && rule(value) is { } expected)
                return $"The value of '{key}' must be {expected}.";
        return null;
    }

    private static string? Counter(string value) =>
        InRange(value, 0, int.MaxValue) ? null : $"a whole number from 0 to {int.MaxValue}";

    // Plain decimal digits only, as the game writes them: no sign, spaces, separators or exponent.
    private static bool InRange(string value, long min, long max) =>
        value.Length is > 0 and <= 19 && value.All(char.IsAsciiDigit)
        && long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max;

    private static string? PackList(string value) =>
        PackItems().IsMatch(value) ? null : "a list of bought packs, each written ;'index'";

    [GeneratedRegex(@"\A(;'[0-9]{1,9}')*\z", RegexOptions.CultureInvariant)]
    private static partial Regex PackItems();
}
