namespace Kestrune.Core;

/// <summary>
/// Keys the game keeps in the engine's local settings store, beside the switch keys of StaticStrings
/// (SoundsKey, VibrationsKey, NotificationsKey, FriendsRequestesKey, PrivateRoomKey, PrefsPlayerRemovedAds).
/// The e-mail login is not among them: it lives in the platform's protected credential storage.
/// </summary>
public static class LocalSettingsKeys
{
    /// <summary>"Guest", "Facebook" or "EmailAccount": the login to repeat at the next start.</summary>
    public const string LoggedType = "LoggedType";

    /// <summary>The guest login's custom id, a GUID created once.</summary>
    public const string UniqueIdentifier = "unique_identifier";

    /// <summary>The name last chosen in the rename dialog.</summary>
    public const string GuestPlayerName = "GuestPlayerName";

    /// <summary>Games left back to the menu, plus one.</summary>
    public const string GamesPlayed = "GamesPlayed";

    /// <summary>1 once the player pressed the rating button.</summary>
    public const string GameRated = "GameRated";

    /// <summary>Local time of the last free fortune-wheel spin, as decimal ticks.</summary>
    public const string LastFreeTurnTimeTicks = "LastFreeTurnTimeTicks";

    /// <summary>Attempts to show the house advertisement.</summary>
    public const string HouseTryLoad = "HouseTryLoad";

    public const string LoggedTypeGuest = "Guest";
    public const string LoggedTypeFacebook = "Facebook";
    public const string LoggedTypeEmailAccount = "EmailAccount";
}
