using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>What rewarded ads and interstitials share: a unit id, a load that takes time, a state.</summary>
public abstract class HouseAd
{
    public readonly string adUnitId;
    private volatile AdState _state = AdState.Idle;
    private float _loadDoneAt;

    protected HouseAd(string adUnitId) { this.adUnitId = adUnitId ?? ""; }

    public AdState state => _state;

    protected void SetState(AdState s) => _state = s;

    public bool IsLoaded() => _state == AdState.Loaded;

    public void LoadAd(AdRequest? request)
    {
        _ = request;
        if (_state is AdState.Showing or AdState.Destroyed or AdState.Loading) return;
        _state = AdState.Loading;
        _loadDoneAt = Time.unscaledTime + MathF.Max(0f, GameSettings.adLoadSeconds);
        HouseAdNetwork.current.Track(this);
    }

    internal void Tick(float now)
    {
        if (_state != AdState.Loading || now < _loadDoneAt) return;
        if (HouseAdNetwork.DrawLoadFailure(out var message))
        {
            _state = AdState.Failed;
            HouseAdNetwork.current.Untrack(this);
            ReportLoadFailed(message);
        }
        else
        {
            _state = AdState.Loaded;
            HouseAdNetwork.current.Untrack(this);
            ReportLoaded();
        }
    }

    protected abstract void ReportLoaded();
    protected abstract void ReportLoadFailed(string message);

    /// <summary>Shows the ad; false (and a failure-to-show report) when it is not loaded or another ad is on screen.</summary>
    public bool Show()
    {
        if (_state != AdState.Loaded)
        {
            ReportFailedToShow("The ad is not ready");
            return false;
        }
        var overlay = AdOverlay.Open(this);
        if (overlay is null)
        {
            ReportFailedToShow("The ad could not be shown");
            return false;
        }
        _state = AdState.Showing;
        ReportOpening();
        return true;
    }

    protected abstract void ReportOpening();
    protected abstract void ReportFailedToShow(string message);

    /// <summary>How long the overlay plays before its reward (or its end) is reached.</summary>
    internal abstract float playSeconds { get; }
    internal abstract bool rewarded { get; }

    /// <summary>The overlay reached its end: a rewarded ad reports its reward.</summary>
    internal abstract void OnPlayedToEnd();

    /// <summary>The overlay went away.</summary>
    internal void OnOverlayClosed()
    {
        if (_state != AdState.Showing) return;
        _state = AdState.Closed;
        ReportClosed();
    }

    protected abstract void ReportClosed();

    protected static void Raise(EventHandler? handler, object sender) => HouseAdNetwork.Post(() => handler?.Invoke(sender, EventArgs.Empty));

    protected static void Raise<T>(EventHandler<T>? handler, object sender, T args) => HouseAdNetwork.Post(() => handler?.Invoke(sender, args));
}
