/*
 * Fills one shop card from the phrase pack tables and sells that pack. fillData has to run before
 * buyChat, because it stores the index and price the purchase uses. Both end in the same owned
 * marking, for a pack already held or just bought.
 */
using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;

namespace Kestrune.Menu;

/// <summary>One phrase pack's card in the shop: name, price, six preview bubbles and its buy button.</summary>
public sealed class ChatShopController : Component
{
    public int index;
    public int price;
    public Label? priceText, chatName, buttonText;
    public Button? button;

    /// <summary>The preview slots; each slot's label is its first child.</summary>
    public GameObject?[] bubbles = [];

    public void fillData(int i)
    {
        index = i;
        price = StaticStrings.chatPrices[i];
        if (priceText is not null)
            priceText.Text = CoinText.Format(price);
        if (chatName is not null)
            chatName.Text = StaticStrings.chatNames[i];

        var phrases = StaticStrings.chatMessagesExtended[i];
        for (int j = 0; j < bubbles.Length; j++)
        {
            if (bubbles[j] is not { } slot)
                continue;
            // Slots beyond the pack's phrases are hidden: with 4 phrases and 6 slots, the last 2
            // disappear. Phrases beyond the slots are simply not previewed.
            slot.SetActive(j < phrases.Length);
            if (j < phrases.Length && slot.Children.FirstOrDefault()?.GetComponent<Label>() is { } label)
                label.Text = phrases[j];
        }

        if (ChatPicker.Owns(GameManager.Instance.myPlayerData.GetChats(), i))
            ShopPurchase.MarkOwned(button, buttonText);
    }

    public void buyChat()
    {
        // The card is marked only when TryBuy reports success; otherwise it stays as it was.
        if (ShopPurchase.TryBuy(price, manager => manager.updateBoughtChats(index)))
            ShopPurchase.MarkOwned(button, buttonText);
    }
}
