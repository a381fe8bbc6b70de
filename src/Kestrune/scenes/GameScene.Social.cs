/*
 * Builds the match scene's voice controls, chat and friend windows out of plain scene objects, and
 * stores what must be reached later in GameGUIController or in the controller that runs each
 * window. The per-seat builders write into gui arrays indexed by position, so they run once for
 * each seat. BuildChat then copies seat 0's bubble from those arrays and therefore has to follow
 * them. Bubbles, windows and speaking marks start inactive. Each window's controller sits on a
 * separate holder object that stays active while the window inside it is hidden.
 */
using System.Numerics;
using Kestrune.Board;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Ui;

namespace Kestrune.Scenes;

// The match's voice buttons, speech bubbles, the phrase picker, the information window and the friend dialogs.
public static partial class GameScene
{
    private static readonly Vector2 VoiceButtonSize = new(64);
    private static readonly Color Green = new(60, 170, 90);
    private static readonly Color Blue = new(60, 140, 220);
    private static readonly Color Dim = new(0, 0, 0, 170);

    /// <summary>
    /// Positions run clockwise from the bottom left, so 0 and 1 share the left edge, and 2 and 3
    /// fall to the right.
    /// </summary>
    private static bool IsLeft(int p) => p is 0 or 1;

    /// <summary>
    /// By the same order the bottom row is 0 and 3, the first and the last position, not two
    /// neighbouring numbers.
    /// </summary>
    private static bool IsBottom(int p) => p is 0 or 3;

    // Below each die: the microphone towards the board's outer side, the speaker beside it.
    private static void BuildVoiceButtons(Scene scene, GameGUIController gui, int p)
    {
        gui.micSprite = VoiceArt.Microphone;
        gui.micOffSprite = VoiceArt.MicrophoneOff;
        gui.speakerSprite = VoiceArt.Loudspeaker;
        gui.speakerOffSprite = VoiceArt.LoudspeakerOff;
        var die = BoardBuilder.DieCentre(p);
        // The top edge of the buttons lies 16 below the point 0.69 die sizes under the die's
        // centre. With centres 40 to either side and a width of 64, the pair keeps a gap of 80 -
        // 64 = 16.
        var row = die + new Vector2(0, BoardBuilder.DieSize * 0.69f + 16 + VoiceButtonSize.Y / 2);
        (gui.micButtons[p], gui.micImages[p], gui.micScripts[p]) = VoiceButton(scene, gui, "Mic" + p, row - new Vector2(40, 0),
            VoiceArt.Microphone, mic: true);
        (gui.speakerButton[p], gui.speakerImages[p], gui.speakerScripts[p]) = VoiceButton(scene, gui, "Speaker" + p,
            row + new Vector2(40, 0), VoiceArt.Loudspeaker, mic: false);
    }

    private static (Button, Image, VoiceTransMitScript) VoiceButton(Scene scene, GameGUIController gui, string name,
        Vector2 centre, Picture icon, bool mic)
    {
        var plate = UiKit.Box(scene, name, null, centre, VoiceButtonSize, UiKit.Panel, ShapeKind.Ellipse);
        // The centre is measured inside the plate, hence half its size (32, 32). The icon is 0.72
        // of 64, about 46, which leaves a rim of the plate visible around it.
        var image = UiKit.Picture(scene, "Icon", plate.GameObject, VoiceButtonSize / 2, VoiceButtonSize * 0.72f, icon);
        // The script comes first, so it takes the pointer itself (tap, press and release); the button is only the
        // seat's handle on the control.
        var script = plate.GameObject.AddComponent<VoiceTransMitScript>();
        script.gameGUI = gui;
        script.isMicButton = mic;
        var button = plate.GameObject.AddComponent<Button>();
        button.Interactable = false;
        return (button, image, script);
    }

    // A green dot with a microphone at the avatar's upper left, lit while the seat's voice is heard.
    private static void BuildSpeakingMark(Scene scene, GameGUIController gui, GameObject frame, int p)
    {
        // Clear of the turn ring around the avatar.
        var mark = UiKit.Box(scene, "Speaking", frame, new Vector2(28, 30), new Vector2(48), Green, ShapeKind.Ellipse);
        UiKit.Picture(scene, "Icon", mark.GameObject, new Vector2(24), new Vector2(36), VoiceArt.Microphone);
        mark.GameObject.SetActive(false);
        // The indicator is added to the frame and not to the mark: the mark is switched off here,
        // while the component that has to light it stays on an active object.
        var indicator = frame.AddComponent<SpeakingIndicator>();
        indicator.mark = mark.GameObject;
        gui.speakingIndicators[p] = indicator;
    }

