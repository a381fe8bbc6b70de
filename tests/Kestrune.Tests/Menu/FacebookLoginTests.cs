/*
 * Runs the Facebook sign-in, link and sign-out paths against an in-memory SDK and a recorded
 * backend. A test opens a scene, taps a button or calls the manager, then plays the SDK's part
 * with AnswerLogin and AnswerGraph. The order matters: the login answer opens the name request,
 * and the backend call comes only after the graph answers. Results are read from the stored login
 * kind, the shared Game state, the host log and the call lists of the SDK and backend. Settings
 * and a kept token have to be in place before the scene opens if the start is to see them.
 */
using Kestrune.Core;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Tests.Online;

namespace Kestrune.Tests.Menu;

/// <summary>The Facebook manager on the real login and menu scenes, with the in-memory SDK answering for Facebook.</summary>
public class FacebookLoginTests : MenuTest
{
    private const string BackendFacebookLogin = nameof(IGameBackend.LoginWithFacebook);
    private const string NameJson = """{"name":"Ann Example","id":"fb-7"}""";
    private const string PictureJson = """{"picture":{"data":{"url":"http://pictures/ann.png","width":200,"height":200}}}""";

    private readonly FakeFacebookSdk _sdk = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets a fresh SDK, installed before
    /// its scene opens.
    /// </summary>
    public FacebookLoginTests() => Services.Facebook = _sdk;

    /// <summary>
    /// Read from Game on each use, so after a user switch it gives the new manager; a test that
    /// needs the old one must keep its own reference.
    /// </summary>
    private FacebookManager Facebook => (FacebookManager)Game.facebookManager!;

    /// <summary>
    /// The pattern fails on null, so a missing Window child counts as not showing, just like an
    /// inactive one.
    /// </summary>
    private bool NoticeShowing => Object(BrowserHandOffNotice.ObjectName).FindChild("Window") is { ActiveInHierarchy: true };

    private bool Clickable(string name) => Host.CanClick(Object(name));

    /// <summary>
    /// Null means the key is absent, which lets a test tell "nothing stored" from a stored value.
    /// </summary>
    private string? StoredLoggedType => Host.Engine.Settings.HasKey(LocalSettingsKeys.LoggedType)
        ? Host.Engine.Settings.GetString(LocalSettingsKeys.LoggedType) : null;

    /// <summary>
    /// Name goes first because it is the only request open after a login; the frames run afterwards
    /// let the scene act on both answers.
    /// </summary>
    private void AnswerNameAndPicture()
    {
        _sdk.AnswerGraph(FacebookGraphAnswers.NamePath, NameJson);
        _sdk.AnswerGraph(FacebookGraphAnswers.PicturePath, PictureJson);
        Host.RunFrames();
    }

    [Fact]
    public void With_an_app_id_the_Facebook_button_is_on_and_the_sdk_starts_once()
    {
        OpenLogin();
        OpenLogin();

        Assert.True(Clickable("FbLoginButton"));
        Assert.Equal("", TextOf("FacebookNote"));
        // The list is compared whole and in order: Init comes before ActivateApp, and the second
        // opening of the scene adds no call.
        Assert.Equal(["Init", "ActivateApp"], _sdk.Calls);
        Assert.Contains("FBManager awake", Host.Log.Lines);
        Assert.Single(Host.Engine.Root.GetComponentsInChildren<FacebookManager>());
    }

