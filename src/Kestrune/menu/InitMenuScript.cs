using System.Globalization;
using AssemblyCSharp;
using Kestrune.Ads;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The main menu: entry steps each time the menu scene starts, the table kinds, the table selection, the hand-over
/// to matchmaking, and the small account actions (rename, switch user, rate) in partial files beside this one.
/// </summary>
public sealed partial class InitMenuScript : Component, IMenuScreen
{
    // Scene references.
    public GameObject? menuCanvas, gameTitle, GameConfigurationScreen, tablesCanvas, dialog, rateWindow;
    public GameObject? fourPlayerButton, FacebookLinkButton, shopCoinsTab, coinsText, coinsTextShop, facebookFriendsMenu;
    public Label? facebookLinkRewardText, videoRewardText, rewardDialogText, playerName;
    public Image? playerAvatar;

    /// <summary>The waiting screen's opener.</summary>
    public SetMyData? matchPlayer;

    /// <summary>The rewarded-video network behind the watch-video button, its account id and placement.</summary>
    public IRewardedVideo? rewardedVideo;
    public string gameId = DeploymentSettings.Current.gameId, myPlacementId = "rewardedVideo";

    /// <summary>The element holding the table number typed by the player ("TextTableNumber").</summary>
    public Label? TextTableNumber;

    private static GameManager Game => GameManager.Instance;

    // Build-time switches, read through properties so the branches on them stay checked code.
    private static bool FourPlayerMode => StaticStrings.isFourPlayerModeEnabled;
    private static bool HideCoinsTab => StaticStrings.hideCoinsTabInShop;

    private static IAccountManager? Manager => Game.playfabManager is { IsDestroyed: false } m ? m : null;

    protected override void Start()
    {
        var game = Game;
        Engine.Audio.MasterVolume = LocalPrefs.SoundsOn ? 1f : 0f;

        SetText(facebookLinkRewardText, "+ " + Decimal(StaticStrings.CoinsForLinkToFacebook));
        SetText(videoRewardText, "+" + Decimal(StaticStrings.rewardForVideoAd));
        fourPlayerButton?.SetActive(FourPlayerMode);

        Register(game);
        if (!string.IsNullOrEmpty(game.nameMy))
            SetText(playerName, game.nameMy);

        if (PlayerPrefs.GetString(LocalSettingsKeys.LoggedType) == LocalSettingsKeys.LoggedTypeFacebook)
            FacebookLinkButton?.SetActive(false);
        game.avatarMy ??= BuiltInAvatar(game.myPlayerData);
        if (game.avatarMy is { } avatar && playerAvatar is not null)
            playerAvatar.Picture = avatar;
        if (HideCoinsTab)
            shopCoinsTab?.SetActive(false);
        SetText(rewardDialogText, "1 Video = " + Decimal(StaticStrings.rewardForVideoAd) + " Coins");

        Log.Write("Load ad menu");
        RequestAd(AdLocation.GameStart);

        if (MenuRules.ShouldShowRatePrompt(LocalPrefs.GamesPlayed, LocalPrefs.GameRated))
        {
            rateWindow?.SetActive(true);
            // Counted once, so the prompt does not come back on the next visit of the menu.
            PlayerPrefs.SetInt(LocalSettingsKeys.GamesPlayed, LocalPrefs.GamesPlayed + 1);
        }
    }

    private void Register(GameManager game)
    {
        game.initMenuScript = this;
        game.dialog = dialog;
        game.FacebookLinkButton = FacebookLinkButton;
        game.tablesCanvas = tablesCanvas;
        game.facebookFriendsMenu ??= facebookFriendsMenu;
        game.matchPlayerObject = matchPlayer?.GameObject;
        game.backButtonMatchPlayers = matchPlayer?.backButton;
        game.MatchPlayersCanvas = matchPlayer?.matchCanvas;
        game.myAvatarGameObject = playerAvatar?.GameObject;
        game.myNameGameObject = playerName?.GameObject;
        game.coinsTextMenu = coinsText;
        game.coinsTextShop = coinsTextShop;
    }

