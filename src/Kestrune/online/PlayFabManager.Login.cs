using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;

namespace Kestrune.Online;

// Guest and Facebook logins, and the first-login check with the initial record.
public partial class PlayFabManager
{
    /// <summary>The signed-in account id: also the room nickname, the chat user id and the backend display name.</summary>
    public string? PlayFabId;

    /// <summary>Guest login with the installation's own identifier, creating the account on first use.</summary>
    public void Login()
    {
        var id = PlayerPrefs.GetString(LocalSettingsKeys.UniqueIdentifier);
        if (string.IsNullOrEmpty(id))
        {
            id = Guid.NewGuid().ToString("D");
            PlayerPrefs.SetString(LocalSettingsKeys.UniqueIdentifier, id);
            PlayerPrefs.Save();
        }
        Services.Backend.LoginWithCustomId(id, true, OnGuestLoggedIn, error =>
        {
            Log.Write("Error logging in player with custom ID:", error.ErrorMessage);
            ShowConnectionLost();
        });
    }

    private void OnGuestLoggedIn(LoginResult result)
    {
        SignedIn(result);
        string? guestName = null;
        if (result.NewlyCreated)
        {
            Log.Write("(new account)");
            setInitNewAccountData(false);
            guestName = LoginRules.GuestName(Engine.Random);
        }
        else
        {
            CheckIfFirstTitleLogin(result.AccountId, false);
            Log.Write("(existing account)");
        }
        SetDisplayNameToId();
        WriteLoginRecord(LoginRecordChanges.Guest(guestName));
        PlayerPrefs.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeGuest);
        PlayerPrefs.Save();
        ShowSplash();
        GetPhotonToken();
    }

    /// <summary>Backend login with the current Facebook access token (after the Facebook login has fetched name and picture).</summary>
    public void LoginWithFacebook()
    {
        if (LoginScreen?.FacebookAccessToken is not { } token)
        {
            FacebookFailed("Error logging in player with custom ID: ", new BackendError("no_token", "No Facebook access token."));
            return;
        }
        Services.Backend.LoginWithFacebook(token, true, result =>
        {
            SignedIn(result);
            var game = GameManager.Instance;
            if (result.NewlyCreated)
            {
                Log.Write("(new account)");
                setInitNewAccountData(true);
                WriteLoginRecord(new Dictionary<string, string> { [MyPlayerData.AvatarIndexKey] = LoginRecordChanges.FacebookAvatar });
            }
            else
            {
                CheckIfFirstTitleLogin(result.AccountId, true);
                Log.Write("(existing account)");
            }
            SetDisplayNameToId();
            if (!result.NewlyCreated)
                TakeOrWriteRecordName(result.AccountId, true);
            WriteLoginRecord(LoginRecordChanges.Facebook(result.FacebookUserId ?? LoginScreen?.FacebookUserId,
                result.NewlyCreated ? game.nameMy : null, game.avatarMyUrl));
            GetPhotonToken();
        }, error => FacebookFailed("Error logging in player with custom ID: ", error));
    }

    /// <summary>Attaches the current Facebook login to the signed-in account, taking it from any other account, with the link bonus.</summary>
    public void LinkFacebookAccount()
    {
        if (LoginScreen?.FacebookAccessToken is not { } token)
        {
            FacebookFailed("Error linking facebook account: ", new BackendError("no_token", "No Facebook access token."));
            return;
        }
        Services.Backend.LinkFacebookAccount(token, true, facebookUserId =>
        {
            var game = GameManager.Instance;
            game.myPlayerData.UpdateUserData(LoginRecordChanges.Link(facebookUserId, game.avatarMyUrl, game.nameMy, game.myPlayerData.GetCoins()));
            PlayerPrefs.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeFacebook);
            PlayerPrefs.Save();
            ShowOwnFacebookIdentity(game);
        }, error => FacebookFailed("Error linking facebook account: ", error));
    }

    private static void ShowOwnFacebookIdentity(GameManager game)
    {
        if (game.myAvatarGameObject?.GetComponent<Image>() is { } image && game.facebookAvatar is { } picture)
            image.Picture = picture;
        if (game.myNameGameObject?.GetComponent<Label>() is { } label && game.nameMy is { } name)
            label.Text = name;
        game.FacebookLinkButton?.SetActive(false);
    }

    /// <summary>Writes the initial record of a new account.</summary>
    public void setInitNewAccountData(bool fb) => WriteLoginRecord(MyPlayerData.InitialUserData(fb));

    /// <summary>Writes the initial record when the account has none for this game yet (no "TitleFirstLogin").</summary>
    public void CheckIfFirstTitleLogin(string id, bool fb)
    {
        _records.LoginStepAsked();
        Services.Backend.GetUserData(id, null, record =>
        {
            if (!record.ContainsKey(MyPlayerData.TitleFirstLoginKey))
            {
                Log.Write("First login for this title. Set initial data");
                setInitNewAccountData(fb);
            }
            LoginRecordStepDone();
        }, error =>
        {
            Log.Write("Data updated error " + error.ErrorMessage);
            LoginRecordStepDone();
        });
    }

    /// <summary>
    /// An existing account's stored name wins over the local one; an account without a name gets the local one
    /// (with the Facebook picture when it is a Facebook login).
    /// </summary>
    private void TakeOrWriteRecordName(string id, bool facebook)
    {
        _records.LoginStepAsked();
        Services.Backend.GetUserData(id, null, record =>
        {
            var game = GameManager.Instance;
            if (record.TryGetValue(MyPlayerData.PlayerName, out var name))
                game.nameMy = name.Value;
            else
            {
                // A fresh process has no local name yet: a guest name beats writing an empty one.
                if (string.IsNullOrEmpty(game.nameMy))
                    game.nameMy = LoginRules.GuestName(Engine.Random);
                WriteLoginRecord(LoginRecordChanges.Name(game.nameMy, facebook));
            }
            LoginRecordStepDone();
        }, error =>
        {
            Log.Write("Data updated error " + error.ErrorMessage);
            LoginRecordStepDone();
        });
    }

    private void SignedIn(LoginResult result)
    {
        PlayFabId = result.AccountId;
        Log.Write("Got PlayFabID: " + result.AccountId);
    }

    // Friends lookups find players by display name, so it must be the account id.
    private void SetDisplayNameToId() =>
        Services.Backend.UpdateDisplayName(PlayFabId!,
            () => Log.Write("Title Display name updated successfully"),
            error => Log.Write("Title Display name updated error: " + error.Code));

    private static void ShowSplash() => LoginScreen?.showLoadingCanvas();

    private static void ShowConnectionLost() => GameManager.Instance.connectionLost?.ShowConnectionLost();

    private static void FacebookFailed(string what, BackendError error)
    {
        Log.Write(what + error.ErrorMessage + "\n" + error.Code);
        ShowConnectionLost();
    }
}