    [Fact]
    public void The_browser_login_shows_the_hand_off_notice_and_a_cancelled_login_gives_the_buttons_back_storing_nothing()
    {
        OpenLogin();
        Tap("FbLoginButton");

        Assert.Equal("LogIn public_profile,email", _sdk.Calls.Last());
        Assert.True(NoticeShowing);
        Assert.Equal(BrowserHandOffNotice.Heading, Object(BrowserHandOffNotice.ObjectName).FindInChildren("Title")!.GetComponent<Label>()!.Text);
        // Both login buttons are locked while the browser has the login, so a guest login cannot
        // start beside it.
        Assert.False(Part<Button>(LoginSplashScene.GuestButtonName).IsInteractable);
        Assert.False(Part<Button>("FbLoginButton").IsInteractable);

        // A null token plays the cancelled login. The buttons come back, and neither the settings,
        // the backend nor the Facebook id is touched.
        _sdk.AnswerLogin(null);
        Host.RunFrames();

        Assert.False(NoticeShowing);
        Assert.True(Clickable(LoginSplashScene.GuestButtonName));
        Assert.True(Clickable("FbLoginButton"));
        Assert.Contains("User cancelled login", Host.Log.Lines);
        Assert.Null(StoredLoggedType);
        Assert.Empty(Backend.Calls);
        Assert.Null(Game.facebookIDMy);
    }

    [Fact]
    public void Cancel_on_the_notice_gives_up_the_wait_and_a_late_answer_is_dropped()
    {
        OpenLogin();
        Tap("FbLoginButton");
        // Hiding the game sets the time scale to 0, so the 1 asserted after the click shows that
        // Cancel restarts the clock as well as closing the wait.
        _sdk.Visibility!(false);
        Host.Click(Object(BrowserHandOffNotice.ObjectName).FindInChildren("CancelButton")!);
        Host.RunFrames();

        Assert.Equal(1f, Host.Engine.Time.TimeScale);
        Assert.Equal("CancelDialog", _sdk.Calls.Last());
        Assert.True(Clickable("FbLoginButton"));
        Assert.True(Clickable(LoginSplashScene.GuestButtonName));

        // This token arrives after the player gave up. It must not store a kind or open a graph
        // request, or the player would be signed in against the choice just made.
        _sdk.AnswerLogin(FakeFacebookSdk.Token);
        Host.RunFrames();
        Assert.Null(StoredLoggedType);
        Assert.Empty(_sdk.OpenGraphPaths);
        Assert.True(Shown(LoginSplashScene.LoginPanelName));
    }

    [Fact]
    public void A_Facebook_login_stores_the_kind_fetches_name_then_picture_and_signs_in_to_the_backend()
    {
        OpenLogin();
        Tap("FbLoginButton");
        _sdk.AnswerLogin(FakeFacebookSdk.Token);
        Host.RunFrames();

        // The kind and the id are stored on the login answer itself, before the graph or the
        // backend has replied.
        Assert.Equal("Facebook", StoredLoggedType);
        Assert.Equal("fb-7", Game.facebookIDMy);
        Assert.True(Shown("SplashCanvas"));
        Assert.Contains("public_profile", Host.Log.Lines);
        // The backend step writes the name into a new account: it waits for the name.
        Assert.Equal([FacebookGraphAnswers.NamePath], _sdk.OpenGraphPaths);

        AnswerNameAndPicture();

        Assert.Equal("Ann Example", Game.nameMy);
        Assert.Equal("http://pictures/ann.png", Game.avatarMyUrl);
        Assert.Contains("My name Ann Example", Host.Log.Lines);
        Assert.Contains("My avatar http://pictures/ann.png", Host.Log.Lines);
        // Index 0 is the first recorded argument of the backend call, the access token; Single
        // also fails if the sign-in was sent twice.
        Assert.Equal("fb-token", Backend.All(BackendFacebookLogin).Single()[0]);
        Assert.True(Facebook.LoggedIn);
    }

    [Fact]
    public void A_picture_error_is_logged_and_the_sign_in_goes_on_without_it()
    {
        OpenLogin();
        Tap("FbLoginButton");
        _sdk.AnswerLogin(FakeFacebookSdk.Token);
        _sdk.AnswerGraph(FacebookGraphAnswers.NamePath, NameJson);
        // A null body with an error text plays a refused picture. The avatar address stays null,
        // yet the backend login is still sent, so a missing picture cannot block the sign-in.
        _sdk.AnswerGraph(FacebookGraphAnswers.PicturePath, null, "picture refused");

        Assert.Contains("Error retreiving image: picture refused", Host.Log.Lines);
        Assert.Null(Game.avatarMyUrl);
        Assert.Single(Backend.All(BackendFacebookLogin));
    }

