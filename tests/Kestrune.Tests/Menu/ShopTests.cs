/*
 * Drives the shop window on the loaded menu scene and checks what the player sees against what is
 * stored. OpenShop builds an account record, signs in and hands over to Reopen, which loads the
 * menu from that record and taps the shop open. Tests then click the buttons of the cards found
 * under the shop window and compare captions, the coin balance and the writes the backend
 * received. The record in _record and the backend's list of writes are the shared state: calling
 * Reopen again replays those writes, so a purchase is seen as the next start would show it.
 */
using System.Globalization;
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

/// <summary>The menu's shop on the real menu scene: its tabs, the pack cards and buying packs with coins.</summary>
public class ShopTests : MenuTest
{
    /// <summary>
    /// Holds the account as stored before the writes are applied; OpenShop must fill it before
    /// Reopen reads it.
    /// </summary>
    private Dictionary<string, string> _record = [];

    /// <summary>Signs in with a new account's record (its balance and lists as given), opens the menu and the shop.</summary>
    private void OpenShop(int coins, string chats = "", string emoji = "", bool withLists = true)
    {
        // The copy keeps the other starting values of a new account and overrides just the balance
        // and the two pack lists.
        _record = new Dictionary<string, string>(MyPlayerData.InitialUserData(false))
        {
            [MyPlayerData.CoinsKey] = coins.ToString(CultureInfo.InvariantCulture),
            [MyPlayerData.ChatsKey] = chats,
            [MyPlayerData.EmojiKey] = emoji,
        };
        // Removing the keys differs from the empty strings set above: the record then has no list
        // at all, and a purchase has to start one.
        if (!withLists)
        {
            _record.Remove(MyPlayerData.ChatsKey);
            _record.Remove(MyPlayerData.EmojiKey);
        }
        OpenLogin();
        AccountManager.PlayFabId = "acc-1";
        Reopen();
    }

    // The menu as the next start shows it: the record as the backend holds it after every write so far.
    private void Reopen()
    {
        // Writes are replayed oldest first, so a key written twice ends with its latest value.
        // Replaying the whole list again on a later call gives the same result.
        foreach (var write in Backend.Writes)
            foreach (var (key, value) in write)
                _record[key] = value;
        // The player data is replaced before the scene loads, so the new menu and its shop cards
        // are built from the stored record and not from what the last session held in memory.
        Game.myPlayerData = new MyPlayerData(_record.ToDictionary(e => e.Key, e => new UserDataRecord(e.Value, default, true)), true);
        Host.Engine.Scenes.LoadScene(MenuScene.Name);
        Host.RunFrames(3);
        Tap("ShopButton");
    }

    /// <summary>
    /// The tab is an index into ShopWindow.TabNames; the frame run after the tap lets the page
    /// change before a test looks at it.
    /// </summary>
    private void ShowTab(int tab)
    {
        Tap(ShopWindow.TabNames[tab]);
        Host.RunFrames();
    }

    /// <summary>
    /// Searched anew at each call, so after Reopen it returns the cards of the new scene and not
    /// those of the unloaded one.
    /// </summary>
    private List<ChatShopController> PhraseCards => Object(ShopWindow.Name).GetComponentsInChildren<ChatShopController>().ToList();

    private List<EmojiShopController> EmojiCards => Object(ShopWindow.Name).GetComponentsInChildren<EmojiShopController>().ToList();

    private static string Caption(Button? button) => MenuStyle.Caption(button!).Text;

    [Fact]
    public void The_shop_opens_on_the_phrases_and_a_tab_tap_shows_its_page_in_the_selected_colour()
    {
        OpenShop(5000);
        Assert.True(Shown(ShopWindow.Name));
        // The pages are listed in tab order, so the third value, true, stands for tab 2, the
        // phrases.
        Assert.Equal([false, false, true], new[] { "CoinsPage", "EmojiPage", "PhrasesPage" }.Select(Shown));
        var tabs = Part<ChangeStoreTabsColor>(ShopWindow.Name);
        // Read from the component, so the test follows the configured colour; the last assertion
        // makes sure it differs from the unselected one, without which the colour check would
        // prove little.
        var selected = tabs.selectedColor;
        ShowTab(1);
        Assert.Equal([false, true, false], new[] { "CoinsPage", "EmojiPage", "PhrasesPage" }.Select(Shown));
        Assert.Equal([ChangeStoreTabsColor.Unselected, selected, ChangeStoreTabsColor.Unselected],
            ShopWindow.TabNames.Select(t => Part<Image>(t).Color));
        Assert.NotEqual(ChangeStoreTabsColor.Unselected, selected);
    }

