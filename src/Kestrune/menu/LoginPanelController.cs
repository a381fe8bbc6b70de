using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// The login panel's controller: guest, e-mail and Facebook buttons, the e-mail login, registration and
/// password-reset dialogs, the switch to the splash once a login runs, and the repeat of the stored login at start.
/// Facebook stays off (its button says so) until the game has a Facebook SDK with an app id; the Facebook manager
/// runs its login and the repeat of the stored sign-in. Logins wait for the game server.
/// </summary>
public sealed partial class LoginPanelController : Component
{
    // A login that neither succeeds nor fails visibly gives the buttons back after this long.
    public const float RetrySeconds = 8f;

    public Button? guestLoginButton, facebookLoginButton, emailLoginButton;
    public GameObject? loginCanvas, splashCanvas, idLoginDialog, idRegisterDialog, forgetPasswordDialog;
    public TextInput? loginEmail, loginPassword, regiterEmail, registerPassword, registerNickname, resetPasswordEmail;
    public GameObject? loginInvalidEmailorPassword;
    public Label? registerInvalidInput, resetPasswordInformationText, serverStatusText, facebookNote;
    public WaitingButton? loginButton, registerButton, resetButton;

    private bool _resumePending;
    private bool _loginRunning;

    private static FacebookManager? Facebook => GameManager.Instance.facebookManager as FacebookManager is { IsDestroyed: false } f ? f : null;

    // Found by name as well: on the first frame of the scene the manager may not have registered itself yet.
    private IAccountManager? Manager =>
        GameManager.Instance.playfabManager is { IsDestroyed: false } m ? m
        : Engine.Find(PlayFabManager.ObjectName)?.GetComponent<PlayFabManager>();

    protected override void Start()
    {
        if (Facebook is { } facebook)
            facebook.loginPanel = this;
        if (facebookNote is not null)
            facebookNote.Text = MenuSettings.Current.FacebookConfigured ? "" : "Facebook login is off on this computer";
        _resumePending = PlayerPrefs.HasKey(LocalSettingsKeys.LoggedType);
        ServerStatus.Current.Changed.AddListener(Refresh);
        Refresh();
    }

    protected override void OnDestroy()
    {
        ServerStatus.Current.Changed.RemoveListener(Refresh);
        if (Facebook is { } facebook && ReferenceEquals(facebook.loginPanel, this))
            facebook.loginPanel = null;
    }

    /// <summary>The SDK start-up has settled: the stored sign-in repeats once the server is ready as well.</summary>
    public void ResumeWhenReady() => Refresh();

    private void Refresh()
    {
        var status = ServerStatus.Current;
        if (serverStatusText is not null)
        {
            serverStatusText.Text = status.Failure is { } failure ? failure : !status.IsReady ? status.Waiting : ResumeText();
            // A failure is what the player must act on; the waiting line stays quiet.
            var failed = status.Failure is not null;
            serverStatusText.Color = failed ? MenuStyle.Warning : MenuStyle.Muted;
            serverStatusText.Weight = failed ? FontWeight.Bold : FontWeight.Regular;
            serverStatusText.FontSize = failed ? 32f : 28f;
        }
        SetButtons(status.IsReady && !_loginRunning);
        if (status.IsReady && _resumePending && Facebook is not { SessionReady: false })
        {
            _resumePending = false;
            ResumeAfterPause(LostConnection.Current.TakePause());
        }
    }

    private void SetButtons(bool usable)
    {
        if (guestLoginButton is not null)
            guestLoginButton.Interactable = usable;
        if (emailLoginButton is not null)
            emailLoginButton.Interactable = usable;
        if (facebookLoginButton is not null)
            facebookLoginButton.Interactable = usable && MenuSettings.Current.FacebookConfigured;
    }

    /// <summary>Repeats the stored login.</summary>
    public void initSession() => Facebook?.initSession();

    /// <summary>A stored sign-in that cannot be repeated: the panel comes back for the player to choose.</summary>
    public void ShowPanel()
    {
        splashCanvas?.SetActive(false);
        loginCanvas?.SetActive(true);
    }

    public void GuestLogin()
    {
        if (Manager is not { } manager)
            return;
        LoginStarted();
        manager.Login();
    }

    public void FBLoginWithoutLink() => Facebook?.FBLoginWithoutLink();

    /// <summary>The browser login is open: no other login meanwhile, and no timer gives the buttons back (Cancel does).</summary>
    public void FacebookLoginStarted()
    {
        StopResumeWait();
        _loginRunning = true;
        SetButtons(false);
    }

    public void IDLoginButtonPressed()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(true);
    }

    public void showRegisterDialog()
    {
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(true);
    }

    public void showForgetPasswordDialog() => forgetPasswordDialog?.SetActive(true);

    public void CloseLoginDialog()
    {
        loginInvalidEmailorPassword?.SetActive(false);
        Clear(loginEmail, loginPassword);
        loginCanvas?.SetActive(true);
        idLoginDialog?.SetActive(false);
    }

    public void CloseRegisterDialog()
    {
        Clear(regiterEmail, registerPassword, registerNickname);
        registerInvalidInput?.GameObject.SetActive(false);
        idRegisterDialog?.SetActive(false);
        loginCanvas?.SetActive(true);
    }

    public void CloseForgetPasswordDialog()
    {
        Clear(resetPasswordEmail);
        resetPasswordInformationText?.GameObject.SetActive(false);
        forgetPasswordDialog?.SetActive(false);
    }

    public void EmailLogin() => Manager?.LoginWithEmailAccount();

    public void Register() => Manager?.RegisterNewAccountWithID();

    public void ResetPassword() => Manager?.resetPassword();

    /// <summary>A login succeeded: the splash replaces the panel while the services connect.</summary>
    public void showLoadingCanvas()
    {
        loginCanvas?.SetActive(false);
        idLoginDialog?.SetActive(false);
        idRegisterDialog?.SetActive(false);
        splashCanvas?.SetActive(true);
    }

    private void LoginStarted()
    {
        StopResumeWait();
        _loginRunning = true;
        SetButtons(false);
        Invoke(nameof(LoginSettled), RetrySeconds);
    }

    public void LoginSettled()
    {
        _loginRunning = false;
        Refresh();
    }

    private static void Clear(params TextInput?[] inputs)
    {
        foreach (var input in inputs)
            if (input is not null)
                input.Text = "";
    }
}
