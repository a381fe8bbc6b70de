/*
 * Builds the screen shown while a match gathers its players, and wires it to two components on the
 * same panel: ControlAvatars, which holds the seats, texts and buttons, and SetMyData, which opens
 * the screen. Build creates both first, since the helper methods store what they make in their
 * fields, then adds the seats, room code, buttons and failure window, arranges the seats and hides
 * the panel. Callers get both components back and open the screen with MatchPlayer. The test
 * scenes follow that path with sample players written into the shared GameManager, whose arrays
 * ShowSeat is called for by index.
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
/// Builds the waiting screen of the menu: the own seat, "VS", three opponent places (searching, then a picture and a
/// name), the room-code panel with its share button, the private start and cancel buttons, the public cancel, the
/// back control, the long-wait hint and the failed-to-join window. The panel starts hidden; the menu opens it through
/// <see cref="SetMyData.MatchPlayer"/>.
/// </summary>
public static class WaitingScreenBuilder
{
    public const string PanelName = "MatchPlayersCanvas";
    public const string TestSceneName = "WaitingScreenTest";
    public const string PrivateTestSceneName = "WaitingScreenPrivateTest";

    private static readonly Color Plate = new(40, 48, 84);
    private static readonly Color Soft = new(170, 180, 215);
    /// <summary>
    /// An own or opponent place: a disc of 280 at the top and a name line centred 70 below it, at
    /// 350 of the 430. The own seat and the opponents' layers all compute their positions from
    /// these two values.
    /// </summary>
    private static readonly Vector2 PlaceSize = new(340, 430);
    private const float Disc = 280f;

    /// <summary>
    /// Both components live on the one panel; they are returned together so that a caller need not
    /// search for them.
    /// </summary>
    public sealed record WaitingScreen(SetMyData Opener, ControlAvatars Screen);

    /// <summary>
    /// Returns the screen built and hidden. The parent is passed straight on to the background.
    /// </summary>
    public static WaitingScreen Build(Scene scene, GameObject? parent = null)
    {
        // The menu's own backdrop, so the search reads as part of the menu; it also keeps taps from the menu behind.
        var panel = MenuStyle.Background(scene, PanelName, parent);
        panel.GetComponent<Image>()!.RaycastTarget = true;
        var screen = panel.AddComponent<ControlAvatars>();
        // The two components refer to each other, but not alike: the screen holds the opener
        // itself, while the opener's controlAvatars field holds the panel object that carries the
        // screen.
        var opener = panel.AddComponent<SetMyData>();
        screen.setMyData = opener;
        screen.matchPlayersCanvas = panel;
        opener.matchCanvas = panel;
        opener.controlAvatars = panel;

        screen.title = UiKit.Text(scene, "Title", panel, new Vector2(960, 140), new Vector2(1200, 90), "Finding players", 64, UiKit.Gold,
            FontWeight.Bold);
        screen.tableInfo = UiKit.Text(scene, "TableInfo", panel, new Vector2(960, 215), new Vector2(1200, 50), "", 32, Soft);

        BuildOwnSeat(scene, panel, opener);
        UiKit.Text(scene, "Versus", panel, new Vector2(960, 560), new Vector2(160, 100), "VS", 72, UiKit.Gold, FontWeight.Bold);
        // One place for each slot of ControlAvatars, whose arrays BuildOpponentPlace fills at the
        // same index k.
        for (var k = 0; k < ControlAvatars.Slots; k++)
            BuildOpponentPlace(scene, panel, screen, k);

        BuildRoomCode(scene, panel, screen);
        BuildButtons(scene, panel, screen, opener);
        screen.longTimeMessage = UiKit.Text(scene, "LongTimeMessage", panel, new Vector2(960, 262), new Vector2(1100, 50),
            "This is taking a while. Hang on, the table fills up soon.", 30, Soft).GameObject;
        screen.FailedToJoinRoomWindow = BuildFailedWindow(scene, panel);
        // Found by its name inside the window, and the result is used without a null check, so
        // renaming the "Reason" text in BuildFailedWindow would break Build here.
        screen.FailedToJoinRoomReason = screen.FailedToJoinRoomWindow.FindInChildren("Reason")!.GetComponent<Label>();

        var sounds = panel.AddComponent<AudioSource>();
        screen.audioSources = [sounds];
        // The two tones differ in pitch and length, so a player joining (higher, shorter) can be
        // told from one leaving by ear.
        screen.playerJoin = Sound.Tone(880f, 0.12f);
        screen.playerLeft = Sound.Tone(330f, 0.18f);

        // Has to follow the seat builders, because it takes the own avatar and the opponent places
        // they stored. It arranges them for a table of four, over the positions those builders
        // chose.
        WaitingScreenLayout.PlaceSeats(opener.avatar?.GameObject, screen.OppoPlace, 4);
        panel.SetActive(false);
        return new WaitingScreen(opener, screen);
    }

    /// <summary>
    /// Scenes that show the screen alone, for screenshots: a public 4-seat table with a human and a bot seated and one
    /// seat searching, and a private table that its creator waits at with one friend in.
    /// </summary>
    public static void RegisterTestScene(SceneManager scenes)
    {
        // The scene is built when the registered function runs, not at registration, so the
        // GameManager is left alone until then.
        scenes.Register(TestSceneName, scene => BuildTestScene(scene, MyGameType.FourPlayer));
        scenes.Register(PrivateTestSceneName, scene => BuildTestScene(scene, MyGameType.Private));
    }

    /// <summary>
    /// Sets up the match data, builds the screen, opens it and only then seats players. ShowSeat
    /// receives nothing but an index, so a seat's id, name and picture must be in the GameManager's
    /// arrays before it is called.
    /// </summary>
    private static void BuildTestScene(Scene scene, MyGameType type)
    {
        // This is the shared instance, so the values written here remain after the scene. The
        // player's name is the exception: it is set only when there is none.
        var game = GameManager.Instance;
        (game.type, game.mode, game.payoutCoins, game.JoinedByID) = (type, MyGameMode.Classic, 2000, false);
        game.nameMy ??= "Guest418207";
        var (opener, screen) = Build(scene);
        opener.MatchPlayer();
        // The creator's view of a private table: a room code, the cancel button, an enabled start
        // button and one friend in slot 0. It returns before the public table's players are
        // written.
        if (type == MyGameType.Private)
        {
            screen.updateRoomID("40718263");
            screen.setCancelButton();
            screen.SetPrivateStartInteractable(true);
            (game.opponentsIDs[0], game.opponentsNames[0], game.opponentsAvatars[0]) = ("a1b2c3", "Marta", BuiltInAvatars.Pictures[2]);
            screen.ShowSeat(0);
            return;
        }
        // Slots 0 and 1 get a person and a bot, the latter with an id from MatchRoomRules.BotId.
        // Slot 2 is never shown as taken, which leaves it searching.
        var avatars = BuiltInAvatars.Pictures;
        (game.opponentsIDs[0], game.opponentsNames[0], game.opponentsAvatars[0]) = ("a1b2c3", "Marta", avatars[2]);
        (game.opponentsIDs[1], game.opponentsNames[1], game.opponentsAvatars[1]) = (MatchRoomRules.BotId(1), "Guest530911", avatars[5]);
        screen.ShowSeat(0);
        screen.ShowSeat(1);
    }

    /// <summary>
    /// Stores the picture and the name in the opener's fields. The first built-in picture and "You"
    /// are what they start with.
    /// </summary>
    private static void BuildOwnSeat(Scene scene, GameObject panel, SetMyData opener)
    {
        var place = UiKit.Node(scene, "OwnPlace", panel, new Vector2(420, 560), PlaceSize);
        // The plate is 24 wider than the picture drawn over it, so a gold rim of 12 shows all
        // round.
        UiKit.Box(scene, "Plate", place, new Vector2(PlaceSize.X / 2, Disc / 2), new Vector2(Disc + 24), UiKit.Gold, ShapeKind.Ellipse);
        opener.avatar = UiKit.Picture(scene, "OwnAvatar", place, new Vector2(PlaceSize.X / 2, Disc / 2), new Vector2(Disc), BuiltInAvatars.Pictures[0]);
        opener.name = UiKit.Text(scene, "OwnName", place, new Vector2(PlaceSize.X / 2, Disc + 70), new Vector2(PlaceSize.X, 56), "You", 36,
            Color.White, FontWeight.Bold);
    }

    /// <summary>
    /// Builds slot k as a plate with two layers over it, one for searching and one for the seated
    /// player, plus an invite button. Each part is stored at index k of its own array in the
    /// screen; neither layer is switched off here.
    /// </summary>
    private static void BuildOpponentPlace(Scene scene, GameObject panel, ControlAvatars screen, int k)
    {
        var place = UiKit.Node(scene, "OppoPlace" + k, panel, new Vector2(980 + k * 400, 560), PlaceSize);
        screen.OppoPlace[k] = place;
        var centre = new Vector2(PlaceSize.X / 2, Disc / 2);
        UiKit.Box(scene, "Plate", place, centre, new Vector2(Disc + 24), Plate, ShapeKind.Ellipse);

        // This layer and the avatar layer below are as large as the place and centred in it, so
        // their local coordinates match the place's own. That is why centre and the name position
        // can be reused inside them.
        var searching = UiKit.Node(scene, "OppoProgressBar" + k, place, new Vector2(PlaceSize.X / 2, PlaceSize.Y / 2), PlaceSize);
        var spinner = UiKit.Box(scene, "Spinner", searching, centre, new Vector2(Disc - 60), UiKit.Gold, ShapeKind.Ring);
        spinner.RingThickness = 14f;
        spinner.FillMethod = FillMethod.Radial360;
        // A gap in the ring makes its turning visible; a full ring would look the same at every
        // angle.
        spinner.FillAmount = 0.7f;
        var indicator = searching.AddComponent<SearchingIndicator>();
        indicator.spinner = spinner.GameObject;
        indicator.caption = UiKit.Text(scene, "Caption", searching, new Vector2(PlaceSize.X / 2, Disc + 70), new Vector2(PlaceSize.X, 56),
            "Searching", 32, Soft);
        screen.OppoProgressBar[k] = searching;

        var avatar = UiKit.Node(scene, "OppoAvatar" + k, place, new Vector2(PlaceSize.X / 2, PlaceSize.Y / 2), PlaceSize);
        UiKit.Box(scene, "Frame", avatar, centre, new Vector2(Disc + 24), UiKit.Gold, ShapeKind.Ellipse);
        // No picture and an empty name until a player is put in the slot.
        screen.OppoAvatarImage[k] = UiKit.Picture(scene, "OppoAvatarImage" + k, avatar, centre, new Vector2(Disc), null);
        screen.OppoName[k] = UiKit.Text(scene, "OppoName" + k, avatar, new Vector2(PlaceSize.X / 2, Disc + 70), new Vector2(PlaceSize.X, 56), "",
            36, Color.White, FontWeight.Bold);
        screen.OppoAvatar[k] = avatar;

        // Inviting a friend to the seat is the friends screen's, which the menu holds.
        screen.InviteToJoinButtons[k] = UiKit.Button(scene, "InviteButton" + k, place, new Vector2(PlaceSize.X / 2, PlaceSize.Y - 30),
            new Vector2(220, 64), "+ Invite", UiKit.PanelLight,
            () => (GameManager.Instance.facebookFriendsMenu as FacebookFriendsMenu)?.Open()).GameObject;
    }

    /// <summary>
    /// The panel with the code and its share button. The code text starts as "Fetching..." and is
    /// stored in the screen, as is the whole box.
    /// </summary>
    private static void BuildRoomCode(Scene scene, GameObject panel, ControlAvatars screen)
    {
        var box = UiKit.Box(scene, "RoomIDObject", panel, new Vector2(960, 850), new Vector2(640, 100), Plate).GameObject;
        UiKit.Text(scene, "Caption", box, new Vector2(130, 50), new Vector2(200, 40), "ROOM CODE", 26, Soft, FontWeight.Bold);
        screen.RoomIDText = UiKit.Text(scene, "RoomIDText", box, new Vector2(350, 50), new Vector2(260, 70), "Fetching...", 44, Color.White,
            FontWeight.Bold);
        UiKit.Button(scene, "ShareButton", box, new Vector2(560, 50), new Vector2(130, 64), "Share", UiKit.PanelLight, screen.ShareCode);
        screen.RoomIDObject = box;
        // The negative y puts this message above the box: it is 44 high and centred at -24, so it
        // ends 2 short of the box's top edge. It starts hidden.
        screen.shareResultText = UiKit.Text(scene, "ShareResult", box, new Vector2(320, -24), new Vector2(600, 44), "", 28, UiKit.Gold, FontWeight.Bold);
        screen.shareResultText.GameObject.SetActive(false);
    }

    /// <summary>
    /// The public cancel button and the status text share the centre at 960, while the private pair
    /// stands at 780 and 1140. The public button spans 800 to 1120 and overlaps both private ones
    /// (620 to 940 and 980 to 1300), so the two sets cannot be shown together. Only the status text
    /// is hidden here.
    /// </summary>
    private static void BuildButtons(Scene scene, GameObject panel, ControlAvatars screen, SetMyData opener)
    {
        var buttonSize = new Vector2(320, 96);
        screen.cancelGameButton = UiKit.Button(scene, "CancelGameButton", panel, new Vector2(960, 970), buttonSize, "Cancel", MenuStyle.Refuse,
            screen.cancelMatching).GameObject;
        // Kept as the button itself, where the two cancel buttons are kept as objects, since this
        // one is also enabled and disabled.
        screen.startButtonPrivate = UiKit.Button(scene, "StartButtonPrivate", panel, new Vector2(1140, 970), buttonSize, "Start", MenuStyle.Accept,
            screen.StartGamePrivate);
        screen.CancelButton = UiKit.Button(scene, "CancelButton", panel, new Vector2(780, 970), buttonSize, "Leave", MenuStyle.Refuse, () =>
        {
            // The wait is cancelled while the panel is still active, and the panel is hidden
            // afterwards.
            screen.CancelWaitingForPlayer();
            panel.SetActive(false);
        }).GameObject;
        screen.statusText = UiKit.Text(scene, "StatusText", panel, new Vector2(960, 970), new Vector2(600, 60), "", 36, Soft, FontWeight.Bold);
        screen.statusText.GameObject.SetActive(false);
        // Bound to the same cancelMatching as the public cancel button, so both ways out behave
        // alike.
        var back = UiKit.Button(scene, "BackButton", panel, new Vector2(110, 90), new Vector2(120, 96), "<", UiKit.PanelLight, screen.cancelMatching);
        opener.backButton = back.GameObject;
        // Esc does what the back control does, and nothing while it is hidden.
        panel.AddComponent<BackKey>().onBack = back.Press;
    }

    /// <summary>
    /// Returns the hidden window. Its texts sit in a box over a dark shade as large as the canvas.
    /// </summary>
    private static GameObject BuildFailedWindow(Scene scene, GameObject panel)
    {
        var shade = UiKit.Box(scene, "FailedToJoinRoomWindow", panel, GameEngine.CanvasSize / 2, GameEngine.CanvasSize, new Color(0, 0, 0, 170),
            ShapeKind.Rectangle);
        // The shade takes the taps, so the buttons behind cannot be pressed while the message is
        // up.
        shade.RaycastTarget = true;
        var window = shade.GameObject;
        var box = UiKit.Box(scene, "Window", window, GameEngine.CanvasSize / 2, new Vector2(820, 380), Plate).GameObject;
        UiKit.Text(scene, "Message", box, new Vector2(410, 95), new Vector2(720, 80), "Could not join the room", 48, Color.White, FontWeight.Bold);
        UiKit.Text(scene, "Reason", box, new Vector2(410, 180), new Vector2(740, 90), "", 32, Soft).WordWrap = true;
        UiKit.Button(scene, "OkButton", box, new Vector2(410, 290), new Vector2(240, 90), "OK", MenuStyle.Accept, () =>
        {
            // Both are switched off. Hiding only the panel would leave the window active inside
            // it, and the old failure would be back the next time the panel opens.
            window.SetActive(false);
            panel.SetActive(false);
        });
        window.SetActive(false);
        return window;
    }
}
