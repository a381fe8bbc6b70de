using System.Globalization;
using System.Text.Json;
using Kestrune.Engine;
using Kestrune.Protocol;

namespace Kestrune.Core;

/// <summary>
/// Ids that differ per deployment (store, backend title, realtime services, ad units). Read once from
/// deployment.json beside the game, each overridable by an environment variable; what neither sets keeps the default.
/// </summary>
public sealed partial class DeploymentSettings
{
    public const string FileName = "deployment.json";

    // The setting names of the coin packs' store product identifiers, in pack order; above the entries, which read it.
    private static readonly string[] CoinPackKeys = ["SKU_1000_COINS", "SKU_5000_COINS", "SKU_10000_COINS", "SKU_50000_COINS", "SKU_100000_COINS"];

    // The title id and the two realtime app ids are the server's defaults too, so a stock client talks to a stock server.
    private static readonly Entry[] Entries =
    [
        new(nameof(ITunesAppID), "KESTRUNE_ITUNES_APP_ID", "16480327519"),
        new(nameof(PlayFabTitleID), "KESTRUNE_TITLE_ID", DeploymentDefaults.TitleId),
        new(nameof(PhotonAppID), "KESTRUNE_ROOM_APP_ID", DeploymentDefaults.RoomAppId),
        new(nameof(PhotonChatID), "KESTRUNE_CHAT_APP_ID", DeploymentDefaults.ChatAppId),
        new(nameof(adMobAndroidID), "KESTRUNE_ADMOB_ANDROID_ID", "ca-app-pub-4812093357261048/7309154826"),
        new(nameof(adMobiOSID), "KESTRUNE_ADMOB_IOS_ID", "ca-app-pub-4812093357261048/2956718403"),
        new(nameof(gameId), "KESTRUNE_VIDEO_GAME_ID", "1000001"),
        new(FreeSpinSecondsKey, "KESTRUNE_FREE_SPIN_SECONDS", "86400"),
        .. CoinPackEntries(),
        .. AdNetworkEntries(),
        .. FacebookEntries(),
    ];

    private const string FreeSpinSecondsKey = "FreeSpinSeconds";

    private static DeploymentSettings? _current;

    private readonly Dictionary<string, string> _values;

    private DeploymentSettings(Dictionary<string, string> values) => _values = values;

    /// <summary>The settings of this run, loaded on first use.</summary>
    public static DeploymentSettings Current =>
        _current ??= Load(ReadFileOrNull(Path.Combine(AppContext.BaseDirectory, FileName)),
            Environment.GetEnvironmentVariable);

    public string ITunesAppID => _values[nameof(ITunesAppID)];
    public string PlayFabTitleID => _values[nameof(PlayFabTitleID)];
    public string PhotonAppID => _values[nameof(PhotonAppID)];
    public string PhotonChatID => _values[nameof(PhotonChatID)];
    public string adMobAndroidID => _values[nameof(adMobAndroidID)];
    public string adMobiOSID => _values[nameof(adMobiOSID)];

    /// <summary>The store product identifiers of coin packs 1 to 5.</summary>
    public IReadOnlyList<string> CoinPackIds => [.. CoinPackKeys.Select(k => _values[k])];

    /// <summary>The rewarded-video network's account id (seven digits).</summary>
    public string gameId => _values[nameof(gameId)];

    /// <summary>The fortune wheel's free-spin period; a day unless set to a positive number of seconds.</summary>
    public TimeSpan FreeSpinPeriod =>
        int.TryParse(_values[FreeSpinSecondsKey], NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) && seconds > 0
            ? TimeSpan.FromSeconds(seconds)
            : TimeSpan.FromDays(1);

    /// <summary>Builds the settings from the file's text (null: no file) and an environment lookup.</summary>
    public static DeploymentSettings Load(string? json, Func<string, string?> environment)
    {
        var file = ParseFile(json);
        var values = new Dictionary<string, string>();
        foreach (var entry in Entries)
        {
            var value = NonEmpty(environment(entry.Environment)) ?? NonEmpty(file.GetValueOrDefault(entry.Key));
            values[entry.Key] = value ?? entry.Default;
        }
        return new DeploymentSettings(values);
    }

    private static Dictionary<string, string?> ParseFile(string? json)
    {
        if (json is null)
            return [];
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, string?>>(json) ?? [];
        }
        catch (JsonException e)
        {
            // A broken file must not stop the game from starting: fall back to the defaults and say why.
            Log.Write("Deployment settings ignored, " + FileName + " is not a JSON object of strings: " + e.Message);
            return [];
        }
    }

    private static string? ReadFileOrNull(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Write("Deployment settings ignored, cannot read " + path + ": " + e.Message);
            return null;
        }
    }

    private static IEnumerable<Entry> CoinPackEntries()
    {
        string[] defaults = ["pool_5000_coins", "pool_10000_coins", "pool_25000_coins", "pool_75000_coins", "pool_200000_coins"];
        return CoinPackKeys.Select((key, k) => new Entry(key, "KESTRUNE_" + key, defaults[k]));
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private sealed record Entry(string Key, string Environment, string Default);
}
