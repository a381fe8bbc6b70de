/*
 * Sends the login screen's forms to the backend and turns a successful answer into a session.
 * Registration and login both set PlayFabId, remember the login and end in GetPhotonToken, whose
 * callback opens the room and chat connections under that id. The credential store carries the
 * address and token from one run to the next: RememberEmailLogin writes them,
 * LoginWithEmailAccount reads them and ForgetStoredEmailLogin clears them. A failed request ends
 * its button's wait and shows a line on the form, so the player can try again.
 */
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Online;

// E-mail accounts: registration, login (from the form or from the stored login token) and the recovery e-mail.
// The password is never stored: the next start logs in with a revocable token that the backend issued.
public partial class PlayFabManager
{
    /// <summary>
    /// Credential store keys. A stored login needs both entries; with either missing,
    /// LoginWithEmailAccount uses the form.
    /// </summary>
    public const string EmailAccountKey = "email_account";
    public const string LoginTokenKey = "login_token";

    // The forms of the login screen, set in the scene.
    public TextInput? loginEmail, loginPassword, regiterEmail, registerPassword, registerNickname, resetPasswordEmail;
    public GameObject? loginInvalidEmailorPassword, loginCanvas, registerCanvas;
    public Label? registerInvalidInput, resetPasswordInformationText;
    /// <summary>The forms' buttons: each says that it waits while its request is out.</summary>
    public WaitingButton? loginButton, registerButton, resetButton;

    /// <summary>
    /// Null when the backend does not implement login tokens; login then goes through the form, and
    /// only the address and login type are remembered.
    /// </summary>
    private static ILoginTokenBackend? LoginTokens => Services.Backend as ILoginTokenBackend;

    public void RegisterNewAccountWithID()
    {
        string email = regiterEmail?.Text ?? "", password = registerPassword?.Text ?? "", nickname = registerNickname?.Text ?? "";
        registerInvalidInput?.GameObject.SetActive(false);
        // The tuple pattern matches only a non-null result, so input without a problem skips this
        // block and goes to the backend.
        if (RegistrationForm.FirstProblem(email, password, nickname) is var (field, message))
        {
            var input = field switch
            {
                RegistrationField.Email => regiterEmail,
                RegistrationField.Password => registerPassword,
                _ => registerNickname,
            };
            // The error line also gets the failing field's own rule as a check, so text can be
            // tested again without validating the other fields.
            if (registerInvalidInput?.GameObject.GetComponent<FieldErrorLine>() is { } errors)
                errors.Show(message, input, text => RegistrationForm.Problem(field, text) is null);
            else
                ShowLine(registerInvalidInput, message);
            input?.Focus();
            return;
        }
        registerButton?.Begin("Creating…");
        Services.Backend.RegisterWithEmail(email, password, result =>
        {
            registerButton?.End();
            PlayFabId = result.AccountId;
            registerCanvas?.SetActive(false);
            RememberEmailLogin(email, issueToken: true);
            GameManager.Instance.nameMy = nickname;
            setInitNewAccountData(false);
            SetDisplayNameToId();
            // OpponentRecord.Read needs both entries: without the login type, or without a name on
            // a non-Facebook account, other players' clients get no seat from this record.
            WriteLoginRecord(new Dictionary<string, string>
            {
                [OpponentRecord.LoggedTypeKey] = LocalSettingsKeys.LoggedTypeEmailAccount,
                [MyPlayerData.PlayerName] = nickname,
            });
            ShowSplash();
            // PlayFabId must be set by now: the token callback passes it to the room service, and
            // connectToChat returns without connecting when it is null.
            GetPhotonToken();
        }, error =>
        {
            registerButton?.End();
            ShowLine(registerInvalidInput, error.ErrorMessage);
        });
    }

