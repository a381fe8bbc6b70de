using System.Globalization;
using AssemblyCSharp;
using Kestrune.Core;

namespace Kestrune.Online;

/// <summary>
/// The record entries each login writes once the backend has signed the player in. Values that are not known (no
/// Facebook id, no picture address, no name yet) are left out rather than written empty.
/// </summary>
public static class LoginRecordChanges
{
    /// <summary>A guest login: the login type, and for a new account its guest name.</summary>
    public static Dictionary<string, string> Guest(string? newGuestName)
    {
        var changes = new Dictionary<string, string>();
        AddIfSet(changes, MyPlayerData.PlayerName, newGuestName);
        changes[OpponentRecord.LoggedTypeKey] = LocalSettingsKeys.LoggedTypeGuest;
        return changes;
    }

    /// <summary>A Facebook login: the login type, the Facebook id and picture, and for a new account the Facebook name.</summary>
    public static Dictionary<string, string> Facebook(string? facebookId, string? newAccountName, string? avatarUrl)
    {
        var changes = new Dictionary<string, string> { [OpponentRecord.LoggedTypeKey] = LocalSettingsKeys.LoggedTypeFacebook };
        AddIfSet(changes, OpponentRecord.FacebookIdKey, facebookId);
        AddIfSet(changes, MyPlayerData.PlayerName, newAccountName);
        AddIfSet(changes, OpponentRecord.PlayerAvatarUrlKey, avatarUrl);
        return changes;
    }

    /// <summary>Facebook linked to the signed-in account: its identity and picture, and the link bonus on the balance.</summary>
    public static Dictionary<string, string> Link(string? facebookId, string? avatarUrl, string? name, int coins)
    {
        var changes = new Dictionary<string, string> { [OpponentRecord.LoggedTypeKey] = LocalSettingsKeys.LoggedTypeFacebook };
        AddIfSet(changes, OpponentRecord.FacebookIdKey, facebookId);
        AddIfSet(changes, OpponentRecord.PlayerAvatarUrlKey, avatarUrl);
        AddIfSet(changes, MyPlayerData.PlayerName, name);
        changes[MyPlayerData.AvatarIndexKey] = FacebookAvatar;
        changes[MyPlayerData.CoinsKey] = LinkBonusBalance(coins);
        return changes;
    }

    /// <summary>The local name for an account without one, with the Facebook picture for a Facebook login.</summary>
    public static Dictionary<string, string> Name(string name, bool facebook)
    {
        var changes = new Dictionary<string, string> { [MyPlayerData.PlayerName] = name };
        if (facebook)
            changes[MyPlayerData.AvatarIndexKey] = FacebookAvatar;
        return changes;
    }

    /// <summary>The avatar index that means the Facebook picture.</summary>
    public const string FacebookAvatar = "fb";

    /// <summary>The balance after the Facebook link bonus, as record text.</summary>
    public static string LinkBonusBalance(int coins) =>
        (coins + StaticStrings.CoinsForLinkToFacebook).ToString(CultureInfo.InvariantCulture);

    private static void AddIfSet(Dictionary<string, string> changes, string key, string? value)
    {
        if (!string.IsNullOrEmpty(value))
            changes[key] = value;
    }
}
