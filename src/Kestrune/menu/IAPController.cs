using Kestrune.Core;
using Kestrune.Engine;
using Kestrune.Platform;

namespace Kestrune.Menu;

/// <summary>
/// The coin packs' purchases: registers the five products with the store at start-up, starts a purchase by pack index
/// and credits a completed purchase's coins. One per process; it outlives every scene.
/// </summary>
public sealed class IAPController : Component, IStoreListener
{
    public const string ObjectName = "IAPController";

    // The field names are the store's historic ones; the coins each credits are fixed in Coins, by position.
    public string SKU_1000_COINS, SKU_5000_COINS, SKU_10000_COINS, SKU_50000_COINS, SKU_100000_COINS;

    /// <summary>The coins credited for packs 1 to 5.</summary>
    public static readonly int[] Coins = [5000, 10000, 25000, 75000, 200000];

    /// <summary>The ready store; null until initialisation completes.</summary>
    public IStoreController? controller;
    public IStoreExtensions? extensions;

    public IAPController()
    {
        var ids = DeploymentSettings.Current.CoinPackIds;
        (SKU_1000_COINS, SKU_5000_COINS, SKU_10000_COINS, SKU_50000_COINS, SKU_100000_COINS) = (ids[0], ids[1], ids[2], ids[3], ids[4]);
    }

    /// <summary>The live controller, once one has come up.</summary>
    public static IAPController? Instance => GameManager.Instance.IAPControl is IAPController { IsDestroyed: false } c ? c : null;

    private string[] ProductIds => [SKU_1000_COINS, SKU_5000_COINS, SKU_10000_COINS, SKU_50000_COINS, SKU_100000_COINS];

    protected override void Awake()
    {
        if (Instance is { } other && !ReferenceEquals(other, this))
        {
            GameObject.Destroy(GameObject);
            return;
        }
        GameObject.DontDestroyOnLoad(GameObject);
        GameManager.Instance.IAPControl = this;
        if (Services.Store is { } store)
            store.Initialize(ProductIds, this);
        else
            OnInitializeFailed(StoreInitFailure.PurchasingUnavailable);
    }

    /// <summary>The product identifier of pack 1 to 5; null for any other index.</summary>
    public string? ProductOf(int index) => index is >= 1 and <= 5 ? ProductIds[index - 1] : null;

    /// <summary>Starts buying pack <paramref name="productId"/> (1 to 5); nothing while the store is not ready.</summary>
    public void OnPurchaseClicked(int productId)
    {
        if (controller is null || ProductOf(productId) is not { } id)
            return;
        Log.Write("Purchase " + productId);
        controller.InitiatePurchase(id);
    }

    public void OnInitialized(IStoreController storeController, IStoreExtensions storeExtensions)
    {
        Log.Write("IAP Initizalization complete!!");
        (controller, extensions) = (storeController, storeExtensions);
    }

    public void OnInitializeFailed(StoreInitFailure reason) => Log.Write("IAP Initizalization FAILED!! " + reason);

    public PurchaseResult ProcessPurchase(string productId)
    {
        var pack = Array.IndexOf(ProductIds, productId);
        if (pack >= 0)
            GameManager.Instance.playfabManager?.addCoinsRequest(Coins[pack]);
        // Consumed either way: an identifier we do not sell must not stay pending in the store for ever.
        return PurchaseResult.Complete;
    }

    public void OnPurchaseFailed(string productId, PurchaseFailure reason) => Log.Write("IAP purchase FAILED!! " + reason);
}
