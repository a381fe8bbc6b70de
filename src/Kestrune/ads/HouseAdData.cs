using System.Globalization;

namespace Kestrune.Ads;

/// <summary>How the screen is held; the house-ad picture exists for landscape-left and portrait only.</summary>
public enum ScreenOrientation
{
    LandscapeLeft,
    Portrait,
    PortraitUpsideDown,
    LandscapeRight,
}

/// <summary>
/// The house-ads server's answer: "API_DATA_BEGIN|" name ";" attempts "|API_DATA_END" and one line break, where
/// attempts are positive numbers joined by "-" (3-8-15). Anything else means no house ad this run.
/// </summary>
public sealed record HouseAdData(string storeAppID, IReadOnlyList<string> frames, IReadOnlyList<int> adsShowed)
{
    private const string Begin = "API_DATA_BEGIN|";
    private const string End = "|API_DATA_END";

    public static string RequestUrl(string apiMainUrl, string callerId) =>
        apiMainUrl + "/default.php?" + "os=" + "android" + "&calling_app=" + callerId;

    public static HouseAdData? Parse(string response)
    {
        var begin = response.IndexOf(Begin, StringComparison.Ordinal);
        if (begin < 0)
            return null;
        // Cut at the end marker rather than by length: a CR LF line break must not cost the last digit.
        var start = begin + Begin.Length;
        var end = response.IndexOf(End, start, StringComparison.Ordinal);
        if (end < 0)
            return null;
        var payload = response[start..end];
        var cut = payload.IndexOf(';');
        if (cut < 0)
            return null;
        var frames = payload[(cut + 1)..].Split('-');
        var attempts = new List<int>();
        foreach (var frame in frames)
        {
            if (!int.TryParse(frame, NumberStyles.None, CultureInfo.InvariantCulture, out var attempt) || attempt <= 0)
                return null;
            attempts.Add(attempt);
        }
        return new HouseAdData(payload[..cut], frames, attempts);
    }

    /// <summary>The picture's address for the orientation; empty (a download that fails) for the other two.</summary>
    public string PictureUrl(string apiMainUrl, ScreenOrientation orientation) => orientation switch
    {
        ScreenOrientation.LandscapeLeft => apiMainUrl + "Android_PNG/Landscape/" + storeAppID + ".png",
        ScreenOrientation.Portrait => apiMainUrl + "Android_PNG/Portrait/" + storeAppID + ".png",
        _ => "",
    };
}
