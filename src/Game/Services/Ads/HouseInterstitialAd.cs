/*
 * Adds the interstitial side to the load-and-show cycle of HouseAd, turning its state reports into
 * events that go out through HouseAdNetwork.Post, so handlers run on the callback thread unless
 * inline callbacks are set.
 */
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>A full-screen card between screens; skippable, no reward.</summary>
public sealed class HouseInterstitialAd : HouseAd
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    public HouseInterstitialAd(string adUnitId) : base(adUnitId) { }

    /// <summary>
    /// The floor holds even for a zero or negative setting: 0 gives 0.5 seconds, 3 gives 3.
    /// </summary>
    internal override float playSeconds => MathF.Max(0.5f, GameSettings.adInterstitialSeconds);
    internal override bool rewarded => false;

    protected override void ReportLoaded() => Raise(OnAdLoaded, this);
    protected override void ReportLoadFailed(string message) => Raise(OnAdFailedToLoad, this, new AdErrorEventArgs { Message = message });
    protected override void ReportOpening() => Raise(OnAdOpening, this);
    /// <summary>
    /// No event is raised here, so a caller learns of a failed show only from the false that Show
    /// returns.
    /// </summary>
    protected override void ReportFailedToShow(string message) => Log.Info("interstitial failed to show: " + message);
    protected override void ReportClosed() => Raise(OnAdClosed, this);
    internal override void OnPlayedToEnd() { }

    /// <summary>The player tapped the sponsor's card: the network would open the sponsor's page.</summary>
    internal void ReportLeavingApplication() => Raise(OnAdLeavingApplication, this);

    /// <summary>
    /// Once the state is Destroyed, LoadAd returns early, a pending Tick does nothing and a late
    /// overlay close raises no OnAdClosed.
    /// </summary>
    public void Destroy()
    {
        SetState(AdState.Destroyed);
        HouseAdNetwork.current.Untrack(this);
    }
}
