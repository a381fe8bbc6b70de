using System.Text.RegularExpressions;

namespace Kestrune.Server.Ads;

/// <summary>
/// The operator's ads: the house ad (the advertised app's name, the placement attempts it is shown on, the folder of
/// its pictures) and the folder of full-screen interstitials. Each part is off until it is configured.
/// </summary>
public sealed partial class AdsSettings
{
    public const string DefaultHouseAttempts = "3-8-15";

    /// <summary>The advertised app's store identifier, also its pictures' name; null when house ads are off.</summary>
    public string? HouseName { get; init; }

    /// <summary>Placement attempts that show the house ad, as the client reads them ("3-8-15").</summary>
    public string HouseAttempts { get; init; } = DefaultHouseAttempts;

    /// <summary>Holds "Landscape/NAME.png" and "Portrait/NAME.png".</summary>
    public string HouseFolder { get; init; } = "";

    /// <summary>Folder of the interstitial pictures; null when interstitials are off.</summary>
    public string? InterstitialFolder { get; init; }

    // The name travels inside "name;attempts|" and becomes a file name: store identifiers need no more than this.
    [GeneratedRegex(@"^[A-Za-z0-9][A-Za-z0-9._-]{0,122}$")]
    private static partial Regex NameShape();

    [GeneratedRegex(@"^[1-9][0-9]{0,8}(-[1-9][0-9]{0,8})*$")]
    private static partial Regex AttemptsShape();

    /// <summary>Reads the "Ads" section; a setting the client could not read stops the server at start, named.</summary>
    public static AdsSettings From(IConfiguration config, string dataDir)
    {
        var name = Blank(config["Ads:HouseName"]);
        if (name is not null && (!NameShape().IsMatch(name) || name.Contains("..", StringComparison.Ordinal)))
            throw new InvalidOperationException($"Ads:HouseName \"{name}\" must be letters, digits, '.', '_' or '-' (a store identifier).");
        var attempts = Blank(config["Ads:HouseAttempts"]) ?? DefaultHouseAttempts;
        if (!AttemptsShape().IsMatch(attempts))
            throw new InvalidOperationException($"Ads:HouseAttempts \"{attempts}\" must be positive whole numbers joined by '-', such as {DefaultHouseAttempts}.");
        var interstitials = Blank(config["Ads:InterstitialFolder"]);
        return new AdsSettings
        {
            HouseName = name,
            HouseAttempts = attempts,
            HouseFolder = Path.GetFullPath(Blank(config["Ads:HouseFolder"]) ?? Path.Combine(dataDir, "house-ads")),
            InterstitialFolder = interstitials is null ? null : Path.GetFullPath(interstitials),
        };
    }

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value.Trim();
}
