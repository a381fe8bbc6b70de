/*
 * Covers buying coin packs from the button's caption to the credited balance. Tests put a store
 * into Services, open the shop's first tab and click a pack; the store then reports back through
 * its listener, and IAPController credits the coins. TestModeStore asks for confirmation and
 * completes the purchase, while PendingStore leaves its initialisation open until the test answers
 * it.
 */
using Kestrune.Engine;
using Kestrune.Engine.UI;
using Kestrune.Menu;
using Kestrune.Platform;
using Kestrune.Scenes;

namespace Kestrune.Tests.Menu;

/// <summary>The shop's coins tab on the real menu scene: store prices, buying through the test store, crediting packs.</summary>
public class CoinPackTests : MenuTest
{
    private const int Balance = 1000;

    private void OpenCoinsTab(IStore store)
    {
        // Must come before the menu opens, so that the shop is set up against this store.
        Services.Store = store;
        OpenMenu(Balance);
        Tap("ShopButton");
        Tap(ShopWindow.TabNames[0]);
    }

    private GameObject PackButton(int pack) => In("CoinPack" + pack, "BuyButton");

    private string Caption(int pack) => MenuStyle.Caption(PackButton(pack).GetComponent<Button>()!).Text;

    [Theory]
    // pack, bought (false: cancelled in the prompt), the store's price, coins credited
    [InlineData(1, true, "$0.99", 5000)]
    [InlineData(3, true, "$4.99", 25000)]
    [InlineData(5, true, "$19.99", 200000)]
    [InlineData(3, false, "$4.99", 0)]
    public void A_pack_shows_its_price_and_credits_its_own_coins_only_when_the_purchase_is_confirmed(int pack, bool bought, string price, int credited)
    {
        OpenCoinsTab(new TestModeStore(Host.Engine.MainThread, TestStoreDialog.Asker(Host.Engine)));
        Assert.Equal(price, Caption(pack));

        // The click only opens the prompt; the balance moves after the answer. Pack 3 appears
        // twice in the data, so the same click ends at 1000 + 25000 when confirmed and at 1000
        // when cancelled.
        Host.Click(PackButton(pack));
        Host.RunFrames(2);
        Assert.Contains(price, In(TestStoreDialog.ObjectName, "Message").GetComponent<Label>()!.Text);
        Host.Click(In(TestStoreDialog.ObjectName, bought ? "ConfirmButton" : "CancelButton"));
        Host.RunFrames(3);

        Assert.Equal(Balance + credited, Game.myPlayerData.GetCoins());
        Assert.False(Shown(TestStoreDialog.ObjectName));
    }

    [Fact]
    public void A_purchase_of_a_product_no_pack_sells_is_consumed_and_credits_nothing()
    {
        // This asker says yes at once, so no dialog is involved. The product is handed straight to
        // ProcessPurchase, which must report Complete even though no pack matches it.
        OpenCoinsTab(new TestModeStore(Host.Engine.MainThread, (_, answer) => answer(true)));

        Assert.Equal(PurchaseResult.Complete, IAPController.Instance!.ProcessPurchase("pool_1_coins"));
        Assert.Equal(Balance, Game.myPlayerData.GetCoins());
        Assert.Empty(Backend.Writes);
    }

    [Fact]
    public void A_pack_button_before_the_store_is_ready_does_nothing_and_buys_once_it_is()
    {
        var store = new PendingStore();
        OpenCoinsTab(store);

        Host.Click(PackButton(3));
        Host.RunFrames(2);
        Assert.Equal(ShopWindow.UnpricedCaption, Caption(3));
        Assert.Empty(store.Purchases);
        Assert.Null(Host.Engine.Root.FindInChildren(TestStoreDialog.ObjectName));

        // The store passes itself as both controller and extensions. The earlier click was
        // dropped, not queued, so exactly one purchase is expected after the next one.
        store.Listener!.OnInitialized(store, store);
        Host.Click(PackButton(3));
        Assert.Equal(["pool_25000_coins"], store.Purchases);
    }

    // A store whose initialisation has not answered yet; the test answers it.
    private sealed class PendingStore : IStore, IStoreController, IStoreExtensions
    {
        public IStoreListener? Listener { get; private set; }

        public List<string> Purchases { get; } = [];

        /// <summary>
        /// Only remembers the listener, which keeps the shop in its "not ready" state until the
        /// test calls OnInitialized.
        /// </summary>
        public void Initialize(IReadOnlyList<string> consumables, IStoreListener listener) => Listener = listener;

        public string? LocalizedPriceString(string productId) => "$1";

        /// <summary>
        /// Records the request and never completes it, so no coins are credited through this store.
        /// </summary>
        public void InitiatePurchase(string productId) => Purchases.Add(productId);
    }
}