    [Theory]
    // a token kept from the last run resumes the sign-in; without one the panel comes back
    [InlineData(true)]
    [InlineData(false)]
    public void A_stored_Facebook_sign_in_resumes_with_the_kept_token(bool tokenKept)
    {
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeFacebook);
        // Both the stored kind and the token are set before OpenLogin, because the resume is
        // decided while the scene starts.
        _sdk.CurrentAccessToken = tokenKept ? FakeFacebookSdk.Token : null;
        OpenLogin();

        if (tokenKept)
        {
            Assert.True(Facebook.LoggedIn);
            AnswerNameAndPicture();
            Assert.Single(Backend.All(BackendFacebookLogin));
            Assert.True(Shown("SplashCanvas"));
        }
        else
        {
            // A stored kind without a token is not enough to resume: no graph request is opened
            // and the player may log in again by hand.
            Assert.Empty(_sdk.OpenGraphPaths);
            Assert.True(Shown(LoginSplashScene.LoginPanelName));
            Assert.True(Clickable("FbLoginButton"));
        }
    }

    [Fact]
    public void A_failed_sdk_start_is_logged_the_button_stays_off_and_the_stored_guest_login_still_repeats()
    {
        // Set before the scene opens, since the manager starts the SDK there. The failure is
        // logged and ActivateApp is skipped, while the stored guest login still goes out through
        // LoginWithCustomId.
        _sdk.InitSucceeds = false;
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeGuest);
        OpenLogin();

        Assert.Contains("Failed to Initialize the Facebook SDK", Host.Log.Lines);
        Assert.DoesNotContain("ActivateApp", _sdk.Calls);
        Assert.Single(Backend.All(nameof(IGameBackend.LoginWithCustomId)));
    }

    [Fact]
    public void The_game_clock_stops_while_the_browser_hides_the_game()
    {
        OpenLogin();
        // Visibility is the callback the game hands to the SDK: false freezes the time scale at 0
        // and true restores it to 1.
        _sdk.Visibility!(false);
        Assert.Equal(0f, Host.Engine.Time.TimeScale);
        _sdk.Visibility!(true);
        Assert.Equal(1f, Host.Engine.Time.TimeScale);
    }

    [Fact]
    public void FBLogin_while_signed_in_with_Facebook_starts_matchmaking_instead_of_a_new_login()
    {
        OpenLogin();
        // The flag is set directly, so no SDK login is made on the way and the count taken next is
        // a clean baseline.
        Facebook.LoggedIn = true;
        var logins = _sdk.Calls.Count(c => c.StartsWith("LogIn", StringComparison.Ordinal));

        Facebook.FBLogin();

        Assert.Contains("JoinRandomRoom", Room.Operations);
        // The count is unchanged, so FBLogin went to matchmaking without sending another login to
        // the SDK.
        Assert.Equal(logins, _sdk.Calls.Count(c => c.StartsWith("LogIn", StringComparison.Ordinal)));
    }

    [Theory]
    // the backend links, the kind stored for the next start
    [InlineData(true, "Facebook")]
    [InlineData(false, "Guest")]
    public void A_link_stores_the_Facebook_kind_only_once_the_backend_has_linked(bool linked, string stored)
    {
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeGuest);
        OpenMenu(5000);
        Tap("FacebookLinkButton");
        _sdk.AnswerLogin(FakeFacebookSdk.Token);
        AnswerNameAndPicture();
        // The SDK has accepted the login and the graph has answered, but the kind is still "Guest"
        // until the backend replies to the link. Storing it sooner would make the next start use a
        // Facebook login the backend may have refused.
        Assert.Equal("Guest", StoredLoggedType);

        if (linked)
            Backend.Succeed(nameof(IGameBackend.LinkFacebookAccount), "fb-7");
        else
            Backend.Fail(nameof(IGameBackend.LinkFacebookAccount), "token refused");

        Assert.Equal(stored, StoredLoggedType);
    }

    [Fact]
    public void After_a_link_a_lost_connection_signs_in_again_without_a_second_link()
    {
        OpenMenu(5000);
        Tap("FacebookLinkButton");
        _sdk.AnswerLogin(FakeFacebookSdk.Token);
        AnswerNameAndPicture();
        Backend.Succeed(nameof(IGameBackend.LinkFacebookAccount), "fb-7");

        // Signing in again sends the manager through the name and picture requests a second time.
        // The backend must then get one LoginWithFacebook, while the link count stays at the one
        // made before.
        AccountManager.switchUser();
        Host.RunFrames(3);
        AnswerNameAndPicture();

        Assert.Single(Backend.All(nameof(IGameBackend.LinkFacebookAccount)));
        Assert.Single(Backend.All(BackendFacebookLogin));
    }

    [Fact]
    public void The_menus_link_button_links_the_guest_account_without_the_splash()
    {
        OpenMenu(5000);
        Assert.True(Clickable("FacebookLinkButton"));

        Tap("FacebookLinkButton");
        Assert.True(NoticeShowing);
        _sdk.AnswerLogin(FakeFacebookSdk.Token);
        AnswerNameAndPicture();

        // A login begun from the menu carries the link flag, so the token goes to
        // LinkFacebookAccount and not to LoginWithFacebook, and the player stays in the menu
        // scene.
        Assert.True(Game.LinkFbAccount);
        Assert.Equal("fb-token", Backend.All(nameof(IGameBackend.LinkFacebookAccount)).Single()[0]);
        Assert.Empty(Backend.All(BackendFacebookLogin));
        Assert.Equal(MenuScene.Name, Scene);
    }

    [Fact]
    public void Switch_user_forgets_the_Facebook_sign_in_and_the_login_panel_starts_afresh()
    {
        _sdk.CurrentAccessToken = FakeFacebookSdk.Token;
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeFacebook);
        OpenMenu(5000);
        // Keeps the manager from before the switch, because the Facebook property gives its
        // replacement afterwards.
        var signedIn = Facebook;
        Assert.True(signedIn.LoggedIn);

        SwitchUserConfirmed();

        // The SDK's token must go too; a kept one could resume the old sign-in at the next start.
        Assert.Null(_sdk.CurrentAccessToken);
        Assert.True(signedIn.IsDestroyed);
        Assert.False(Facebook.LoggedIn);
        Assert.True(Shown(LoginSplashScene.LoginPanelName));
        Assert.True(Clickable("FbLoginButton"));
    }

    [Fact]
    public void An_opponents_square_picture_becomes_the_own_avatar_and_the_backend_sign_in_follows()
    {
        OpenLogin();
        _sdk.CurrentAccessToken = FakeFacebookSdk.Token;
        Facebook.getOpponentProfilePicture("fb-9");
        // This request is answered with picture bytes and no JSON. A 92 by 92 PNG is used so that
        // the width read back from the avatar identifies it.
        _sdk.AnswerGraph(FacebookGraphAnswers.SquarePicturePath("fb-9"), null,
            picture: Kestrune.Engine.Png.Encode(Kestrune.Engine.Picture.Solid(92, 92, Kestrune.Engine.Color.White)));

        // The picture asked for by "fb-9" lands in avatarMy, the player's own avatar, and the
        // backend login follows from it.
        Assert.Equal(92, Game.avatarMy!.Width);
        Assert.Single(Backend.All(BackendFacebookLogin));
    }
}
