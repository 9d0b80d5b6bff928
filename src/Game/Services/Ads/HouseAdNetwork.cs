using System.Collections.Concurrent;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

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

    /// <summary>What an ad's report starts (the overlay's fades) moves from the frame the report lands.</summary>
    public override Type[] runsBefore => s_before;
    private static readonly Type[] s_before = { typeof(Engine.Tweening.TweenSystem) };

    private readonly List<HouseAd> _ads = new();
    private readonly List<HouseAd> _tickScratch = new();
    private readonly List<(float at, Action action)> _later = new();
    public AdOverlay? overlay { get; internal set; }
    private AdOverlay? _idleVideo, _idleInterstitial;

    /// <summary>A closed overlay kept hidden for the next ad of its kind.</summary>
    internal void KeepIdle(AdOverlay o)
    {
        if (o.isRewarded) _idleVideo = o;
        else _idleInterstitial = o;
    }

    internal AdOverlay? TakeIdle(bool rewarded)
    {
        var o = rewarded ? _idleVideo : _idleInterstitial;
        if (rewarded) _idleVideo = null;
        else _idleInterstitial = null;
        return o is not null && o ? o : null;
    }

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
        _idleVideo = _idleInterstitial = null;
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
