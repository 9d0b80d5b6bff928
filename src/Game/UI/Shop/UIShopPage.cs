/*
 * Shows the coin packs in a popup that appears with a short punch effect. The first enable finds
 * the widgets, and every enable fills the items again and restarts the opening tween. Disabling
 * stops that tween and restores the panel's alpha, so a half-finished opening leaves nothing
 * behind.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>The coin shop: four packs, bought through the store; the main menu credits what was bought.</summary>
public sealed class UIShopPage : GUIControl
{
    public override string Name => UIManager.strShopPanel;
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack() { Close(); return true; }
    public const int PackCount = 4;

    /// <summary>The panel that opened the shop: the coin bar goes back to how it was there.</summary>
    [NonSerialized] public string m_BackGroundPanel = "";
    [NonSerialized] public ShopItem? m_shopItem1, m_shopItem2, m_shopItem3, m_shopItem4;
    [NonSerialized] public Button? BtnClose;
    [NonSerialized] private Image? _shadow;
    [NonSerialized] private CanvasGroup? _bg;
    [NonSerialized] private bool _created;
    [NonSerialized] private Tween? _open;

    /// <summary>
    /// The order matters: BindItems hands out pack indexes along it.
    /// </summary>
    public IEnumerable<ShopItem?> Items => new[] { m_shopItem1, m_shopItem2, m_shopItem3, m_shopItem4 };

    private void Create()
    {
        if (_created) return;
        _created = true;
        m_shopItem1 = MenuUi.Find<ShopItem>(this, "bg/Contents/ShopItem1");
        m_shopItem2 = MenuUi.Find<ShopItem>(this, "bg/Contents/ShopItem2");
        m_shopItem3 = MenuUi.Find<ShopItem>(this, "bg/Contents/ShopItem3");
        m_shopItem4 = MenuUi.Find<ShopItem>(this, "bg/Contents/ShopItem4");
        BtnClose = MenuUi.Find<Button>(this, "bg/BtnClose");
        _shadow = MenuUi.Find<Image>(this, "Shadow");
        _bg = MenuUi.Find<CanvasGroup>(this, "bg");
        MenuUi.Bind(BtnClose, Close);
        BindItems();
    }

    private void BindItems()
    {
        int k = 0;
        // The argument is not evaluated for a null item, so a missing one uses up no index:
        // without the second item, the third gets index 1.
        foreach (var item in Items) item?.InitInfo(k++);
    }

    protected override void OnEnable()
    {
        Create();
        if (_shadow is not null) { var c = _shadow.color; c.a = 0.8f; _shadow.color = c; }
        BindItems();
        _open?.Kill();
        if (_bg is null) return;
        // With time stopped the panel is shown at once, without depending on a tween to make it
        // visible.
        if (Time.timeScale == 0f)
        {
            _bg.alpha = 1f;
            return;
        }
        _bg.alpha = 0f;
        float t = 0f;
        var bg = _bg;
        // The tween moves only the local t, so it acts as a delay: the panel stays at alpha 0
        // until completion sets it to 1.
        _open = Tween.To(() => t, v => t = v, 0.8f, 0.2f).OwnedBy(this).OnComplete(() =>
        {
            if (!bg) return;
            bg.alpha = 1f;
            // Reset first, so the punch starts from normal size.
            bg.transform.localScale = Vector3.One;
            bg.transform.PunchScale(new Vector3(0.1f, 0.1f, 0.1f), 0.2f, 1, 1f);
        });
    }

    protected override void OnDisable()
    {
        _open?.Kill();
        _open = null;
        if (_bg is not null) _bg.alpha = 1f;
    }

    /// <summary>
    /// Shared by the close button and OnBack. With no opener recorded, the coin bar is left as it
    /// is.
    /// </summary>
    public void Close()
    {
        UIManager.Hide(Name);
        // The coin bar goes back to what the page that opened the shop shows.
        if (m_BackGroundPanel.Length > 0) UIManager.HideRightTopBar(m_BackGroundPanel, false);
    }
}
