/*
 * Builds the end-of-match window and fills the fields of a GameFinishWindowController, which later
 * supplies the names, prizes and coin change. BuildFinishWindow makes the shade and panel, has
 * BuildResultRow create each row into the controller's arrays, then adds the footer, whose buttons
 * call the game GUI. The window starts hidden while its holder stays active, so the controller is
 * there before the results are shown.
 */
using System.Numerics;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Platform;
using Kestrune.Ui;

namespace Kestrune.Scenes;

// The results window: a centred table of places, avatars in their seat colours, names and prizes, the local
// player's coin change under it, and the share and leave buttons.
public static partial class GameScene
{
    private static readonly Vector2 ResultsPanelSize = new(900, 860);
    private static readonly Vector2 ResultRowSize = new(800, 106);

    private static GameObject BuildFinishWindow(Scene scene, GameGUIController gui)
    {
        var holder = scene.CreateObject("GameFinishWindow");
        holder.Place(Vector2.Zero, GameEngine.CanvasSize, Vector2.Zero, Vector2.Zero);
        var controller = holder.AddComponent<GameFinishWindowController>();
        var window = UiKit.Box(scene, "Window", holder, GameEngine.CanvasSize / 2, GameEngine.CanvasSize, new Color(0, 0, 0, 170),
            ShapeKind.Rectangle);
        // The shade covers the whole canvas and takes the pointer hits, which keeps them from the
        // table underneath.
        window.RaycastTarget = true;
        controller.Window = window.GameObject;

        var panel = UiKit.Box(scene, "Panel", window.GameObject, GameEngine.CanvasSize / 2, ResultsPanelSize, UiKit.Panel,
            corner: 36).GameObject;
        float middle = ResultsPanelSize.X / 2;
        UiKit.Text(scene, "Title", panel, new Vector2(middle, 64), new Vector2(600, 70), "RESULTS", 56, UiKit.Gold,
            FontWeight.ExtraBold);

        // Set before the rows are built, because BuildResultRow reads it.
        controller.rowsCentreY = 360;
        // A row is 106 high, so this pitch leaves a gap of 12.
        controller.rowPitch = 118;
        for (int r = 0; r < GameFinishWindowController.Rows; r++)
            BuildResultRow(scene, controller, panel, r);

        var change = UiKit.Node(scene, "CoinChange", panel, new Vector2(middle, 660), new Vector2(600, 100));
        UiKit.Text(scene, "Caption", change, new Vector2(300, 22), new Vector2(400, 36), "YOUR COINS", 26,
            new Color(196, 204, 214), FontWeight.Bold);
        controller.coinChangeText = UiKit.Text(scene, "Amount", change, new Vector2(300, 68), new Vector2(500, 60), "0", 52,
            GameFinishWindowController.Even, FontWeight.ExtraBold);
        controller.coinChangeObject = change;

        // A Facebook sign-in gets a third button, the paid Facebook share, between the other two, when its SDK can share.
        var facebook = scene.Engine.Settings.GetString(LocalSettingsKeys.LoggedType) == LocalSettingsKeys.LoggedTypeFacebook
            && Services.Has<IFacebookSdk>() && Services.Facebook is IFacebookLinkShare;
        // Two buttons are centred at 300 and 600 with a gap of 40. Three are centred at 170, 450
        // and 730, slightly narrower, with gaps of 30, and still fit the panel's 900.
        var (step, width) = facebook ? (280f, 250f) : (150f, 260f);
        var share = UiKit.Button(scene, "ShareButton", panel, new Vector2(middle - step, 790), new Vector2(width, 84), "SHARE",
            new Color(60, 140, 220), gui.ShareScreenShot);
        var leave = UiKit.Button(scene, "LeaveButton", panel, new Vector2(middle + step, 790), new Vector2(width, 84), "LEAVE",
            new Color(200, 64, 64), () => gui.LeaveGame(true));
        controller.panel = panel;
        // The footer lists what belongs under the rows, so that the controller can treat it as one
        // group; the Facebook button joins it only when it exists.
        controller.footer = [change, share.GameObject, leave.GameObject];
        if (facebook)
            controller.footer.Add(UiKit.Button(scene, "FacebookShareButton", panel, new Vector2(middle, 790), new Vector2(width, 84),
                "FACEBOOK +" + StaticStrings.rewardCoinsForShareViaFacebook, new Color(59, 89, 152), gui.FacebookShare).GameObject);
        window.GameObject.SetActive(false);
        return holder;
    }

    // Place mark, ringed avatar, name and prize, left to right across the row.
    private static void BuildResultRow(Scene scene, GameFinishWindowController controller, GameObject panel, int r)
    {
        var size = ResultRowSize;
        // Every row starts at the same height, one over another; spreading them by rowPitch is
        // left to the controller, which holds them in AvatarsMain.
        var row = UiKit.Node(scene, "Row" + r, panel, new Vector2(ResultsPanelSize.X / 2, controller.rowsCentreY), size);
        controller.AvatarsMain[r] = row;
        controller.Backgrounds[r] = UiKit.Box(scene, "Highlight", row, size / 2, size, new Color(250, 200, 40, 70)).GameObject;
        float y = size.Y / 2;
        // The first three places have a medal each, and index 3 serves all places from the fourth
        // on; the number on top tells those apart.
        var mark = UiKit.Picture(scene, "Place", row, new Vector2(60, y), new Vector2(80), MatchArt.Medals[Math.Min(r, 3)]);
        UiKit.Text(scene, "Number", mark.GameObject, new Vector2(40), new Vector2(60), (r + 1).ToString(), 44, UiKit.Ink,
            FontWeight.ExtraBold);
        controller.placeIndicators[r] = mark.GameObject;
        // The ring is 98 across and 7 thick, so its opening is 84 and leaves a gap of 2 around the
        // avatar of 80. It is white until given a seat colour.
        var ring = UiKit.Box(scene, "SeatRing", row, new Vector2(170, y), new Vector2(98), Color.White, ShapeKind.Ring);
        ring.RingThickness = 7f;
        controller.AvatarRings[r] = ring;
        controller.AvatarsImage[r] = UiKit.Box(scene, "Avatar", row, new Vector2(170, y), new Vector2(80), UiKit.PanelLight,
            ShapeKind.Ellipse);
        // The name spans 240 to 580 and the prize 580 to 780, so they meet without overlapping;
        // aligning them to opposite sides keeps the texts apart.
        var name = UiKit.Text(scene, "Name", row, new Vector2(410, y), new Vector2(340, 60), "", 40);
        name.HorizontalAlign = HorizontalAlign.Left;
        controller.Names[r] = name;
        var prize = UiKit.Text(scene, "Prize", row, new Vector2(680, y), new Vector2(200, 56), "", 40, UiKit.Gold,
            FontWeight.ExtraBold);
        prize.HorizontalAlign = HorizontalAlign.Right;
        controller.prizeText[r] = prize;
    }
}
