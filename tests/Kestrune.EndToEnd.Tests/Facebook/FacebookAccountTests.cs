using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.EndToEnd.Tests.Matchmaking;
using Kestrune.Menu;
using Kestrune.Net.Facebook;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.StandIn;

namespace Kestrune.EndToEnd.Tests.Facebook;

/// <summary>
/// Facebook sign-in, linking, friends and invitations from the real login and menu scenes, through the real SDK and
/// a scripted browser against the Facebook stand-in, with a real server checking the tokens.
/// </summary>
[Collection(FacebookCollection.Name)]
public sealed class FacebookAccountTests(FacebookWorld world) : IDisposable
{
    /// <summary>
    /// The clients of one test in starting order; the count gives each its seed, and Dispose closes
    /// them.
    /// </summary>
    private readonly List<GameClient> _clients = [];
    /// <summary>
    /// HTTP clients, web requests and browsers that the clients use but the test has to dispose.
    /// </summary>
    private readonly List<IDisposable> _owned = [];

    private FacebookStandIn StandIn => world.StandIn;

    // A player of the stand-in with a name of its own, so the tests sharing the stand-in never meet.
    private StandInUser NewUser(string name) => StandIn.AddUser("fb-" + Guid.NewGuid().ToString("N")[..12], name);

    /// <summary>
    /// Starts a client on the login road. The store decides what it remembers: pass an earlier
    /// client's store to resume its sign-in, a new one for a fresh player. A loggedType is written
    /// to the settings as an earlier run would have left it; null leaves the key unset.
    /// </summary>
    private GameClient Start(ScriptedBrowser browser, ICredentialStore store, string? loggedType = null)
    {
        var http = new HttpClient();
        _owned.Add(http);
        // The first client of a test gets 300, the second 301, so two clients running together
        // have separate device folders.
        var seed = 300 + _clients.Count;
        var client = new GameClient(world.Server.BaseAddress, ClientRoad.Login, TimePolicy.HeldToRealTime, seed, store, () =>
        {
            var engine = GameEngine.Current!;
            var main = engine.MainThread;
            var web = new HttpWebRequests(main);
            _owned.Add(web);
            Services.Device = new HeadlessDevice(main, Path.Combine(Path.GetTempPath(), "kestrune-e2e-fb-" + seed), web: web);
            Services.Facebook = world.Sdk(http, main, store, browser);
            if (loggedType is not null)
                engine.Settings.SetString(LocalSettingsKeys.LoggedType, loggedType);
        });
        _clients.Add(client);
        return client;
    }

    /// <summary>
    /// The browser starts without any answer; callers queue them with Then, and each dialog takes
    /// the next. A client expected to sign in without the browser gets one with nothing queued.
    /// </summary>
    private ScriptedBrowser Browser()
    {
        var browser = new ScriptedBrowser();
        _owned.Add(browser);
        return browser;
    }

    /// <summary>
    /// Advances all clients of the test and checks the condition with the first one current, so
    /// conditions about another client must read through that client. The limit is the default 20
    /// seconds of real time.
    /// </summary>
    private Task Until(Func<bool> done, string what) => ClientRun.UntilAsync(_clients, done, what);

    // The menu scene up and started (its entry steps have run), with the record loaded.
    private static bool InMenu(GameClient c) => c.Scene == PlayFabManager.MenuSceneName
        && c.Read(() => GameManager.Instance.initMenuScript is not null && GameManager.Instance.myPlayerData.data is not null);

    private static int Coins(GameClient c) => c.Read(() => GameManager.Instance.myPlayerData.GetCoins());

    /// <summary>
    /// Null when the record is not loaded or lacks the key, so a missing value fails a comparison
    /// instead of throwing.
    /// </summary>
    private static string? RecordValue(GameClient c, string key) =>
        c.Read(() => GameManager.Instance.myPlayerData.data?.GetValueOrDefault(key)?.Value);

    private static bool NoticeShowing(GameClient c) =>
        c.Read(() => c.Object(BrowserHandOffNotice.ObjectName).FindChild("Window") is { ActiveInHierarchy: true });

    private static bool Clickable(GameClient c, string name) => c.Read(() => c.Host.CanClick(c.Object(name)));

    /// <summary>
    /// Signs a new client in through the login panel, the browser agreeing as the given user. The
    /// caller keeps the store, which is what a later client needs to resume the account.
    /// </summary>
    private async Task<GameClient> SignInWithFacebookAsync(StandInUser user, HeadlessCredentialStore store)
    {
        var client = Start(Browser().Then(BrowserChoice.Agree(user.Id)), store);
        await Until(() => Clickable(client, "FbLoginButton"), "the Facebook button on");
        client.Tap("FbLoginButton");
        await Until(() => InMenu(client), "the Facebook login reaching the menu");
        return client;
    }

