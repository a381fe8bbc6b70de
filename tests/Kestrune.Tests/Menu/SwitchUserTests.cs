/*
 * Checks both ends of switching user from the menu: what a confirmed switch removes, and what a
 * cancelled one keeps. The tests open the menu first, then plant the stored login state the switch
 * acts on, and read the result from the credentials, the preferences and the calls the backend
 * received.
 */
using Kestrune.Core;
using Kestrune.Engine;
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

        SwitchUserConfirmed();

        Assert.Equal("stored-token", Backend.All(nameof(ILoginTokenBackend.RevokeLoginToken)).Single()[0]);
        // The backend has not answered yet at this point, so the local credentials must go without
        // waiting for the revocation to succeed.
        Assert.Null(Credentials.Get(PlayFabManager.LoginTokenKey));
        Assert.Null(Credentials.Get(PlayFabManager.EmailAccountKey));
        Backend.Succeed(nameof(ILoginTokenBackend.RevokeLoginToken));
        Assert.Contains("Login token revoked", Host.Log.Lines);
    }

    // how the player is signed in, the start of the warning
    [Theory]
    [InlineData("Guest", "You play as a guest. Once you switch, this account and its coins cannot be recovered")]
    [InlineData("EmailAccount", "You will be signed out. Your coins stay with your account")]
    public void SwitchUser_AsksFirstAndCancelKeepsThePlayer(string loggedType, string warning)
    {
        OpenMenu(1500);
        // The stored login type decides which warning the dialog shows, so it is set before the
        // button is tapped.
        PlayerPrefs.SetString(LocalSettingsKeys.LoggedType, loggedType);

        Tap("SwitchUserButton");
        Host.Advance(1f);
        Assert.StartsWith(warning, In("SwitchUserDialog", "Message").GetComponent<Kestrune.Engine.UI.Label>()!.Text);
        Host.Click(In("SwitchUserDialog", "CancelButton"));
        Host.RunFrames(2);

        Assert.False(Shown("SwitchUserDialog"));
        Assert.Equal("MenuScene", Host.Engine.Scenes.ActiveScene?.Name);
        // The login type is still stored after the cancel, so the player remains signed in as
        // before.
        Assert.True(PlayerPrefs.HasKey(LocalSettingsKeys.LoggedType));
    }
}
