using System.Net;
using System.Net.Sockets;
using System.Web;
using Kestrune.Net.Facebook;
using Kestrune.Platform;
using Kestrune.Server.Tests.Client;
using Kestrune.StandIn;
using Microsoft.Extensions.Time.Testing;

namespace Kestrune.Server.Tests.Facebook;

/// <summary>The SDK's browser login against the stand-in, with a scripted browser working through the dialog over HTTP.</summary>
public sealed class FacebookLoginTests(StandInFixture fixture) : IClassFixture<StandInFixture>
{
    private FacebookStandIn StandIn => fixture.StandIn;

    [Fact]
    public async Task TheChosenUserLogsInAndAReturningStartIsStillLoggedIn()
    {
        var ada = fixture.NewUser("Ada Lovelace");
        // The store outlives the first harness, and is the only thing the second start shares with
        // it on the game's side.
        var store = new HeadlessCredentialStore();
        using (var game = new SdkHarness(StandIn, store))
        {
            await game.InitAsync();
            Assert.False(await game.Read(() => game.Sdk.IsLoggedIn));
            game.Browser.Then(BrowserChoice.Agree(ada.Id));

            var login = await game.LoginAsync();

            Assert.False(login.Cancelled);
            Assert.Null(login.Error);
            Assert.Equal(ada.Id, login.AccessToken!.UserId);
            // The comparison is ordered: the permissions must come back as LoginAsync in the
            // harness lists them.
            Assert.Equal(["public_profile", "email"], login.AccessToken.Permissions);
            Assert.True(await game.Read(() => game.Sdk.IsLoggedIn));
            // Hidden while the browser had the dialog, shown once its answer came back.
            Assert.Equal([false, true], game.Shown);
            var opened = new Uri(Assert.Single(game.Browser.Opened));
            var query = HttpUtility.ParseQueryString(opened.Query);
            Assert.Equal("/dialog/oauth", opened.AbsolutePath);
            // With "code" the redirect carries a code to exchange rather than the token itself,
            // and "S256" is PKCE's hashed challenge, which ties that exchange to whoever started
            // the login.
            Assert.Equal((FacebookStandIn.AppId, "public_profile,email", "code", "S256"),
                (query["client_id"], query["scope"], query["response_type"], query["code_challenge_method"]));
            Assert.StartsWith("http://127.0.0.1:", query["redirect_uri"]);
            Assert.DoesNotContain(game.Log, line => line.Contains(login.AccessToken.TokenString, StringComparison.Ordinal));
            // The port is read from the URL because the test cannot know it beforehand; its
            // listener must be gone once the login has answered.
            AssertPortFreed(new Uri(query["redirect_uri"]!).Port);
        }

        // A new start with the same protected store: signed in with the same token, and Graph takes it.
        using var again = new SdkHarness(StandIn, store);
        // The store already holds a token here, so this pins down that Init, not the constructor,
        // takes it up.
        Assert.False(await again.Read(() => again.Sdk.IsLoggedIn));
        await again.InitAsync();
        var token = await again.Read(() => again.Sdk.CurrentAccessToken);
        Assert.Equal(ada.Id, token!.UserId);
        Assert.Contains("\"Ada Lovelace\"", (await again.GraphAsync("me?fields=name")).RawResult);
        Assert.Empty(again.Browser.Opened);
    }

    /// <summary>
    /// The test parses the first column: a text ending in " days" moves the clock by its leading
    /// number, "logged out" and "unreadable" are matched exactly, and "nothing" matches no branch.
    /// </summary>
    public static TheoryData<string, bool> StoredTokens => new()
    {
        // what happened to the kept token before the next start, whether that start is logged in
        { "nothing", true },
        { "59 days", true },
        { "61 days", false }, // the stand-in's tokens last 60 days
        { "logged out", false },
        { "unreadable", false },
    };

