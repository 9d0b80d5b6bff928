/*
 * Shows one coin pack chosen by its index in the configured list, and sends its store id to the
 * purchaser when the buy button is clicked.
 */
using System.Globalization;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>One coin pack of the shop: its coins, its price and the buy button.</summary>
public sealed class ShopItem : Behaviour
{
    [NonSerialized] public Text? txtPrice;
    [NonSerialized] public Text? txtCoinNum;
    [NonSerialized] public Button? btnBuy;
    [NonSerialized] public SkuItemInfo? m_itemInfo;
    [NonSerialized] public string m_skuId = "";
    [NonSerialized] private bool _looked;

    /// <summary>
    /// Runs again each time the shop opens, to refresh the texts; the flag limits the widget search
    /// and the button binding to the first call.
    /// </summary>
    public void InitInfo(int index)
    {
        if (!_looked)
        {
            _looked = true;
            txtPrice = MenuUi.Find<Text>(this, "BtnBuy/Text");
            txtCoinNum = MenuUi.Find<Text>(this, "Money");
            // A button on the item itself is preferred, so the whole pack is clickable; otherwise
            // the child button is used.
            btnBuy = GetComponent<Button>() ?? MenuUi.Find<Button>(this, "BtnBuy");
            MenuUi.Bind(btnBuy, OnBuyClick);
        }
        var skus = ConfigManager.Instance.GetSkuInfos();
        if (skus.Length == 0 || txtPrice is null)
        {
            DebugHelper.LogError("sku InitInfo error txtPrice=" + (txtPrice is null ? "null" : txtPrice.name) + ", GetSkuInfos = " + skus.Length.ToString(CultureInfo.InvariantCulture));
            return;
        }
        // With 3 packs configured, index 3 stops here and the item's texts are left as they were.
        if (index < 0 || index >= skus.Length || skus[index] is null)
        {
            DebugHelper.LogError("sku index error");
            return;
        }
        m_itemInfo = skus[index];
        m_skuId = m_itemInfo.store_sku_id_android ?? "";
        txtPrice.text = ConfigManager.Instance.GetSKUPriceString(m_skuId);
        if (txtCoinNum is not null) txtCoinNum.text = MenuUi.Coins(m_itemInfo.num);
    }

    public void OnBuyClick()
    {
        // Stays null until InitInfo has succeeded once, so an unfilled item buys nothing.
        if (m_itemInfo is not null) Purchaser.Instance.BuyConsumable(m_skuId);
    }
}
