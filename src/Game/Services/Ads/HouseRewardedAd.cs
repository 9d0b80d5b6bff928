/*
 * Turns the base class's reports into events posted through HouseAdNetwork, which runs handlers on
 * its callback thread unless inlineCallbacks is set. The reward is separate from the close and may
 * be delayed, so listeners must not rely on their order.
 */
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>A rewarded video: its reward is reported only when it was watched to the end.</summary>
public sealed class HouseRewardedAd : HouseAd
{
    public const string RewardType = "coins";

    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler<AdErrorEventArgs>? FailedToShow;
    public event EventHandler<AdReward>? RewardEarned;
    public event EventHandler? Closed;

    public HouseRewardedAd(string adUnitId) : base(adUnitId) { }

    /// <summary>
    /// The floor keeps a zero or negative setting from giving an empty video: 0 plays for 0.1
    /// seconds.
    /// </summary>
    internal override float playSeconds => MathF.Max(0.1f, GameSettings.adVideoSeconds);
    internal override bool rewarded => true;

    protected override void ReportLoaded() => Raise(Loaded, this);
    protected override void ReportLoadFailed(string message) => Raise(FailedToLoad, this, new AdErrorEventArgs { Message = message });
    protected override void ReportOpening() => Raise(Opening, this);
    protected override void ReportFailedToShow(string message) => Raise(FailedToShow, this, new AdErrorEventArgs { Message = message });
    protected override void ReportClosed() => Raise(Closed, this);

    internal override void OnPlayedToEnd()
    {
        var reward = new AdReward { Type = RewardType, Amount = 1 };
        float delay = GameSettings.adRewardDelaySeconds;
        // With a delay of 2, the network's Update posts the reward once 2 real seconds have
        // passed; RewardEarned is read then, and OnShutdown drops a reward still waiting.
        if (delay <= 0f) { Raise(RewardEarned, this, reward); return; }
        // A slow network: the reward report comes late, perhaps after the close.
        HouseAdNetwork.current.Later(delay, () => Raise(RewardEarned, this, reward));
    }
}
