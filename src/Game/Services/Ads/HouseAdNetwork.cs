using System.Collections.Concurrent;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>A request for an ad; test devices only go out in development builds.</summary>
public sealed class AdRequest
{
    public const string DEVICE_ID_EMULATOR = "SIMULATOR";
    public readonly List<string> testDevices = new();

    public AdRequest AddTestDevice(string id)
    {
        if (!string.IsNullOrEmpty(id) && Application.isDevelopmentBuild) testDevices.Add(id);
        return this;
    }
}

public sealed class AdErrorEventArgs : EventArgs
{
    public string Message { get; init; } = "";
}

public sealed class AdReward : EventArgs
{
    public string Type { get; init; } = "";
    public double Amount { get; init; }
}

/// <summary>Where an ad stands in its life.</summary>
public enum AdState { Idle, Loading, Loaded, Failed, Showing, Closed, Destroyed }

/// <summary>
/// Our own stand-in for a mobile ad network: ads "load" after <see cref="GameSettings.adLoadSeconds"/>
/// (failing at <see cref="GameSettings.adLoadFailRate"/>, always when ads are off), and show as a
/// full-screen overlay. Like a real network it reports from its own thread, so the game must move
/// every notification to the main thread itself.
/// </summary>
public sealed class HouseAdNetwork : EngineSystem
{
    /// <summary>Tests set this to get the reports at once on the calling thread, in order.</summary>
    public static bool inlineCallbacks;
    /// <summary>Tests force the next loads to succeed (false) or fail (true); null draws from the settings.</summary>
    public static bool? forceLoadFailure;

    public static bool initialized { get; private set; }
    public static string appId { get; private set; } = "";

    private readonly List<HouseAd> _ads = new();
    private readonly List<HouseAd> _tickScratch = new();
    private readonly List<(float at, Action action)> _later = new();
    public AdOverlay? overlay { get; internal set; }

    static HouseAdNetwork()
    {
        Engine.Engine.resetHooks += () =>
        {
            initialized = false;
            appId = "";
            inlineCallbacks = false;
            forceLoadFailure = null;
        };
    }

    public static HouseAdNetwork current => Engine.Engine.world.GetOrAddSystem<HouseAdNetwork>();

    public static void Initialize(string applicationId, Action? onComplete = null)
    {
        appId = applicationId ?? "";
        initialized = true;
        if (onComplete is not null) Post(onComplete);
    }

    /// <summary>Runs a report on the network's own thread (or inline for tests).</summary>
    public static void Post(Action report)
    {
        if (inlineCallbacks) { Guarded(report); return; }
        CallbackThread.Post(report);
    }

    internal static void Guarded(Action report)
    {
        try { report(); }
        catch (Exception e) { Log.Exception(e, "ad report handler failed"); }
    }

    internal void Track(HouseAd ad)
    {
        if (!_ads.Contains(ad)) _ads.Add(ad);
    }

    internal void Untrack(HouseAd ad) => _ads.Remove(ad);

    /// <summary>Decides a load's outcome: ads off means "no fill" every time.</summary>
    internal static bool DrawLoadFailure(out string message)
    {
        if (!GameSettings.adsEnabled) { message = "No fill (ads are switched off)"; return true; }
        bool fail = forceLoadFailure ?? (GameSettings.adLoadFailRate > 0f && GameRandom.Cosmetic.value < GameSettings.adLoadFailRate);
        message = fail ? "Network error: the sponsor did not answer" : "";
        return fail;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="seconds"/> of real time, on the main thread.</summary>
    internal void Later(float seconds, Action action) => _later.Add((Time.unscaledTime + seconds, action));

    public override void Update()
    {
        float now = Time.unscaledTime;
        _tickScratch.Clear();
        _tickScratch.AddRange(_ads);
        foreach (var ad in _tickScratch) ad.Tick(now);
        for (int i = 0; i < _later.Count; i++)
        {
            if (_later[i].at > now) continue;
            var action = _later[i].action;
            _later.RemoveAt(i--);
            Guarded(action);
        }
    }

    public override void OnShutdown()
    {
        _ads.Clear();
        _later.Clear();
        overlay = null;
    }

    /// <summary>One background thread delivers every report, in the order they were made.</summary>
    private static class CallbackThread
    {
        private static BlockingCollection<Action>? s_queue;
        private static readonly object s_lock = new();

        public static void Post(Action report)
        {
            lock (s_lock)
            {
                if (s_queue is null)
                {
                    s_queue = new BlockingCollection<Action>();
                    var queue = s_queue;
                    var t = new Thread(() => Run(queue)) { IsBackground = true, Name = "house-ads-callbacks" };
                    t.Start();
                }
                s_queue.Add(report);
            }
        }

        private static void Run(BlockingCollection<Action> queue)
        {
            foreach (var report in queue.GetConsumingEnumerable()) Guarded(report);
        }
    }
}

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

    /// <summary>Ends a load at once (tests and the development tools).</summary>
    public void FinishLoadNow() => Tick(float.MaxValue);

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

    internal override float playSeconds => MathF.Max(0.1f, GameSettings.adVideoSeconds);
    internal override bool rewarded => true;

    protected override void ReportLoaded() => Raise(OnAdLoaded, this);
    protected override void ReportLoadFailed(string message) => Raise(OnAdFailedToLoad, this, new AdErrorEventArgs { Message = message });
    protected override void ReportOpening() => Raise(OnAdOpening, this);
    protected override void ReportFailedToShow(string message) => Raise(OnAdFailedToShow, this, new AdErrorEventArgs { Message = message });
    protected override void ReportClosed() => Raise(OnAdClosed, this);

    internal override void OnPlayedToEnd()
    {
        var reward = new AdReward { Type = RewardType, Amount = 1 };
        float delay = GameSettings.adRewardDelaySeconds;
        if (delay <= 0f) { Raise(OnUserEarnedReward, this, reward); return; }
        // A slow network: the reward report comes late, perhaps after the close.
        HouseAdNetwork.current.Later(delay, () => Raise(OnUserEarnedReward, this, reward));
    }
}

/// <summary>A full-screen card between screens; skippable, no reward.</summary>
public sealed class HouseInterstitialAd : HouseAd
{
    public event EventHandler? OnAdLoaded;
    public event EventHandler<AdErrorEventArgs>? OnAdFailedToLoad;
    public event EventHandler? OnAdOpening;
    public event EventHandler? OnAdClosed;
    public event EventHandler? OnAdLeavingApplication;

    public HouseInterstitialAd(string adUnitId) : base(adUnitId) { }

    internal override float playSeconds => MathF.Max(0.5f, GameSettings.adInterstitialSeconds);
    internal override bool rewarded => false;

    protected override void ReportLoaded() => Raise(OnAdLoaded, this);
    protected override void ReportLoadFailed(string message) => Raise(OnAdFailedToLoad, this, new AdErrorEventArgs { Message = message });
    protected override void ReportOpening() => Raise(OnAdOpening, this);
    protected override void ReportFailedToShow(string message) => Log.Info("interstitial failed to show: " + message);
    protected override void ReportClosed() => Raise(OnAdClosed, this);
    internal override void OnPlayedToEnd() { }

    /// <summary>The player tapped the sponsor's card: the network would open the sponsor's page.</summary>
    internal void ReportLeavingApplication() => Raise(OnAdLeavingApplication, this);

    public void Destroy()
    {
        SetState(AdState.Destroyed);
        HouseAdNetwork.current.Untrack(this);
    }
}