    // Beside the seat, over its die's column: under the voice buttons for the top seats, above the die for the bottom.
    private static void BuildChatBubble(Scene scene, GameGUIController gui, int p)
    {
        // Between the frame column and the board.
        float x = IsLeft(p) ? 358 : GameEngine.CanvasSize.X - 358;
        // At 180 wide and centred on 358, a left bubble spans 268 to 448, just clear of the frame
        // column, which ends at 145 + 120 = 265. The right side mirrors this from the canvas
        // width.
        var size = new Vector2(180, 84);
        var bubble = UiKit.Box(scene, "ChatBubble" + p, null, new Vector2(x, IsBottom(p) ? 636 : 474), size, Color.White);
        gui.PlayersChatBubbles[p] = bubble.GameObject;
        var text = UiKit.Text(scene, "Text", bubble.GameObject, size / 2, size - new Vector2(16, 10), "", 26, UiKit.Ink,
            FontWeight.Bold);
        text.WordWrap = true;
        gui.PlayersChatBubblesText[p] = text.GameObject;
        // Lies on the same centre as the text and starts without a picture. One bubble thus serves
        // both phrases and emoji, and whoever fills it decides which of the two is visible.
        gui.PlayersChatBubblesImage[p] = UiKit.Picture(scene, "Emoji", bubble.GameObject, size / 2, new Vector2(72), null).GameObject;
        // Hidden by the end callback: a zero-length step at the very end of a sequence can be cut by rounding.
        bubble.GameObject.AddComponent<Animator>().AddState(GameGUIController.BubbleAnimation, Anim.Sequence(
                Anim.Fade(1f, 0f), Anim.Scale(1f, 0.18f, Ease.OutBack, from: 0.3f), Anim.Wait(2.6f), Anim.Fade(0f, 0.3f)),
            onEnd: () => bubble.GameObject.SetActive(false));
        // Starts hidden and is hidden again by the end callback, so the bubble must be activated
        // before the animation is played for each message.
        bubble.GameObject.SetActive(false);
    }

    private static readonly Vector2 PickerSize = new(940, 700);

    /// <summary>
    /// Call this only after seat 0 has its chat bubble: the picker takes its three bubble
    /// references from the gui arrays at the end of this method, and an earlier call would copy
    /// empty entries.
    /// </summary>
    private static void BuildChat(Scene scene, GameGUIController gui)
    {
        var holder = scene.CreateObject("ChatWindowController");
        holder.Place(Vector2.Zero, GameEngine.CanvasSize, Vector2.Zero, Vector2.Zero);
        var picker = holder.AddComponent<ChatWindowController>();
        picker.gameGUI = gui;
        var chatButton = UiKit.Button(scene, "ChatButton", null, new Vector2(145, 1022), new Vector2(220, 64),
            ChatWindowController.OpenLabel, Blue, gui.ShowHideChatWindow);
        gui.ChatButton = chatButton.GameObject;
        // The picker holds the button's caption label while gui holds the whole button, so the
        // caption can be changed apart from the button's visibility.
        picker.ChatButton = chatButton.GameObject.GetComponentInChildren<Label>();

        var window = UiKit.Box(scene, "ChatWindow", holder, GameEngine.CanvasSize / 2, PickerSize, new Color(30, 36, 64, 245),
            corner: 32);
        window.RaycastTarget = true;
        var panel = window.GameObject;
        UiKit.Text(scene, "Title", panel, new Vector2(PickerSize.X / 2, 44), new Vector2(600, 56), "PHRASES", 40, UiKit.Gold,
            FontWeight.ExtraBold);
        // The phrases span 318 ± 228, so 90 to 546, the emoji title 554 to 594 and the emoji row
        // 598 to 694. The panel is 700 high, so growing one part means moving the others.
        picker.gridView = ScrollList(scene, panel, "Phrases", new Vector2(PickerSize.X / 2, 318), new Vector2(880, 456), vertical: true);
        UiKit.Text(scene, "EmojiTitle", panel, new Vector2(PickerSize.X / 2, 574), new Vector2(600, 40), "EMOJI", 34, UiKit.Gold,
            FontWeight.ExtraBold);
        picker.horizontalEmojiView = ScrollList(scene, panel, "Emoji", new Vector2(PickerSize.X / 2, 646), new Vector2(880, 96),
            vertical: false);
        // The layout goes on the moving content that ScrollList returned, not on the viewport, and
        // places the emoji in a row. The phrase list gets no layout here.
        var list = picker.horizontalEmojiView.AddComponent<ListLayout>();
        list.Horizontal = true;
        list.Spacing = 12;
        list.Padding = 4;
        // These two delegates stand where a prefab would: the picker calls them once per entry
        // with the parent and the tap handler. The cell size is read at the call, and each phrase
        // button is 14 smaller than its cell, which leaves the gutter.
        picker.ChatMessageButtonPrefab = (parent, phrase, onClick) =>
            UiKit.Button(scene, "Phrase", parent, Vector2.Zero, picker.gridCell - new Vector2(14), phrase, UiKit.PanelLight, onClick)
                .GameObject;
        picker.ChatEmojiButtonPrefab = (parent, picture, onClick) =>
        {
            var emoji = UiKit.Picture(scene, "Emoji", parent, Vector2.Zero, new Vector2(88), picture);
            // A picture has to be made a raycast target before the Button added to it can receive
            // taps.
            emoji.RaycastTarget = true;
            emoji.GameObject.AddComponent<Button>().OnClick.AddListener(onClick);
            return emoji.GameObject;
        };
        picker.chatWindow = panel;
        gui.ChatWindow = panel;
        picker.myChatBubble = gui.PlayersChatBubbles[0];
        picker.myChatBubbleText = gui.PlayersChatBubblesText[0];
        picker.myChatBubbleImage = gui.PlayersChatBubblesImage[0];
        panel.SetActive(false);
    }

