using System.Numerics;
using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Ui;

namespace Kestrune.Scenes;

// The coins tab: one tile per coin pack, its button priced by the store and buying the pack through it.
public static partial class ShopWindow
{
    /// <summary>A pack button's caption until the store gives its price.</summary>
    public const string UnpricedCaption = "Unavailable";

    private static readonly Vector2 TileSize = new(272, 560);

    private static GameObject CoinsPage(Scene scene, GameObject card)
    {
        var page = UiKit.Node(scene, "CoinsPage", card, PageAt, PageSize);
        var row = UiKit.Node(scene, "Packs", page, PageSize / 2, new Vector2(PageSize.X, TileSize.Y));
        var layout = row.AddComponent<ListLayout>();
        (layout.Horizontal, layout.Spacing) = (true, 20f);
        for (int pack = 1; pack <= IAPController.Coins.Length; pack++)
            CoinTile(scene, row, pack);
        return page;
    }

    private static void CoinTile(Scene scene, GameObject row, int pack)
    {
        var box = UiKit.Box(scene, "CoinPack" + pack, row, Vector2.Zero, TileSize, CardColour, ShapeKind.RoundedRectangle, 28f);
        (box.BorderWidth, box.BorderColor) = (3f, MenuStyle.CardEdge);
        var tile = box.GameObject;
        var coins = IAPController.Coins[pack - 1];
        // Bigger packs show a bigger coin, so the row reads as a scale at a glance.
        MenuStyle.Coin(scene, "Coin", tile, new Vector2(TileSize.X / 2, 150), 100 + pack * 16);
        MenuStyle.Text(scene, "Amount", tile, new Vector2(TileSize.X / 2, 300), new Vector2(250, 60),
            CoinText.Format(coins), 46, MenuStyle.Gold, FontWeight.ExtraBold);
        MenuStyle.Text(scene, "Caption", tile, new Vector2(TileSize.X / 2, 350), new Vector2(250, 40), "COINS", 30, MenuStyle.Muted, FontWeight.Bold);
        var control = tile.AddComponent<BuyItemControl>();
        var button = MenuStyle.Button(scene, "BuyButton", tile, new Vector2(TileSize.X / 2, TileSize.Y - 80), new Vector2(230, 96),
            UnpricedCaption, MenuStyle.Accept, control.buyItem, 36);
        (control.index, control.priceText) = (pack, MenuStyle.Caption(button));
    }
}
