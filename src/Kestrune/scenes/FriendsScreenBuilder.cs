/*
 * Lays out the friends window and hands its parts to a FacebookFriendsMenu, which drives them
 * afterwards. Build puts that controller on a holder, makes the dialog under it, then fills in the
 * filter, the scrolling list, the messages and the remove confirmation. No friend entries are made
 * at this point: the controller receives two factory functions, both leading to Entry, and calls
 * them with the list to fill. Entry and confirmation buttons start with empty click actions,
 * because the friend they concern isn't known yet.
 */
using System.Numerics;
using AssemblyCSharp;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>
/// Builds the friends screen over the menu: the filter, a scrolling list of friend entries (avatar, name, presence,
/// invite, delete), the loading and empty messages, a notice line and the remove confirmation. Starts hidden.
/// </summary>
public static class FriendsScreenBuilder
{
    private static readonly Vector2 CardSize = new(1160, 940);
    /// <summary>
    /// The height shows four entries with their gaps (4 x 112 + 3 x 10 = 478) and the top 36 of a
    /// fifth.
    /// </summary>
    private static readonly Vector2 ListSize = new(1060, 524);
    public static readonly Vector2 EntrySize = new(1040, 112);
    private static readonly Color FacebookBlue = new(59, 89, 152);

    /// <summary>
    /// Returns the controller, not the window; showing and hiding go through it.
    /// </summary>
    public static FacebookFriendsMenu Build(Scene scene, GameObject? parent = null)
    {
        // The screen's controller sits on a holder that is always active, so it is there before the screen first shows.
        var holder = UiKit.Node(scene, FacebookFriendsMenu.ObjectName, parent, GameEngine.CanvasSize / 2, GameEngine.CanvasSize);
        var menu = holder.AddComponent<FacebookFriendsMenu>();
        var (window, card) = MenuStyle.Dialog(scene, "FriendsWindow", holder, CardSize, "FRIENDS");
        // Dialog gets no close action here, so the back key is pointed at hideFriends, the same
        // route as the Close button. The window must carry a BackKey, or this line throws.
        window.GetComponent<BackKey>()!.onBack = menu.hideFriends;
        menu.friendsMenu = window;

        var filter = MenuStyle.Input(scene, "FilterInputField", card, new Vector2(CardSize.X / 2, 175), new Vector2(ListSize.X, 76),
            "Search friends by name", ContentType.Standard, 24);
        // The changed text is discarded, so FilterFriends has to read the field itself, which it
        // can reach through filterInputField.
        filter.OnValueChanged.AddListener(_ => menu.FilterFriends());
        menu.filterInputField = filter;

        var frame = UiKit.Box(scene, "ListFrame", card, new Vector2(CardSize.X / 2, 500), ListSize + new Vector2(0, 16),
            new Color(14, 14, 44, 150), ShapeKind.RoundedRectangle, 24f).GameObject;
        var view = UiKit.Node(scene, "Scroll", frame, frame.Size / 2, ListSize).AddComponent<ScrollView>();
        var content = new GameObject("List", view.GameObject);
        // Full list width but no height, as there are no entries yet; pinned to the view's top
        // left corner.
        content.Place(Vector2.Zero, new Vector2(ListSize.X, 0), Vector2.Zero, Vector2.Zero);
        var layout = content.AddComponent<ListLayout>();
        (layout.Spacing, layout.Padding) = (10f, 0f);
        view.Content = content;
        menu.list = content;
        // friendPrefab2 makes backend friends and friendPrefab makes Facebook friends to invite;
        // swapping them would give entries the wrong buttons. Each call creates a new entry in the
        // list it is given.
        menu.friendPrefab2 = list => Entry(scene, list, false);
        menu.friendPrefab = list => Entry(scene, list, true);

        menu.loadingIndicator = Loading(scene, frame);
        var message = MenuStyle.Text(scene, "Message", frame, frame.Size / 2, new Vector2(900, 160), "", 36, MenuStyle.Soft);
        message.WordWrap = true;
        menu.messageText = message;
        menu.noticeText = MenuStyle.Text(scene, "Notice", card, new Vector2(CardSize.X / 2, 806), new Vector2(1000, 50), "", 30,
            MenuStyle.Warning, FontWeight.Bold);
        MenuStyle.Button(scene, "CloseFriendsButton", card, new Vector2(CardSize.X / 2, 880), new Vector2(300, 84), "Close", MenuStyle.Plain,
            menu.hideFriends, 36);

        // Built under the window, so hiding the friends screen hides an open confirmation with it.
        BuildConfirm(scene, window, menu);
        return menu;
    }