    // A clipped viewport and its moving content; the content is returned.
    private static GameObject ScrollList(Scene scene, GameObject parent, string name, Vector2 centre, Vector2 size, bool vertical)
    {
        // Scrolling is limited to one axis: vertical true gives an up and down list, false a
        // sideways one. Callers add their entries to the returned content, since children of the
        // viewport itself would not move.
        var view = UiKit.Node(scene, name, parent, centre, size).AddComponent<ScrollView>();
        view.Vertical = vertical;
        view.Horizontal = !vertical;
        var content = new GameObject("Content", view.GameObject);
        content.Place(Vector2.Zero, size, Vector2.Zero, Vector2.Zero);
        view.Content = content;
        return content;
    }

    /// <summary>
    /// The order is a contract with BuildPlayerInfo, which hands out the value labels by index and
    /// treats index 6 specially. Inserting or moving a caption means changing those assignments
    /// too.
    /// </summary>
    private static readonly string[] StatRows =
        ["Total earnings", "Coins", "Games played", "Games won", "Win rate", "2-player wins", "4-player wins"];

    private static void BuildPlayerInfo(Scene scene, GameGUIController gui)
    {
        var holder = scene.CreateObject("PlayerInfo");
        holder.Place(Vector2.Zero, GameEngine.CanvasSize, Vector2.Zero, Vector2.Zero);
        var info = holder.AddComponent<PlayerInfoController>();
        var window = Overlay(scene, holder, "Window");
        var size = new Vector2(760, 760);
        var panel = UiKit.Box(scene, "Panel", window, GameEngine.CanvasSize / 2, size, UiKit.Panel, corner: 36).GameObject;
        info.avatar = UiKit.Box(scene, "Avatar", panel, new Vector2(130, 130), new Vector2(160), UiKit.PanelLight, ShapeKind.Ellipse);
        info.avatar.Picture = BuiltInAvatars.Pictures[0];
        info.avatar.Color = Color.White;
        info.playername = UiKit.Text(scene, "Name", panel, new Vector2(470, 110), new Vector2(460, 64), "", 44, Color.White,
            FontWeight.ExtraBold);
        UiKit.Text(scene, "Caption", panel, new Vector2(470, 166), new Vector2(460, 40), "PLAYER STATISTICS", 28, UiKit.Gold,
            FontWeight.Bold);
        var values = new Label[StatRows.Length];
        for (int r = 0; r < StatRows.Length; r++)
        {
            // Rows step by 56, so the last one, r = 6, is centred on 262 + 336 = 598 and ends at
            // 622. The buttons begin at 640, so an eighth row at 654 would run into them.
            float y = 262 + r * 56;
            var name = UiKit.Text(scene, "Stat" + r, panel, new Vector2(250, y), new Vector2(380, 48), StatRows[r], 32);
            name.HorizontalAlign = HorizontalAlign.Left;
            values[r] = UiKit.Text(scene, "Value" + r, panel, new Vector2(570, y), new Vector2(260, 48), "0", 34, UiKit.Gold,
                FontWeight.Bold);
            values[r].HorizontalAlign = HorizontalAlign.Right;
            // The four-player row also gives away its caption, so that caption and value can be
            // shown or hidden together. For the other rows only the value label is kept.
            if (r == 6)
                info.FourPlayerWinsText = name.GameObject;
        }
        (info.TotalEarningsValue, info.CurrentMoneyValue, info.GamesPlayedValue, info.GamesWonValue, info.WinRateValue,
            info.TwoPlayerWinsValue, info.FourPlayerWinsValue) = (values[0], values[1], values[2], values[3], values[4], values[5],
            values[6]);
        // The handler closes this window before it starts the friend request, so a dialog that
        // follows is not shown together with it.
        info.addFriendButton = UiKit.Button(scene, "AddFriend", panel, new Vector2(230, 680), new Vector2(300, 80), "ADD FRIEND",
            Green, () =>
            {
                info.Close();
                gui.AddFriendButtonClick();
            }).GameObject;
        UiKit.Button(scene, "Close", panel, new Vector2(560, 680), new Vector2(260, 80), "CLOSE", new Color(200, 64, 64), info.Close);
        info.window = window;
        // gui receives the holder, not the hidden window. Activating the holder alone shows
        // nothing; the window inside it is what the info controller switches.
        gui.PlayerInfoWindow = holder;
        window.SetActive(false);
    }

