/*
 * Assembles the shop window and hands its parts to the controllers that run it. Build creates the
 * dialog, the balance and the three pages, then the tab buttons, which select a page by its index
 * through ChangeStoreTabsColor. The two paid pages share one generic list builder: it stores a
 * card-building function in the list component, and no card is made until that function is called.
 * Every such card starts from the same frame, to which the phrase or emoji builder adds its
 * controller, its content and the purchase handler. The menu also keeps references to the balance
 * text and the coins tab.
 */
using System.Numerics;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Ui;

namespace Kestrune.Scenes;

/// <summary>
/// The menu's shop: a window with the balance, three tabs (coins, emoji, phrases) and a scrolling list of pack cards
/// under each paid tab. The cards are filled when a list first shows, so they read the loaded record.
/// </summary>
public static partial class ShopWindow
{
    public const string Name = "ShopWindow";
    /// <summary>
    /// The position in this array is the tab's index: TabCaptions and the pages array in Build
    /// follow the same order, and Build takes the first entry as the coins tab. A new tab needs an
    /// entry in all three.
    /// </summary>
    public static readonly string[] TabNames = ["CoinsTab", "EmojiTab", "PhrasesTab"];
    private static readonly string[] TabCaptions = ["Coins", "Emoji", "Phrases"];

    private static readonly Vector2 Size = new(1600, 960);
    /// <summary>
    /// The page covers 240 to 940 down a card 960 high, so it starts 13 below the tab row, which
    /// ends at 227, and leaves 20 at the bottom.
    /// </summary>
    private static readonly Vector2 PageAt = new(800, 590), PageSize = new(1520, 700);
    private static readonly Color TabColour = new(120, 84, 220);
    private static readonly Color CardColour = new(44, 46, 104);
    private static readonly Color BubbleColour = new(236, 234, 252);

    /// <summary>Builds the hidden window and returns its opener.</summary>
    public static ShopWindowController Build(Scene scene, InitMenuScript menu)
    {
        var (window, card) = MenuStyle.Dialog(scene, Name, null, Size, "Shop");
        var shop = window.AddComponent<ShopWindowController>();
        (shop.window, shop.menu) = (window, menu);
        LoginSplashScene.CloseButton(scene, card, shop.Close);
        // The menu gets the text object, not the whole balance box.
        menu.coinsTextShop = Balance(scene, card);

        var tabs = window.AddComponent<ChangeStoreTabsColor>();
        // The images are filled in by the loop below, once the buttons exist; the pages are set at
        // once and must follow the order of TabNames.
        tabs.tabs = new Image?[TabNames.Length];
        tabs.pages = [CoinsPage(scene, card), EmojiPage(scene, card), PhrasesPage(scene, card)];
        // A row that lays out only the shown tabs, so it stays centred when the coins tab is hidden.
        var row = UiKit.Node(scene, "Tabs", card, new Vector2(Size.X / 2, 185), new Vector2(990, 84));
        // Three tabs of 310 with two gaps of 30 fill the row's 990 exactly. With the coins tab
        // hidden the other two take 650.
        var layout = row.AddComponent<ListLayout>();
        (layout.Horizontal, layout.Spacing) = (true, 30f);
        for (int k = 0; k < TabNames.Length; k++)
        {
            // Each handler needs its own copy. A for loop has one k shared by all closures, so
            // without this each click would select index 3, past the last tab.
            var tab = k;
            var button = MenuStyle.Button(scene, TabNames[k], row, Vector2.Zero, new Vector2(310, 84), TabCaptions[k],
                TabColour, () => tabs.SetSelectectedTab(tab), 38);
            tabs.tabs[k] = button.GetComponent<Image>();
        }
        // Looked up by name, so this has to come after the loop that creates the buttons.
        menu.shopCoinsTab = row.FindChild(TabNames[0]);
        return shop;
    }

    /// <summary>
    /// Builds the coin and the amount in a rounded box, and returns only the amount's object. The
    /// text starts empty and is handed to an UpdateCoinsFrameValue component on the same object.
    /// </summary>
    private static GameObject Balance(Scene scene, GameObject card)
    {
        var box = UiKit.Box(scene, "Balance", card, new Vector2(200, 80), new Vector2(300, 76), new Color(0, 0, 0, 80),
            ShapeKind.RoundedRectangle, 38f).GameObject;
        MenuStyle.Coin(scene, "Coin", box, new Vector2(42, 38), 54);
        var amount = MenuStyle.Text(scene, "ShopCoinsText", box, new Vector2(172, 38), new Vector2(210, 60), "", 40, MenuStyle.Gold,
            FontWeight.ExtraBold);
        amount.GameObject.AddComponent<UpdateCoinsFrameValue>().text = amount;
        return amount.GameObject;
    }

    /// <summary>
    /// The lambda captures the scene, so the list component can build a card knowing only the
    /// parent to put it under.
    /// </summary>
    private static GameObject PhrasesPage(Scene scene, GameObject card) =>
        List<AddChatBubbles, ChatShopController>(scene, card, "PhrasesPage", parent => PhraseCard(scene, parent));

    private static GameObject EmojiPage(Scene scene, GameObject card) =>
        List<AddEmojiBubbles, EmojiShopController>(scene, card, "EmojiPage", parent => EmojiCard(scene, parent));

