/*
 * Holds the fixed values that the account record, local settings, chat picker and other code read
 * by name, with no methods and no changing state. Constants such as the settings keys are compiled
 * into their callers, so reading them does not run this class's initialisers. Reading a static
 * field, such as the chat phrases, does, and that first read also fetches the deployment ids.
 * Several arrays are parallel tables matched by position, so their entries must be added, removed
 * or reordered together.
 */
using Kestrune.Core;

namespace AssemblyCSharp;

/// <summary>The game's built-in constants. Deployment ids come from <see cref="DeploymentSettings"/>, read once.</summary>
public static class StaticStrings
{
    public const string AndroidPackageName = "com.orvalin.kestrune";

    // Per-deployment ids: read once from deployment.json / KESTRUNE_* so no build carries another deployment's ids.
    public static readonly string ITunesAppID = DeploymentSettings.Current.ITunesAppID;
    public static readonly string PlayFabTitleID = DeploymentSettings.Current.PlayFabTitleID;
    public static readonly string PhotonAppID = DeploymentSettings.Current.PhotonAppID;
    public static readonly string PhotonChatID = DeploymentSettings.Current.PhotonChatID;
    public static readonly string adMobAndroidID = DeploymentSettings.Current.adMobAndroidID;
    public static readonly string adMobiOSID = DeploymentSettings.Current.adMobiOSID;

    public const string notificationTitle = "Kestrune";
    public const string notificationMessage = "Get your FREE fortune spin!";

    public const float WaitTimeUntilStartWithBots = 5.0f;

    public const string facebookShareLinkTitle = "I'm playing Kestrune!. Available on Android and iOS.";
    public const string SharePrivateLinkMessage = "Join me in Kestrune. My PRIVATE ROOM CODE is:";
    public const string SharePrivateLinkMessage2 = "Download Kestrune from:";
    public const string ShareScreenShotText =
        "I finished game in Kestrune. It's my score :-) Join me and download Kestrune:";

    /// <summary>
    /// InitialUserData writes this as the Coins text of a new account that is not a Facebook one,
    /// so changing it leaves existing records as they are.
    /// </summary>
    public const int initCoinsCountGuest = 5000;
    public const int initCoinsCountFacebook = 20000;
    /// <summary>
    /// Equals the gap between the two starting balances: 20000 - 5000 = 15000.
    /// </summary>
    public const int CoinsForLinkToFacebook = 15000;
    public const int rewardForVideoAd = 250;
    public const string facebookInviteMessage = "Come play this great game!";
    public const int rewardCoinsForFriendInvite = 250;
    public const int rewardCoinsForShareViaFacebook = 50;

    // The rename dialog's hidden coin code.
    public const string addCoinsHackString = "Promo:GiftBags";
    public const bool hideCoinsTabInShop = false;

    public const float photonDisconnectTimeout = 0.2f;
    public const float photonDisconnectTimeoutLong = 300f;

    /// <summary>
    /// Stakes in ascending order, paired by index with bidValuesStrings: index 2 is 10000 and
    /// "10k".
    /// </summary>
    public static readonly int[] bidValues = [500, 2000, 10000, 50000, 250000, 1000000, 2000000, 5000000];
    public static readonly string[] bidValuesStrings = ["500", "2000", "10k", "50k", "250k", "1M", "2M", "5M"];

    public const bool isFourPlayerModeEnabled = true;

    // Local settings switches: 0 (or absent) means on, 1 means off.
    public const string SoundsKey = "EnableSounds";
    public const string VibrationsKey = "EnableVibrations";
    public const string NotificationsKey = "EnableNotifications";
    /// <summary>
    /// The spelling is part of the stored key. Under a corrected key the old value would no longer
    /// be found, and IsOn would report a switched-off setting as on.
    /// </summary>
    public const string FriendsRequestesKey = "EnableFriendsRequestes";
    public const string PrivateRoomKey = "EnablePrivateRoomRequestes";

    // Nonzero: no interstitial ads are loaded.
    public const string PrefsPlayerRemovedAds = "UserRemovedAds";

    /// <summary>
    /// The chosen text itself is sent to the room, not its index, so an edit changes both the
    /// button and the message. These 18 phrases fill six rows of the picker's default three
    /// columns.
    /// </summary>
    public static readonly string[] chatMessages =
    [
        "Please don't kill", "Play Fast", "I will eat you", "You are good", "Well played", "Today is your day",
        "Hehehe", "Unlucky", "Thanks", "Yeah", "Remove Blockade", "Good Game", "Oops", "Today is my day",
        "All the best", "Hi", "Hello", "Nice move",
    ];

    public static readonly string[] chatNames = ["Motivate", "Emoticons", "Cheers", "Gags", "Laughing", "Talking"];
    /// <summary>
    /// As long as chatNames, so index 2 pairs "Cheers" with 10000.
    /// </summary>
    public static readonly int[] chatPrices = [1000, 5000, 10000, 50000, 100000, 250000];
    /// <summary>
    /// One entry shorter than chatPrices: valid indexes are 0 to 4.
    /// </summary>
    public static readonly int[] emojisPrices = [1000, 5000, 10000, 50000, 100000];

    // The phrases of each chat pack, pack by pack in the order of chatNames.
    public static readonly string[][] chatMessagesExtended =
    [
        ["Never give up", "You can do it", "I know you have it in you!", "You play like a pro!", "You can win now!", "You're great!"],
        [":)", ":(", ":o", ";D", ":P", ":|"],
        ["Keep it going", "Go opponents!", "Fabulastic", "You're awesome", "Best shot ever", "That was amazing"],
        ["OMG", "LOL", "ROFL", "O'RLY?!", "CYA", "YOLO"],
        ["Hahaha!!!", "Ho ho ho!!!", "Mwhahahaa", "Jejeje", "Booooo!", "Muuuuuuuhhh!"],
        ["Yes", "No", "I don't know", "Maybe", "Definitely", "Of course"],
    ];
}