    private static void BuildFriendDialogs(Scene scene, GameGUIController gui)
    {
        var sent = Overlay(scene, null, "AddedFriendWindow");
        var sentPanel = Dialog(scene, sent, "Friend request sent");
        // Hides the overlay and not just the panel. Otherwise the dim layer would stay and go on
        // catching the taps meant for the table.
        UiKit.Button(scene, "Ok", sentPanel, new Vector2(320, 240), new Vector2(240, 80), "OK", Blue, () => sent.SetActive(false));
        gui.addedFriendWindow = sent;
        sent.SetActive(false);

        var holder = scene.CreateObject("FriendRequestDialog");
        holder.Place(Vector2.Zero, GameEngine.CanvasSize, Vector2.Zero, Vector2.Zero);
        var dialog = holder.AddComponent<PhotonChatListener2>();
        var window = Overlay(scene, holder, "Window");
        var panel = Dialog(scene, window, "");
        // Dialog names its message label "Text". The lookup relies on that name, and changing it
        // there would make this line fail while the scene is being built.
        dialog.text = panel.FindChild("Text")!.GetComponent<Label>();
        dialog.acceptButton = UiKit.Button(scene, "Accept", panel, new Vector2(180, 240), new Vector2(240, 80), "ACCEPT", Green,
            dialog.accept).GameObject;
        dialog.rejectButton = UiKit.Button(scene, "Reject", panel, new Vector2(460, 240), new Vector2(240, 80), "REJECT",
            new Color(200, 64, 64), () => dialog.hideDialog("")).GameObject;
        // The animator sits on the overlay, so growing and fading act on the dim layer and the
        // panel together.
        dialog.animator = window.AddComponent<Animator>();
        // Grown in, not faded: the buttons take taps from the first frame.
        dialog.animator.AddState(PhotonChatListener2.ShowAnimation, Anim.Scale(1f, 0.25f, Ease.OutBack, from: 0.85f));
        // A request that came during the hiding keeps the window up.
        dialog.animator.AddState(PhotonChatListener2.HideAnimation, Anim.Fade(0f, 0.18f, Ease.InQuad, 1f), onEnd: () =>
        {
            if (!dialog.IsOpen)
                window.SetActive(false);
            // The fade leaves alpha at 0 and the show animation only scales, so without this reset
            // the next request would open an invisible window that still takes taps.
            window.Alpha = 1f;
        });
        dialog.window = window;
        gui.invitiationDialog = holder;
        window.SetActive(false);

        var added = Overlay(scene, null, "FriendAddedWindow");
        var addedPanel = Dialog(scene, added, "");
        dialog.addedFriendText = addedPanel.FindChild("Text")!.GetComponent<Label>();
        UiKit.Button(scene, "Ok", addedPanel, new Vector2(320, 240), new Vector2(240, 80), "OK", Blue, () => added.SetActive(false));
        // This notice is a separate top-level overlay but belongs to the same listener, which
        // fills its text. It can therefore be shown after the request window has closed.
        dialog.addedFriendWindow = added;
        added.SetActive(false);
    }

    // A dimmed layer over the whole screen that keeps taps from the table below.
    private static GameObject Overlay(Scene scene, GameObject? parent, string name)
    {
        var dim = UiKit.Box(scene, name, parent, GameEngine.CanvasSize / 2, GameEngine.CanvasSize, Dim, ShapeKind.Rectangle);
        dim.RaycastTarget = true;
        return dim.GameObject;
    }

    private static GameObject Dialog(Scene scene, GameObject window, string message)
    {
        // The message covers 35 to 185 from the panel's top. Callers put their 80-high buttons at
        // 240, so these start at 200, below even a message that fills its box.
        var size = new Vector2(640, 320);
        var panel = UiKit.Box(scene, "Panel", window, GameEngine.CanvasSize / 2, size, UiKit.Panel, corner: 32).GameObject;
        UiKit.Text(scene, "Text", panel, new Vector2(320, 110), new Vector2(580, 150), message, 38, Color.White, FontWeight.Bold)
            .WordWrap = true;
        return panel;
    }
}