    /// <summary>Logs in with the stored login when there is one, else with the login form.</summary>
    public void LoginWithEmailAccount()
    {
        loginInvalidEmailorPassword?.SetActive(false);
        loginButton?.Begin("Logging in…");
        var credentials = Services.Credentials;
        var storedEmail = credentials.Get(EmailAccountKey);
        var storedToken = credentials.Get(LoginTokenKey);
        if (storedEmail is not null && storedToken is not null && LoginTokens is { } tokens)
        {
            tokens.LoginWithLoginToken(storedToken, result => OnEmailLoggedIn(result, storedEmail, issueToken: false), error =>
            {
                // Revoked or expired: forget it so the form is used from now on.
                credentials.Remove(LoginTokenKey);
                EmailLoginFailed(error);
            });
            return;
        }
        // The stored address stands in only when the form yields null; an empty field is sent as
        // an empty string.
        var email = loginEmail?.Text ?? storedEmail ?? "";
        Services.Backend.LoginWithEmail(email, loginPassword?.Text ?? "", result => OnEmailLoggedIn(result, email, issueToken: true),
            EmailLoginFailed);
    }

    /// <summary>
    /// Shared by both logins. A token login passes issueToken false and keeps its stored token; a
    /// password login passes true to obtain one for the next start.
    /// </summary>
    private void OnEmailLoggedIn(LoginResult result, string email, bool issueToken)
    {
        loginButton?.End();
        PlayFabId = result.AccountId;
        loginCanvas?.SetActive(false);
        RememberEmailLogin(email, issueToken);
        if (result.NewlyCreated)
            setInitNewAccountData(false);
        else
            CheckIfFirstTitleLogin(result.AccountId, false);
        TakeOrWriteRecordName(result.AccountId, false);
        ShowSplash();
        GetPhotonToken();
    }

    /// <summary>
    /// Reopens the form, so a refused stored login can be followed by a password login.
    /// </summary>
    private void EmailLoginFailed(BackendError error)
    {
        loginButton?.End();
        loginCanvas?.SetActive(true);
        loginInvalidEmailorPassword?.SetActive(true);
        Log.Write("Error logging in player with custom ID: " + error.ErrorMessage);
    }

    public void resetPassword()
    {
        resetPasswordInformationText?.GameObject.SetActive(false);
        resetButton?.Begin("Sending…");
        Services.Backend.SendAccountRecoveryEmail(resetPasswordEmail?.Text ?? "", () =>
        {
            resetButton?.End();
            ShowLine(resetPasswordInformationText, LoginRules.ResetSentMessage);
        }, _ =>
        {
            resetButton?.End();
            ShowLine(resetPasswordInformationText, LoginRules.ResetFailedMessage);
        });
    }

    /// <summary>
    /// Forgets the stored e-mail login and revokes its token on the backend, so a copied credentials file is
    /// worthless. For switching user.
    /// </summary>
    public void ForgetEmailLogin() => ForgetStoredEmailLogin();

    /// <inheritdoc cref="ForgetEmailLogin"/>
    public static void ForgetStoredEmailLogin()
    {
        if (!Services.Has<ICredentialStore>())
            return;
        var credentials = Services.Credentials;
        // The token is read before the entries are removed, because revoking needs its value.
        // Removal does not wait for the answer, so the local login is forgotten even when
        // revocation fails.
        if (credentials.Get(LoginTokenKey) is { } token)
            LoginTokens?.RevokeLoginToken(token, () => Log.Write("Login token revoked"),
                error => Log.Write("Login token not revoked: " + error.ErrorMessage));
        credentials.Remove(LoginTokenKey);
        credentials.Remove(EmailAccountKey);
    }

    private static void RememberEmailLogin(string email, bool issueToken)
    {
        var credentials = Services.Credentials;
        credentials.Set(EmailAccountKey, email);
        PlayerPrefs.SetString(LocalSettingsKeys.LoggedType, LocalSettingsKeys.LoggedTypeEmailAccount);
        PlayerPrefs.Save();
        if (!issueToken || LoginTokens is not { } tokens)
            return;
        // Read before the request, since the success callback overwrites this entry.
        var replaced = credentials.Get(LoginTokenKey);
        tokens.IssueLoginToken(token =>
        {
            credentials.Set(LoginTokenKey, token);
            // With A stored and B issued, B is saved first and A is then revoked. If the backend
            // returns A again, nothing is revoked, as that would end the token just saved.
            if (replaced is not null && replaced != token)
                tokens.RevokeLoginToken(replaced, () => { }, error => Log.Write("Login token not revoked: " + error.ErrorMessage));
        }, error => Log.Write("Login token not issued: " + error.ErrorMessage));
    }

    private static void ShowLine(Label? line, string text)
    {
        if (line is null)
            return;
        line.Text = text;
        line.GameObject.SetActive(true);
    }
}
