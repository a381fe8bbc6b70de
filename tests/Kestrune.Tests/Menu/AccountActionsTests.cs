/*
 * Drives the account side of the menu scene: renaming, the coin code, the rate prompt, switching
 * user and the coin counter. Tests act through taps and typed text, then read the game state, the
 * stored preferences and the requests recorded by the fake backend. That backend answers nothing
 * by itself here; a test calls Succeed or Fail for a named request, which makes the steps between
 * two answers visible. Preferences that are read on menu entry must be set before OpenMenu.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Platform;

namespace Kestrune.Tests.Menu;

public class AccountActionsTests : MenuTest
{
    /// <summary>
    /// Taken with nameof so that the recorded request names follow the interface when a method is
    /// renamed. They are constants so that InlineData can use them.
    /// </summary>
    private const string DisplayName = nameof(IGameBackend.UpdateDisplayName);
    private const string Write = nameof(IGameBackend.UpdateUserData);

    /// <summary>
    /// Expects the menu to be open. The text goes in through the engine's input and a frame runs
    /// before Save is tapped. What follows depends on the text: the coin code, an empty name and an
    /// ordinary name each take their own path.
    /// </summary>
    private void Rename(string typed)
    {
        Tap("RenameButton");
        Host.Engine.Input.EnterText(typed);
        Host.RunFrames();
        Tap("SaveButton");
    }

    [Fact]
    public void HiddenCoinCode_CreditsAMillionAndKeepsTheName()
    {
        OpenMenu(1500);
        Rename(StaticStrings.addCoinsHackString);

        // 1500 plus 1000000. The new total is also written to the backend, while no display name
        // request goes out.
        Assert.Equal(1001500, Game.myPlayerData.GetCoins());
        Assert.Equal("1001500", Backend.Writes.Single()["Coins"]);
        Assert.Empty(Backend.All(DisplayName));
        Assert.Equal("Guest123456", Game.nameMy);
        Assert.False(Shown("RenameDialog"));
    }

    [Fact]
    public void TheCoinCodeIsASetting()
    {
        MenuSettings.Current.CoinCode = "Spring:Bonus";
        OpenMenu(1500);
        Rename("Spring:Bonus");
        Assert.Equal(1001500, Game.myPlayerData.GetCoins());

        // With another code set, the default one is just a name: it starts a display name request
        // and the balance stays at 1001500.
        Rename(StaticStrings.addCoinsHackString);
        Assert.Equal("acc-1", Backend.All(DisplayName).Single()[0]);
        Assert.Equal(1001500, Game.myPlayerData.GetCoins());
    }

    [Fact]
    public void EmptyName_SaysTooShortAndKeepsTheDialog()
    {
        OpenMenu(1500);
        Rename("");

        Assert.True(Shown("TooShortText"));
        Assert.True(Shown("RenameDialog"));
        // The empty name is turned down on the device, before any request is made.
        Assert.Empty(Backend.Calls);
    }

    [Fact]
    public void NewName_KeepsTheDisplayNameAsTheIdAndShowsTheNameOnceBothWritesSucceed()
    {
        OpenMenu(1500);
        Rename("Marta");

        Assert.False(Shown("RenameDialog"));
        Assert.Equal("acc-1", Backend.All(DisplayName).Single()[0]);
        // Nothing is shown yet, because a rename is two requests in a row. The display name call
        // comes first and carries the id, not the typed name; only its success sends the user data
        // write with "Marta".
        Assert.Equal("Guest123456", TextOf("PlayerName"));
        Backend.Succeed(DisplayName);
        Assert.Equal("Marta", Backend.Writes.Single()[MyPlayerData.PlayerName]);
        Assert.Equal("Guest123456", Game.nameMy);

        // The second success is what changes the name in memory, on the label and in the stored
        // guest name.
        Backend.Succeed(Write);
        Host.RunFrames();
        Assert.Equal("Marta", Game.nameMy);
        Assert.Equal("Marta", TextOf("PlayerName"));
        Assert.Equal("Marta", PlayerPrefs.GetString(LocalSettingsKeys.GuestPlayerName));
        Assert.Contains("Data updated successfull ", Host.Log.Lines);
        Assert.Contains("Title Display name updated successfully", Host.Log.Lines);
    }

    [Theory]
    // which request fails, expected log line
    [InlineData(DisplayName, "Title Display name updated error: test")]
    [InlineData(Write, "Data updated error refused")]
    public void RenameFailures_AreLoggedAndChangeNothing(string failing, string line)
    {
        OpenMenu(1500);
        Rename("Marta");
        // The write is sent only after the display name call has succeeded, so that call must be
        // answered before the write can fail.
        if (failing == Write)
            Backend.Succeed(DisplayName);
        Backend.Fail(failing);
        Host.RunFrames();

        Assert.Contains(line, Host.Log.Lines);
        Assert.Equal("Guest123456", Game.nameMy);
        Assert.Equal("Guest123456", TextOf("PlayerName"));
        Assert.False(PlayerPrefs.HasKey(LocalSettingsKeys.GuestPlayerName));
    }

    [Theory]
    // games played, rated, prompt shown
    [InlineData(8, 0, true)]
    [InlineData(16, 0, true)]
    [InlineData(7, 0, false)]
    [InlineData(8, 1, false)]
    public void RatePrompt_ShowsOnMenuEntryEveryEighthGame(int played, int rated, bool shown)
    {
        Host.Engine.Settings.SetInt(LocalSettingsKeys.GamesPlayed, played);
        Host.Engine.Settings.SetInt(LocalSettingsKeys.GameRated, rated);
        OpenMenu(1500);

        Assert.Equal(shown, Shown("RateWindow"));
        // Showing the prompt also moves the stored count on by one, so 8 becomes 9 and is no
        // longer a multiple of eight. Without a prompt the count stays as it was.
        Assert.Equal(shown ? played + 1 : played, PlayerPrefs.GetInt(LocalSettingsKeys.GamesPlayed));
    }

    [Fact]
    public void Rating_OpensTheStorePageAndThePromptNeverReturns()
    {
        Host.Engine.Settings.SetInt(LocalSettingsKeys.GamesPlayed, 8);
        OpenMenu(1500);
        Tap("RateButton");

        Assert.Equal(["https://play.google.com/store/apps/details?id=" + StaticStrings.AndroidPackageName], Device.OpenedUrls);
        Assert.Equal(1, PlayerPrefs.GetInt(LocalSettingsKeys.GameRated));
        // 16 is a count that would bring the prompt up for an unrated game, so only the rated flag
        // can keep it away when the menu loads again.
        PlayerPrefs.SetInt(LocalSettingsKeys.GamesPlayed, 16);
        Host.Engine.Scenes.LoadScene(Scenes.MenuScene.Name);
        Host.RunFrames(3);
        Assert.False(Shown("RateWindow"));
    }

    [Fact]
    public void SwitchUser_LeavesNoSettingAndReturnsToTheLoginPanel()
    {
        OpenMenu(1500);
        // From here on, something is planted in each place the switch has to clear: preferences,
        // credentials and the list of opponents.
        foreach (var key in new[] { StaticStrings.SoundsKey, StaticStrings.NotificationsKey, StaticStrings.FriendsRequestesKey, StaticStrings.VibrationsKey })
            PlayerPrefs.SetInt(key, 1);
        PlayerPrefs.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeEmailAccount);
        Credentials.Set(PlayFabManager.EmailAccountKey, "a@b.cd");
        Credentials.Set(PlayFabManager.LoginTokenKey, "token");
        // Kept because AccountManager gives a different instance after the switch, and the old one
        // must be seen to be destroyed.
        var oldManager = AccountManager;
        Game.opponentsIDs[0] = "someone";

        SwitchUserConfirmed();
        Host.RunFrames(3);

        Assert.Equal(Scenes.LoginSplashScene.Name, Scene);
        Assert.False(PlayerPrefs.HasKey(LocalSettingsKeys.LoggedType));
        Assert.True(LocalPrefs.SoundsOn && LocalPrefs.NotificationsOn && LocalPrefs.FriendsRequestsOn && LocalPrefs.VibrationsOn);
        Assert.Null(Credentials.Get(PlayFabManager.EmailAccountKey));
        Assert.Null(Credentials.Get(PlayFabManager.LoginTokenKey));
        Assert.Contains("Disconnect", Room.Operations);
        Assert.True(oldManager.IsDestroyed);
        Assert.NotSame(oldManager, AccountManager);
        Assert.Null(Game.opponentsIDs[0]);
        Assert.True(Shown(Scenes.LoginSplashScene.LoginPanelName));
    }

    [Theory]
    // balance, shown
    [InlineData(0, "0")]
    [InlineData(5, "05")]
    [InlineData(1500, "1 500")]
    public void CoinCounter_ShowsTheBalanceWithinAFifthOfASecond(int coins, string shown)
    {
        // Starts from a balance none of the cases use, so the text must really change. A quarter
        // of a second is just over the fifth of a second the counter may take.
        OpenMenu(123456);
        Host.Advance(0.25f);
        Assert.Equal("123 456", TextOf("CoinsText"));

        Game.myPlayerData.UpdateUserData(new Dictionary<string, string> { ["Coins"] = coins.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Host.Advance(0.25f);
        // Thousands are separated by a space, and 5 gets a leading zero while 0 does not.
        Assert.Equal(shown, TextOf("CoinsText"));
    }
}
