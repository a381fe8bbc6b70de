/*
 * Builds the login scene and makes sure the managers that outlive it exist. The visible parts are
 * made anew on each build, and their references go to the login and start controllers, which share
 * one object. After the forms are ready, the account manager is found or created and pointed at
 * the new input fields. The remaining persistent objects are added only where they are missing.
 * The order inside Build matters, because references are copied when a step runs and are not
 * looked up later.
 */
using System.Numerics;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>
/// Builds "LoginSplash": the title over the night-blue backdrop, the login panel (guest, Facebook, e-mail), the
/// e-mail login, registration and password-reset dialogs, the splash shown while a login connects, and the
/// persistent managers created on the first visit.
/// </summary>
public static class LoginSplashScene
{
    /// <summary>
    /// Taken from the manager's own constant, so the name registered here and the one the manager
    /// uses for this scene cannot drift apart.
    /// </summary>
    public const string Name = PlayFabManager.LoginSceneName;
    public const string LoginPanelName = "LoginCanvas";
    public const string GuestButtonName = "GuestLoginButton";

    private static readonly Color FacebookBlue = new(59, 89, 152);

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var root = MenuStyle.Background(scene, "Background");
        MenuStyle.Glow(scene, "Halo", root, new Vector2(960, 230), new Vector2(1500, 620), Color.White.WithAlpha((byte)46));
        MenuStyle.Title(scene, "GameTitle", root, new Vector2(960, 210), 150);
        MenuStyle.Text(scene, "Subtitle", root, new Vector2(960, 385), new Vector2(1000, 70), "Ludo with friends", 48, MenuStyle.Soft);

        // The Facebook manager comes first: the panel registers with it when it starts.
        EnsureFacebookManager(scene);
        var controllerObject = scene.CreateObject("LoginController");
        // Both controllers must exist before the panels are built: the builders store labels in
        // them and bind the buttons directly to their methods.
        var start = controllerObject.AddComponent<StartScriptController>();
        var login = controllerObject.AddComponent<LoginPanelController>();

        BuildLoginPanel(scene, root, start, login);
        BuildSplash(scene, root, start, login);
        // Starts empty and sits near the lower edge, under both the login panel and the splash, so
        // a status can be read with either of them showing.
        login.serverStatusText = MenuStyle.Text(scene, "ServerStatus", root, new Vector2(960, 1030), new Vector2(1400, 44), "", 28, MenuStyle.Muted);
        BuildEmailLogin(scene, login);
        BuildRegister(scene, login);
        BuildForgotPassword(scene, login);
        BrowserHandOffNotice.Build(scene);

