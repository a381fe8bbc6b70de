using Kestrune.Engine;
using Kestrune.Engine.UI;

namespace Kestrune.Menu;

/// <summary>A coin pack's button: shows the store's price of its pack and starts buying it.</summary>
public sealed class BuyItemControl : Component
{
    /// <summary>The pack, 1 to 5.</summary>
    public int index = 1;

    public Label? priceText;

    // Each time the tab comes up, so a store that became ready after the shop was built still shows its prices.
    protected override void OnEnable()
    {
        if (IAPController.Instance is { controller: { } store } iap && iap.ProductOf(index) is { } id
            && store.LocalizedPriceString(id) is { } price && priceText is not null)
            priceText.Text = price;
    }

    public void buyItem()
    {
        Log.Write("Buy Item Clicked");
        IAPController.Instance?.OnPurchaseClicked(index);
    }
}
