using System.Collections;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Services.Ads;

/// <summary>
/// One rewarded-video slot (one ad unit). It keeps its video loaded, shows it for an offer and
/// reports the offer's button back with the reward and the close. The network reports from its own
/// thread; every report is moved to the main thread before anything else happens.
/// </summary>
public sealed class RewardAdListener : Behaviour
{
    public const string VIDEO_PANEL_MAIN = "Panel_Main";
    public const string VIDEO_PANEL_BATTLE_OVER = "Panel_BattleOver";
    public const string VIDEO_PANEL_REBORN = "Panel_Reborn";
    public const string VIDEO_PANEL_SKILL = "Panel_Skill";
    public const string VIDEO_PANEL_HERO = "Panel_Hero";
    public const string VIDEO_PANEL_WEAPON = "Panel_Weapon";

    public const float RELOAD_AFTER_FAILURE = 5f;
    public const float RELOAD_AFTER_CLOSE = 1f;

    [NonSerialized] public HouseRewardedAd? rewardedAd;
    public string adUnitId = "";
    [NonSerialized] public bool startLoading;
    [NonSerialized] public Transform? btnShowObj;
    [NonSerialized] public string m_panelName = "";
    private GameManager? _mainThread;

    public string VideoID { get => adUnitId; set => adUnitId = value ?? ""; }

    public void Init(string adId)
    {
        adUnitId = adId ?? "";
        _mainThread = GameManager.Instance;
        CreateAndLoadRewardedAd();
    }

    public bool IsLoaded() => rewardedAd is not null && rewardedAd.IsLoaded();

    /// <summary>Shows the loaded video for <paramref name="panelName"/>; false when none is loaded or it could not be shown.</summary>
    public bool ShowRewardedAd(string panelName, Transform? btnObj)
    {
        if (!IsLoaded()) return false;
        // Remember the requester first: a network may report the reward from inside the show.
        btnShowObj = btnObj;
        m_panelName = panelName ?? "";
        // A video that could not be shown never reports a close, so the offer must hear of it now.
        if (!rewardedAd!.Show()) return false;
        EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_VIDEO_SHOW_UI, m_panelName);
        return true;
    }

    public void CreateAndLoadRewardedAd()
    {
        var ad = new HouseRewardedAd(adUnitId);
        ad.Loaded += HandleRewardedAdLoaded;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.RewardEarned += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        rewardedAd = ad;
        ad.LoadAd(new AdRequest().AddTestDevice(AdRequest.DEVICE_ID_EMULATOR));
    }

    protected override void Update()
    {
        if (!startLoading) return;
        startLoading = false;
        if (IsLoaded()) return;
        CreateAndLoadRewardedAd();
        EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_VIDEO_LOAD, adUnitId);
    }

    // ---------------------------------------------------------------- the network's reports (any thread)

    /// <summary>Moves a report to the main thread. Load reports of an ad this slot has already replaced are dropped:
    /// they say nothing about the slot's video now. A reward or a close always counts, however late.</summary>
    private void OnMain(object? sender, bool loadReport, Action work)
    {
        var gm = _mainThread ?? GameManager.Instance;
        gm.AddActionDoInMainThread(() =>
        {
            if (IsDestroyed) return;
            if (loadReport && sender is not null && !ReferenceEquals(sender, rewardedAd)) return;
            work();
        });
    }

    private void HandleRewardedAdLoaded(object? sender, EventArgs e) => OnMain(sender, true, () =>
    {
        DebugHelper.Log("rewarded ad loaded: " + adUnitId);
        EventBus.Instance.Raise(new VideoLoadedEvent(adUnitId));
        EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_VIDEO_LOADED, adUnitId);
    });

    private void HandleRewardedAdFailedToLoad(object? sender, AdErrorEventArgs e) => OnMain(sender, true, () =>
    {
        DebugHelper.Log("HandleRewardedAdFailedToLoad event received with message: " + e.Message + ", adUnitId = " + adUnitId);
        StartCoroutine(ReloadAfter(RELOAD_AFTER_FAILURE));
        EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_VIDEO_LOAD_FAIL, adUnitId);
        EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_VIDEO_FAIL_MSG, e.Message);
    });

    private void HandleRewardedAdOpening(object? sender, EventArgs e) => OnMain(sender, false, () =>
    {
        DebugHelper.Log("HandleRewardedAdOpening event received adUnitId =" + adUnitId);
        EventUtil.TrackAdOpen("1");
    });

    private void HandleRewardedAdFailedToShow(object? sender, AdErrorEventArgs e) => OnMain(sender, false, () =>
        DebugHelper.Log("HandleRewardedAdFailedToShow event received with message: " + e.Message));

    private void HandleUserEarnedReward(object? sender, AdReward e) => OnMain(sender, false, () =>
    {
        DebugHelper.Log("HandleRewardedAdRewarded event received for " + e.Amount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + e.Type);
        EventBus.Instance.Raise(new VideoRewardedEvent(btnShowObj));
        EventUtil.LogEventKeyValue(EventUtil.ADS_EVENT, EventUtil.ADS_VIDEO_REWARD, m_panelName);
    });

    private void HandleRewardedAdClosed(object? sender, EventArgs e) => OnMain(sender, false, () =>
    {
        DebugHelper.Log("HandleRewardedAdClosed event received");
        EventBus.Instance.Raise(new VideoClosedEvent(btnShowObj));
        StartCoroutine(ReloadAfter(RELOAD_AFTER_CLOSE));
    });

    // Real time: a paused game (time scale 0) must not stop the slots from reloading.
    private IEnumerator ReloadAfter(float seconds)
    {
        yield return new WaitForRealSeconds(seconds);
        startLoading = true;
    }
}