    [Theory]
    [MemberData(nameof(StoredTokens))]
    public async Task ANextStartTakesTheKeptTokenBackOnlyWhileItHolds(string meanwhile, bool loggedIn)
    {
        var user = fixture.NewUser("Barbara Liskov");
        // Both harnesses get this one clock, so time that passes between the two starts counts
        // towards the token's age.
        var time = new FakeTimeProvider();
        var store = new HeadlessCredentialStore();
        using (var game = new SdkHarness(StandIn, store, time))
        {
            await game.InitAsync();
            game.Browser.Then(BrowserChoice.Agree(user.Id));
            Assert.NotNull((await game.LoginAsync()).AccessToken);
            // Logging out has to happen while the first harness lives; Read wants a value back,
            // hence the "return true".
            if (meanwhile == "logged out")
                await game.Read(() => { game.Sdk.LogOut(); return true; });
        }
        // "59 days" splits into "59" and "days" and advances the clock 59 days, one short of the
        // 60-day life; "61 days" lands one past it.
        if (meanwhile.EndsWith(" days", StringComparison.Ordinal))
            time.Advance(TimeSpan.FromDays(int.Parse(meanwhile.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture)));
        if (meanwhile == "unreadable")
            store.Set(FacebookSdk.CredentialKey, "{\"UserId\": 12");

        using var next = new SdkHarness(StandIn, store, time);
        await next.InitAsync();

        Assert.Equal(loggedIn, await next.Read(() => next.Sdk.IsLoggedIn));
        // A token that is not taken back must also leave the store: an expired or unreadable entry
        // is removed, not just ignored.
        Assert.Equal(loggedIn, store.Get(FacebookSdk.CredentialKey) is not null);
    }

    [Fact]
    public async Task StrayRequestsToTheRedirectAddressNeitherEndNorHoldUpTheLogin()
    {
        var user = fixture.NewUser("Frances Allen");
        using var http = new HttpClient();
        var strays = new List<HttpStatusCode>();
        using var silent = new TcpClient();
        // The opener below captures this variable before the constructor has returned. That works
        // because the opener is first called during the login, when the variable is set.
        SdkHarness game = null!;
        // Before the dialog is worked through: a connection that never speaks (a browser's preconnect), a favicon
        // request and a request for another path of the same port.
        game = new SdkHarness(StandIn, opener: url =>
        {
            var redirect = new Uri(HttpUtility.ParseQueryString(new Uri(url).Query)["redirect_uri"]!);
            // This connection stays open and silent to the end of the test, so a listener that
            // waited for it before serving others would stall both requests below.
            silent.Connect("127.0.0.1", redirect.Port);
            // The requests block the opener until they are answered, so the SDK must already be
            // listening when it opens the browser. The second one carries a code and a state,
            // leaving only its path to tell it from the real answer.
            foreach (var path in new[] { "/favicon.ico", "/facebook/other?code=x&state=y" })
                strays.Add(http.GetAsync(new Uri(redirect, path)).GetAwaiter().GetResult().StatusCode);
            return game.Browser.Open(url);
        });
        // A using variable cannot be assigned later, so a second name takes over the disposal.
        using var _ = game;
        await game.InitAsync();
        game.Browser.Then(BrowserChoice.Agree(user.Id));

        var login = await game.LoginAsync();

        Assert.Equal(user.Id, login.AccessToken?.UserId);
        Assert.Equal([HttpStatusCode.NotFound, HttpStatusCode.NotFound], strays);
    }

    public static TheoryData<string, StandInFault?, bool> EndsWithoutToken => new()
    {
        // what the user does, a fault the stand-in adds, whether the result is "cancelled" (else an error)
        { "cancel", null, true },
        { "agree", StandInFault.Cancel, true },
        { "agree", StandInFault.Error, false },
        { "agree", StandInFault.Malformed, false },
    };

    [Theory]
    [MemberData(nameof(EndsWithoutToken))]
    public async Task ALoginThatDoesNotEndWithATokenStoresNothing(string choice, StandInFault? fault, bool cancelled)
    {
        var user = fixture.NewUser("Grace Hopper");
        using var game = new SdkHarness(StandIn);
        await game.InitAsync();
        game.Browser.Then(choice == "cancel" ? BrowserChoice.Cancel : BrowserChoice.Agree(user.Id));
        if (fault is { } f)
            StandIn.FailNextLogin(f);

        var login = await game.LoginAsync();

        Assert.Null(login.AccessToken);
        Assert.Equal(cancelled, login.Cancelled);
        // Cancelled and Error exclude each other: "cancel" gives true and null, a malformed answer
        // gives false and a message.
        Assert.Equal(!cancelled, login.Error is not null);
        Assert.False(await game.Read(() => game.Sdk.IsLoggedIn));
        Assert.Null(game.Credentials.Get(FacebookSdk.CredentialKey));
        Assert.Equal([false, true], game.Shown);
        Assert.False(await game.Read(() => game.Sdk.DialogOpen));
    }

