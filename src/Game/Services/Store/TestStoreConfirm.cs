using System.Globalization;
using System.Numerics;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.Services.Store;

/// <summary>
/// The test store's purchase dialog, over everything: it says plainly that this is a test store and no money is
/// charged, names the pack and its price, and buys or cancels.
/// </summary>
public sealed class TestStoreConfirm : Behaviour
{
    public const string Template = "Prefabs/UI/Store/TestStoreConfirm";

    public Text? title;
    public Text? notice;
    public Text? product;
    public Text? coins;
    public Button? btnBuy;
    public Text? buyLabel;
    public Button? btnCancel;
    public Text? cancelLabel;
    public Transform? card;

    [NonSerialized] public StoreProduct? shown;
    [NonSerialized] private Action? _buy, _cancel;
    [NonSerialized] private bool _done;

    /// <summary>The dialog now up, if any: Escape cancels it before anything under it.</summary>
    public static TestStoreConfirm? current { get; private set; }

    static TestStoreConfirm()
    {
        Engine.Engine.resetHooks += () => current = null;
    }

    /// <summary>Shows the dialog for <paramref name="p"/>; null when its template is missing.</summary>
    public static TestStoreConfirm? Open(StoreProduct p, Action buy, Action cancel)
    {
        var template = ContentLoader.Load<GameObject>(Template);
        if (template is null)
        {
            DebugHelper.LogError("test store: the purchase dialog template is missing; nothing is sold");
            return null;
        }
        var go = EngineObject.Instantiate(template);
        go.name = "TestStoreConfirm";
        KeepAcrossScenes(go);
        var dialog = go.GetComponent<TestStoreConfirm>();
        if (dialog is null) { Destroy(go); return null; }
        dialog.Fill(p, buy, cancel);
        current = dialog;
        return dialog;
    }

    private void Fill(StoreProduct p, Action buy, Action cancel)
    {
        shown = p;
        _buy = buy;
        _cancel = cancel;
        var lang = LanguageManager._instance;
        if (title is not null) title.text = lang.GetTextByKey("storeTestTitle") ?? "Test store";
        if (notice is not null) notice.text = lang.GetTextByKey("storeTestNotice") ?? "This is a test store. No money is charged.";
        if (buyLabel is not null) buyLabel.text = lang.GetTextByKey("storeTestBuy") ?? "Buy";
        if (cancelLabel is not null) cancelLabel.text = lang.GetTextByKey("storeTestCancel") ?? "Cancel";
        int num = 0;
        foreach (var sku in ConfigManager.Instance.GetSkuInfos())
            if (sku is not null && sku.store_sku_id_android == p.storeSpecificId) num = sku.num;
        if (coins is not null) coins.text = Quorvel.UI.MenuUi.Coins(num);
        if (product is not null) product.text = lang.FormatByKey("storeTestPrice", p.localizedPriceString);
        btnBuy?.onClick.AddListener(() => { SoundManager.PlayEffAudio("BtnSound"); Buy(); });
        btnCancel?.onClick.AddListener(() => { SoundManager.PlayEffAudio("BtnSound"); Cancel(); });
        card?.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 1, 1f).SetUpdate(true).OwnedBy(this);
    }

    /// <summary>
    /// Called directly, these answer without the click sound, which is played in the button
    /// listeners.
    /// </summary>
    public void Buy() => Finish(_buy);
    public void Cancel() => Finish(_cancel);

    private void Finish(Action? then)
    {
        if (_done) return;
        _done = true;
        if (ReferenceEquals(current, this)) current = null;
        Destroy(gameObject);
        then?.Invoke();
    }

    protected override void OnDestroy()
    {
        // Torn down without an answer (the window closed): the store hears a cancel, nothing is recorded.
        if (ReferenceEquals(current, this)) current = null;
        if (_done) return;
        _done = true;
        _cancel?.Invoke();
    }
}