    // One backend friend: avatar, name, presence dot and word, invite and delete. A Facebook friend to invite has
    // no presence of its own and nothing to delete; its invite says what it pays.
    private static GameObject Entry(Scene scene, GameObject list, bool facebook)
    {
        // The position is zero because the list's layout places the entries.
        var entry = UiKit.Box(scene, facebook ? "FacebookFriend" : "Friend", list, Vector2.Zero, EntrySize, new Color(48, 50, 108), ShapeKind.RoundedRectangle, 22f);
        entry.BorderWidth = 2f;
        entry.BorderColor = MenuStyle.CardEdge;
        var go = entry.GameObject;
        var script = go.AddComponent<PlayFabFriendScript>();

        // A gold disc of 92 behind a face of 84 leaves a rim 4 wide.
        var avatar = UiKit.Box(scene, "Avatar", go, new Vector2(70, 56), new Vector2(92), MenuStyle.Gold, ShapeKind.Ellipse).GameObject;
        UiKit.Box(scene, "FriendAvatar", avatar, new Vector2(46), new Vector2(84), UiKit.PanelLight, ShapeKind.Ellipse);
        // Spans 170 to 500, ending before the presence dot, which starts at 527.
        var name = MenuStyle.Text(scene, "FriendName", go, new Vector2(335, 56), new Vector2(330, 56), "", 38, Color.White, FontWeight.Bold);
        name.HorizontalAlign = HorizontalAlign.Left;

        script.statusIndicator = UiKit.Box(scene, "StatusIndicator", go, new Vector2(540, 56), new Vector2(26),
            facebook ? FacebookBlue : MenuStyle.Muted, ShapeKind.Ellipse);
        var word = MenuStyle.Text(scene, "StatusText", go, new Vector2(648, 56), new Vector2(150, 48),
            facebook ? "Facebook" : FacebookFriendsMenu.PendingStatus, 32, MenuStyle.Soft);
        word.HorizontalAlign = HorizontalAlign.Left;
        script.statusIndicatorText = word;

        if (facebook)
        {
            // Takes the space of both buttons of a backend entry's right side, and ends at 1016
            // like the delete button there.
            MenuStyle.Button(scene, "InviteFriendButton", go, new Vector2(900, 56), new Vector2(232, 76),
                "Invite +" + StaticStrings.rewardCoinsForFriendInvite, FacebookBlue, () => { }, 32);
            return go;
        }
        // Spans 740 to 930, leaving a gap of 10 before the delete button; the presence word ends
        // at 723.
        MenuStyle.Button(scene, "InviteFriendButton", go, new Vector2(835, 56), new Vector2(190, 76), "Invite", MenuStyle.Accept, () => { }, 32);
        MenuStyle.Button(scene, "DeleteFriend", go, new Vector2(978, 56), new Vector2(76, 76), "X", MenuStyle.Refuse, () => { }, 34);
        return go;
    }

    // A turning ring with its words, shown while the list loads.
    private static GameObject Loading(Scene scene, GameObject frame)
    {
        var node = UiKit.Node(scene, "Loading", frame, frame.Size / 2, new Vector2(500, 200));
        var ring = UiKit.Box(scene, "Spinner", node, new Vector2(250, 60), new Vector2(84), MenuStyle.Gold, ShapeKind.Ring);
        ring.RingThickness = 10f;
        ring.FillMethod = FillMethod.Radial360;
        // The missing quarter makes the turning visible; a full ring would look still.
        ring.FillAmount = 0.75f;
        ring.GameObject.AddComponent<Rotate>();
        MenuStyle.Text(scene, "Text", node, new Vector2(250, 150), new Vector2(500, 50), FacebookFriendsMenu.LoadingText, 34, MenuStyle.Soft);
        // Hidden until the controller, which gets this node as loadingIndicator, shows it.
        node.SetActive(false);
        return node;
    }

    private static void BuildConfirm(Scene scene, GameObject parent, FacebookFriendsMenu menu)
    {
        var size = new Vector2(820, 420);
        var (window, card) = MenuStyle.Dialog(scene, "ConfirmDialog", parent, size, "Remove friend");
        var text = MenuStyle.Text(scene, "Text", card, new Vector2(size.X / 2, 200), new Vector2(size.X - 80, 120), "", 38);
        text.WordWrap = true;
        menu.confirmDialogText = text;
        // Handed to the controller because its action depends on the friend chosen when the dialog
        // opens.
        menu.confirmDialogButton = MenuStyle.Button(scene, "ConfirmButton", card, new Vector2(230, 338), new Vector2(280, 88), "Remove",
            MenuStyle.Refuse, () => { }, 36);
        // Cancelling only hides the dialog, so the same one serves again. With the confirm button
        // it leaves equal margins of 90 in the 820 card.
        MenuStyle.Button(scene, "CancelButton", card, new Vector2(590, 338), new Vector2(280, 88), "Cancel", MenuStyle.Plain,
            () => window.SetActive(false), 36);
        menu.confirmDialog = window;
    }
}
