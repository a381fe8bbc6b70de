using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Menu;

// The account actions of the menu: rename (with the hidden coin code), switch user and the rate prompt.
public sealed partial class InitMenuScript
{
    public GameObject? renameDialog, tooShortText;
    public TextInput? inputNewName;

    public void showChangeDialog()
    {
        tooShortText?.SetActive(false);
        if (inputNewName is not null)
            inputNewName.Text = "";
        renameDialog?.SetActive(true);
        inputNewName?.Focus();
    }

    public void changeUserName()
    {
        var typed = inputNewName?.Text ?? "";
        switch (MenuRules.Rename(typed, MenuSettings.Current.CoinCode))
        {
            case RenameOutcome.CoinCode:
                if (Manager is { } manager)
                    manager.addCoinsRequest(MenuRules.CoinCodeAmount);
                renameDialog?.SetActive(false);
                return;
            case RenameOutcome.TooShort:
                if (tooShortText?.GetComponent<FieldErrorLine>() is { } line)
                    line.Show("The name is too short", inputNewName, text => MenuRules.Rename(text, "") != RenameOutcome.TooShort);
                else
                    tooShortText?.SetActive(true);
                inputNewName?.Focus();
                return;
        }
        var id = Manager?.PlayFabId;
        renameDialog?.SetActive(false);
        if (id is null)
        {
            Log.Write("Title Display name updated error: not signed in");
            return;
        }
        // Friends find players by display name, so it stays the account id; the typed name goes into the record.
        Services.Backend.UpdateDisplayName(id, () => WriteName(typed),
            error => Log.Write("Title Display name updated error: " + error.Code));
    }

    private void WriteName(string name) =>
        Services.Backend.UpdateUserData(new Dictionary<string, string> { [MyPlayerData.PlayerName] = name }, () =>
        {
            Log.Write("Data updated successfull ");
            Log.Write("Title Display name updated successfully");
            PlayerPrefs.SetString(LocalSettingsKeys.GuestPlayerName, name);
            PlayerPrefs.Save();
            var game = GameManager.Instance;
            game.nameMy = name;
            if (game.myPlayerData.data is { } data && data.TryGetValue(MyPlayerData.PlayerName, out var entry))
                data[MyPlayerData.PlayerName] = entry with { Value = name };
            if (!IsDestroyed && playerName is not null)
                playerName.Text = name;
        }, error => Log.Write("Data updated error " + error.ErrorMessage));

    /// <summary>Signs out completely: managers gone, room left, every local setting deleted, back to the login scene.</summary>
    public void switchUser()
    {
        var game = GameManager.Instance;
        var manager = Manager;
        var chat = manager?.chatClient;
        manager?.destroy();
        chat?.Disconnect();
        DestroyObjectOf(game.facebookManager);
        DestroyObjectOf(game.connectionLost);
        // The next player must not inherit this one's Facebook sign-in from the credential store.
        if (Services.Has<IFacebookSdk>())
            Services.Facebook.LogOut();
        game.avatarMy = null;
        Services.Room.Disconnect();
        PlayerPrefs.DeleteAll();
        // The stored e-mail login would otherwise sign the previous player in again, and a copy of its token would
        // stay good on the server: forget it here and revoke it there.
        PlayFabManager.ForgetStoredEmailLogin();
        game.resetAllData();
        // The reminders shown were the previous player's (a host without notifications has none).
        if (Services.Has<ILocalNotifications>())
            Services.Notifications.RemoveShown();
        Engine.Scenes.LoadScene(PlayFabManager.LoginSceneName);
    }

    /// <summary>The rate action: remembered as rated, then the store page opens in the browser.</summary>
    public void QuitApp()
    {
        PlayerPrefs.SetInt(LocalSettingsKeys.GameRated, 1);
        PlayerPrefs.Save();
        rateWindow?.SetActive(false);
        Services.Device.OpenUrl(MenuRules.StorePage(StaticStrings.AndroidPackageName));
    }

    private static void DestroyObjectOf(object? owner)
    {
        if (owner is Component { IsDestroyed: false } component)
            GameObject.Destroy(component.GameObject);
    }
}
