/*
 * Turns the base class's load, opening and close reports into events posted through
 * HouseAdNetwork, so handlers run on its callback thread unless inlineCallbacks is set.
 */
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>A full-screen card between screens; skippable, no reward.</summary>
public sealed class HouseInterstitialAd : HouseAd
{
    public event EventHandler? Loaded;
    public event EventHandler<AdErrorEventArgs>? FailedToLoad;
    public event EventHandler? Opening;
    public event EventHandler? Closed;
    public event EventHandler? SponsorOpened;

    public HouseInterstitialAd(string adUnitId) : base(adUnitId) { }

    internal override float playSeconds => MathF.Max(0.5f, GameSettings.adInterstitialSeconds);
    internal override bool rewarded => false;

    protected override void ReportLoaded() => Raise(Loaded, this);
    protected override void ReportLoadFailed(string message) => Raise(FailedToLoad, this, new AdErrorEventArgs { Message = message });
    protected override void ReportOpening() => Raise(Opening, this);
    /// <summary>
    /// No event carries this failure: the caller learns of it from Show returning false.
    /// </summary>
    protected override void ReportFailedToShow(string message) => Log.Info("interstitial failed to show: " + message);
    protected override void ReportClosed() => Raise(Closed, this);
    internal override void OnPlayedToEnd() { }

    /// <summary>The player tapped the sponsor's card: the network would open the sponsor's page.</summary>
    internal void ReportLeavingApplication() => Raise(SponsorOpened, this);

    public void Destroy()
    {
        // Destroyed is final for loading, since LoadAd returns early in this state. If the overlay
        // is still up, OnOverlayClosed no longer finds Showing, so Closed is not raised.
        SetState(AdState.Destroyed);
        HouseAdNetwork.current.Untrack(this);
    }
}
