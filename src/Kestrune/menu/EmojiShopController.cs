using AssemblyCSharp;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Match;
using Kestrune.Ui;

namespace Kestrune.Menu;

/// <summary>
/// One emoji pack's card in the shop: its price, previews of its twelve pictures and its buy button. Shop pack i is
/// picture block i + 1, block 0 being free.
/// </summary>
public sealed class EmojiShopController : Component
{
    public int index;
    public int price;
    public Label? priceText, buttonText;
    public Button? button;

    /// <summary>The container of the previews.</summary>
    public GameObject? parent;

    /// <summary>Makes one preview image under the container.</summary>
    public Func<GameObject, Picture?, GameObject>? emojiPrefab;

    public IReadOnlyList<Picture> emojiSprites = [];
    public int emojiPerPack = EmojiArt.Expressions;
    public int packsCount = 6;

    public void fillData(int i)
    {
        if (StaticGameVariablesController.Instance is { } holder)
            (emojiSprites, emojiPerPack, packsCount) = (holder.emoji, holder.emojiPerPack, holder.packsCount);
        index = i;
        price = StaticStrings.emojisPrices[i];
        if (priceText is not null)
            priceText.Text = CoinText.Format(price);

        if (parent is not null && emojiPrefab is not null)
            for (int j = 0; j < emojiPerPack; j++)
            {
                var picture = emojiPerPack * (i + 1) + j;
                emojiPrefab(parent, picture < emojiSprites.Count ? emojiSprites[picture] : null);
            }

        if (ChatPicker.Owns(GameManager.Instance.myPlayerData.GetEmoji(), i))
            ShopPurchase.MarkOwned(button, buttonText);
    }

    public void buyEmoji()
    {
        if (ShopPurchase.TryBuy(price, manager => manager.UpdateBoughtEmojis(index)))
            ShopPurchase.MarkOwned(button, buttonText);
    }
}
