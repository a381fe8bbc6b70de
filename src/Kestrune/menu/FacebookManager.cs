using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Menu;

/// <summary>
/// The Facebook side of signing in: brings the SDK up once per process, repeats the stored sign-in, runs the
/// browser login (for a new sign-in or to link the signed-in account), fetches name and picture, and hands the
/// token to the backend. Lives through scene changes; the login panel of the current scene registers with it.
/// </summary>
public sealed partial class FacebookManager : Component, ILoginScreen, IInvitableFriendsSource
{
    public const string ObjectName = "FacebookManager";
    public static readonly IReadOnlyList<string> ReadPermissions = ["public_profile", "email"];

    public LoginPanelController? loginPanel;
    public FacebookFriendsMenu? facebookFriendsMenu;

    /// <summary>A Facebook sign-in is active; cleared only with the manager (switch user).</summary>
    public bool LoggedIn;
    public bool alreadyGotFriends;
    public string? name;
    public Picture? sprite;

    private bool _sdkSettled;
    // Bumped when the player gives up a browser login, so its late answer is dropped.
    private int _loginAttempt;

    /// <summary>The SDK start-up has finished (or failed), so the stored sign-in can be repeated.</summary>
    public bool SessionReady => _sdkSettled;

    private static IFacebookSdk? Sdk => Services.Has<IFacebookSdk>() ? Services.Facebook : null;

    private static IAccountManager? Account => GameManager.Instance.playfabManager is { IsDestroyed: false } m ? m : null;

    private PlayFabManager? Backend =>
        Account as PlayFabManager ?? Engine.Find(PlayFabManager.ObjectName)?.GetComponent<PlayFabManager>();

    private BrowserHandOffNotice? HandOff => Engine.Find(BrowserHandOffNotice.ObjectName)?.GetComponent<BrowserHandOffNotice>();

    protected override void Awake()
    {
        Log.Write("FBManager awake");
        var game = GameManager.Instance;
        game.facebookManager = this;
        GameObject.DontDestroyOnLoad(GameObject);
        if (game.logged)
        {
            _sdkSettled = true;
            return;
        }
        game.logged = true;
        if (Sdk is not { Configured: true } sdk)
        {
            Log.Write("Facebook login is off: no Facebook app id is configured");
            Settled();
        }
        else if (!sdk.IsInitialized)
            sdk.Init(InitCallback, OnHideUnity);
        else
        {
            sdk.ActivateApp();
            Settled();
        }
    }

