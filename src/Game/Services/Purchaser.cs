using System.Text.Json;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services.Store;
using Quorvel.UI;

namespace Quorvel.Services;

/// <summary>
/// The shop's side of the store: starts it, buys packs and turns a paid purchase into coins exactly once. A paid
/// purchase stays in the store until its coins are stored; the ids of purchases already paid out are stored in
/// the same write as the coins, so a purchase the store hands over again after a crash is not paid twice.
/// </summary>
public sealed class Purchaser : Behaviour, IPurchaseListener
{
    /// <summary>Store purchases already paid out whose clearing in the store is not yet known to have stuck.</summary>
    public const string CREDITED_KEY = "IAP_CREDITED";

    public static Purchaser? instance;
    public static IStoreCheckout? checkout;
    public static IStoreExtensions? m_StoreExtensionProvider;

    /// <summary>The store in use. The test store unless a platform's is plugged in here.</summary>
    public static Func<IPurchasingService> service = () => new TestStore();

    [NonSerialized] private bool _initialising;
    [NonSerialized] private readonly Queue<StorePurchase> _toPay = new();

    static Purchaser()
    {
        Engine.Engine.resetHooks += () =>
        {
            instance = null;
            checkout = null;
            m_StoreExtensionProvider = null;
            service = () => new TestStore();
        };
    }

    public static Purchaser Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            var go = new GameObject("Purchaser");
            go.AddComponent<Purchaser>();
            return instance!;
        }
    }

    public static bool IsInitialized => checkout is not null && m_StoreExtensionProvider is not null;

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this))
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        KeepAcrossScenes(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Starts the store once; the loading state calls it every time.</summary>
    public void InitializePurchasing()
    {
        if (IsInitialized || _initialising) return;
        _initialising = true;
        var ids = new List<string>();
        foreach (var sku in ConfigManager.Instance.GetSkuInfos())
            if (!string.IsNullOrEmpty(sku?.store_sku_id_android)) ids.Add(sku.store_sku_id_android);
        service().Initialize(this, ids);
    }

    public void OnInitialized(IStoreCheckout controller, IStoreExtensions extensions)
    {
        _initialising = false;
        DebugHelper.Log("OnInitialized: PASS");
        checkout = controller;
        m_StoreExtensionProvider = extensions;
        foreach (var p in controller.products)
        {
            DebugHelper.Log("storeSpecificId = " + p.storeSpecificId + ", id = " + p.id + ", price = " + p.localizedPriceString);
            ConfigManager.Instance.UpdateSKUPriceString(p.storeSpecificId, p.localizedPriceString);
        }
    }

    public void OnInitializeFailed(string reason)
    {
        _initialising = false;
        DebugHelper.Log("OnInitializeFailed InitializationFailureReason:" + reason);
    }

    public void BuyConsumable(string? id)
    {
        if (!IsInitialized)
        {
            DebugHelper.Log("BuyProductID FAIL. Not initialized.");
            return;
        }
        var product = id is null ? null : checkout!.WithId(id);
        if (product is null || !product.availableToPurchase)
        {
            DebugHelper.Log("BuyProductID: FAIL. Not purchasing product, either is not found or is not available for purchase");
            return;
        }
        DebugHelper.Log($"purchasing '{product.id}' at {product.localizedPriceString}");
        checkout!.BeginPurchase(product);
    }

    public void OnPurchaseProcessed(StorePurchase purchase)
    {
        _toPay.Enqueue(purchase);
        PayWaiting();
    }

    public void OnPurchaseFailed(StoreProduct product, string reason)
    {
        DebugHelper.Log($"OnPurchaseFailed: FAIL. Product: '{product.storeSpecificId}', PurchaseFailureReason: {reason}");
        EventBus.Instance.Raise(new PurchaseFailedEvent(product.storeSpecificId));
    }

    protected override void Update()
    {
        if (_toPay.Count > 0) PayWaiting();
    }

    /// <summary>The main menu pays the coins; a purchase handed over before it exists waits for it (the store keeps it meanwhile).</summary>
    private static bool PayoutReady() => UIManager.IsBuilt(UIManager.strUIMain);

    private void PayWaiting()
    {
        while (_toPay.Count > 0 && PayoutReady()) Pay(_toPay.Dequeue());
    }

    private static void Pay(StorePurchase purchase)
    {
        var credited = ReadCredited();
        var id = purchase.product.storeSpecificId;
        if (!credited.Contains(purchase.transactionId))
        {
            // Staged with the coins: one write stores both, so the coins and the "paid" mark never part.
            credited.Add(purchase.transactionId);
            WriteCredited(credited);
            StoreCrashPoints.Hit(StoreCrashPoints.CreditStaged);
            EventBus.Instance.Raise(new PurchaseCreditedEvent(id));
            StoredPrefs.Save();
            StoreCrashPoints.Hit(StoreCrashPoints.CreditSaved);
        }
        else DebugHelper.Log($"purchase {purchase.transactionId} was paid out before; only clearing it in the store");

        var store = checkout;
        if (store is null || !store.ConfirmPurchase(purchase)) return;
        StoreCrashPoints.Hit(StoreCrashPoints.LedgerCleared);
        credited.Remove(purchase.transactionId);
        WriteCredited(credited);
        StoredPrefs.Save();
        StoreCrashPoints.Hit(StoreCrashPoints.Done);
    }

    internal static List<string> ReadCredited()
    {
        var text = StoredPrefs.GetString(CREDITED_KEY);
        if (string.IsNullOrWhiteSpace(text)) return new();
        try { return JsonSerializer.Deserialize<List<string>>(text) ?? new(); }
        catch (JsonException)
        {
            DebugHelper.LogError($"stored {CREDITED_KEY} does not read; treating it as empty");
            return new();
        }
    }

    private static void WriteCredited(List<string> ids)
    {
        if (ids.Count == 0) StoredPrefs.Clear(CREDITED_KEY);
        else StoredPrefs.SetString(CREDITED_KEY, JsonSerializer.Serialize(ids));
    }
}
