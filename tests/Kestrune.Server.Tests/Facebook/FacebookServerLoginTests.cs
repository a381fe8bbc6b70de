using Kestrune.Net.Backend;
using Kestrune.Platform;
using Kestrune.Server.Tests.Backend;
using Kestrune.Server.Tests.Client;
using Kestrune.StandIn;

namespace Kestrune.Server.Tests.Facebook;

/// <summary>The token of a browser login is the one the real server checks against the same stand-in.</summary>
public sealed class FacebookServerLoginTests(SqliteFixture server) : IClassFixture<SqliteFixture>
{
    [Fact]
    public async Task TheServerSignsInTheUserOfTheSdksTokenAndRefusesItOnceRevoked()
    {
        var standIn = server.Graph;
        // Ten hex digits of a new GUID keep the id unknown to the fixture's server, which the
        // NewlyCreated check relies on.
        var user = standIn.AddUser("fb" + Guid.NewGuid().ToString("N")[..10], "Radia Perlman");
        using var game = new SdkHarness(standIn);
        await game.InitAsync();
        game.Browser.Then(BrowserChoice.Agree(user.Id));
        var token = (await game.LoginAsync()).AccessToken!.TokenString;
        using var http = new HttpClient();
        using var backend = new BackendClient(server.Server.BaseAddress, http, game.Main, _ => { }, BackendClientTests.FastRetry);

        var login = (await Callbacks.Of<LoginResult>(game.Main, (ok, fail) => backend.LoginWithFacebook(token, true, ok, fail))).Ok();

        Assert.Equal(user.Id, login.FacebookUserId);
        Assert.True(login.NewlyCreated);
        standIn.RevokeTokens(user.Id);
        // The token is the same as before, so the server must ask again rather than rely on its
        // earlier acceptance.
        var refused = await Callbacks.Of<LoginResult>(game.Main, (ok, fail) => backend.LoginWithFacebook(token, true, ok, fail));
        Assert.Equal(Kestrune.Protocol.Backend.BackendErrorCodes.InvalidFacebookToken, refused.Failed().Code);
    }
}
