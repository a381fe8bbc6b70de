using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Online;

namespace Kestrune.Menu;

/// <summary>
/// One pack purchase with coins: too few coins shows the not-enough-coins dialog and charges nothing; otherwise the
/// price is taken and the pack recorded, both through the record's write path (cached at once, sent in order).
/// </summary>
public static class ShopPurchase
{
    public const string OwnedLabel = "Owned";

    /// <summary>Charges <paramref name="price"/> and records the pack with <paramref name="record"/>; false when nothing was bought.</summary>
    public static bool TryBuy(int price, Action<PlayFabManager> record)
    {
        var game = GameManager.Instance;
        if (!MenuRules.CanPay(game.myPlayerData.GetCoins(), price))
        {
            InitMenuScript.ShowNotEnoughCoins();
            return false;
        }
        if (game.playfabManager is not PlayFabManager { IsDestroyed: false } manager)
        {
            Log.Write("No account manager: the pack is not bought");
            return false;
        }
        manager.addCoinsRequest(-price);
        record(manager);
        return true;
    }

    /// <summary>A card whose pack is owned: its button no longer buys and says so.</summary>
    public static void MarkOwned(Button? button, Label? buttonText)
    {
        if (button is not null)
            button.Interactable = false;
        if (buttonText is not null)
            buttonText.Text = OwnedLabel;
    }
}
