/*
 * Covers the login scene: which of panel and splash is shown, when a login may be sent, and what
 * survives a reopening. A tap records a backend call, and Backend.Succeed or Backend.Fail then
 * answers it. ServerStatus.Current and LostConnection.Current are shared state that hold logins
 * back, so the tests set them before opening the scene. A stored login kind makes the scene repeat
 * the login itself, at once or after a pause.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Scenes;
using Kestrune.Ui;

namespace Kestrune.Tests.Menu;

public class LoginPanelTests : MenuTest
{
    private const string GuestLogin = nameof(IGameBackend.LoginWithCustomId);

    [Fact]
    public void FreshStart_ShowsTheLoginPanelWithTheNewAccountCoins()
    {
        OpenLogin();

        Assert.True(Shown(LoginSplashScene.LoginPanelName));
        Assert.False(Shown("SplashCanvas"));
        Assert.Equal("5000", Object(LoginSplashScene.GuestButtonName).FindInChildren("Amount")!.GetComponent<Label>()!.Text);
        Assert.Equal("20000", Object("FbLoginButton").FindInChildren("Amount")!.GetComponent<Label>()!.Text);
        // No SDK is installed by this class, so the Facebook button is off and the note gives the
        // reason.
        Assert.False(Part<Button>("FbLoginButton").IsInteractable);
        Assert.Equal("Facebook login is off on this computer", TextOf("FacebookNote"));
        Assert.Empty(Backend.Calls);
    }

    [Fact]
    public void FailedGuestLogin_ShowsTheConnectionLostWindow()
    {
        OpenLogin();
        Tap(LoginSplashScene.GuestButtonName);
        // The answer goes to the call the tap has just made, so it must come after the tap.
        Backend.Fail(GuestLogin);
        Host.RunFrames();

        Assert.True(Host.Engine.Find("ConnectionLost/Canvas") is { ActiveInHierarchy: true });
    }

    [Fact]
    public void Guest_LogsInAndTheSplashReplacesThePanel()
    {
        OpenLogin();
        Tap(LoginSplashScene.GuestButtonName);

        Assert.Single(Backend.All(GuestLogin));
        // The button is locked while the answer is pending, so a second tap cannot send a second
        // login.
        Assert.False(Part<Button>(LoginSplashScene.GuestButtonName).IsInteractable);
        Backend.Succeed(GuestLogin, new LoginResult("acc-1", true, null));
        Host.RunFrames();
        Assert.True(Shown("SplashCanvas"));
        Assert.False(Shown(LoginSplashScene.LoginPanelName));
    }

    [Fact]
    public void LoginsWaitForTheServer()
    {
        // Marked before the scene opens, so the buttons start locked; MarkReady then frees them
        // without a reopening.
        ServerStatus.Current.MarkStarting();
        OpenLogin();
        Assert.False(Host.CanClick(Object(LoginSplashScene.GuestButtonName)));
        Assert.Equal("Starting the game server…", TextOf("ServerStatus"));

        ServerStatus.Current.MarkReady();
        Host.RunFrames();
        Assert.True(Host.CanClick(Object(LoginSplashScene.GuestButtonName)));
        Assert.Equal("", TextOf("ServerStatus"));
    }

    [Theory]
    // the server is up before the scene opens
    [InlineData(true)]
    [InlineData(false)]
    public void StoredGuestLogin_ShowsTheSplashAndRepeatsTheLoginOnceTheServerIsReady(bool readyFirst)
    {
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeGuest);
        if (!readyFirst)
            ServerStatus.Current.MarkStarting();
        OpenLogin();

        Assert.True(Shown("SplashCanvas"));
        Assert.False(Shown(LoginSplashScene.LoginPanelName));
        if (!readyFirst)
        {
            // The splash is already up, but the stored login is held until the server is ready,
            // then sent just once.
            Assert.Empty(Backend.All(GuestLogin));
            ServerStatus.Current.MarkReady();
            Host.RunFrames();
        }
        Assert.Single(Backend.All(GuestLogin));
    }

    [Fact]
    public void AfterLostConnections_TheStoredLoginRepeatsOnlyAfterAGrowingPauseCountedDown()
    {
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeGuest);
        var lost = LostConnection.Current;
        // Draws near 1 take each whole step: 1 s, 2 s, then 4 s for the third loss in a row.
        foreach (var _ in new[] { 1, 2, 3 })
            lost.Lost(0.999f);
        OpenLogin();

        Assert.Empty(Backend.All(GuestLogin));
        // The pause is 0.999 of 4 s, about 3.996 s, and the text rounds up. After 2.5 s about 1.5
        // s remain, shown as 2; another 1.6 s passes the end and sends the login.
        Assert.Equal("Connection lost. Signing in again in 4 s…", TextOf("ServerStatus"));
        Host.Advance(2.5f);
        Assert.Empty(Backend.All(GuestLogin));
        Assert.Equal("Connection lost. Signing in again in 2 s…", TextOf("ServerStatus"));
        Host.Advance(1.6f);
        Assert.Single(Backend.All(GuestLogin));
        Assert.Equal("", TextOf("ServerStatus"));

        // A connection that reaches the service starts the steps again.
        lost.Connected();
        lost.Lost(0.999f);
        // After the reset the first step is 1 s again: 0.999 equals 1 at two decimals, where a
        // continued row would give a longer pause.
        Assert.Equal(1f, lost.PendingPause, 2);
    }

    [Fact]
    public void ALoginStartedByHandDuringThePauseTakesItsPlace()
    {
        Host.Engine.Settings.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeGuest);
        LostConnection.Current.Lost(0.999f);
        OpenLogin();
        // The stored login shows the splash and hides the panel, so the test brings the panel back
        // to tap the guest button during the pause.
        Object(LoginSplashScene.LoginPanelName).SetActive(true);
        Tap(LoginSplashScene.GuestButtonName);
        // Three seconds is well past the pause of about 1 s, so a repeat still pending would
        // appear as a second login.
        Host.Advance(3f);

        Assert.Single(Backend.All(GuestLogin));
        Assert.DoesNotContain("Connection lost", TextOf("ServerStatus"));
    }

    [Fact]
    public void EmailDialogs_OpenAndCloseBackToThePanel()
    {
        OpenLogin();
        Tap("EmailLoginButton");
        Assert.True(Shown("IdLoginDialog"));
        Assert.False(Shown(LoginSplashScene.LoginPanelName));

        Host.Click(Object("LoginEmail"));
        Host.Type("a@b.cd");
        Tap("RegisterButton");
        Assert.True(Shown("IdRegisterDialog"));
        Assert.False(Shown("IdLoginDialog"));

        // Escape from the register dialog leads straight to the panel, not back to the login
        // dialog it was opened from.
        Host.Press(Key.Escape);
        Host.RunFrames();
        Assert.False(Shown("IdRegisterDialog"));
        Assert.True(Shown(LoginSplashScene.LoginPanelName));
    }

    [Fact]
    public void PersistentHolders_AreCreatedOnceWithTheEmojiPictures()
    {
        OpenLogin();
        // The second opening would double the holders if they were made without looking for
        // existing ones.
        OpenLogin();

        var holders = Host.Engine.Root.GetComponentsInChildren<StaticGameVariablesController>().ToList();
        Assert.Single(holders);
        Assert.Single(Host.Engine.Root.GetComponentsInChildren<DialogGUIController>());
        var holder = holders[0];
        // The 72 pictures are 6 packs of 12, and the distinct names below rule out one picture
        // filling several places.
        Assert.Equal(72, holder.emoji.Count);
        Assert.Equal(12, holder.emojiPerPack);
        Assert.Equal(6, holder.packsCount);
        Assert.Equal(72, holder.emoji.Select(p => p.Name).Distinct().Count());
        // Inactive objects are counted too, so a hidden second copy would also fail the test.
        Assert.Single(Host.Engine.Root.GetComponentsInChildren<Kestrune.Match.ConnectionLostController>(includeInactive: true));
    }

    [Theory]
    // "AvatarIndex", built-in picture expected (-1: none)
    [InlineData("3", 3)]
    [InlineData("0", 0)]
    [InlineData("fb", -1)]
    [InlineData("99", -1)]
    public void Menu_ShowsTheRecordsBuiltInAvatar(string index, int expected)
    {
        // The login scene creates the holder behind Instance, so it must open before the avatars
        // are read.
        OpenLogin();
        var record = new MyPlayerData(Record(("AvatarIndex", index)), myData: false);
        var holder = StaticGameVariablesController.Instance!;

        // "fb" is not a number and 99 lies beyond the list, so both give null rather than an
        // exception; index 0 is a valid picture.
        Assert.Same(expected < 0 ? null : holder.avatars[expected], InitMenuScript.BuiltInAvatar(record));
    }
}