    [Fact]
    public async Task AnAnswerWithAnotherStateIsRefusedAndNoCodeIsExchanged()
    {
        using var http = new HttpClient();
        var answered = new TaskCompletionSource();
        var logins = StandIn.Logins;
        // A "browser" that answers the redirect address itself, with a state of its own.
        using var game = new SdkHarness(StandIn, opener: url =>
        {
            var redirect = HttpUtility.ParseQueryString(new Uri(url).Query)["redirect_uri"];
            // Sent from a pool thread, so that the opener returns true without waiting for the
            // answer page.
            _ = Task.Run(async () =>
            {
                using var _ = await http.GetAsync($"{redirect}?code=forged-code&state=forged");
                answered.SetResult();
            });
            return true;
        });
        await game.InitAsync();

        var login = await game.LoginAsync();

        // The login can end before the forged request has its response; waiting here keeps the
        // HttpClient alive until it has.
        await answered.Task;
        Assert.Null(login.AccessToken);
        Assert.False(login.Cancelled);
        Assert.Contains("did not come from the login this game started", login.Error);
        Assert.Equal(logins, StandIn.Logins);
        Assert.Null(game.Credentials.Get(FacebookSdk.CredentialKey));
    }

    [Fact]
    public async Task ALoginNeverAnsweredEndsCancelledWhenTheTimeIsUpAndFreesThePort()
    {
        var time = new FakeTimeProvider();
        using var game = new SdkHarness(StandIn, time: time);
        await game.InitAsync();
        game.Browser.Then(BrowserChoice.Close);

        var login = game.LoginAsync();
        // The login is left running, so this wait is what guarantees that Opened has an entry to
        // read the port from.
        await Callbacks.UntilAsync(() => game.Browser.Visits.Count == 1);
        var port = new Uri(HttpUtility.ParseQueryString(new Uri(game.Browser.Opened[0]).Query)["redirect_uri"]!).Port;
        // The player comes back to the game without finishing: it is shown again, the login still waits.
        await game.Read(() => { game.Sdk.WindowFocusChanged(false); game.Sdk.WindowFocusChanged(true); return true; });
        Assert.Equal([false, true], game.Shown);
        Assert.True(await game.Read(() => game.Sdk.DialogOpen));
        // Four minutes must leave the login waiting and the fifth must end it, which puts the
        // limit above four minutes and at most at five.
        time.Advance(TimeSpan.FromMinutes(4));
        Assert.False(login.IsCompleted);
        time.Advance(TimeSpan.FromMinutes(1));

        var result = await login;
        Assert.True(result.Cancelled);
        Assert.Null(result.Error);
        // The game was already shown again when the focus returned, so the timeout must not report
        // it a second time.
        Assert.Equal([false, true], game.Shown);
        AssertPortFreed(port);
    }

    [Fact]
    public async Task OneDialogAtATimeAndABrowserThatDoesNotStartIsAnError()
    {
        using var game = new SdkHarness(StandIn);
        await game.InitAsync();
        game.Browser.Then(BrowserChoice.Close);
        var first = game.LoginAsync();
        // Without this wait the second login might start before the first one's dialog has reached
        // the browser.
        await Callbacks.UntilAsync(() => game.Browser.Visits.Count == 1);

        var second = await game.LoginAsync();
        Assert.Equal("A Facebook dialog is already open.", second.Error);
        Assert.Single(game.Browser.Opened);
        // Disposing answers the pending login as cancelled instead of leaving its callback
        // uncalled. The same SDK object takes another login below, so it must still answer after
        // this.
        await game.Read(() => { game.Sdk.Dispose(); return true; });
        Assert.True((await first).Cancelled);

        game.Browser.CanOpen = false;
        var unopened = await game.LoginAsync();
        Assert.Equal("The browser could not be opened for Facebook.", unopened.Error);
        Assert.False(await game.Read(() => game.Sdk.DialogOpen));
        Assert.Equal([false, true], game.Shown); // given up: shown again; the browser that never opened hid nothing
    }

    /// <summary>
    /// Passes only if nothing listens on the port: a listener left behind would accept the
    /// connection, and then no exception is thrown.
    /// </summary>
    private static void AssertPortFreed(int port)
    {
        using var probe = new TcpClient();
        var refused = Assert.Throws<SocketException>(() => probe.Connect("127.0.0.1", port));
        Assert.Equal(SocketError.ConnectionRefused, refused.SocketErrorCode);
    }
}
