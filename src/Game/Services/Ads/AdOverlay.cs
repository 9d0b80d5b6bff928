using System.Globalization;
using System.Numerics;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;

namespace Quorvel.Services.Ads;

/// <summary>One of the made-up sponsors our house network shows.</summary>
public sealed record AdSponsor(string nameKey, string lineKey, string icon, string color);

/// <summary>
/// The full-screen ad our stand-in network shows: a sponsor card, a progress bar and a close (or skip)
/// button. It runs on real time, so a paused game does not stall it. A rewarded video pays only once
/// the bar is full; closing it earlier forfeits the reward.
/// </summary>
public sealed class AdOverlay : Behaviour
{
    public const string VideoTemplate = "Prefabs/UI/Ads/AdVideo";
    public const string InterstitialTemplate = "Prefabs/UI/Ads/AdInterstitial";
    /// <summary>The end card of a finished video stays this long before it closes by itself.</summary>
    public const float EndCardSeconds = 2.5f;

    public static readonly AdSponsor[] Sponsors =
    {
        new("adSponsor1", "adSponsor1Line", "Atlas/UI:icon_gift", "#27b9c9"),
        new("adSponsor2", "adSponsor2Line", "Atlas/UI:icon_star", "#e58a2e"),
        new("adSponsor3", "adSponsor3Line", "Atlas/UI:icon_chest", "#b9783c"),
        new("adSponsor4", "adSponsor4Line", "Atlas/UI:icon_check", "#3fae5a"),
        new("adSponsor5", "adSponsor5Line", "Atlas/UI:icon_trophy", "#8a62d8"),
    };

    // Widgets, by path under the overlay; all optional (a bare overlay works without them).
    public Text? sponsorName;
    public Text? sponsorLine;
    public Image? sponsorIcon;
    public Image? sponsorTint;
    public Transform? art;
    public Slider? progress;
    public Text? progressLabel;
    public Button? btnClose;
    public Text? closeLabel;

    [NonSerialized] public HouseAd? ad;
    [NonSerialized] public AdSponsor? sponsor;
    [NonSerialized] public float elapsed;
    [NonSerialized] public bool playedToEnd;
    [NonSerialized] public bool closed;
    private float _endCardLeft;
    private Tween? _bob;
    private bool _bound;
    private Vector3 _artRest;
    private Color _labelColor;

    public bool isRewarded => ad?.rewarded ?? false;

    /// <summary>Puts the ad's overlay on top of everything; null when it cannot be made.</summary>
    internal static AdOverlay? Open(HouseAd ad)
    {
        var net = HouseAdNetwork.current;
        if (net.overlay is not null && net.overlay && !net.overlay.closed)
        {
            Log.Warn("an ad is already on screen; the new one is not shown");
            return null;
        }
        // A closed overlay waits hidden for the next ad of its kind: built once, not at every result screen.
        var idle = net.TakeIdle(ad.rewarded);
        if (idle is not null)
        {
            idle.gameObject.SetActive(true);
            idle.Begin(ad);
            net.overlay = idle;
            return idle;
        }
        var template = ContentLoader.Load<GameObject>(ad.rewarded ? VideoTemplate : InterstitialTemplate);
        GameObject go;
        if (template is not null) go = EngineObject.Instantiate(template);
        else
        {
            // Without its template (headless tools) the overlay still runs, unseen.
            go = new GameObject("AdOverlay");
            go.AddComponent<AdOverlay>();
        }
        go.name = ad.rewarded ? "AdVideo" : "AdInterstitial";
        KeepAcrossScenes(go);
        var overlay = go.GetComponent<AdOverlay>() ?? go.AddComponent<AdOverlay>();
        overlay.Begin(ad);
        net.overlay = overlay;
        return overlay;
    }

