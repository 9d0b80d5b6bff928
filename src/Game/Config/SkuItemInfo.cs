namespace Quorvel.Config;

/// <summary>One coin pack of the shop.</summary>
public class SkuItemInfo
{
    public int id;
    public string? name;
    public string? desc;
    public int num;
    public string? store_sku_id_android;
    public string? store_sku_id_ios;
    public float price_dollar;
}