    protected override void Start()
    {
        Log.Write("FBManager start");
        if (Services.Has<IDevice>())
            Services.Device.KeepScreenAwake = true;
        facebookFriendsMenu = GameManager.Instance.facebookFriendsMenu as FacebookFriendsMenu;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(GameManager.Instance.facebookManager, this))
            GameManager.Instance.facebookManager = null;
    }

    private void InitCallback()
    {
        if (Sdk is { IsInitialized: true } sdk)
            sdk.ActivateApp();
        else
            Log.Write("Failed to Initialize the Facebook SDK");
        // A failed start-up still lets the guest and e-mail sign-ins repeat.
        Settled();
    }

    private void Settled()
    {
        _sdkSettled = true;
        if (loginPanel is { IsDestroyed: false } panel)
            panel.ResumeWhenReady();
    }

    // The game's clock stops while the SDK's browser dialog hides the game.
    private void OnHideUnity(bool shown) => Time.TimeScale = shown ? 1f : 0f;

    /// <summary>Repeats the stored sign-in by "LoggedType".</summary>
    public void initSession()
    {
        switch (PlayerPrefs.GetString(LocalSettingsKeys.LoggedType))
        {
            case LocalSettingsKeys.LoggedTypeFacebook:
                // Repeating a stored sign-in is never a link: a link made earlier in this process must not pay again.
                GameManager.Instance.LinkFbAccount = false;
                ResumeFacebook();
                break;
            case LocalSettingsKeys.LoggedTypeGuest:
                Backend?.Login();
                break;
            case LocalSettingsKeys.LoggedTypeEmailAccount:
                Backend?.LoginWithEmailAccount();
                break;
        }
    }

    private void ResumeFacebook()
    {
        if (Sdk is not { IsLoggedIn: true, CurrentAccessToken: { } token })
        {
            // No SDK, or no token kept from the last run: the player signs in again.
            Log.Write("The stored Facebook login cannot be repeated; showing the login panel");
            loginPanel?.ShowPanel();
            return;
        }
        GameManager.Instance.facebookIDMy = token.UserId;
        LoggedIn = true;
        callApiToGetName();
    }

    /// <summary>The player is signed in with Facebook: random matchmaking; otherwise the browser login opens.</summary>
    public void FBLogin()
    {
        if (LoggedIn)
        {
            Account?.JoinRoomAndStartGame();
            return;
        }
        OpenLogin();
    }

    /// <summary>The menu's link button: the Facebook login links the signed-in account.</summary>
    public void FBLinkAccount()
    {
        GameManager.Instance.LinkFbAccount = true;
        FBLogin();
    }

    /// <summary>The login panel's Facebook button.</summary>
    public void FBLoginWithoutLink()
    {
        GameManager.Instance.LinkFbAccount = false;
        FBLogin();
    }

    /// <summary>Opens the Facebook login unless a Facebook sign-in is active.</summary>
    public void IDLogin()
    {
        if (!LoggedIn)
            OpenLogin();
    }

    public void GuestLogin()
    {
        if (loginPanel is { IsDestroyed: false } panel)
            panel.GuestLogin();
        else
            Backend?.Login();
    }

    /// <summary>Hides the login panel and shows the splash (a sign-in succeeded).</summary>
    public void showLoadingCanvas() => loginPanel?.showLoadingCanvas();

    /// <summary>The waiting screen and random matchmaking, as the menu's play buttons start them.</summary>
    public void startRandomGame() => (GameManager.Instance.initMenuScript as InitMenuScript)?.startRandomGame();

    /// <summary>Removes the manager at once (switch user).</summary>
    public void destroy() => GameObject.Destroy(GameObject);

    private void OpenLogin()
    {
        if (Sdk is not { Configured: true } sdk)
        {
            Log.Write("Facebook login is off: no Facebook app id is configured");
            return;
        }
        var attempt = ++_loginAttempt;
        loginPanel?.FacebookLoginStarted();
        HandOff?.Show(GiveUpLogin);
        sdk.LogInWithReadPermissions(ReadPermissions, result =>
        {
            if (attempt == _loginAttempt && !IsDestroyed)
                AuthCallback(result);
        });
    }

    private void GiveUpLogin()
    {
        _loginAttempt++;
        Log.Write("Facebook login given up");
        // Left open, the browser's dialog would refuse the next login until it timed out.
        (Sdk as IFacebookDialogCancel)?.CancelDialog();
        // The player is back in the game: its clock runs even if the SDK never says the browser let go.
        Time.TimeScale = 1f;
        loginPanel?.LoginSettled();
    }

    public void AuthCallback(FacebookLoginResult result)
    {
        HandOff?.Hide();
        Time.TimeScale = 1f;
        var game = GameManager.Instance;
        if (Sdk is { IsLoggedIn: true, CurrentAccessToken: { } token } && !result.Cancelled)
        {
            game.facebookIDMy = token.UserId;
            foreach (var permission in token.Permissions)
                Log.Write(permission);
            if (game.LinkFbAccount)
            {
                // A link stores the Facebook kind once the backend has linked: a failed link must leave the next
                // start on the account the player has, not on a new Facebook one.
                ResumeFacebook();
                return;
            }
            PlayerPrefs.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeFacebook);
            PlayerPrefs.Save();
            showLoadingCanvas();
            initSession();
            return;
        }
        if (result.Error is { Length: > 0 } error)
            Log.Write("Facebook login failed: " + error);
        loginPanel?.LoginSettled();
        Log.Write("User cancelled login");
    }

    string? ILoginScreen.FacebookAccessToken => Sdk?.CurrentAccessToken?.TokenString;

    string? ILoginScreen.FacebookUserId => Sdk?.CurrentAccessToken?.UserId ?? GameManager.Instance.facebookIDMy;
}
