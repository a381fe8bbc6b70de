/*
 * Assembles the match scene and gives GameGUIController the references it works with. Build
 * creates that controller first, because the later steps write into it. The board and the four
 * positions come next and fill the arrays indexed by position, and the windows and controls
 * follow. Objects are tied together by direct assignment, so a step that reads a field must come
 * after the one that sets it. Overlays, marks and the timer rings are created once, left inactive
 * and switched on during play.
 */
using System.Numerics;
using Kestrune.Board;
using Kestrune.Core;
using Kestrune.Platform;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Menu;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the match scene: the board in the middle, one avatar frame with its die at each corner (positions run
/// clockwise from the bottom left, as the board's bases do), the prize display, the hint and leave controls and the
/// results window. The match controller gets every reference here, as scene values.
/// </summary>
public static partial class GameScene
{
    public const string Name = "GameScene";

    // Frame centres of positions 0..3: bottom left, top left, top right, bottom right, level with their dice.
    private static readonly Vector2[] FrameCentres = [new(145, 815), new(145, 265), new(1775, 265), new(1775, 815)];
    private static readonly Vector2 FrameSize = new(240, 300);

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        UiKit.Box(scene, "Background", null, GameEngine.CanvasSize / 2, GameEngine.CanvasSize, new Color(24, 28, 48),
            ShapeKind.Rectangle);
        var controllerObject = scene.CreateObject("GameGUIController");
        // Created before anything else that belongs to the match: each builder below takes this
        // instance and stores its objects in it.
        var gui = controllerObject.AddComponent<GameGUIController>();

        BuildBoard(scene, gui, controllerObject);
        // The loop has to finish before BuildChat, which reads the chat bubble of position 0 that
        // BuildPosition creates through BuildChatBubble.
        for (int p = 0; p < GameGUIController.Positions; p++)
            BuildPosition(scene, gui, p);
        BuildPrizes(scene, gui);
        BuildControls(scene, gui);
        BuildChat(scene, gui);
        BuildPlayerInfo(scene, gui);
        BuildFriendDialogs(scene, gui);
        BuildGameMenu(scene, gui);
        gui.GameFinishWindow = BuildFinishWindow(scene, gui);

        gui.oppoTurnSource = UiKit.Sound(controllerObject, MatchArt.OpponentTurn);
        gui.WinSound = UiKit.Sound(controllerObject, MatchArt.Win);
        gui.myTurnSource = UiKit.Sound(controllerObject, MatchArt.OpponentTurn);
    }

    // The board with its pawns and dice; the match controller gets each position's pieces.
    private static void BuildBoard(Scene scene, GameGUIController gui, GameObject controllerObject)
    {
        // The board is built on the controller's object. The result carries arrays by position,
        // which the loop below copies into gui under the same index.
        var board = BoardBuilder.Build(scene, controllerObject);
        // Only an online match sends its board events through the room. Offline, the board
        // controller keeps the channel it already has.
        if (!GameManager.Instance.offlineMode)
            board.Controller.roomEvents = new RoomBoardEventChannel(Services.Room);
        gui.ludoBoard = board.Picture;
        for (int p = 0; p < GameGUIController.Positions; p++)
        {
            gui.PlayersDices[p] = board.Dice[p];
            gui.diceBackgrounds[p] = board.DiceBackgrounds[p].GetComponent<Image>();
            // Each position has several pawns, so its array is wrapped in a Holder to give gui one
            // entry per position. The same goes for the two colour sets.
            gui.PlayersPawns[p] = new Holder { objectsArray = board.Pawns[p] };
            gui.playersPawnsColors[p] = new Holder { objectsArray = board.PawnColours[p] };
            gui.playersPawnsMultiple[p] = new Holder { objectsArray = board.PawnColoursMultiple[p] };
            gui.HomeLockObjects[p] = board.HomeLocks[p];
        }
    }

    // One banner over the board for every seat's timer, built with the first seat.
    private static TurnLostBanner SharedTurnLostBanner(Scene scene)
    {
        // Position 0 finds nothing and builds the banner; positions 1 to 3 get that same one back.
        // The lookup goes by name and must find the box even though it is inactive, so the name
        // has to match the one given below.
        if (scene.Engine.Root.FindChild("TurnLostBanner")?.GetComponent<TurnLostBanner>() is { } built)
            return built;
        var box = UiKit.Box(scene, "TurnLostBanner", null, new Vector2(960, 540), new Vector2(720, 110), new Color(14, 16, 40, 225),
            ShapeKind.RoundedRectangle, 30f);
        var banner = box.GameObject.AddComponent<TurnLostBanner>();
        banner.text = UiKit.Text(scene, "Text", box.GameObject, new Vector2(360, 55), new Vector2(680, 80), "", 40, UiKit.Gold, FontWeight.Bold);
        box.GameObject.SetActive(false);
        return banner;
    }

    private static void BuildPosition(Scene scene, GameGUIController gui, int p)
    {
        var centre = FrameCentres[p];
        var frameObject = UiKit.Node(scene, "Player" + p, null, centre, FrameSize);
        var frame = frameObject.AddComponent<PlayerAvatarController>();
        // The panel, avatar, rings and name hang on Main, while the crown and the medal hang on
        // the frame itself. Hiding Main therefore leaves those two untouched.
        var main = UiKit.Box(scene, "Main", frameObject, FrameSize / 2, FrameSize, UiKit.Panel).GameObject;
        frame.MainObject = main;

        // Shared by the concentric parts. Counted inward, the timer ring covers radius 100 to 86,
        // the seat ring 90 to 81, and the avatar fills 82. Each overlaps the next a little, so no
        // gap shows between them.
        var avatarCentre = new Vector2(FrameSize.X / 2, 125);
        var timerImage = UiKit.Box(scene, "Timer", main, avatarCentre, new Vector2(200), UiKit.Gold, ShapeKind.Ring);
        timerImage.RingThickness = 14f;
        timerImage.FillMethod = FillMethod.Radial360;
        timerImage.FillOrigin = FillOrigin.Top;
        var timer = timerImage.GameObject.AddComponent<UpdatePlayerTimer>();
        timer.timerObject = timerImage.GameObject;
        timer.timer = timerImage;
        timer.GUIController = gui;
        // Position 0 alone is marked as the player's own timer; the other three count for
        // opponents.
        timer.myTimer = p == 0;
        timer.audioSources = [UiKit.Sound(timerImage.GameObject, MatchArt.LowTimeWarning)];
        timerImage.GameObject.SetActive(false);
        // Both the frame and gui keep the same timer object, so either may switch it. It starts
        // hidden, because no turn is running yet.
        frame.Timer = timerImage.GameObject;
        gui.PlayersTimers[p] = timerImage.GameObject;

        // Drawn over the timer's inner edge and under the picture: the seat colour shows while the timer runs too.
        var seatRing = UiKit.Box(scene, "SeatRing", main, avatarCentre, new Vector2(180), Color.White, ShapeKind.Ring);
        seatRing.RingThickness = 9f;
        frame.SeatRing = seatRing;

        var avatar = UiKit.Box(scene, "Avatar", main, avatarCentre, new Vector2(164), UiKit.PanelLight, ShapeKind.Ellipse);
        avatar.RaycastTarget = true;
        // The button is only created here and has no listener yet. It is stored by position so
        // that the match controller can attach one.
        gui.PlayersAvatarsButton[p] = avatar.GameObject.AddComponent<Button>();
        frame.Avatar = avatar;

        frame.Name = UiKit.Text(scene, "Name", main, new Vector2(FrameSize.X / 2, 262), new Vector2(240, 44), "", 30,
            weight: FontWeight.Bold);
        // Must follow the creation of frame.Name above, since the reference is copied at this
        // moment. The timer and the frame then share one label, and a later change of the name
        // reaches both.
        timer.seatName = frame.Name;
        timer.banner = SharedTurnLostBanner(scene);
        // Has the avatar's centre and size and is created after it, so that the mark covers the
        // picture when the player leaves.
        frame.leftRoomObject = UiKit.Picture(scene, "LeftRoom", main, avatarCentre, new Vector2(164), MatchArt.LeftMark).GameObject;
        frame.leftRoomObject.SetActive(false);
        frame.Crown = UiKit.Picture(scene, "Crown", frameObject, new Vector2(FrameSize.X / 2, 16), new Vector2(96, 96),
            MatchArt.Crown).GameObject;
        frame.Crown.SetActive(false);

        frame.Position = UiKit.Picture(scene, "Position", frameObject, new Vector2(FrameSize.X - 30, 34), new Vector2(72),
            MatchArt.Medals[0]);
        frame.PositionSprites = MatchArt.Medals;
        // The number is a child of the medal, so it appears and disappears with it. The first
        // medal and "1" are only starting values, hidden until a place is known.
        frame.PositionLabel = UiKit.Text(scene, "Place", frame.Position.GameObject, new Vector2(36), new Vector2(60),
            "1", 40, UiKit.Ink, FontWeight.ExtraBold);
        frame.Position.GameObject.SetActive(false);
        frame.PlayerLeftRoomAudio = UiKit.Sound(frameObject, MatchArt.PlayerLeft);
        gui.Players[p] = frameObject;

        BuildSpeakingMark(scene, gui, frameObject, p);
        BuildChatBubble(scene, gui, p);
        BuildVoiceButtons(scene, gui, p);
    }

    /// <summary>
    /// The two blocks are 104 high and centred on 478 and 592, which gives 426 to 530 and 540 to
    /// 644. That fits between the left frames, which end at 415 and begin again at 665.
    /// </summary>
    private static void BuildPrizes(Scene scene, GameGUIController gui)
    {
        (gui.firstPrizeObject, gui.firstPrizeText) = PrizeBlock(scene, null, "FirstPrize", new Vector2(145, 478), "1st PRIZE", UiKit.Gold);
        (gui.SecondPrizeObject, gui.secondPrizeText) = PrizeBlock(scene, null, "SecondPrize", new Vector2(145, 592), "2nd PRIZE",
            new Color(196, 204, 214));
    }

    private static (GameObject Block, Label Amount) PrizeBlock(Scene scene, GameObject? parent, string name, Vector2 centre,
        string title, Color accent)
    {
        // Title and amount are placed inside this 240 by 104 block. The block is returned so it
        // can be hidden as a whole, the label so the amount can be filled in; "0" stands until
        // then.
        var size = new Vector2(240, 104);
        var block = UiKit.Box(scene, name, parent, centre, size, UiKit.Panel).GameObject;
        UiKit.Text(scene, "Title", block, new Vector2(120, 28), new Vector2(220, 34), title, 26, accent, FontWeight.Bold);
        var amount = UiKit.Text(scene, "Amount", block, new Vector2(120, 70), new Vector2(220, 46), "0", 40, Color.White,
            FontWeight.ExtraBold);
        return (block, amount);
    }

    private static void BuildControls(Scene scene, GameGUIController gui)
    {
        // Leaving a running match forfeits the stake, so it is asked first; once placed, the button opens the results.
        var confirmLeave = ConfirmDialog.Build(scene, "LeaveMatchDialog", "Leave the match?", "Leave");
        UiKit.Button(scene, "LeaveButton", null, new Vector2(1775, 470), new Vector2(220, 84), "LEAVE", new Color(200, 64, 64), () =>
        {
            // The state is read at the tap, not when the scene is built, so the same button
            // changes its behaviour as soon as the player has finished.
            if (gui.iFinished)
                gui.LeaveGame(false);
            else
                confirmLeave.Ask(LeaveWarning.For(GameManager.Instance.payoutCoins), () => gui.LeaveGame(false));
        });
        // The button and the panel it belongs to both call gui.TIPButton, so a tap on the open
        // panel takes the same path as a tap on the button. Both start hidden.
        gui.TIPButtonObject = UiKit.Button(scene, "TIPButton", null, new Vector2(1775, 590), new Vector2(220, 84), "HINT",
            new Color(60, 140, 220), gui.TIPButton).GameObject;
        gui.TIPButtonObject.SetActive(false);

        var tip = UiKit.Box(scene, "TIP", null, new Vector2(960, 540), new Vector2(760, 300), new Color(20, 24, 40, 235));
        UiKit.Text(scene, "Text", tip.GameObject, new Vector2(380, 150), new Vector2(700, 260),
            "You have your place and your prize.\nThe others play on: stay to watch, or leave at any time -\nyour result is kept.",
            34).WordWrap = true;
        // Needed for the panel to receive the tap itself; without it the Button added next would
        // get none.
        tip.RaycastTarget = true;
        tip.GameObject.AddComponent<Button>().OnClick.AddListener(gui.TIPButton);
        gui.TIPObject = tip.GameObject;
        tip.GameObject.SetActive(false);
    }
}
