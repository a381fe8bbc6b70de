/*
 * Creates the menu button, the panel it opens and the animations between them, with
 * PlayFabAddFriend handling the clicks. That controller sits on its own holder, so it stays active
 * while the panel is hidden. Showing and hiding play named animator states, and the hide state's
 * end callback is what switches the panel off.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Ui;

namespace Kestrune.Scenes;

// The small in-game menu at the lower right: add the opponent as a friend, leave, close.
public static partial class GameScene
{
    private static readonly Vector2 MenuButtonSize = new(260, 80);

    private static void BuildGameMenu(Scene scene, GameGUIController gui)
    {
        var holder = scene.CreateObject("PlayFabAddFriend");
        var menu = holder.AddComponent<PlayFabAddFriend>();
        menu.gameGUI = gui;
        UiKit.Button(scene, "MenuButton", null, new Vector2(1775, 1022), new Vector2(220, 64), "MENU", UiKit.PanelLight, menu.showMenu);

        // Grows upwards from above the menu button, so a shorter panel keeps its place.
        var panel = UiKit.Box(scene, "SmallMenu", null, Vector2.Zero, new Vector2(300, 360), new Color(30, 36, 64, 245), corner: 28);
        panel.RaycastTarget = true;
        var go = panel.GameObject;
        // The pivot is the bottom middle, so the bottom edge stays at 980, 10 above the menu
        // button's top at 990.
        go.Place(new Vector2(1756, 980), go.Size, Vector2.Zero, new Vector2(0.5f, 1f));
        // Three buttons fill the fixed height exactly: 40 + 3 x 80 + 2 x 20 + 40 = 360.
        var layout = go.AddComponent<ListLayout>();
        (layout.Padding, layout.Spacing, layout.FitContent) = (40f, 20f, false);
        var add = UiKit.Button(scene, "AddFriendButton", go, Vector2.Zero, MenuButtonSize, "ADD FRIEND", Green, menu.AddFriend);
        UiKit.Button(scene, "LeaveGameButton", go, Vector2.Zero, MenuButtonSize, "LEAVE GAME", new Color(200, 64, 64), menu.LeaveGame);
        UiKit.Button(scene, "CloseMenuButton", go, Vector2.Zero, MenuButtonSize, "CLOSE", Blue, menu.hideMenu);

        var animator = go.AddComponent<Animator>();
        animator.AddState(PlayFabAddFriend.ShowAnimation, Anim.Scale(1f, 0.2f, Ease.OutBack, from: 0.8f));
        // The panel is deactivated only once it has shrunk, and its scale is put back from 0.8 to
        // 1 for its next use.
        animator.AddState(PlayFabAddFriend.HideAnimation, Anim.Scale(0.8f, 0.12f, Ease.InQuad, from: 1f), onEnd: () =>
        {
            go.SetActive(false);
            go.Scale = Vector2.One;
        });
        var check = go.AddComponent<CheckIfPlayerIsFriend>();
        (check.mainObject, check.AddFriendButton) = (go, add.GameObject);
        menu.menuObject = go;
        go.SetActive(false);
    }
}
