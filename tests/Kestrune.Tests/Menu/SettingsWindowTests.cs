/*
 * Works the settings window through its real switches and buttons and checks what lands in
 * PlayerPrefs, the audio volume and the notification service. OpenSettings brings up the menu and
 * then the window; tests that need a later visit close the window or reload the menu, to prove
 * that the stored values are read back. The last test wipes the local data and follows the player
 * out to the login scene.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

public class SettingsWindowTests : MenuTest
{
    // Row name in the window, local settings key.
    public static TheoryData<string, string> Switches => new()
    {
        { "Sounds", StaticStrings.SoundsKey },
        { "Vibrations", StaticStrings.VibrationsKey },
        { "Notifications", StaticStrings.NotificationsKey },
        { "FriendsRequests", StaticStrings.FriendsRequestesKey },
        { "PrivateRoomRequests", StaticStrings.PrivateRoomKey },
    };

    private void OpenSettings()
    {
        OpenMenu(1500);
        Tap("SettingsButton");
    }

    private bool IsOn(string row) => Part<Toggle>(row).IsOn;

    [Fact]
    public void AFreshInstall_ShowsEverySwitchOn()
    {
        OpenSettings();

        Assert.True(Shown(SettingsWindowBuilder.WindowName));
        // The state and the visible checkmark are both required, and the row name is the message
        // when either is missing.
        foreach (var row in Switches.Select(s => (string)s[0]))
            Assert.True(IsOn(row) && Part<Toggle>(row).Checkmark!.ActiveInHierarchy, row);
    }

    [Theory]
    [MemberData(nameof(Switches))]
    public void ASwitch_StoresOneWhenOffAndZeroWhenOn_AndShowsTheStoredValueNextTime(string row, string key)
    {
        OpenSettings();
        Tap(row);
        // The stored number is inverted: 1 means off and 0 means on. The default of -1 tells a key
        // that was never written from a stored 0.
        Assert.Equal(1, PlayerPrefs.GetInt(key, -1));

        // The button is looked up inside the window, because the same name can occur in other
        // windows.
        Host.Click(Object(SettingsWindowBuilder.WindowName).FindInChildren("CloseButton")!);
        Host.RunFrames(2);
        Assert.False(Shown(SettingsWindowBuilder.WindowName));
        Tap("SettingsButton");
        Assert.False(IsOn(row));
        // The set-up replaced the listeners rather than adding a second handler.
        Assert.Equal(1, Part<Toggle>(row).OnValueChanged.ListenerCount);

        Tap(row);
        Assert.Equal(0, PlayerPrefs.GetInt(key, -1));
    }

    [Fact]
    public void SoundOff_MutesAtOnceAndStaysMutedAfterAMenuReEntry()
    {
        OpenSettings();
        Tap("Sounds");
        Assert.Equal(0f, Host.Engine.Audio.MasterVolume);

        // The volume is raised by hand so that the 0 after the reload can only come from the
        // stored setting being applied again.
        Host.Engine.Audio.MasterVolume = 1f;
        Host.Engine.Scenes.LoadScene(MenuScene.Name);
        Host.RunFrames(3);
        Assert.Equal(0f, Host.Engine.Audio.MasterVolume);
        Tap("SettingsButton");
        Assert.False(IsOn("Sounds"));

        Tap("Sounds");
        Assert.Equal(1f, Host.Engine.Audio.MasterVolume);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void NotificationsOff_CancelsTheFreeSpinReminder(bool hostHasNotifications)
    {
        var notifications = new RecordingNotifications();
        // The recorder has to be in Services before the menu opens. When it is not installed its
        // list stays empty, and the log line shows that the switch was handled.
        if (hostHasNotifications)
            Services.Notifications = notifications;
        OpenSettings();

        Tap("Notifications");
        Assert.Contains("Clear notifications!", Host.Log.Lines);
        Assert.Equal(hostHasNotifications ? ["Cancel 1"] : [], notifications.Calls);

        Tap("Notifications");
        // Switching on again must add no call: the list still holds just the one cancel.
        Assert.Equal(hostHasNotifications ? ["Cancel 1"] : [], notifications.Calls);
    }

    [Fact]
    public void ClearingLocalData_AsksFirstThenWipesEverySettingAndSignsOut()
    {
        OpenSettings();
        // Sound is switched off first, so the wipe has both a stored switch to remove and a muted
        // volume to restore.
        Tap("Sounds");
        PlayerPrefs.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeGuest);
        PlayerPrefs.SetString(LocalSettingsKeys.UniqueIdentifier, "guest-id");

        Tap("ClearDataButton");
        Assert.True(Shown(SettingsWindowBuilder.ConfirmationName));
        Tap("CancelClearButton");
        Assert.False(Shown(SettingsWindowBuilder.ConfirmationName));
        // Cancelling must leave the guest's identifier in place, since that key is only to go
        // after the confirmation.
        Assert.True(PlayerPrefs.HasKey(LocalSettingsKeys.UniqueIdentifier));

        Tap("ClearDataButton");
        Tap("ConfirmClearButton");
        Host.RunFrames(3);

        // No key may survive, neither the login keys nor the sound switch, and the volume must be
        // back at 1 without a restart.
        Assert.Empty(Host.Engine.Settings.Keys);
        Assert.Equal(1f, Host.Engine.Audio.MasterVolume);
        Assert.Equal(LoginSplashScene.Name, Scene);
        Assert.True(Shown(LoginSplashScene.LoginPanelName));
    }

    /// <summary>
    /// Keeps each call as text in the order made, so a test can compare the kind of call and its id
    /// together.
    /// </summary>
    private sealed class RecordingNotifications : ILocalNotifications
    {
        public List<string> Calls { get; } = [];

        public void Schedule(LocalNotification notification) => Calls.Add("Schedule " + notification.Id);

        public void Cancel(int id) => Calls.Add("Cancel " + id);

        public void RemoveShown() => Calls.Add("RemoveShown");
    }
}
