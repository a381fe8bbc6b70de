using Kestrune.Engine;

namespace Kestrune.Platform;

/// <summary>
/// A store that charges nothing: it prices the registered products from a fixed list, and each purchase asks the
/// player through <paramref name="confirm"/> (the prompt's text, then the answer) before it completes or is cancelled.
/// Answers come on the main thread, as a real store's would.
/// </summary>
public sealed class TestModeStore(IMainThreadDispatcher mainThread, Action<string, Action<bool>> confirm)
    : IStore, IStoreController, IStoreExtensions
{
    private static readonly string[] Prices = ["$0.99", "$1.99", "$4.99", "$9.99", "$19.99"];

    private readonly Dictionary<string, string> _prices = [];
    private IStoreListener? _listener;

    public void Initialize(IReadOnlyList<string> consumables, IStoreListener listener)
    {
        _listener = listener;
        for (int k = 0; k < consumables.Count; k++)
            _prices[consumables[k]] = Prices[Math.Min(k, Prices.Length - 1)];
        mainThread.Post(() =>
        {
            if (_prices.Count == 0)
                listener.OnInitializeFailed(StoreInitFailure.NoProductsAvailable);
            else
                listener.OnInitialized(this, this);
        });
    }

    public string? LocalizedPriceString(string productId) => _prices.GetValueOrDefault(productId);

    public void InitiatePurchase(string productId)
    {
        if (_listener is not { } listener)
            return;
        if (!_prices.TryGetValue(productId, out var price))
        {
            mainThread.Post(() => listener.OnPurchaseFailed(productId, PurchaseFailure.ProductUnavailable));
            return;
        }
        confirm($"Buy \"{productId}\" for {price}?\nTest store: no money is charged.", bought => mainThread.Post(() =>
        {
            if (bought)
                listener.ProcessPurchase(productId);
            else
                listener.OnPurchaseFailed(productId, PurchaseFailure.UserCancelled);
        }));
    }
}
