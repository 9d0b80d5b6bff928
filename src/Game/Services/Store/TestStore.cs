using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Store;

/// <summary>
/// The store the game ships with until a platform's takes its place: it sells the shipped coin packs at their
/// list prices, asks in a dialog that says plainly no money is charged, and keeps every paid purchase in its
/// ledger until the game confirms the coins were credited — handing it over again at the next start if not.
/// </summary>
public sealed class TestStore : IPurchasingService, IStoreCheckout, IStoreExtensions
{
    public const string FailUserCancelled = "UserCancelled";
    public const string FailExistingPurchasePending = "ExistingPurchasePending";
    public const string FailPurchasingUnavailable = "PurchasingUnavailable";
    public const string FailProductUnavailable = "ProductUnavailable";

    private readonly List<StoreProduct> _products = new();
    private readonly PurchaseLedger _ledger;
    private IPurchaseListener? _listener;
    private TestStoreConfirm? _dialog;

    /// <param name="dataFolder">Where the ledger lives; by default the game's data folder.</param>
    public TestStore(string? dataFolder = null)
    {
        _ledger = new PurchaseLedger(dataFolder ?? Application.persistentDataPath);
    }

    public IReadOnlyList<StoreProduct> products => _products;
    public PurchaseLedger ledger => _ledger;
    public TestStoreConfirm? dialog => _dialog is not null && _dialog ? _dialog : null;

    public void Initialize(IPurchaseListener listener, IReadOnlyList<string> consumableIds)
    {
        _listener = listener;
        _products.Clear();
        var cfg = ConfigManager.Instance;
        foreach (var id in consumableIds)
        {
            if (string.IsNullOrEmpty(id) || WithId(id) is not null) continue;
            _products.Add(new StoreProduct(id, id, cfg.GetSKUPriceString(id) is { Length: > 0 } p ? p : "$ 0.00"));
        }
        // A store answers later, never inside the call; purchases left over from an earlier run follow at once.
        GameManager.Instance.AddActionDoInMainThread(() =>
        {
            listener.OnInitialized(this, this);
            foreach (var entry in _ledger.pending.ToArray())
            {
                // A product this catalogue does not sell would be cleared with nothing paid: it stays written
                // down (a later catalogue that sells it pays it) and is said.
                if (WithId(entry.productId) is not { } product)
                {
                    DebugHelper.LogError($"test store: pending purchase {Log.Quote(entry.transactionId, 60)} is for {Log.Quote(entry.productId, 80)}, which the shop does not sell; it is kept in {PurchaseLedger.FileName}");
                    continue;
                }
                DebugHelper.Log($"test store: handing over unfinished purchase {entry.transactionId} of {entry.productId}");
                listener.OnPurchaseProcessed(new StorePurchase(product, entry.transactionId));
            }
        });
    }

    public StoreProduct? WithId(string id)
    {
        foreach (var p in _products)
            if (p.id == id || p.storeSpecificId == id) return p;
        return null;
    }

    public void BeginPurchase(StoreProduct product)
    {
        var listener = _listener;
        if (listener is null) return;
        if (dialog is not null)
        {
            listener.OnPurchaseFailed(product, FailExistingPurchasePending);
            return;
        }
        _dialog = TestStoreConfirm.Open(product, () => Pay(product), () =>
        {
            _dialog = null;
            listener.OnPurchaseFailed(product, FailUserCancelled);
        });
        if (_dialog is null) listener.OnPurchaseFailed(product, FailPurchasingUnavailable);
    }

    /// <summary>The player said yes: the purchase is written down first, then handed to the game.</summary>
    public void Pay(StoreProduct product)
    {
        _dialog = null;
        var listener = _listener;
        if (listener is null) return;
        var transaction = "test-" + Guid.NewGuid().ToString("N");
        if (!_ledger.Add(transaction, product.storeSpecificId))
        {
            listener.OnPurchaseFailed(product, FailPurchasingUnavailable);
            return;
        }
        StoreCrashPoints.Hit(StoreCrashPoints.LedgerWritten);
        DebugHelper.Log($"test store: purchase {transaction} of {product.storeSpecificId} recorded (no money charged)");
        listener.OnPurchaseProcessed(new StorePurchase(product, transaction));
    }

    public bool ConfirmPurchase(StorePurchase purchase) => _ledger.Remove(purchase.transactionId);
}
