using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>
/// The ads front: keeps one loaded video per rewarded ad unit, shows one for an offer, and keeps an
/// interstitial ready for the end of a battle. Lives for the whole run.
/// </summary>
public sealed class AdsListener : Behaviour
{
    public const string SlotTemplate = "Prefabs/UI/Ads/RewardAdSlot";
    public const int MIN_LOAD_INTERVAL = 3;

    private static AdsListener? instance;

    public static string APP_ID => GameSettings.adAppId;
    public static string AD_ID_INTERSTITIAL => GameSettings.interstitialUnitId;

    public List<string> rewardVideoIDList = new();
    public RewardAdListener? rewardPrefab;
    [NonSerialized] public readonly Dictionary<string, RewardAdListener> rewardAdDic = new(StringComparer.Ordinal);
    [NonSerialized] public HouseInterstitialAd? interstitial;
    [NonSerialized] public bool startLoadInterstitial;
    [NonSerialized] public float lastLoadInterstitialTime;
    private bool _started;

    static AdsListener()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    /// <summary>The live ads front, made on first use when the scene has none.</summary>
    public static AdsListener Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            var go = new GameObject("AdsListener");
            go.AddComponent<AdsListener>();
            return instance!;
        }
    }

    public static bool HasInstance => instance is not null && !instance.IsDestroyed;

    protected override void Awake()
    {
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this))
        {
            Log.Warn("a second AdsListener was made; it is removed");
            Destroy(gameObject);
            return;
        }
        instance = this;
        KeepAcrossScenes(gameObject);
        InstallHooks();
    }

    /// <summary>The battle and the skill cards ask for videos through these (the menus call this front themselves).</summary>
    private static void InstallHooks()
    {
        Battle.BattleHooks.isRewardVideoReady = static () => HasInstance && instance!.IsVideoReady();
        // The video skill cards want to know whether their video showed.
        Battle.SkillItem.showRewardVideo = static (placement, requester) => HasInstance && instance!.ShowVideo(placement, requester);
    }

    protected override void OnEnable()
    {
        if (_started || !ReferenceEquals(instance, this)) return;
        _started = true;
        StartUp();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    private void StartUp()
    {
        HouseAdNetwork.Initialize(APP_ID);
        if (rewardVideoIDList.Count == 0) rewardVideoIDList.AddRange(GameSettings.rewardedUnitIds);
        var template = rewardPrefab ?? ContentLoader.Load<GameObject>(SlotTemplate)?.GetComponent<RewardAdListener>();
        foreach (var id in rewardVideoIDList)
        {
            if (string.IsNullOrEmpty(id) || rewardAdDic.ContainsKey(id)) continue;
            var slot = template is not null
                ? EngineObject.Instantiate(template.gameObject, transform, false).GetComponent<RewardAdListener>()
                : null;
            if (slot is null)
            {
                var go = new GameObject("RewardAdListener");
                go.transform.SetParent(transform, false);
                slot = go.AddComponent<RewardAdListener>();
            }
            slot.gameObject.name = "RewardAd " + id;
            slot.Init(id);
            rewardAdDic[id] = slot;
        }
        RequestInterstitial();
        bool online = Application.NetworkReachable;
        EventUtil.LogEventKeyValue(EventUtil.NETWORK_STATE, EventUtil.NETWORK_STATE, online ? "1" : "0");
    }

    /// <summary>True when at least one slot has a video loaded.</summary>
    public bool IsVideoReady()
    {
        foreach (var slot in rewardAdDic.Values)
            if (slot && slot.IsLoaded()) return true;
        return false;
    }

    /// <summary>
    /// Shows a video from the first slot that has one, for the offer <paramref name="panelName"/>; the
    /// reward and close events will carry <paramref name="btnObj"/>. False (nothing raised) when none is loaded.
    /// </summary>
    public bool ShowVideo(string panelName, Transform? btnObj)
    {
        EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_VIDEO_CLICK, panelName ?? "");
        foreach (var id in rewardVideoIDList)
        {
            if (!rewardAdDic.TryGetValue(id, out var slot) || !slot || !slot.IsLoaded()) continue;
            return slot.ShowRewardedAd(panelName ?? "", btnObj);
        }
        return false;
    }

    public void ShowInterstitial()
    {
        if (interstitial is not null && interstitial.IsLoaded()) interstitial.Show();
        else DebugHelper.Log("Interstitial is not ready yet");
    }

    protected override void Update()
    {
        if (!startLoadInterstitial || !Application.NetworkReachable) return;
        // Too soon after the last request: the flag stays up and the request goes out once the interval is over.
        if (Time.unscaledTime - lastLoadInterstitialTime < MIN_LOAD_INTERVAL) return;
        startLoadInterstitial = false;
        RequestInterstitial();
    }

    /// <summary>
    /// Asks for a new interstitial unless one is loaded. Requests are at least <see cref="MIN_LOAD_INTERVAL"/>
    /// seconds apart, counted from the last request that went out.
    /// </summary>
    public void RequestInterstitial()
    {
        if (!Application.NetworkReachable) { startLoadInterstitial = true; return; }
        if (Time.unscaledTime - lastLoadInterstitialTime < MIN_LOAD_INTERVAL)
        {
            startLoadInterstitial = true;
            return;
        }
        if (interstitial is not null)
        {
            if (interstitial.IsLoaded() || interstitial.state is AdState.Loading or AdState.Showing) return;
            interstitial.Destroy();
        }
        var gm = GameManager.Instance;
        var ad = new HouseInterstitialAd(AD_ID_INTERSTITIAL);
        ad.Loaded += (s, e) => gm.AddActionDoInMainThread(() =>
        {
            DebugHelper.Log("HandleInterstitialLoaded event received");
            EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_LOAD_RESULT_INTERSTITIAL, "1");
        });
        ad.FailedToLoad += (s, e) => gm.AddActionDoInMainThread(() =>
        {
            DebugHelper.Log("HandleInterstitialFailedToLoad event received with message: " + e.Message);
            if (ReferenceEquals(s, interstitial)) startLoadInterstitial = true;
        });
        ad.Opening += (s, e) => gm.AddActionDoInMainThread(() => DebugHelper.Log("HandleInterstitialOpened event received"));
        ad.Closed += (s, e) => gm.AddActionDoInMainThread(() =>
        {
            DebugHelper.Log("HandleInterstitialClosed event received");
            startLoadInterstitial = true;
        });
        ad.SponsorOpened += (s, e) => gm.AddActionDoInMainThread(() => DebugHelper.Log("HandleInterstitialLeftApplication event received"));
        interstitial = ad;
        lastLoadInterstitialTime = Time.unscaledTime;
        ad.LoadAd(new AdRequest().AddTestDevice(AdRequest.DEVICE_ID_EMULATOR).AddTestDevice(GameSettings.adTestDeviceId));
    }
}