    // A clipped page whose column of cards scrolls with drags and the wheel.
    private static GameObject List<TList, TCard>(Scene scene, GameObject card, string name, Func<GameObject, TCard> template)
        where TList : PackList<TCard>, new() where TCard : Component
    {
        var page = UiKit.Node(scene, name, card, PageAt, PageSize);
        var view = page.AddComponent<ScrollView>();
        var content = new GameObject("Content", page);
        content.Place(Vector2.Zero, PageSize, Vector2.Zero, Vector2.Zero);
        var layout = content.AddComponent<ListLayout>();
        (layout.Spacing, layout.Padding) = (18f, 6f);
        view.Content = content;
        // The list gets a function in place of a ready-made card, so each call yields a new, fully
        // wired card under the given parent. The constraints tie the list type to the card type,
        // so a phrase list cannot be given emoji cards.
        var list = page.AddComponent<TList>();
        (list.content, list.bubblePrefab) = (content, template);
        return page;
    }

    /// <summary>
    /// Builds one phrase card and returns its controller. The name, price and bubble texts start
    /// empty, and the controller holds the references through which they can be filled.
    /// </summary>
    private static ChatShopController PhraseCard(Scene scene, GameObject parent)
    {
        var box = Card(scene, parent, "ChatPack", 190, out var button, out var price);
        var controller = box.AddComponent<ChatShopController>();
        (controller.button, controller.buttonText, controller.priceText) = (button, MenuStyle.Caption(button), price);
        controller.chatName = MenuStyle.Text(scene, "ChatName", box, new Vector2(165, 62), new Vector2(290, 60), "", 42, Color.White,
            FontWeight.ExtraBold);
        controller.bubbles = new GameObject?[6];
        for (int j = 0; j < controller.bubbles.Length; j++)
        {
            // Six bubbles in three columns and two rows: j = 4 is column 1, row 1, so its centre
            // is (780, 136). The last column ends at 1222, just short of the buy button at 1245,
            // so wider bubbles would overlap it.
            var slot = UiKit.Box(scene, "Bubble" + j, box, new Vector2(480 + j % 3 * 300, 54 + j / 3 * 82), new Vector2(284, 70), BubbleColour,
                ShapeKind.RoundedRectangle, 30f).GameObject;
            MenuStyle.Text(scene, "Text", slot, new Vector2(142, 35), new Vector2(260, 60), "", 28, UiKit.Ink, FontWeight.Bold);
            controller.bubbles[j] = slot;
        }
        // The handler is added here because Card makes the button before this controller exists.
        button.OnClick.AddListener(controller.buyChat);
        return controller;
    }

    private static EmojiShopController EmojiCard(Scene scene, GameObject parent)
    {
        var box = Card(scene, parent, "EmojiPack", 168, out var button, out var price);
        var controller = box.AddComponent<EmojiShopController>();
        (controller.button, controller.buttonText, controller.priceText) = (button, MenuStyle.Caption(button), price);
        MenuStyle.Text(scene, "Caption", box, new Vector2(165, 56), new Vector2(290, 50), "12 EMOJI", 32, MenuStyle.Muted, FontWeight.Bold);
        // Room for the twelve pictures the caption promises: 12 of 68 plus 11 gaps of 7 make 893,
        // within the 900 of this row. More or bigger pictures need a new width, and the buy button
        // starts only 15 further right.
        var previews = UiKit.Node(scene, "Previews", box, new Vector2(780, 84), new Vector2(900, 84));
        var row = previews.AddComponent<ListLayout>();
        (row.Horizontal, row.Spacing, row.FitContent) = (true, 7f, false);
        controller.parent = previews;
        // A function again, not an object: the controller passes the holder and the picture, and
        // gets back the new object.
        controller.emojiPrefab = (holder, picture) => UiKit.Picture(scene, "Emoji", holder, Vector2.Zero, new Vector2(68), picture).GameObject;
        button.OnClick.AddListener(controller.buyEmoji);
        return controller;
    }

    // The frame every pack card shares: the card, its price with a coin, and its buy button on the right.
    private static GameObject Card(Scene scene, GameObject parent, string name, float height, out Button button, out Label price)
    {
        // The position is zero because the column's ListLayout arranges the cards. The width of
        // 1480 is 40 less than the page's.
        var box = UiKit.Box(scene, name, parent, Vector2.Zero, new Vector2(PageSize.X - 40, height), CardColour, ShapeKind.RoundedRectangle, 28f);
        box.BorderWidth = 3f;
        box.BorderColor = MenuStyle.CardEdge;
        var go = box.GameObject;
        // Measured from the card's height so that the price keeps its distance from the bottom
        // edge: centre 126 on a phrase card 190 high, 104 on an emoji card 168 high.
        var cost = UiKit.Node(scene, "Price", go, new Vector2(165, height - 64), new Vector2(260, 60));
        MenuStyle.Coin(scene, "Coin", cost, new Vector2(30, 30), 48);
        price = MenuStyle.Text(scene, "PriceText", cost, new Vector2(164, 30), new Vector2(180, 56), "", 40, MenuStyle.Gold, FontWeight.ExtraBold);
        price.HorizontalAlign = HorizontalAlign.Left;
        // The click does nothing yet. Each card builder adds its controller's buy method
        // afterwards, so a new kind of card must do the same or its button stays dead.
        button = MenuStyle.Button(scene, "BuyButton", go, new Vector2(go.Size.X - 130, height / 2), new Vector2(210, 96), "Buy", MenuStyle.Accept,
            () => { }, 40);
        return go;
    }
}
