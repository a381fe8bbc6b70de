/*
 * Builds the settings part of the menu once, as hidden or shown objects wired together by
 * references and callbacks. Build makes the settings window first, then the confirmation, whose
 * confirm button calls back into the window's controller, and last the dock button that shows the
 * window. The controller on the window is the meeting point: it receives the five toggles, the
 * confirmation object, the wiping component and the menu's sign-out. Switch, Pill and Gear only
 * draw and assemble controls, placing each child by its centre, measured from the parent's top
 * left corner.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>
/// The menu's settings: the dock button with its gear, the window of five switches and the confirmation before
/// local settings are wiped.
/// </summary>
public static class SettingsWindowBuilder
{
    public const string WindowName = "SettingsWindow";
    public const string ConfirmationName = "ClearDataDialog";

    private static readonly Color Row = new(44, 46, 104);
    private static readonly Color TrackOff = new(92, 94, 130);

    public static void Build(Scene scene, GameObject root, InitMenuScript menu)
    {
        // The window has to exist before the confirmation, because the confirm button is bound to
        // this controller's ClearConfirmed. The controller in turn needs the confirmation object,
        // so that link is filled in afterwards.
        var settings = BuildWindow(scene);
        settings.clearConfirmation = BuildConfirmation(scene, settings);
        // The wiping component sits on the confirmation object rather than on the settings window,
        // and the controller reaches it through this field.
        settings.clearPlayerPrefs = settings.clearConfirmation.AddComponent<ClearPlayerPrefs>();
        settings.signOut = menu.switchUser;
        var button = MenuDock.Add(scene, root, MenuDock.Slot.Settings, "Settings", MenuStyle.Plain, () => settings.GameObject.SetActive(true));
        Gear(scene, MenuDock.Icon(button));
    }

    private static SettingsWindowController BuildWindow(Scene scene)
    {
        var (window, card) = MenuStyle.Dialog(scene, WindowName, null, new Vector2(900, 860), "Settings");
        var settings = window.AddComponent<SettingsWindowController>();
        LoginSplashScene.CloseButton(scene, card, () => window.SetActive(false));
        (string Name, string Caption, string Hint)[] rows =
        [
            ("Sounds", "Sounds", "Dice, pawns and alerts"),
            ("Vibrations", "Vibrations", "A buzz when your turn comes"),
            ("Notifications", "Notifications", "A reminder when a free spin is ready"),
            ("FriendsRequests", "Friend requests", "Requests from players during a match"),
            ("PrivateRoomRequests", "Private-room invitations", "Friends asking you to their table"),
        ];
        // Five rows 106 apart put the centres at 180, 286, 392, 498 and 604. With rows 94 high
        // that leaves a gap of 12, and the last row ends at 651, above the clear button that
        // starts at 725. The assignment below takes toggles by position, so reordering the rows
        // means reordering it too; a sixth row would run into the button.
        var toggles = rows.Select((row, i) => Switch(scene, card, row.Name, new Vector2(450, 180 + i * 106), row.Caption, row.Hint)).ToArray();
        (settings.Sounds, settings.Vibrations, settings.Notifications, settings.FriendsRequests, settings.PrivateRoomRequests) =
            (toggles[0], toggles[1], toggles[2], toggles[3], toggles[4]);
        // This only asks: the handler is AskToClear, while ClearConfirmed is bound to the
        // confirmation's own button.
        MenuStyle.Button(scene, "ClearDataButton", card, new Vector2(450, 770), new Vector2(440, 90), "Clear local data", MenuStyle.Refuse,
            settings.AskToClear, 34);
        return settings;
    }

    /// <summary>A row that switches as a whole: caption and hint on the left, an on/off pill on the right.</summary>
    private static Toggle Switch(Scene scene, GameObject card, string name, Vector2 at, string caption, string hint)
    {
        var size = new Vector2(780, 94);
        var row = UiKit.Box(scene, name, card, at, size, Row, ShapeKind.RoundedRectangle, 24f);
        // The row's background takes the taps, which is what makes the whole row switch and not
        // just the pill.
        row.RaycastTarget = true;
        var toggle = row.GameObject.AddComponent<Toggle>();
        MenuStyle.Feedback(toggle);
        // Caption and hint share a centre of 270 and a width of 500, so with left alignment both
        // start 20 from the row's edge. They end at 520, clear of the pill, which starts at 605.
        var title = MenuStyle.Text(scene, "Label", row.GameObject, new Vector2(270, 34), new Vector2(500, 44), caption, 34, Color.White, FontWeight.Bold);
        title.HorizontalAlign = HorizontalAlign.Left;
        var note = MenuStyle.Text(scene, "Hint", row.GameObject, new Vector2(270, 70), new Vector2(500, 30), hint, 24, MenuStyle.Soft);
        note.HorizontalAlign = HorizontalAlign.Left;

        var pillAt = new Vector2(size.X - 100, size.Y / 2);
        // The Off pill is never handed to the toggle. The On pill is the checkmark, built
        // afterwards at the same place and size, so it covers the Off pill while it shows and
        // uncovers it when hidden.
        Pill(scene, row.GameObject, "Off", pillAt, TrackOff, knobRight: false);
        toggle.Checkmark = Pill(scene, row.GameObject, "On", pillAt, MenuStyle.Accept, knobRight: true);
        // The layout starts every switch on; the window's set-up turns off the ones stored as off.
        toggle.SetIsOnWithoutNotify(true);
        return toggle;
    }

    /// <summary>
    /// Draws one state of the switch and returns its object, so that the caller can use it as a
    /// checkmark. Both states must keep the same outer size, or the one behind would show round the
    /// edges.
    /// </summary>
    private static GameObject Pill(Scene scene, GameObject row, string state, Vector2 at, Color track, bool knobRight)
    {
        var pill = UiKit.Box(scene, state + "Look", row, at, new Vector2(150, 62), track, ShapeKind.RoundedRectangle, 31f);
        pill.BorderWidth = 3f;
        pill.BorderColor = Color.Lerp(track, Color.White, 0.3f);
        // The pill is 150 by 62 and the knob 50 across, so centres at 31 and 119 leave 6 free at
        // either end. The word takes the other side: ON spans 19 to 89 beside a knob that starts
        // at 94, and OFF spans 61 to 131 beside one that ends at 56.
        UiKit.Box(scene, "Knob", pill.GameObject, new Vector2(knobRight ? 119 : 31, 31), new Vector2(50), Color.White, ShapeKind.Ellipse);
        MenuStyle.Text(scene, "State", pill.GameObject, new Vector2(knobRight ? 54 : 96, 31), new Vector2(70, 40), state.ToUpperInvariant(), 26,
            Color.White, FontWeight.Bold);
        return pill.GameObject;
    }

    /// <summary>
    /// Returns the window object, which the settings controller keeps. The controller is passed in
    /// only for its ClearConfirmed handler.
    /// </summary>
    private static GameObject BuildConfirmation(Scene scene, SettingsWindowController settings)
    {
        var (window, card) = MenuStyle.Dialog(scene, ConfirmationName, null, new Vector2(900, 560), "Clear local data?");
        MenuStyle.Text(scene, "Text", card, new Vector2(450, 245), new Vector2(780, 210),
            "Every setting on this device is deleted and you are signed out. A guest account cannot be signed in again: "
            + "its sign-in is kept only in these settings. Accounts with an e-mail sign in again with it.", 32, MenuStyle.Soft).WordWrap = true;
        // Cancelling hides just this dialog and leaves the settings window as it was.
        MenuStyle.Button(scene, "CancelClearButton", card, new Vector2(240, 460), new Vector2(300, 100), "Cancel", MenuStyle.Plain,
            () => window.SetActive(false));
        MenuStyle.Button(scene, "ConfirmClearButton", card, new Vector2(620, 460), new Vector2(380, 100), "Clear and sign out", MenuStyle.Refuse,
            settings.ClearConfirmed, 34);
        return window;
    }

    /// <summary>A gear: a disc with eight teeth round it and a hole in the middle.</summary>
    private static void Gear(Scene scene, GameObject icon)
    {
        var centre = icon.Size / 2;
        for (var i = 0; i < 8; i++)
        {
            // Eighth turns starting at the top: y grows downwards, so (sin, -cos) gives straight
            // up for i = 0 and straight right for i = 2. The tooth is turned by the same angle in
            // degrees, 90 for i = 2, so it points outwards.
            var angle = i * MathF.PI / 4;
            var tooth = UiKit.Box(scene, "Tooth" + i, icon, centre + 31 * new Vector2(MathF.Sin(angle), -MathF.Cos(angle)), new Vector2(18, 20),
                Color.White, ShapeKind.RoundedRectangle, 4f);
            tooth.GameObject.Rotation = i * 45f;
        }
        // Drawn after the teeth to cover their inner ends. Teeth reach from 21 to 41 out from the
        // centre and the wheel has a radius of 32, so 9 of each stays visible.
        UiKit.Box(scene, "Wheel", icon, centre, new Vector2(64), Color.White, ShapeKind.Ellipse);
        // The hole is a painted disc, not a cut-out. Its colour is mixed from MenuStyle.Plain, the
        // dock button's own colour, so a different button colour needs a matching change here.
        UiKit.Box(scene, "Hole", icon, centre, new Vector2(24), Color.Lerp(MenuStyle.Plain, new Color(20, 16, 60), 0.3f), ShapeKind.Ellipse);
    }
}
