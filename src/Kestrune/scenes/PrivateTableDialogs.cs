/*
 * Builds the windows for joining a private table and connects each to the component that runs it.
 * BuildCodeEntry makes the entry window, its two status lines and the separate failure window, and
 * gives them all to an EnterPrivateCodeDialogController. BuildInvitation makes a
 * PhotonChatListener first and then a window whose buttons call it. It copies references out of
 * the menu, so the menu panel, title and waiting screen must be in place before it is called.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>The menu's windows of private tables: the code entry with its no-such-table window, and the invitation.</summary>
public static class PrivateTableDialogs
{
    public const string CodeDialogName = "EnterPrivateCodeDialog";
    public const string FailedDialogName = "PrivateCodeFailedDialog";
    public const string InvitationDialogName = "InvitationDialog";

    /// <summary>The code entry, opened from the configuration screen of a private table.</summary>
    public static GameObject BuildCodeEntry(Scene scene, GameConfigrationController configuration)
    {
        var (window, card) = MenuStyle.Dialog(scene, CodeDialogName, null, new Vector2(820, 560), "Join with a code");
        var dialog = window.AddComponent<EnterPrivateCodeDialogController>();
        dialog.GameConfiguration = configuration;
        MenuStyle.Text(scene, "Text", card, new Vector2(410, 160), new Vector2(700, 44), "Type the code your friend shared.", 30, MenuStyle.Soft);
        // The field takes digits only, up to PrivateCode.Length. The placeholder and the
        // confirmation text spell out 8 themselves, so a change of that length has to reach both.
        dialog.inputField = MenuStyle.Input(scene, "RoomCodeInput", card, new Vector2(410, 250), new Vector2(520, 96), "8-digit code",
            ContentType.Integer, PrivateCode.Length);
        dialog.confirmationText = Line(scene, card, "ConfirmationText", "The code has 8 digits.", MenuStyle.Warning);
        dialog.lookingText = Line(scene, card, "LookingText", "Looking for the table...", MenuStyle.Soft);
        dialog.joinButton = MenuStyle.Button(scene, "JoinCodeButton", card, new Vector2(410, 450), new Vector2(380, 100), "Join", MenuStyle.Accept,
            dialog.JoinByRoomID);
        // Submitting the field joins just as the button does; the submitted text is dropped here
        // because JoinByRoomID takes no argument.
        dialog.inputField.OnSubmit.AddListener(_ => dialog.JoinByRoomID());
        LoginSplashScene.CloseButton(scene, card, () => window.SetActive(false));
        // A window of its own and not a child of the card, so it can stay visible when the code
        // entry is hidden.
        dialog.failedDialog = BuildFailed(scene);
        return window;
    }

    /// <summary>
    /// Makes a hidden status line. Both lines share the same place at y 340, so showing one means
    /// hiding the other, or the texts would overlap.
    /// </summary>
    private static GameObject Line(Scene scene, GameObject card, string name, string text, Color color)
    {
        var line = MenuStyle.Text(scene, name, card, new Vector2(410, 340), new Vector2(700, 44), text, 30, color).GameObject;
        line.SetActive(false);
        return line;
    }

    private static GameObject BuildFailed(Scene scene)
    {
        var (window, card) = MenuStyle.Dialog(scene, FailedDialogName, null, new Vector2(820, 480), "No table with this code");
        MenuStyle.Text(scene, "Text", card, new Vector2(410, 200), new Vector2(720, 100),
            "Check the code with your friend and try again.", 34, MenuStyle.Soft).WordWrap = true;
        MenuStyle.Button(scene, "OkButton", card, new Vector2(410, 370), new Vector2(300, 100), "OK", MenuStyle.Accept, () => window.SetActive(false));
        return window;
    }

    /// <summary>The invitation dialog on an object of its own that stays active while the window is hidden.</summary>
    public static PhotonChatListener BuildInvitation(Scene scene, InitMenuScript menu)
    {
        // Made before the window, since the dialog and its buttons are given the listener's
        // methods.
        var listener = scene.CreateObject("PhotonChatListener").AddComponent<PhotonChatListener>();
        var (window, card) = MenuStyle.Dialog(scene, InvitationDialogName, null, new Vector2(900, 560), "Private table", listener.Reject);
        listener.window = window;
        (listener.menuCanvas, listener.gameTitle, listener.matchPlayersCanvas) = (menu.menuCanvas, menu.gameTitle, menu.matchPlayer?.matchCanvas);
        // Empty until the listener writes the invitation; wrapping is switched on below because
        // the length of that text is not known here.
        listener.text = MenuStyle.Text(scene, "Text", card, new Vector2(450, 190), new Vector2(800, 110), "", 40, Color.White, FontWeight.Bold);
        listener.text.WordWrap = true;
        var stake = UiKit.Box(scene, "Stake", card, new Vector2(450, 310), new Vector2(380, 90), new Color(0, 0, 0, 80),
            ShapeKind.RoundedRectangle, 30f).GameObject;
        MenuStyle.Text(scene, "StakeCaption", stake, new Vector2(95, 45), new Vector2(150, 44), "Stake", 30, MenuStyle.Muted, FontWeight.Bold);
        MenuStyle.Coin(scene, "Coin", stake, new Vector2(200, 45), 50);
        listener.payoutCoinsText = MenuStyle.Text(scene, "PayoutCoinsText", stake, new Vector2(300, 45), new Vector2(150, 70), "", 44, MenuStyle.Gold,
            FontWeight.ExtraBold);
        listener.rejectButton = MenuStyle.Button(scene, "RejectButton", card, new Vector2(250, 460), new Vector2(300, 100), "Reject", MenuStyle.Refuse,
            listener.Reject).GameObject;
        listener.acceptButton = MenuStyle.Button(scene, "AcceptButton", card, new Vector2(650, 460), new Vector2(300, 100), "Accept", MenuStyle.Accept,
            listener.Accept).GameObject;
        // Sits in the middle of the card, where it overlaps the inner ends of Reject (x 100 to
        // 400) and Accept (500 to 800). It must therefore replace the two and not join them, which
        // is why it starts hidden. Its click runs Reject as well.
        listener.okButton = MenuStyle.Button(scene, "OkButton", card, new Vector2(450, 460), new Vector2(300, 100), "OK", MenuStyle.Accept,
            listener.Reject).GameObject;
        listener.okButton.SetActive(false);
        return listener;
    }
}
