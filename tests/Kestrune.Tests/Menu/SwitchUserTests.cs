using Kestrune.Online;

namespace Kestrune.Tests.Menu;

/// <summary>Switching user with a stored e-mail login, on a backend that issues login tokens.</summary>
public class SwitchUserTests() : MenuTest(loginTokens: true)
{
    [Fact]
    public void SwitchUser_RevokesTheStoredLoginTokenOnTheBackend()
    {
        OpenMenu(1500);
        Credentials.Set(PlayFabManager.EmailAccountKey, "a@b.cd");
        Credentials.Set(PlayFabManager.LoginTokenKey, "stored-token");

        Tap("SwitchUserButton");

        Assert.Equal("stored-token", Backend.All(nameof(ILoginTokenBackend.RevokeLoginToken)).Single()[0]);
        Assert.Null(Credentials.Get(PlayFabManager.LoginTokenKey));
        Assert.Null(Credentials.Get(PlayFabManager.EmailAccountKey));
        Backend.Succeed(nameof(ILoginTokenBackend.RevokeLoginToken));
        Assert.Contains("Login token revoked", Host.Log.Lines);
    }
}
