/*
 * Drives the login manager through guest, e-mail and Facebook logins against recording fakes of
 * the backend, room service and chat. A test creates the manager, triggers an action, then plays
 * the servers' part: Backend.Succeed or Backend.Fail answers a pending call, and Room.Emit raises
 * a room callback. Host.Advance and Host.RunFrames let delayed work and scene changes happen
 * before the scene, log, stored preferences and recorded calls are checked. The manager has to
 * exist before Manager is used, and a call has to be pending before it can be answered.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Online;

public class LoginTests : OnlineTest
{
    private const string Login = nameof(IGameBackend.LoginWithCustomId);
    private const string Read = nameof(IGameBackend.GetUserData);
    private const string Write = nameof(IGameBackend.UpdateUserData);

    /// <summary>
    /// Nothing is stored beforehand, so the login has to create the identifier itself, save it and
    /// send that same value to the backend.
    /// </summary>
    [Fact]
    public void FirstGuestLogin_CreatesTheIdentifierAndANewGuestRecord()
    {
        CreateManager().Login();

        var id = PlayerPrefs.GetString("unique_identifier");
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", id);
        var login = Backend.All(Login).Single();
        Assert.Equal(id, login[0]);
        Assert.Equal(true, login[1]);

        Backend.Succeed(Login, new LoginResult("acc-1", true, null));

        // A new account gets two separate writes in a fixed order: first the starting values, then
        // the guest's name and login type. The tests below that answer writes one at a time rely
        // on this split.
        var initial = Backend.Writes[0];
        Assert.Equal("5000", initial["Coins"]);
        Assert.Equal("0", initial["AvatarIndex"]);
        Assert.Equal("1", initial["TitleFirstLogin"]);
        var identity = Backend.Writes[1];
        Assert.Matches("^Guest[0-8]{6}$", identity["PlayerName"]);
        Assert.Equal("Guest", identity["LoggedType"]);
        Assert.Equal("Guest", PlayerPrefs.GetString("LoggedType"));
        Assert.Equal("acc-1", Backend.All(nameof(IGameBackend.UpdateDisplayName)).Single()[0]);
        Assert.Single(Backend.All(nameof(IGameBackend.GetRealtimeToken)));
        // The identifier alone is enough to log in as this guest, so it must not reach the log.
        Assert.DoesNotContain(Host.Log.Lines, l => l.Contains(id));
    }

    [Theory]
    // the account's record has "TitleFirstLogin", an initial record is written
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void LaterStart_LogsInToTheSameAccountAndWritesTheInitialRecordOnlyWhenItHasNone(bool hasMarker, bool writesInitial)
    {
        // A stored identifier must be reused as it is; a fresh one would lead to another account.
        PlayerPrefs.SetString("unique_identifier", "5b0e4c1a-0000-4000-8000-00000000abcd");
        CreateManager().Login();
        Assert.Equal("5b0e4c1a-0000-4000-8000-00000000abcd", Backend.All(Login).Single()[0]);

        Backend.Succeed(Login, new LoginResult("acc-1", false, null));
        // With false in the login result the record is read before anything is written, unlike for
        // the new account above. The second record lacks TitleFirstLogin, which is what calls for
        // the initial write.
        Backend.Succeed(Read, hasMarker ? GuestRecord : Record(("LoggedType", "Guest"), ("PlayerName", "Guest111111")));

        Assert.Equal(writesInitial, Backend.Writes.Any(w => w.ContainsKey("TitleFirstLogin")));
        // An existing guest keeps the old name, so the later write holds LoggedType but no
        // PlayerName.
        Assert.DoesNotContain(Backend.Writes, w => w.ContainsKey("PlayerName"));
        Assert.Contains(Backend.Writes, w => w.TryGetValue("LoggedType", out var t) && t == "Guest");
    }

    /// <summary>
    /// Reading too early could return a record without the values just sent. Two writes are open
    /// after a first login, so the read must stay back until both have been answered, whether they
    /// succeeded or not.
    /// </summary>
    [Fact]
    public void MenuRecordRead_WaitsForTheLoginsRecordWrites()
    {
        CreateManager().Login();
        Backend.Succeed(Login, new LoginResult("acc-1", true, null));
        Backend.Succeed(nameof(IGameBackend.GetRealtimeToken), "token");

        Assert.Contains("Connect", Room.Operations);
        // The room connection does not wait for the writes; only the record read does.
        Assert.Equal(0, Backend.Pending(Read));
        Backend.Succeed(Write); // the initial record
        Assert.Equal(0, Backend.Pending(Read));
        Backend.Fail(Write, "timeout"); // the name and login type: a failure releases the read as well

        Assert.Equal("acc-1", Backend.All(Read).Single()[0]);
        Backend.Succeed(Read, GuestRecord);
        Assert.Contains("Get player data request finish!!", Host.Log.Lines);
    }

    public static TheoryData<string[]> ReadinessOrders => new()
    {
        { ["record", "master", "lobby"] },
        { ["master", "lobby", "record"] },
        { ["lobby", "record", "master"] },
        { ["master", "record", "lobby"] },
    };

    [Theory]
    [MemberData(nameof(ReadinessOrders))]
    public void Menu_OpensOnlyOnceRecordMasterAndLobbyAreAllThere(string[] order)
    {
        CreateManager();
        // Setting the account id by hand skips the login, and the request leaves one read pending
        // for the "record" step to answer.
        Manager.PlayFabId = "acc-1";
        Manager.getPlayerDataRequest();
        foreach (var step in order)
        {
            // Checked before each step, so the menu may not open after one or two of the three
            // events, whatever their order.
            Assert.NotEqual("MenuScene", Scene);
            switch (step)
            {
                case "record": Backend.Succeed(Read, GuestRecord); break;
                case "master": Room.Emit(c => c.OnConnectedToMaster()); break;
                case "lobby": Room.Emit(c => c.OnJoinedLobby()); break;
            }
            // Half a second per step gives a scene change time to take place, so a menu opened too
            // early would be caught by the next check.
            Host.Advance(0.5f);
        }
        Assert.Equal("MenuScene", Scene);
        Assert.Equal("Guest123456", Game.nameMy);
        // The manager has to ask for the lobby itself; the "lobby" step only plays the server's
        // answer.
        Assert.Contains("JoinLobby", Room.Operations);
    }

    [Fact]
    public void LostRoomConnection_ReturnsToTheLoginSceneWithTheSharedStateReset()
    {
        CreateManager();
        Manager.PlayFabId = "acc-1";
        Manager.OnPhotonAuthenticationSuccess("token");
        // Two values are dirtied first, so that the checks below prove a reset and not just
        // untouched defaults.
        Game.opponentsIDs[0] = "someone";
        Game.gameSceneStarted = true;

        Room.Emit(c => c.OnDisconnected(DisconnectCause.ConnectionLost));
        Host.RunFrames(2);

        Assert.Equal("LoginSplash", Scene);
        Assert.Contains("Disconnected from photon ConnectionLost", Host.Log.Lines);
        Assert.Equal([null, null, null], Game.opponentsIDs);
        Assert.False(Game.gameSceneStarted);
        // The old manager must be gone and no longer listening, or it would go on reacting to room
        // events beside the one made by the next login.
        Assert.True(Manager.IsDestroyed);
        Assert.Equal(0, Room.Listeners);
        Assert.Contains("Disconnect", Chat.Calls);
    }

    /// <summary>
    /// ClientDisconnect is a disconnect the client asked for, so it leads back to the login scene
    /// without a pause. The other two causes leave a pause for the next login to wait out.
    /// </summary>
    [Theory]
    [InlineData(DisconnectCause.ConnectionLost, true)]
    [InlineData(DisconnectCause.AuthenticationRefused, true)]
    [InlineData(DisconnectCause.ClientDisconnect, false)]
    public void OnlyALostRoomConnectionMakesTheNextLoginWait(DisconnectCause cause, bool waits)
    {
        CreateManager();
        Manager.PlayFabId = "acc-1";
        Manager.OnPhotonAuthenticationSuccess("token");

        Room.Emit(c => c.OnDisconnected(cause));
        Host.RunFrames(2);

        Assert.Equal("LoginSplash", Scene);
        Assert.Equal(waits, LostConnection.Current.PendingPause > 0f);
    }

    [Fact]
    public void Chat_JoinsTheInvitationsChannelGoesOnlineAndReconnectsAfterAPauseWhenLost()
    {
        CreateManager();
        Manager.PlayFabId = "acc-1";
        Manager.OnPhotonAuthenticationSuccess("token");
        // The room callbacks have an OnDisconnected with the same argument, so the cast makes sure
        // that the chat's version is called.
        var chat = (IChatCallbacks)Manager;

        chat.OnConnected();
        chat.OnSubscribed(["invitationsChannel"], [true]);
        chat.OnDisconnected(DisconnectCause.ConnectionLost);

        // The whole list is compared, so order and number count: no second Connect may follow
        // before the pause has run out.
        Assert.Equal(["AddCallbackTarget", "Connect", "Subscribe", "SetOnlineStatus"], Chat.Calls);
        Host.Advance(1.1f); // the first pause is at most a second
        Assert.Equal(["AddCallbackTarget", "Connect", "Subscribe", "SetOnlineStatus", "Connect"], Chat.Calls);
        Assert.Contains("Chat disconnected - Reconnect", Host.Log.Lines);
        // Losing the chat must not throw the player out, whereas losing the room connection
        // returns to the login scene.
        Assert.NotEqual("LoginSplash", Scene);
    }

    [Fact]
    public void Token_IsNeverLoggedAndAuthenticatesBothServicesAsTheAccount()
    {
        CreateManager();
        Manager.PlayFabId = "acc-1";
        Manager.OnPhotonAuthenticationSuccess("s3cr3t-token");

        Assert.Equal("acc-1", Room.LastAuth!.UserId);
        Assert.Equal("acc-1", Room.LastAuth.Parameters["username"]);
        Assert.Equal("s3cr3t-token", Room.LastAuth.Parameters["Token"]);
        Assert.Contains("Connect", Chat.Calls);
        // Searching for a part of the token also catches a log line that shows it shortened.
        Assert.DoesNotContain(Host.Log.Lines, l => l.Contains("s3cr3t"));
    }
}

/// <summary>
/// Runs the e-mail form and the stored login token with loginTokens switched on in the shared base
/// class. The base class is built anew for each test, so credentials saved by one test do not reach
/// the next.
/// </summary>
public class EmailLoginTests() : OnlineTest(loginTokens: true)
{
    [Fact]
    public void Registration_RefusesBadInputOnTheForm()
    {
        CreateManager();
        var form = FillRegistration("not-an-address", "secret1", "Ann");

        Manager.RegisterNewAccountWithID();

        Assert.Equal("The e-mail address is not valid", form.Text);
        Assert.True(form.GameObject.ActiveSelf);
        // The input is checked locally: a refused form must not cause a backend call.
        Assert.Empty(Backend.All(nameof(IGameBackend.RegisterWithEmail)));
    }

    [Fact]
    public void Registration_KeepsALoginTokenNeverThePasswordAndTheNextStartUsesIt()
    {
        CreateManager();
        FillRegistration("ann@example.com", "pa55word", "Ann");
        Manager.RegisterNewAccountWithID();
        Backend.Succeed(nameof(IGameBackend.RegisterWithEmail), new LoginResult("acc-9", true, null));
        // The token is requested only after registration has succeeded, so the two answers have to
        // be given in this order.
        Backend.Succeed(nameof(ILoginTokenBackend.IssueLoginToken), "login-tok");

        Assert.Equal("ann@example.com", Credentials.Get("email_account"));
        Assert.Equal("login-tok", Credentials.Get("login_token"));
        Assert.Null(Credentials.Get("password"));
        Assert.Equal("EmailAccount", PlayerPrefs.GetString("LoggedType"));
        Assert.Contains(Backend.Writes, w => w.TryGetValue("PlayerName", out var n) && n == "Ann");
        Assert.DoesNotContain(Host.Log.Lines, l => l.Contains("pa55word") || l.Contains("login-tok"));

        // Stands for the next start. The password is not kept, so the login must go through the
        // stored token and leave LoginWithEmail uncalled.
        Manager.LoginWithEmailAccount();

        Assert.Equal("login-tok", Backend.All(nameof(ILoginTokenBackend.LoginWithLoginToken)).Single()[0]);
        Assert.Empty(Backend.All(nameof(IGameBackend.LoginWithEmail)));
    }

    [Fact]
    public void RevokedToken_IsForgottenAndTheFormShowsItsError()
    {
        Credentials.Set("email_account", "ann@example.com");
        Credentials.Set("login_token", "old");
        CreateManager();
        Manager.loginInvalidEmailorPassword = Host.Engine.CreateObject("Error");
        Manager.loginInvalidEmailorPassword.SetActive(false);

        Manager.LoginWithEmailAccount();
        Backend.Fail(nameof(ILoginTokenBackend.LoginWithLoginToken), "revoked");

        // A refused token is dropped from the store, so it cannot be sent again at the next login.
        Assert.Null(Credentials.Get("login_token"));
        Assert.True(Manager.loginInvalidEmailorPassword.ActiveSelf);
        Assert.Contains("Error logging in player with custom ID: revoked", Host.Log.Lines);
    }

    /// <summary>
    /// Fills the form fields and returns the error label. Call it after CreateManager, because it
    /// writes to Manager. The label starts hidden, so finding it active later proves that the
    /// manager showed it.
    /// </summary>
    private Label FillRegistration(string email, string password, string nickname)
    {
        Manager.regiterEmail = Input(email);
        Manager.registerPassword = Input(password);
        Manager.registerNickname = Input(nickname);
        var error = Host.Engine.CreateObject("RegisterError").AddComponent<Label>();
        error.GameObject.SetActive(false);
        Manager.registerInvalidInput = error;
        return error;
    }

    private TextInput Input(string text)
    {
        var input = Host.Engine.CreateObject("Input").AddComponent<TextInput>();
        input.Text = text;
        return input;
    }
}

public class FacebookLinkTests : OnlineTest
{
    /// <summary>
    /// Plays a player already signed in to Facebook, so linking can start at once without a login
    /// screen.
    /// </summary>
    private sealed class SignedInFacebook : ILoginScreen
    {
        public void showLoadingCanvas() { }
        public string? FacebookAccessToken => "fb-token";
        public string? FacebookUserId => "fb-7";
    }

    [Fact]
    public void Linking_AddsTheBonusToTheCachedBalanceAndSwitchesToTheFacebookPicture()
    {
        CreateManager();
        Game.facebookManager = new SignedInFacebook();
        (Game.nameMy, Game.avatarMyUrl) = ("Ann Example", "http://pictures/ann");
        // The link takes the old balance from this cached record, so it has to be set before the
        // call.
        Game.myPlayerData = new MyPlayerData(Record(("Coins", "5000"), ("AvatarIndex", "0"), ("PlayerName", "Guest123456")), false);

        Manager.LinkFacebookAccount();
        Assert.Equal("fb-token", Backend.All(nameof(IGameBackend.LinkFacebookAccount)).Single()[0]);
        Assert.Equal(true, Backend.All(nameof(IGameBackend.LinkFacebookAccount)).Single()[1]);
        Backend.Succeed(nameof(IGameBackend.LinkFacebookAccount), "fb-7");

        // The bonus is 15000, so 5000 becomes 20000. The cached record shows it although the write
        // below is never answered in this test.
        Assert.Equal(20000, Game.myPlayerData.GetCoins());
        Assert.Equal("fb", Game.myPlayerData.GetAvatarIndex());
        var written = Backend.Writes.Single();
        Assert.Equal("20000", written["Coins"]);
        Assert.Equal("Facebook", written["LoggedType"]);
        Assert.Equal("fb-7", written["FacebookID"]);
        Assert.Equal("http://pictures/ann", written["PlayerAvatarUrl"]);
    }

    [Fact]
    public void FailedLink_IsLoggedAndChangesNothing()
    {
        CreateManager();
        Game.facebookManager = new SignedInFacebook();
        Game.myPlayerData = new MyPlayerData(Record(("Coins", "5000")), false);

        Manager.LinkFacebookAccount();
        Backend.Fail(nameof(IGameBackend.LinkFacebookAccount), "token refused");

        // Neither the cache nor the backend may change before the link is confirmed, or a refused
        // link would still pay the bonus.
        Assert.Equal(5000, Game.myPlayerData.GetCoins());
        Assert.Empty(Backend.Writes);
        Assert.Contains(Host.Log.Lines, l => l.StartsWith("Error linking facebook account: token refused", StringComparison.Ordinal));
    }
}