        // Comes after all the form builders, since WireForms copies the fields they have just set.
        // Called earlier, it would hand over nulls or the fields of a former visit.
        var manager = EnsureManager(scene);
        WireForms(manager, login);
        EnsurePersistent<DialogGUIController>(scene, DialogGUIController.ObjectName, DialogGUIController.Instance);
        EnsurePersistent<StaticGameVariablesController>(scene, StaticGameVariablesController.ObjectName, StaticGameVariablesController.Instance);
        EnsurePersistent<IAPController>(scene, IAPController.ObjectName, IAPController.Instance);
        // This one is searched for by name in the engine and created on the engine, not through
        // the scene, unlike the managers above.
        if (scene.Engine.Find(ConnectionLostController.ObjectName) is null)
            ConnectionLostController.Create(scene.Engine);
    }

    private static void BuildLoginPanel(Scene scene, GameObject root, StartScriptController start, LoginPanelController login)
    {
        var size = new Vector2(760, 560);
        var panel = MenuStyle.Panel(scene, LoginPanelName, root, new Vector2(960, 720), size);
        // Both controllers get the same panel, so either can hide it when the splash takes over.
        start.loginCanvas = login.loginCanvas = panel;
        MenuStyle.Text(scene, "Heading", panel, new Vector2(size.X / 2, 70), new Vector2(600, 60), "Sign in to play", 44, Color.White, FontWeight.Bold);

        var buttonSize = new Vector2(620, 110);
        login.guestLoginButton = MenuStyle.Button(scene, GuestButtonName, panel, new Vector2(size.X / 2, 185), buttonSize, "Play as guest",
            MenuStyle.Accept, login.GuestLogin, 42);
        // The badge is added after the button, because its layout is worked out from the button's
        // size and it moves the caption that the button already has.
        start.guestCoinsText = CoinBadge(scene, login.guestLoginButton);

        login.facebookLoginButton = MenuStyle.Button(scene, "FbLoginButton", panel, new Vector2(size.X / 2, 320), buttonSize, "Facebook",
            FacebookBlue, login.FBLoginWithoutLink, 42);
        start.facebookCoinsText = CoinBadge(scene, login.facebookLoginButton);
        // Empty until there is something to say. It takes 380 to 416, between the Facebook button,
        // which ends at 375, and the e-mail button, which starts at 432.
        login.facebookNote = MenuStyle.Text(scene, "FacebookNote", panel, new Vector2(size.X / 2, 398), new Vector2(620, 36), "", 26, MenuStyle.Muted);

        login.emailLoginButton = MenuStyle.Button(scene, "EmailLoginButton", panel, new Vector2(size.X / 2, 480), new Vector2(620, 96),
            "Log in with e-mail", MenuStyle.Plain, login.IDLoginButtonPressed, 38);
    }

    /// <summary>Moves the caption left and puts a coin with the amount on the right of a login button.</summary>
    private static Label CoinBadge(Scene scene, Button button)
    {
        // Positions follow the button's size. For 620 by 110 the caption's centre moves to about
        // 223, and the 200-wide badge is centred on 500, which leaves 20 free at the right edge.
        var size = button.GameObject.Size;
        var caption = MenuStyle.Caption(button);
        caption.GameObject.Place(new Vector2(size.X * 0.36f, size.Y / 2), new Vector2(size.X * 0.64f, size.Y - 12), Vector2.Zero);
        var badge = UiKit.Box(scene, "Badge", button.GameObject, new Vector2(size.X - 120, size.Y / 2), new Vector2(200, 66),
            new Color(0, 0, 0, 70), ShapeKind.RoundedRectangle, 33f).GameObject;
        MenuStyle.Coin(scene, "Coin", badge, new Vector2(38, 33), 46);
        var amount = MenuStyle.Text(scene, "Amount", badge, new Vector2(132, 33), new Vector2(116, 50), "", 34, MenuStyle.Gold, FontWeight.Bold);
        // The coin ends at 61 and the amount's box starts at 74. Aligned left, the number stays
        // beside the coin whether it is short or long.
        amount.HorizontalAlign = HorizontalAlign.Left;
        return amount;
    }

    private static void BuildSplash(Scene scene, GameObject root, StartScriptController start, LoginPanelController login)
    {
        // Lies in the same area as the login panel and is held by both controllers. The two are
        // meant to alternate: the splash is shown while the panel is hidden.
        var splash = UiKit.Node(scene, "SplashCanvas", root, new Vector2(960, 700), new Vector2(800, 400));
        start.splashCanvas = login.splashCanvas = splash;
        // The faint full ring is the track. The gold ring has the same centre, size and thickness
        // and is drawn over it, so the arc seems to run along the track.
        var track = UiKit.Box(scene, "SpinnerTrack", splash, new Vector2(400, 140), new Vector2(110), Color.White.WithAlpha((byte)40), ShapeKind.Ring);
        track.RingThickness = 10;
        var spinner = UiKit.Box(scene, "Spinner", splash, new Vector2(400, 140), new Vector2(110), MenuStyle.Gold, ShapeKind.Ring);
        spinner.RingThickness = 10;
        spinner.FillMethod = FillMethod.Radial360;
        spinner.FillOrigin = FillOrigin.Top;
        // Fills 0.28 of the circle, about 100 degrees. The length stays fixed; the Rotate
        // component added next supplies the movement.
        spinner.FillAmount = 0.28f;
        spinner.GameObject.AddComponent<Rotate>();
        MenuStyle.Text(scene, "Caption", splash, new Vector2(400, 270), new Vector2(700, 60), "Signing in…", 42, MenuStyle.Soft, FontWeight.Bold);
        splash.SetActive(false);
    }

    private static void BuildEmailLogin(Scene scene, LoginPanelController login)
    {
        // Dialog returns two objects: the window, stored so the controller can show or hide
        // everything, and the card, on which the controls are placed. The close action is given
        // here and again to the round button, so both ways out run the same method.
        var (window, card) = MenuStyle.Dialog(scene, "IdLoginDialog", null, new Vector2(820, 660), "E-mail login", login.CloseLoginDialog);
        login.idLoginDialog = window;
        login.loginEmail = MenuStyle.Input(scene, "LoginEmail", card, new Vector2(410, 200), new Vector2(660, 86), "E-mail address", ContentType.Email);
        login.loginPassword = MenuStyle.Input(scene, "LoginPassword", card, new Vector2(410, 305), new Vector2(660, 86), "Password", ContentType.Password);
        var invalid = MenuStyle.Text(scene, "LoginInvalid", card, new Vector2(410, 380), new Vector2(660, 44), "Wrong e-mail or password", 30,
            new Color(255, 120, 120));
        invalid.GameObject.SetActive(false);
        // The message is fixed, so only its object is kept, to be switched on and off. The
        // registration form keeps the label itself because its text varies.
        login.loginInvalidEmailorPassword = invalid.GameObject;
        // The field holds the WaitingButton added to the button's object, not the Button.
        // WireForms passes the same component on, so the panel and the account manager act on one
        // state.
        login.loginButton = MenuStyle.Button(scene, "LoginButton", card, new Vector2(410, 465), new Vector2(420, 100), "Log in", MenuStyle.Accept, login.EmailLogin)
            .GameObject.AddComponent<WaitingButton>();
        MenuStyle.Button(scene, "RegisterButton", card, new Vector2(225, 585), new Vector2(310, 76), "New account", MenuStyle.Plain,
            login.showRegisterDialog, 30);
        MenuStyle.Button(scene, "ForgotButton", card, new Vector2(595, 585), new Vector2(310, 76), "Forgot password?", MenuStyle.Plain,
            login.showForgetPasswordDialog, 30);
        CloseButton(scene, card, login.CloseLoginDialog);
    }

    private static void BuildRegister(Scene scene, LoginPanelController login)
    {
        var (window, card) = MenuStyle.Dialog(scene, "IdRegisterDialog", null, new Vector2(820, 700), "New account", login.CloseRegisterDialog);
        login.idRegisterDialog = window;
        login.regiterEmail = MenuStyle.Input(scene, "RegisterEmail", card, new Vector2(410, 195), new Vector2(660, 86), "E-mail address", ContentType.Email);
        // The placeholder takes the minimum from RegistrationForm, so the hint follows if that
        // rule is changed.
        login.registerPassword = MenuStyle.Input(scene, "RegisterPassword", card, new Vector2(410, 295), new Vector2(660, 86),
            $"Password ({RegistrationForm.MinPassword} characters or more)", ContentType.Password);
        // The limit is given to the input itself, so a nickname is held to MaxNickname while it is
        // typed and not only when the form is sent.
        login.registerNickname = MenuStyle.Input(scene, "RegisterNickname", card, new Vector2(410, 395), new Vector2(660, 86), "Nickname", maxLength: RegistrationForm.MaxNickname);
        login.registerInvalidInput = MenuStyle.Text(scene, "RegisterInvalid", card, new Vector2(410, 475), new Vector2(700, 44), "", 30,
            new Color(255, 120, 120));
        // The component is attached to the error line itself, which then starts hidden with no
        // text until there is an error to show.
        login.registerInvalidInput.GameObject.AddComponent<FieldErrorLine>();
        login.registerInvalidInput.GameObject.SetActive(false);
        login.registerButton = MenuStyle.Button(scene, "RegisterSubmit", card, new Vector2(410, 590), new Vector2(420, 100), "Register", MenuStyle.Accept, login.Register)
            .GameObject.AddComponent<WaitingButton>();
        CloseButton(scene, card, login.CloseRegisterDialog);
    }

    private static void BuildForgotPassword(Scene scene, LoginPanelController login)
    {
        var (window, card) = MenuStyle.Dialog(scene, "ForgetPasswordDialog", null, new Vector2(820, 520), "Forgot password",
            login.CloseForgetPasswordDialog);
        login.forgetPasswordDialog = window;
        login.resetPasswordEmail = MenuStyle.Input(scene, "ResetEmail", card, new Vector2(410, 200), new Vector2(660, 86), "E-mail address",
            ContentType.Email);
        // Kept as a label, since the text depends on the outcome of the request. It starts hidden,
        // so the empty line does not show before the first attempt.
        login.resetPasswordInformationText = MenuStyle.Text(scene, "ResetInformation", card, new Vector2(410, 290), new Vector2(720, 44), "", 28,
            MenuStyle.Soft);
        login.resetPasswordInformationText.GameObject.SetActive(false);
        login.resetButton = MenuStyle.Button(scene, "ResetSubmit", card, new Vector2(410, 410), new Vector2(420, 100), "Send", MenuStyle.Accept, login.ResetPassword)
            .GameObject.AddComponent<WaitingButton>();
        CloseButton(scene, card, login.CloseForgetPasswordDialog);
    }

    /// <summary>The round close control in a card's top-right corner.</summary>
    public static Button CloseButton(Scene scene, GameObject card, Action onClick) =>
        MenuStyle.Button(scene, "CloseButton", card, new Vector2(card.Size.X - 56, 56), new Vector2(72, 72), "✕", MenuStyle.Refuse, onClick, 34);

    // The account manager is created once, here, and then lives through every scene.
    private static PlayFabManager EnsureManager(Scene scene)
    {
        // The pattern asks for three things at once: a manager is set, it has this type and it is
        // not destroyed. A destroyed one counts as missing, so a new one is created below.
        if (GameManager.Instance.playfabManager is PlayFabManager { IsDestroyed: false } existing)
            return existing;
        return scene.CreateObject(PlayFabManager.ObjectName).AddComponent<PlayFabManager>();
    }

    // Created once, on the first visit (or after switch user removed it), then kept through every scene.
    private static void EnsureFacebookManager(Scene scene)
    {
        // The same test as for the account manager, negated: null, another type or a destroyed
        // instance all lead to a new one. Nothing is returned, because the login panel finds the
        // manager by itself.
        if (GameManager.Instance.facebookManager is not FacebookManager { IsDestroyed: false })
            scene.CreateObject(FacebookManager.ObjectName).AddComponent<FacebookManager>();
    }

    /// <summary>
    /// The account manager lives on while each visit builds new forms. This must therefore run on
    /// every build, even for an existing manager, or it would go on reading the input fields of a
    /// scene that is gone. A new field that the manager uses has to be added here too.
    /// </summary>
    private static void WireForms(PlayFabManager manager, LoginPanelController login)
    {
        (manager.loginEmail, manager.loginPassword) = (login.loginEmail, login.loginPassword);
        (manager.regiterEmail, manager.registerPassword, manager.registerNickname) = (login.regiterEmail, login.registerPassword, login.registerNickname);
        manager.resetPasswordEmail = login.resetPasswordEmail;
        (manager.loginButton, manager.registerButton, manager.resetButton) = (login.loginButton, login.registerButton, login.resetButton);
        manager.loginInvalidEmailorPassword = login.loginInvalidEmailorPassword;
        // Mind the names: the manager's loginCanvas is the e-mail login dialog, while the login
        // controller's own loginCanvas is the panel with the three login buttons.
        manager.loginCanvas = login.idLoginDialog;
        manager.registerCanvas = login.idRegisterDialog;
        manager.registerInvalidInput = login.registerInvalidInput;
        manager.resetPasswordInformationText = login.resetPasswordInformationText;
        manager.splashCanvas = login.splashCanvas;
    }

    private static void EnsurePersistent<T>(Scene scene, string name, T? existing) where T : Component, new()
    {
        // Callers pass the type's current Instance. If there is one, nothing happens; if it is
        // null, an object with the given name is created to carry the component.
        if (existing is null)
            scene.CreateObject(name).AddComponent<T>();
    }
}