    [Fact]
    public async Task A_Facebook_login_creates_the_account_with_the_Facebook_name_and_picture_and_the_next_start_resumes_it()
    {
        var user = NewUser("Ingrid Halvorsen");
        var store = new HeadlessCredentialStore();
        var first = await SignInWithFacebookAsync(user, store);

        Assert.Equal("Ingrid Halvorsen", first.Read(() => GameManager.Instance.nameMy));
        Assert.Equal("Ingrid Halvorsen", RecordValue(first, MyPlayerData.PlayerName));
        // A Facebook picture is marked by "fb" in place of an avatar index; the address in the
        // record then says where to fetch it.
        Assert.Equal("fb", RecordValue(first, MyPlayerData.AvatarIndexKey));
        Assert.Equal(user.Id, RecordValue(first, "FacebookID"));
        Assert.StartsWith(StandIn.BaseAddress.ToString(), RecordValue(first, OpponentRecord.PlayerAvatarUrlKey));
        // The picture is downloaded separately and may arrive after the menu is up, so it has its
        // own wait.
        await Until(() => first.Read(() => GameManager.Instance.avatarMy) is not null, "the Facebook picture downloaded");
        Assert.Equal(AssemblyCSharp.StaticStrings.initCoinsCountFacebook, Coins(first));
        var account = first.Manager.PlayFabId;

        // The next start: the kept token and "LoggedType" alone, no browser.
        var again = Start(Browser(), store, LocalSettingsKeys.LoggedTypeFacebook);
        await Until(() => InMenu(again), "the stored Facebook sign-in reaching the menu");
        // The same account id shows that the sign-in was resumed and no second account made.
        Assert.Equal(account, again.Manager.PlayFabId);
        Assert.Equal("Ingrid Halvorsen", again.Read(() => GameManager.Instance.nameMy));
        Assert.True(again.Read(() => ((FacebookManager)GameManager.Instance.facebookManager!).LoggedIn));
    }

    [Fact]
    public async Task A_cancelled_login_makes_the_buttons_clickable_again_and_stores_nothing()
    {
        var store = new HeadlessCredentialStore();
        var browser = Browser().Then(BrowserChoice.Cancel);
        var client = Start(browser, store);
        await Until(() => Clickable(client, "FbLoginButton"), "the Facebook button on");

        client.Tap("FbLoginButton");
        // A cancelled login changes no scene, so the log line is the sign that the answer has
        // arrived.
        await Until(() => client.Host.Log.Contains("User cancelled login"), "the cancelled login");

        Assert.True(Clickable(client, "FbLoginButton"));
        Assert.True(Clickable(client, LoginSplashScene.GuestButtonName));
        Assert.False(NoticeShowing(client));
        // With no sign-in kind, token or account id kept, the next start has nothing to resume.
        Assert.False(client.Read(() => client.Host.Engine.Settings.HasKey(LocalSettingsKeys.LoggedType)));
        Assert.Null(client.Read(() => Services.Facebook.CurrentAccessToken));
        Assert.Null(client.Manager.PlayFabId);
        Assert.Equal(PlayFabManager.LoginSceneName, client.Scene);
    }

    [Fact]
    public async Task Giving_up_the_browser_wait_in_the_game_lets_the_next_login_through_at_once()
    {
        var user = NewUser("Lena Brandt");
        // The first dialog is left open in the browser; the second one is answered.
        var browser = Browser().Then(BrowserChoice.Close).Then(BrowserChoice.Agree(user.Id));
        var client = Start(browser, new HeadlessCredentialStore());
        await Until(() => Clickable(client, "FbLoginButton"), "the Facebook button on");
        client.Tap("FbLoginButton");
        // Both conditions matter: the notice offers the cancel button, and the visit shows that
        // the first dialog has really been opened before it is given up.
        await Until(() => NoticeShowing(client) && browser.Visits.Count == 1, "the first dialog open in the browser");

        client.Tap(client.Read(() => client.Object(BrowserHandOffNotice.ObjectName).FindInChildren("CancelButton")!));
        await Until(() => Clickable(client, "FbLoginButton"), "the buttons back after giving up");
        client.Tap("FbLoginButton");
        await Until(() => InMenu(client), "the second login reaching the menu");

        // One opening for each tap: the abandoned dialog was neither reused nor opened again.
        Assert.Equal(2, browser.Opened.Count);
        Assert.Equal("Lena Brandt", client.Read(() => GameManager.Instance.nameMy));
    }

