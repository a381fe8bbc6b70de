/*
 * Builds the whole menu in code: Register hands Build to the scene manager, and Build first makes
 * the background root and an InitMenuScript, then lets one helper after another add its part. The
 * helpers share state through the fields of that InitMenuScript: they store labels, buttons and
 * windows there and bind clicks to its methods. The order of calls matters, because some steps
 * read fields that earlier steps have set, such as the title, the menu panel and the waiting
 * screen. Child positions are centres measured from the parent's top left corner, with y growing
 * downwards.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Menu;
using Kestrune.Online;
using Kestrune.Ui;
using Kestrune.Core;

namespace Kestrune.Scenes;

/// <summary>
/// Builds "MenuScene": the top bar (avatar, name, rename, coins, switch user), the title, the three table kinds,
/// the table selection, the configuration screen, the rename, rate and not-enough-coins dialogs and the waiting
/// screen on top.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Taken from PlayFabManager rather than typed again, so the name registered here cannot drift
    /// from the one held there.
    /// </summary>
    public const string Name = PlayFabManager.MenuSceneName;
    public const string ConfigurationName = "GameConfigurationScreen";

    public static void Register(SceneManager scenes) => scenes.Register(Name, Build);

    public static void Build(Scene scene)
    {
        var root = MenuStyle.Background(scene, "Background");
        var menuObject = scene.CreateObject("InitMenuScript");
        // Added before any widget, because the helpers bind clicks to its methods and write into
        // its fields; binding a method of a null menu would throw.
        var menu = menuObject.AddComponent<InitMenuScript>();

        BuildTopBar(scene, root, menu);
        // Must be set before BuildSparkles, which hangs its sparkles on this object and places
        // them by its size.
        menu.gameTitle = MenuStyle.Title(scene, "GameTitle", root, new Vector2(960, 270), 130);
        BuildSparkles(scene, menu.gameTitle);
        BuildMenuPanel(scene, root, menu);
        BuildTables(scene, root, menu);
        BuildDock(scene, root, menu);
        BuildConfiguration(scene, menu);
        BuildRename(scene, menu);
        BuildRate(scene, menu);
        menu.dialog = BuildNotEnoughCoins(scene);

        var waiting = WaitingScreenBuilder.Build(scene);
        // Set before the invitation is built: that builder reads the match canvas through
        // matchPlayer with a null check, so a later assignment would raise no error and just leave
        // the listener without the canvas.
        menu.matchPlayer = waiting.Opener;
        // Over the waiting screen: an invitation may arrive while the player waits at another table.
        PrivateTableDialogs.BuildInvitation(scene, menu);
    }

    private static void BuildTopBar(Scene scene, GameObject root, InitMenuScript menu)
    {
        // Centred at x 960 and 1860 wide, the bar runs from x 30 to 1890; its children use y 58,
        // half of the height 116, to sit on its middle line.
        var bar = MenuStyle.Panel(scene, "TopBar", root, new Vector2(960, 76), new Vector2(1860, 116));
        // The ring is 96 across and the picture laid over it 86, which leaves a gold rim of 5 all
        // round.
        UiKit.Box(scene, "AvatarRing", bar, new Vector2(76, 58), new Vector2(96), MenuStyle.Gold, ShapeKind.Ellipse);
        menu.playerAvatar = UiKit.Picture(scene, "PlayerAvatar", bar, new Vector2(76, 58), new Vector2(86), BuiltInAvatars.Pictures[0]);
        menu.playerName = MenuStyle.Text(scene, "PlayerName", bar, new Vector2(320, 58), new Vector2(360, 60), "Player", 40, Color.White,
            FontWeight.Bold);
        menu.playerName.HorizontalAlign = HorizontalAlign.Left;
        MenuStyle.Button(scene, "RenameButton", bar, new Vector2(600, 58), new Vector2(170, 70), "Rename", MenuStyle.Plain, menu.showChangeDialog, 30);

        // The corner radius of 40 is half of the height of 80, so both ends of the box are full
        // half circles.
        var coins = UiKit.Box(scene, "Coins", bar, new Vector2(1390, 58), new Vector2(330, 80), new Color(0, 0, 0, 80),
            ShapeKind.RoundedRectangle, 40f).GameObject;
        MenuStyle.Coin(scene, "Coin", coins, new Vector2(46, 40), 60);
        var amount = MenuStyle.Text(scene, "CoinsText", coins, new Vector2(190, 40), new Vector2(230, 64), "", 44, MenuStyle.Gold, FontWeight.ExtraBold);
        // The label starts empty and is handed to this component on the same object; the menu
        // itself keeps the object, not the label.
        amount.GameObject.AddComponent<UpdateCoinsFrameValue>().text = amount;
        menu.coinsText = amount.GameObject;

        var confirm = ConfirmDialog.Build(scene, "SwitchUserDialog", "Switch user?", "Switch user");
        // The login type is read inside the click handler, so the warning fits the value stored at
        // that moment and not the one at build time. Ask receives menu.switchUser as a callback;
        // it is not called here.
        MenuStyle.Button(scene, "SwitchUserButton", bar, new Vector2(1720, 58), new Vector2(230, 74), "Switch user", MenuStyle.Refuse,
            () => confirm.Ask(MenuRules.SwitchUserWarning(PlayerPrefs.GetString(LocalSettingsKeys.LoggedType)), menu.switchUser), 30);
        // Comes after the name label and avatar have been stored in the menu, since the profile
        // builder copies both references and adds a click to the avatar.
        ProfileWindowBuilder.Build(scene, bar, menu);
    }

    private static void BuildSparkles(Scene scene, GameObject title)
    {
        // The spots are in the title's own coordinates, and the ones near the right and bottom
        // edges are worked out from its size. With a title 800 wide, for example, the second
        // sparkle sits at x 740.
        Vector2[] spots = [new(40, 30), new(title.Size.X - 60, 50), new(120, title.Size.Y - 20), new(title.Size.X - 140, title.Size.Y - 10)];
        for (var i = 0; i < spots.Length; i++)
        {
            var sparkle = UiKit.Box(scene, "Sparkle" + i, title, spots[i], new Vector2(46), Color.White.WithAlpha((byte)220), ShapeKind.Ellipse);
            sparkle.Picture = null;
            var animator = sparkle.GameObject.AddComponent<Animator>();
            // Two steps run in sequence, each changing scale and opacity together, and the whole
            // repeats because loop is set. The state is named by MenuEffect.State, so the animator
            // and the MenuEffect added below agree on the name; the state already exists when that
            // component arrives.
            animator.AddState(MenuEffect.State, Anim.Sequence(
                Anim.Parallel(Anim.Scale(1f, 1f, Ease.OutQuad, 0.2f), Anim.Fade(1f, 1f, Ease.OutQuad, 0f)),
                Anim.Parallel(Anim.Scale(0.2f, 1f, Ease.InQuad, 1f), Anim.Fade(0f, 1f, Ease.InQuad, 1f))), loop: true);
            sparkle.GameObject.AddComponent<MenuEffect>();
        }
    }

    private static void BuildMenuPanel(Scene scene, GameObject root, InitMenuScript menu)
    {
        var panel = UiKit.Node(scene, "MenuCanvas", root, new Vector2(960, 700), new Vector2(1700, 640));
        menu.menuCanvas = panel;
        (string Caption, string Hint, Color Color, int Seats, string Name)[] kinds =
        [
            ("Two Players", "One opponent", MenuStyle.Red, 2, "TwoPlayersButton"),
            ("Four Players", "Three opponents", MenuStyle.Green, 4, "FourPlayersButton"),
            ("Private Room", "Play friends by code", MenuStyle.Blue, 2, "PrivateRoomButton"),
        ];
        // The order of the rows in kinds carries meaning: i is the number passed to
        // ShowGameConfiguration, it picks which button is kept as fourPlayerButton, and it shifts
        // the pawn colours. Reordering the rows changes all of these.
        for (var i = 0; i < kinds.Length; i++)
        {
            // A copy for the click handler. A for loop has a single i that its lambdas share, so
            // without the copy each button would pass 3, the value after the loop.
            var index = i;
            var (caption, hint, color, seats, name) = kinds[i];
            // The centres fall at x 350, 850 and 1350; with a width of 440 that leaves gaps of 60.
            // The seat colour is mixed with a quarter of dark blue for the button face.
            var button = MenuStyle.Button(scene, name, panel, new Vector2(350 + i * 500, 230), new Vector2(440, 380), caption,
                Color.Lerp(color, new Color(20, 16, 60), 0.25f), () => menu.ShowGameConfiguration(index), 50);
            // Moves the button's own caption down to y 250, which frees the upper half for the
            // pawns and leaves room for the hint at 315.
            var label = MenuStyle.Caption(button);
            label.GameObject.Place(new Vector2(220, 250), new Vector2(400, 70), Vector2.Zero);
            MenuStyle.Text(scene, "Hint", button.GameObject, new Vector2(220, 315), new Vector2(400, 44), hint, 30, MenuStyle.Soft);
            // Spreads the pawns 78 apart around the button's middle at x 220: two seats give 181
            // and 259, four give 103, 181, 259 and 337. The division must stay in floating point,
            // as (2 - 1) / 2 in integers is 0 and would push a pair to 220 and 298. The colour
            // index wraps at 4, so the second button shows colours 1, 2, 3, 0.
            for (var s = 0; s < seats; s++)
                Pawn(scene, button.GameObject, new Vector2(220 + (s - (seats - 1) / 2f) * 78, 120), MenuStyle.Seats[(s + i) % 4]);
            if (i == 1)
                menu.fourPlayerButton = button.GameObject;
        }

        var rowY = 540f;
        MenuStyle.Button(scene, "TablesButton", panel, new Vector2(430, rowY), new Vector2(380, 96), "Quick tables", MenuStyle.Plain,
            () => menu.showSelectTableScene(false), 36);
        MenuStyle.Button(scene, "OfflineButton", panel, new Vector2(850, rowY), new Vector2(380, 96), "Play offline", MenuStyle.Plain, menu.playOffline, 36);
        var link = MenuStyle.Button(scene, "FacebookLinkButton", panel, new Vector2(1270, rowY), new Vector2(380, 96), "Link Facebook",
            new Color(59, 89, 152), menu.LinkToFacebook, 34);
        // Read once while the scene is built: without a Facebook configuration the button is still
        // shown but cannot be used.
        link.Interactable = MenuSettings.Current.FacebookConfigured;
        // Narrows the caption and shifts it left of the centre, so that the reward text, empty at
        // first, has the right end of the button.
        MenuStyle.Caption(link).GameObject.Place(new Vector2(150, 48), new Vector2(260, 84), Vector2.Zero);
        menu.facebookLinkRewardText = MenuStyle.Text(scene, "Reward", link.GameObject, new Vector2(310, 48), new Vector2(130, 50), "", 30,
            MenuStyle.Gold, FontWeight.Bold);
        menu.FacebookLinkButton = link.GameObject;
        BrowserHandOffNotice.Build(scene);
    }

    // The screens beside the tables, one dock slot each (MenuDock.Slot).
    private static void BuildDock(Scene scene, GameObject root, InitMenuScript menu)
    {
        SettingsWindowBuilder.Build(scene, root, menu);
        // The shop window is built now, once, and the dock button is bound to its Open.
        ShopIcon.Draw(scene, MenuDock.Icon(MenuDock.Add(scene, root, MenuDock.Slot.Shop, "Shop", MenuStyle.Yellow, ShopWindow.Build(scene, menu).Open)));
        // Built once and captured by the click handler, so each click opens the same screen, after
        // showFacebookFriends has been called.
        var friends = FriendsScreenBuilder.Build(scene);
        FriendsIcon.Draw(scene, MenuDock.Icon(MenuDock.Add(scene, root, MenuDock.Slot.Friends, "Friends", MenuStyle.Blue, () =>
        {
            menu.showFacebookFriends();
            friends.Open();
        })));
        // Unlike the shop and the friends, nothing but the icon is made here; Open gets the
        // background root on each click.
        FortuneWheelScreen.DrawIcon(MenuDock.Icon(MenuDock.Add(scene, root, MenuDock.Slot.Wheel, "Wheel", MenuStyle.Yellow,
            () => FortuneWheelScreen.Open(root))));
        WatchVideoDock.Add(scene, root, menu);
    }

    /// <summary>A small pawn: foot, body and head in a seat colour, as on the title screen.</summary>
    private static void Pawn(Scene scene, GameObject parent, Vector2 at, Color color)
    {
        var dark = Color.Lerp(color, Color.Black, 0.35f);
        // The order is the drawing order, from the ground up. Relative to the given point the body
        // spans y -22 to 42 and the head -51 to -9, so the head covers the top 13 of the body; the
        // foot reaches down to 53.
        foreach (var (name, offset, size) in new[] { ("Foot", new Vector2(0, 40), new Vector2(66, 26)), ("Body", new Vector2(0, 10), new Vector2(44, 64)),
                     ("Head", new Vector2(0, -30), new Vector2(42, 42)) })
        {
            var part = UiKit.Box(scene, name, parent, at + offset, size, color, ShapeKind.Ellipse);
            part.BorderWidth = 3;
            part.BorderColor = dark;
        }
    }

    private static void BuildTables(Scene scene, GameObject root, InitMenuScript menu)
    {
        var size = new Vector2(1100, 700);
        var panel = MenuStyle.Panel(scene, "TablesCanvas", root, new Vector2(960, 640), size);
        menu.tablesCanvas = panel;
        // The back key and the close button below run the same menu method, so both ways out leave
        // the menu in the same state.
        panel.AddComponent<BackKey>().onBack = menu.backToMenuFromTableSelect;
        MenuStyle.Text(scene, "Title", panel, new Vector2(size.X / 2, 80), new Vector2(800, 80), "Quick tables", 56, MenuStyle.Gold, FontWeight.ExtraBold);
        (int Seats, int Fee)[] tables = [(2, 500), (2, 2000), (4, 500), (4, 2000)];
        for (var i = 0; i < tables.Length; i++)
        {
            var (seats, fee) = tables[i];
            // Lays out two columns and two rows: i % 2 picks the column and the integer division i
            // / 2 the row, so table 3 lands at (800, 460). The click handler is deliberately
            // empty, as the table's data goes to the component added below.
            var button = MenuStyle.Button(scene, "Table" + i, panel, new Vector2(300 + i % 2 * 500, 260 + i / 2 * 200), new Vector2(440, 160),
                seats + " players", seats == 2 ? MenuStyle.Plain : Color.Lerp(MenuStyle.Green, new Color(20, 16, 60), 0.3f), () => { }, 44);
            MenuStyle.Caption(button).GameObject.Place(new Vector2(220, 55), new Vector2(400, 64), Vector2.Zero);
            MenuStyle.Coin(scene, "Coin", button.GameObject, new Vector2(150, 115), 40);
            MenuStyle.Text(scene, "Fee", button.GameObject, new Vector2(250, 115), new Vector2(160, 48), CoinText.Format(fee), 36, MenuStyle.Gold,
                FontWeight.Bold);
            // Gives the button its own seats, fee and menu. The fee shown on the label and the fee
            // stored here come from the same row, so they cannot differ.
            var table = button.GameObject.AddComponent<SelectedTabluButtonClicked>();
            (table.tableNumber, table.fee, table.menu) = (seats, fee, menu);
        }
        LoginSplashScene.CloseButton(scene, panel, menu.backToMenuFromTableSelect);
        // Hidden once complete, so the scene starts with the three table kinds in view.
        panel.SetActive(false);
    }

    private static void BuildConfiguration(Scene scene, InitMenuScript menu)
    {
        var (window, card) = MenuStyle.Dialog(scene, ConfigurationName, null, new Vector2(1060, 820), "Two Players");
        menu.GameConfigurationScreen = window;
        var config = window.AddComponent<GameConfigrationController>();
        config.menu = menu;
        // Looks up the label that the dialog made for its caption, so the controller can replace
        // the starting text. The lookup goes by the child name "Title"; if that child were
        // missing, the build would fail here.
        config.TitleText = card.FindChild("Title")!.GetComponent<Label>();
        // Replaces the back action of the dialog with the controller's own, so that the key and
        // the close button leave by the same method. Relies on the dialog having a BackKey on its
        // window.
        window.GetComponent<BackKey>()!.onBack = config.HideThisScreen;
        LoginSplashScene.CloseButton(scene, card, config.HideThisScreen);

        MenuStyle.Text(scene, "RulesCaption", card, new Vector2(530, 165), new Vector2(600, 44), "RULES", 30, MenuStyle.Muted, FontWeight.Bold);
        (string Caption, string Hint)[] variants =
        [
            ("Classic", "All four pawns home"),
            ("Quick", "First pawn home wins"),
            ("Master", "Blockades; capture to go home"),
        ];
        var group = card.AddComponent<ToggleGroup>();
        // Filled in the order of variants, so a toggle's position in the array stands for its rule
        // set: 0 Classic, 1 Quick, 2 Master. Keep both orders in step with the code that reads
        // them.
        config.Toggles = new Toggle[variants.Length];
        for (var i = 0; i < variants.Length; i++)
            config.Toggles[i] = VariantToggle(scene, card, group, new Vector2(200 + i * 330, 265), variants[i].Caption, variants[i].Hint, i);

        MenuStyle.Text(scene, "StakeCaption", card, new Vector2(530, 400), new Vector2(600, 44), "STAKE", 30, MenuStyle.Muted, FontWeight.Bold);
        // Minus at x 300 and plus at 760 lie 230 to either side of the stake box at 530, the
        // middle of the card.
        config.MinusButton = MenuStyle.Button(scene, "MinusButton", card, new Vector2(300, 490), new Vector2(110, 110), "", MenuStyle.Plain,
            config.DecreaseBid);
        // Drawn rather than typed: the minus sign is not in every font, and a hyphen looks too small beside the plus.
        UiKit.Box(scene, "Bar", config.MinusButton.GameObject, new Vector2(55), new Vector2(40, 9), Color.White, ShapeKind.RoundedRectangle, 4f);
        config.PlusButton = MenuStyle.Button(scene, "PlusButton", card, new Vector2(760, 490), new Vector2(110, 110), "+", MenuStyle.Plain,
            config.IncreaseBid, 64);
        var stake = UiKit.Box(scene, "Stake", card, new Vector2(530, 490), new Vector2(300, 110), new Color(0, 0, 0, 80),
            ShapeKind.RoundedRectangle, 30f).GameObject;
        MenuStyle.Coin(scene, "Coin", stake, new Vector2(70, 55), 60);
        config.bidText = MenuStyle.Text(scene, "BidText", stake, new Vector2(175, 55), new Vector2(180, 80), "500", 56, MenuStyle.Gold, FontWeight.ExtraBold);

        var codeEntry = PrivateTableDialogs.BuildCodeEntry(scene, config);
        // The code entry exists already and is only switched on by the click. The button itself
        // starts hidden, and the controller gets its object so that it can show it.
        config.privateRoomJoin = MenuStyle.Button(scene, "PrivateRoomJoin", card, new Vector2(530, 615), new Vector2(440, 84), "Join with a code",
            MenuStyle.Plain, () => codeEntry.SetActive(true), 34).GameObject;
        config.privateRoomJoin.SetActive(false);
        MenuStyle.Button(scene, "PlayButton", card, new Vector2(530, 730), new Vector2(400, 110), "Play", MenuStyle.Accept, config.startGame, 52);
    }

    /// <summary>
    /// Builds one rule card as a toggle and returns it for the controller's array; index serves
    /// only to name the object.
    /// </summary>
    private static Toggle VariantToggle(Scene scene, GameObject card, ToggleGroup group, Vector2 at, string caption, string hint, int index)
    {
        var size = new Vector2(300, 150);
        var box = UiKit.Box(scene, "Toggle" + index, card, at, size, MenuStyle.Plain, ShapeKind.RoundedRectangle, 26f);
        // Lets the box itself take the taps, so the whole card is the target and not just its
        // texts.
        box.RaycastTarget = true;
        var toggle = box.GameObject.AddComponent<Toggle>();
        MenuStyle.Feedback(toggle);
        // The check mark is as large as the box, so a chosen card is highlighted as a whole with a
        // gold border. It is made before the label and the hint, which would otherwise be covered
        // by it.
        var mark = UiKit.Box(scene, "Checkmark", box.GameObject, size / 2, size, new Color(104, 112, 200), ShapeKind.RoundedRectangle, 26f);
        mark.BorderWidth = 6;
        mark.BorderColor = MenuStyle.Gold;
        MenuStyle.Text(scene, "Label", box.GameObject, new Vector2(150, 58), new Vector2(260, 60), caption, 44, Color.White, FontWeight.Bold);
        MenuStyle.Text(scene, "Hint", box.GameObject, new Vector2(150, 112), new Vector2(270, 36), hint, 24, MenuStyle.Soft);
        toggle.Checkmark = mark.GameObject;
        toggle.Group = group;
        return toggle;
    }

    private static void BuildRename(Scene scene, InitMenuScript menu)
    {
        var (window, card) = MenuStyle.Dialog(scene, "RenameDialog", null, new Vector2(820, 520), "Your name");
        menu.renameDialog = window;
        // Shares its length limit with the name field of the profile window through ProfileRules.
        menu.inputNewName = MenuStyle.Input(scene, "InputNewName", card, new Vector2(410, 210), new Vector2(660, 90), "New name", maxLength: ProfileRules.MaxNameLength);
        var tooShort = MenuStyle.Text(scene, "TooShortText", card, new Vector2(410, 295), new Vector2(660, 44), "The name is too short", 30,
            new Color(255, 120, 120));
        tooShort.GameObject.AddComponent<FieldErrorLine>();
        // Starts hidden; the menu holds the object, so it can switch the message on without
        // building it again.
        tooShort.GameObject.SetActive(false);
        menu.tooShortText = tooShort.GameObject;
        MenuStyle.Button(scene, "SaveButton", card, new Vector2(410, 410), new Vector2(380, 100), "Save", MenuStyle.Accept, menu.changeUserName);
        // Only hides the window and does not call changeUserName, so closing saves nothing.
        LoginSplashScene.CloseButton(scene, card, () => window.SetActive(false));
    }

    private static void BuildRate(Scene scene, InitMenuScript menu)
    {
        var (window, card) = MenuStyle.Dialog(scene, "RateWindow", null, new Vector2(820, 480), "Enjoying Kestrune?");
        menu.rateWindow = window;
        MenuStyle.Text(scene, "Text", card, new Vector2(410, 200), new Vector2(700, 90), "A rating in the store helps us a lot.", 34, MenuStyle.Soft);
        MenuStyle.Button(scene, "RateButton", card, new Vector2(580, 370), new Vector2(300, 100), "Rate", MenuStyle.Accept, menu.QuitApp);
        MenuStyle.Button(scene, "LaterButton", card, new Vector2(240, 370), new Vector2(300, 100), "Later", MenuStyle.Plain, () => window.SetActive(false));
    }

    /// <summary>
    /// Returns the window instead of storing it, as it needs nothing from the menu; Build puts it
    /// into menu.dialog. OK merely hides it, so the same window can be shown again.
    /// </summary>
    private static GameObject BuildNotEnoughCoins(Scene scene)
    {
        var (window, card) = MenuStyle.Dialog(scene, "NotEnoughCoinsDialog", null, new Vector2(820, 480), "Not enough coins");
        MenuStyle.Text(scene, "Text", card, new Vector2(410, 200), new Vector2(720, 100),
            "You do not have enough coins for this.", 34, MenuStyle.Soft).WordWrap = true;
        MenuStyle.Button(scene, "OkButton", card, new Vector2(410, 370), new Vector2(300, 100), "OK", MenuStyle.Accept, () => window.SetActive(false));
        return window;
    }
}
