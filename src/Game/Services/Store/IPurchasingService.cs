namespace Quorvel.Services.Store;

/// <summary>One consumable product as the store knows it.</summary>
public sealed class StoreProduct
{
    public StoreProduct(string id, string storeSpecificId, string localizedPriceString, bool availableToPurchase = true)
    {
        this.id = id;
        this.storeSpecificId = storeSpecificId;
        this.localizedPriceString = localizedPriceString;
        this.availableToPurchase = availableToPurchase;
    }

    public string id { get; }
    public string storeSpecificId { get; }
    public string localizedPriceString { get; }
    public bool availableToPurchase { get; }
}

/// <summary>A paid purchase the store holds until the game says its goods were handed out.</summary>
public sealed record StorePurchase(StoreProduct product, string transactionId);

/// <summary>What the game hears from a store. Calls arrive on the main thread.</summary>
public interface IPurchaseListener
{
    void OnInitialized(IStoreCheckout controller, IStoreExtensions extensions);
    void OnInitializeFailed(string reason);
    /// <summary>A purchase is paid. The store keeps it (and hands it over again at the next start) until <see cref="IStoreCheckout.ConfirmPurchase"/>.</summary>
    void OnPurchaseProcessed(StorePurchase purchase);
    void OnPurchaseFailed(StoreProduct product, string reason);
}

/// <summary>The initialised store: its products and the purchase operations.</summary>
public interface IStoreCheckout
{
    IReadOnlyList<StoreProduct> products { get; }
    StoreProduct? WithId(string id);
    void BeginPurchase(StoreProduct product);
    /// <summary>The goods are handed out: the store forgets the purchase. False when it could not record that (it will hand it over again).</summary>
    bool ConfirmPurchase(StorePurchase purchase);
}

/// <summary>Platform-specific extras of a store (restores, receipts); the test store has none.</summary>
public interface IStoreExtensions { }

/// <summary>
/// A store that sells consumables. The test store stands in for a platform's; a real one replaces it through
/// <see cref="Purchaser.service"/> without the game noticing.
/// </summary>
public interface IPurchasingService
{
    void Initialize(IPurchaseListener listener, IReadOnlyList<string> consumableIds);
}