    [Fact]
    public void A_new_account_sees_every_pack_buyable_at_its_price_with_its_previews()
    {
        OpenShop(5000);
        var phrases = PhraseCards;
        Assert.Equal(StaticStrings.chatNames, phrases.Select(c => c.chatName!.Text));
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000", "250 000"], phrases.Select(c => c.priceText!.Text));
        Assert.Equal(StaticStrings.chatMessagesExtended[3],
            phrases[3].bubbles.Select(b => b!.Children.First().GetComponent<Label>()!.Text));

        ShowTab(1);
        var emoji = EmojiCards;
        Assert.Equal(["1 000", "5 000", "10 000", "50 000", "100 000"], emoji.Select(c => c.priceText!.Text));
        var pictures = Kestrune.Ui.StaticGameVariablesController.Instance!.emoji;
        // Each pack holds 12 pictures and the first 12 are free, so card 2 starts at 12 + 2 * 12 =
        // 36 and shows pictures 36 to 47.
        Assert.Equal(pictures.Skip(36).Take(12), emoji[2].parent!.Children.Select(p => p.GetComponent<Image>()!.Picture));

        Assert.All(phrases.Select(c => c.button).Concat(emoji.Select(c => c.button)), b =>
        {
            Assert.True(b!.Interactable);
            Assert.Equal("Buy", Caption(b));
        });
        var record = Game.myPlayerData;
        Assert.Equal(18, ChatPicker.Phrases(StaticStrings.chatMessages, StaticStrings.chatMessagesExtended, record.GetChats()).Count);
        // With no pack bought the picker offers just the free pictures, 0 to 11.
        Assert.Equal(Enumerable.Range(0, 12), ChatPicker.Emoji(6, 12, record.GetEmoji()));
    }

    /// <summary>
    /// The rows probe the edge of the price: 1000 coins buy a pack of 1000 and leave zero, while
    /// 999 coins, or 9999 for the emoji pack of 10 000, are one short.
    /// </summary>
    [Theory]
    // tab (1 emoji, 2 phrases), card, balance, bought
    [InlineData(2, 0, 1000, true)]
    [InlineData(2, 0, 999, false)]
    [InlineData(2, 1, 12000, true)]
    [InlineData(1, 0, 1000, true)]
    [InlineData(1, 2, 9999, false)]
    public void Buying_takes_the_price_and_records_the_pack_only_when_the_balance_covers_it(int tab, int card, int balance, bool bought)
    {
        OpenShop(balance);
        ShowTab(tab);
        // The button is kept from before the click, so the later caption and state checks look at
        // the same card that was pressed.
        var (button, price, key) = tab == 2
            ? (PhraseCards[card].button, StaticStrings.chatPrices[card], MyPlayerData.ChatsKey)
            : (EmojiCards[card].button, StaticStrings.emojisPrices[card], MyPlayerData.EmojiKey);
        Host.Click(button!.GameObject);
        Host.RunFrames(20);

        // Worked example: phrase card 1 costs 5000, so 12000 coins become 7000; a refused purchase
        // leaves the balance untouched.
        var left = bought ? balance - price : balance;
        Assert.Equal(left, Game.myPlayerData.GetCoins());
        Assert.Equal(CoinText.Format(left), TextOf("CoinsText"));
        Assert.Equal(!bought, Shown("NotEnoughCoinsDialog"));
        Assert.Equal(bought ? ShopPurchase.OwnedLabel : "Buy", Caption(button));
        Assert.Equal(!bought, button.Interactable);
        // A purchase sends two separate writes, the coins first and the pack list second; a
        // refused one sends none.
        Assert.Equal(bought ? [[MyPlayerData.CoinsKey], [key]] : new List<string[]>(), Backend.Writes.Select(w => w.Keys.ToArray()));
        // The list entry is the card index in quotes after a semicolon, so card 1 bought into an
        // empty list gives ;'1'.
        if (bought)
            Assert.Equal(";'" + card + "'", Backend.Writes[1][key]);
    }

    [Fact]
    public void Bought_packs_say_Owned_after_a_restart_and_the_picker_offers_them()
    {
        OpenShop(5000);
        Host.Click(PhraseCards[0].button!.GameObject);
        ShowTab(1);
        Host.Click(EmojiCards[0].button!.GameObject);

        Reopen();
        // Two packs of 1000 each were paid from 5000, and the balance comes from the replayed
        // writes.
        Assert.Equal(3000, Game.myPlayerData.GetCoins());
        Assert.Equal([ShopPurchase.OwnedLabel, "Buy"], PhraseCards.Take(2).Select(c => Caption(c.button)));
        ShowTab(1);
        Assert.Equal([ShopPurchase.OwnedLabel, "Buy"], EmojiCards.Take(2).Select(c => Caption(c.button)));

        var record = Game.myPlayerData;
        Assert.Equal(StaticStrings.chatMessages.Concat(StaticStrings.chatMessagesExtended[0]),
            ChatPicker.Phrases(StaticStrings.chatMessages, StaticStrings.chatMessagesExtended, record.GetChats()));
        // The 12 free pictures plus the 12 of pack 0 make 0 to 23.
        Assert.Equal(Enumerable.Range(0, 24), ChatPicker.Emoji(6, 12, record.GetEmoji()));
    }

    [Fact]
    public void A_record_without_the_pack_lists_keeps_every_pack_bought()
    {
        OpenShop(20000, withLists: false);
        Host.Click(PhraseCards[0].button!.GameObject);
        Host.Click(PhraseCards[1].button!.GameObject);

        // The coins are written before the list, so the last write is the list of the second
        // purchase. It must still name pack 0, or buying pack 1 would have erased the first one.
        Assert.Equal(";'0';'1'", Backend.Writes.Last()[MyPlayerData.ChatsKey]);
        Assert.Equal(";'0';'1'", Game.myPlayerData.GetChats());
    }
}
