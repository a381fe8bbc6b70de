using System.Globalization;
using Kestrune.Engine;

namespace Kestrune.Online;

/// <summary>The chat service's presence of friends: the statuses this client knows and what each looks like.</summary>
public static class FriendStatuses
{
    public const int Offline = 0;
    public const int Online = 2;

    /// <summary>The word and dot colour of a reported status; null for values that leave the entry as it is.</summary>
    public static (string Word, Color Dot)? Look(int status) => status switch
    {
        Offline => ("Offline", new Color(229, 57, 53)),
        Online => ("Online", new Color(67, 200, 90)),
        _ => null,
    };

    /// <summary>Records the latest status of <paramref name="user"/>: one pair per user, its value replaced.</summary>
    public static void Remember(List<string[]> pairs, string user, int status)
    {
        var text = status.ToString(CultureInfo.InvariantCulture);
        foreach (var pair in pairs)
            if (pair[0] == user)
            {
                pair[1] = text;
                return;
            }
        pairs.Add([user, text]);
    }

    /// <summary>The last status reported for <paramref name="user"/>, if any.</summary>
    public static int? Last(IReadOnlyList<string[]> pairs, string user)
    {
        foreach (var pair in pairs)
            if (pair[0] == user && int.TryParse(pair[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var status))
                return status;
        return null;
    }
}