    [Fact]
    public async Task A_guest_links_Facebook_from_the_menu_and_gets_the_bonus_once()
    {
        var user = NewUser("Tomás Ferreira");
        var store = new HeadlessCredentialStore();
        var browser = Browser().Then(BrowserChoice.Agree(user.Id));
        var client = Start(browser, store);
        await Until(() => Clickable(client, LoginSplashScene.GuestButtonName), "the guest button on");
        client.Tap(LoginSplashScene.GuestButtonName);
        await Until(() => InMenu(client), "the guest login reaching the menu");
        var guest = client.Manager.PlayFabId;
        // Taken before linking, as the bonus is checked as a difference.
        var before = Coins(client);

        client.Tap("FacebookLinkButton");
        // Waits for the exact sum, so a different bonus ends in a timeout.
        await Until(() => Coins(client) == before + 15000, "the link bonus");
        // Linking keeps the guest's account and only adds Facebook to it.
        Assert.Equal(guest, client.Manager.PlayFabId);
        Assert.False(client.Shown("FacebookLinkButton"));
        Assert.Equal("Tomás Ferreira", RecordValue(client, MyPlayerData.PlayerName));
        Assert.Equal("Facebook", client.Read(() => client.Host.Engine.Settings.GetString(LocalSettingsKeys.LoggedType)));

        // The next start resumes the same account as a Facebook sign-in and pays no second bonus.
        var again = Start(Browser(), store, LocalSettingsKeys.LoggedTypeFacebook);
        await Until(() => InMenu(again), "the linked account resumed");
        Assert.Equal(guest, again.Manager.PlayFabId);
        // Still one bonus above the starting coins; a second would make it 30000.
        Assert.Equal(before + 15000, Coins(again));
        Assert.False(again.Shown("FacebookLinkButton"));
    }

    [Fact]
    public async Task The_friends_screen_lists_backend_and_invitable_Facebook_friends_and_two_invitations_pay_twice()
    {
        var user = NewUser("Amara Okafor");
        var (ola, yui) = (NewUser("Ola Nordmann"), NewUser("Yui Takahashi-Brennan"));
        StandIn.AddFriends(user.Id, ola.Id, yui.Id);
        var store = new HeadlessCredentialStore();
        var client = await SignInWithFacebookAsync(user, store);

        // This player signs in as a guest with a store of its own, so it can reach the list only
        // as a backend friend.
        var backendFriend = Start(Browser(), new HeadlessCredentialStore());
        await Until(() => Clickable(backendFriend, LoginSplashScene.GuestButtonName), "the second player's login panel");
        backendFriend.Tap(LoginSplashScene.GuestButtonName);
        await Until(() => InMenu(backendFriend), "the second player in the menu");
        var added = false;
        // The answer comes by callback while frames run, so a flag carries it out to the wait
        // below.
        client.Do(() => client.Backend.AddFriend(backendFriend.Id, () => added = true, e => throw new InvalidOperationException(e.ToString())));
        await Until(() => added, "the backend friend added");

        client.Tap("FriendsButton");
        var screen = client.Read(() => (FacebookFriendsMenu)GameManager.Instance.facebookFriendsMenu!);
        // Read afresh at each call because the list fills while frames run. For an invitable
        // friend the playfabID field holds the Facebook id.
        string[] Ids() => client.Read(() => screen.friendsObjects.Select(e => e.GetComponent<PlayFabFriendScript>()!.playfabID).ToArray());
        await Until(() => Ids().Length == 3, "both kinds of friends listed");
        // Backend friends come first, then the Facebook friends in the order they were added.
        Assert.Equal([backendFriend.Id, ola.Id, yui.Id], Ids());
        // The 21-character name is cut to its first 12 characters followed by three dots.
        Assert.Equal("Yui Takahash...", client.Read(() => screen.friendsObjects[2].FindChild("FriendName")!.GetComponent<Label>()!.Text));

        var before = Coins(client);
        // Entry 1 is Ola, the first Facebook friend, as the order checked above shows.
        var invite = client.Read(() => screen.friendsObjects[1].FindChild("InviteFriendButton")!);
        // The numbers are totals over the starting coins, so each invitation pays 250. Waiting for
        // the first payment before tapping again keeps the two apart.
        foreach (var paid in new[] { 250, 500 })
        {
            client.Tap(invite);
            await Until(() => Coins(client) == before + paid, "an invitation paid");
        }
        Assert.Equal(2, StandIn.AppRequests.Count(r => r.FromUserId == user.Id && r.To.SequenceEqual([ola.Id])));
        // This check would pass on an empty list; the count of two above rules that out.
        Assert.All(StandIn.AppRequests.Where(r => r.FromUserId == user.Id), r => Assert.Equal("Come play this great game!", r.Message));
    }

    public void Dispose()
    {
        // Clients go first, while the HTTP clients and browsers they use are still open.
        foreach (var client in _clients)
            client.Dispose();
        foreach (var owned in _owned)
            owned.Dispose();
    }
}
