using System.Globalization;
using AssemblyCSharp;
using Kestrune.Engine;

namespace Kestrune.Core;

/// <summary>Typed reads of the local settings store, each with the default an absent key stands for.</summary>
public static class LocalPrefs
{
    /// <summary>A settings switch: absent or 0 is on, 1 is off (the settings screen stores 1 minus the switch).</summary>
    public static bool IsOn(string switchKey) => PlayerPrefs.GetInt(switchKey, 0) != 1;

    public static bool SoundsOn => IsOn(StaticStrings.SoundsKey);
    public static bool VibrationsOn => IsOn(StaticStrings.VibrationsKey);
    public static bool NotificationsOn => IsOn(StaticStrings.NotificationsKey);
    public static bool FriendsRequestsOn => IsOn(StaticStrings.FriendsRequestesKey);
    public static bool PrivateRoomRequestsOn => IsOn(StaticStrings.PrivateRoomKey);

    public static bool AdsRemoved => PlayerPrefs.GetInt(StaticStrings.PrefsPlayerRemovedAds, 0) != 0;

    public static int GamesPlayed => PlayerPrefs.GetInt(LocalSettingsKeys.GamesPlayed, 1);

    public static int GameRated => PlayerPrefs.GetInt(LocalSettingsKeys.GameRated, 0);

    public static int HouseTryLoad => PlayerPrefs.GetInt(LocalSettingsKeys.HouseTryLoad, 0);

    /// <summary>The last free spin in local ticks; now when absent, or when the stored text is not a tick count.</summary>
    public static long LastFreeTurnTimeTicks
    {
        get
        {
            var stored = PlayerPrefs.GetString(LocalSettingsKeys.LastFreeTurnTimeTicks, "");
            if (stored.Length == 0)
                return GameClock.LocalNowTicks;
            if (long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out var ticks)
                && ticks <= DateTime.MaxValue.Ticks)
                return ticks;
            Log.Write("Local setting " + LocalSettingsKeys.LastFreeTurnTimeTicks + " is not a tick count: " + stored);
            return GameClock.LocalNowTicks;
        }
    }
}