    /// <summary>Index 0, 1, 2: two players, four players, private; other indexes keep the table kind.</summary>
    public void ShowGameConfiguration(int index)
    {
        if (MenuRules.TypeForIndex(index) is { } type)
            Game.type = type;
        // A new table: a private one is created on this device unless a code is entered for it.
        Game.JoinedByID = false;
        GameConfigurationScreen?.SetActive(true);
        RequestAd(AdLocation.GamePropertiesWindow);
    }

    public void showSelectTableScene(bool challengeFriend)
    {
        if (!challengeFriend)
            Game.inviteFriendActivated = false;
        RequestAd(AdLocation.GameStart);
        menuCanvas?.SetActive(false);
        gameTitle?.SetActive(false);
        tablesCanvas?.SetActive(true);
    }

    public void backToMenuFromTableSelect()
    {
        Game.offlineMode = false;
        tablesCanvas?.SetActive(false);
        menuCanvas?.SetActive(true);
        gameTitle?.SetActive(true);
    }

    public void playOffline()
    {
        Game.offlineMode = true;
        Game.roomOwner = true;
        showSelectTableScene(false);
    }

    public void startQuickGame() => startRandomGame();

    public void startQuickGameTableNumer(int tableNumer, int fee)
    {
        Game.payoutCoins = fee;
        Game.tableNumber = tableNumer;
        startRandomGame();
    }

    /// <summary>The typed table number; text that is not a whole number leaves the number as it was.</summary>
    public void setTableNumber()
    {
        var text = TextTableNumber?.Text ?? "";
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var number))
            Game.tableNumber = number;
        else
            Log.Write("Table number is not a number: " + text);
    }

    /// <summary>Opens the waiting screen with its back control, then asks matchmaking for a room of the chosen table.</summary>
    public void startRandomGame()
    {
        if (matchPlayer is { } opener)
        {
            opener.MatchPlayer();
            opener.setBackButton(true);
        }
        if (Manager is { } manager)
            manager.JoinRoomAndStartGame();
        else
            Log.Write("No account manager: matchmaking not started");
    }

    /// <summary>Shows the not-enough-coins dialog.</summary>
    public static void ShowNotEnoughCoins() => Game.dialog?.SetActive(true);

    /// <summary>The link button: a Facebook login that links this account, with the link bonus.</summary>
    public void LinkToFacebook()
    {
        if (GameManager.Instance.facebookManager is FacebookManager { IsDestroyed: false } facebook)
            facebook.FBLinkAccount();
        else
            Log.Write("Facebook login is off: no Facebook manager");
    }

    public void showFacebookFriends() => RequestAd(AdLocation.FacebookFriends);

    public void showAdStore() => RequestAd(AdLocation.StoreWindow);

    /// <summary>
    /// The watch-video button: sets the network up in test mode, then the mediation controller shows a video when
    /// one is ready; with no ads running the menu shows it itself.
    /// </summary>
    public void showrewardedad()
    {
        rewardedVideo?.Initialize(gameId, testMode: true);
        if (AdsController.Current is { } ads)
        {
            ads.rewardedVideo = rewardedVideo;
            ads.showrewardedad();
        }
        else
            VideoReward.ShowIfReady(rewardedVideo, myPlacementId, handleshowresult);
    }

    /// <summary>Only a video watched to the end pays, and it pays <c>rewardForVideoAd</c> coins.</summary>
    public void handleshowresult(ShowResult result) => VideoReward.Pay(Manager, result);

    /// <summary>A diagnostic capture of the screen to "TestScreenshot.png" in the data folder.</summary>
    public void TakeScreenshot() => Platform.Services.Device.CaptureScreen(png =>
    {
        var path = Path.Combine(Platform.Services.Device.UserDataPath, "TestScreenshot.png");
        File.WriteAllBytes(path, png);
        Log.Write("Screenshot saved to " + path);
    });

    /// <summary>The built-in picture that the record's "AvatarIndex" names, or null (a Facebook picture, no holder, a bad index).</summary>
    public static Picture? BuiltInAvatar(MyPlayerData record) =>
        BuiltInAvatars.ForIndex(record.data?.GetValueOrDefault(MyPlayerData.AvatarIndexKey)?.Value, StaticGameVariablesController.Instance?.avatars);

    private static void RequestAd(AdLocation location) => AdsManager.showAd(location);

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
