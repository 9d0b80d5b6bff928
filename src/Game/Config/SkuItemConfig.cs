namespace Quorvel.Config;

/// <summary>The JSON of the "SkuConfig" text: the coin packs in shop order.</summary>
public class SkuItemConfig
{
    public SkuItemInfo[] skulist = Array.Empty<SkuItemInfo>();
}
