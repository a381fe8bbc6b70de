namespace Kestrune.Platform;

/// <summary>
/// The platform's in-app store: products registered by identifier (all consumable here), initialised with a listener
/// that hears the four outcomes. Every callback comes on the main thread.
/// </summary>
public interface IStore
{
    /// <summary>Registers <paramref name="consumables"/> and starts initialisation; the listener hears the outcome.</summary>
    void Initialize(IReadOnlyList<string> consumables, IStoreListener listener);
}

/// <summary>The ready store: each product's localised price and a purchase by identifier.</summary>
public interface IStoreController
{
    /// <summary>The store's price text for the product, as the player's region shows it; null for an unknown product.</summary>
    string? LocalizedPriceString(string productId);

    /// <summary>Starts buying the product; the listener hears completed or failed.</summary>
    void InitiatePurchase(string productId);
}

/// <summary>Store-specific extras handed over with the controller; the game reads none of them yet.</summary>
public interface IStoreExtensions;

/// <summary>What the store reports to the game.</summary>
public interface IStoreListener
{
    void OnInitialized(IStoreController controller, IStoreExtensions extensions);

    void OnInitializeFailed(StoreInitFailure reason);

    /// <summary>A paid purchase; <see cref="PurchaseResult.Complete"/> consumes it, so the same pack can be bought again.</summary>
    PurchaseResult ProcessPurchase(string productId);

    void OnPurchaseFailed(string productId, PurchaseFailure reason);
}

public enum StoreInitFailure
{
    PurchasingUnavailable,
    NoProductsAvailable,
    AppNotKnown,
}

public enum PurchaseFailure
{
    PurchasingUnavailable,
    ProductUnavailable,
    PaymentDeclined,
    UserCancelled,
    Unknown,
}

public enum PurchaseResult
{
    Complete,
    Pending,
}
