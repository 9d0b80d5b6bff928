/*
 * Adds the rewarded side to the load-and-show cycle of HouseAd: state reports become events posted
 * through HouseAdNetwork, and playing to the end earns a reward event. Reward and close are
 * separate reports, so a listener must not rely on their order.
 */
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>A rewarded video: its reward is reported only when it was watched to the end.</summary>
public sealed class HouseRewardedAd : HouseAd
{
    public const string RewardType = "coins";

    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToShow;
    public event EventHandler<AdReward>? OnUserEarnedReward;
    public event EventHandler? OnAdClosed;

    public HouseRewardedAd(string adUnitId) : base(adUnitId) { }

    /// <summary>
    /// A setting of 0 or less still plays for 0.1 seconds.
    /// </summary>
    internal override float playSeconds => MathF.Max(0.1f, GameSettings.adVideoSeconds);
    internal override bool rewarded => true;

    protected override void ReportLoaded() => Raise(OnAdLoaded, this);
    protected override void ReportLoadFailed(string message) => Raise(OnAdFailedToLoad, this, new AdErrorEventArgs { Message = message });
    protected override void ReportOpening() => Raise(OnAdOpening, this);
    protected override void ReportFailedToShow(string message) => Raise(OnAdFailedToShow, this, new AdErrorEventArgs { Message = message });
    protected override void ReportClosed() => Raise(OnAdClosed, this);

    /// <summary>
    /// Leaves the state alone; the move to Closed happens in OnOverlayClosed.
    /// </summary>
    internal override void OnPlayedToEnd()
    {
        var reward = new AdReward { Type = RewardType, Amount = 1 };
        float delay = GameSettings.adRewardDelaySeconds;
        // With a delay of 2 at time 10, the reward is posted by the first network Update at time
        // 12 or later. A shutdown before then clears the queue and the reward is never reported.
        if (delay <= 0f) { Raise(OnUserEarnedReward, this, reward); return; }
        // A slow network: the reward report comes late, perhaps after the close.
        HouseAdNetwork.current.Later(delay, () => Raise(OnUserEarnedReward, this, reward));
    }
}