    private void Begin(HouseAd shown)
    {
        ad = shown;
        sponsor = Sponsors[GameRandom.Cosmetic.Range(0, Sponsors.Length)];
        elapsed = 0f;
        playedToEnd = false;
        closed = false;
        if (!_bound)
        {
            btnClose?.onClick.AddListener(OnCloseClicked);
            _artRest = art?.localScale ?? Vector3.One;
            _labelColor = progressLabel?.color ?? Color.white;
            _bound = true;
        }
        else
        {
            if (art is not null) art.localScale = _artRest;
            if (progressLabel is not null) progressLabel.color = _labelColor;
        }
        var lang = LanguageManager._instance;
        if (sponsorName is not null) sponsorName.text = lang.GetTextByKey(sponsor.nameKey) ?? sponsor.nameKey;
        if (sponsorLine is not null) sponsorLine.text = lang.GetTextByKey(sponsor.lineKey) ?? "";
        if (sponsorIcon is not null) sponsorIcon.sprite = ContentLoader.Load<Sprite>(sponsor.icon);
        if (sponsorTint is not null && Color.TryParseHex(sponsor.color, out var tint)) sponsorTint.color = tint;
        if (closeLabel is not null) closeLabel.text = lang.GetTextByKey(isRewarded ? "adClose" : "adSkip") ?? "";
        if (art is not null) _bob = art.ScaleTo(1.08f, 0.6f).SetLoops(-1, LoopType.Yoyo).WithEase(Ease.InOutSine).SetUpdate(true).OwnedBy(this);
        Refresh();
    }

    protected override void Update()
    {
        if (closed || ad is null) return;
        float dt = Time.unscaledDeltaTime;
        if (!playedToEnd)
        {
            elapsed += dt;
            if (elapsed >= ad.playSeconds) ReachEnd();
        }
        else if (isRewarded)
        {
            _endCardLeft -= dt;
            if (_endCardLeft <= 0f) Close();
        }
        Refresh();
    }

    private void ReachEnd()
    {
        if (playedToEnd || ad is null) return;
        playedToEnd = true;
        elapsed = ad.playSeconds;
        if (!isRewarded)
        {
            Close();
            return;
        }
        _endCardLeft = EndCardSeconds;
        ad.OnPlayedToEnd();
        Services.SoundManager.PlayEffAudio("GetCoin");
    }

    private void Refresh()
    {
        if (ad is null) return;
        float total = ad.playSeconds;
        if (progress is not null) progress.SetQuietly(total <= 0f ? 1f : Math.Clamp(elapsed / total, 0f, 1f));
        if (progressLabel is null) return;
        var lang = LanguageManager._instance;
        int left = (int)MathF.Ceiling(MathF.Max(0f, total - elapsed));
        if (isRewarded && playedToEnd)
        {
            progressLabel.text = lang.GetTextByKey("adRewardEarned") ?? "";
            progressLabel.color = GoodNews;
        }
        else
        {
            var key = isRewarded ? "adRewardIn" : "adClosesIn";
            progressLabel.text = lang.FormatByKey(key, left.ToString(CultureInfo.InvariantCulture));
        }
    }

    private static readonly Color GoodNews = new(0.36f, 0.86f, 0.42f, 1f);

    private void OnCloseClicked()
    {
        Services.SoundManager.PlayEffAudio("BtnSound");
        Close();
    }

    /// <summary>Watches the rest of the video at once (development tools and tests).</summary>
    public void WatchToEnd()
    {
        if (closed) return;
        ReachEnd();
        Refresh();
    }

    /// <summary>The close (or skip) button: the overlay goes, the network reports the close.</summary>
    public void Close()
    {
        if (closed) return;
        closed = true;
        _bob?.Kill();
        var shown = ad;
        var net = HouseAdNetwork.current;
        if (ReferenceEquals(net.overlay, this)) net.overlay = null;
        _bob = null;
        gameObject.SetActive(false);
        net.KeepIdle(this);
        shown?.OnOverlayClosed();
    }

    protected override void OnDestroy()
    {
        // Torn down without a close (the window quit): the network still hears of it.
        if (!closed)
        {
            closed = true;
            ad?.OnOverlayClosed();
        }
    }
}
