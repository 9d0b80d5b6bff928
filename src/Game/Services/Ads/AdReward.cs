namespace Quorvel.Services.Ads;

/// <summary>What a watched rewarded ad pays.</summary>
public sealed class AdReward : EventArgs
{
    public string Type { get; init; } = "";
    public double Amount { get; init; }
}
