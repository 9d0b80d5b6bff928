using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Services;
using Quorvel.Services.Ads;
using Quorvel.UI.Battle;

namespace Quorvel.UI.Offers;

/// <summary>
/// The revive offer: ten seconds to watch a video and come back into the same battle. The offer ends
/// once, either in a revival or in the result screen; a reward that comes after that revives nobody.
/// </summary>
public sealed class UIReborn : GUIControl
{
    public const float VideoCloseCheckDelay = 1f;

    public override string Name => nameof(UIReborn);
    public override ScreenLayer layer => ScreenLayer.Popup;
    public override bool OnBack() { btnClose?.Press(); return true; }

    public Button? btnReborn;
    public Button? btnClose;
    public CountDown? txtCountDown;

    [NonSerialized] public bool videoFinish;
    [NonSerialized] public bool videoCloseCalled;
    /// <summary>The offer has ended (revived or battle over); later video reports change nothing.</summary>
    [NonSerialized] public bool resolved = true;
    [NonSerialized] public bool videoPlaying;
    private bool _subscribed, _bound;
    private Coroutine? _check;
    private Action<VideoRewardedEvent>? _onFinish;
    private Action<VideoClosedEvent>? _onClose;

    protected override void Awake()
    {
        base.Awake();
        Bind();
        BattleHooks.openRebornOffer = OpenFromBattle;
    }

    /// <summary>The battle's revive offer: this panel, built when first needed.</summary>
    internal static void OpenFromBattle()
    {
        var offer = UIManager.GetPanel<UIReborn>(UIManager.strUIReborn);
        if (offer is not null) offer.OnPanelEnter();
        else MapItemGenerator.Instance.ending.ShowGameOverUI();
    }

    protected override void OnDestroy()
    {
        if (BattleHooks.openRebornOffer == (Action)OpenFromBattle && UIManager.GetPanel<UIReborn>(UIManager.strUIReborn) is null)
            BattleHooks.openRebornOffer = null;
        if (_onFinish is not null) EventBus.UnsubscribeGlobal<VideoRewardedEvent>(_onFinish);
        if (_onClose is not null) EventBus.UnsubscribeGlobal<VideoClosedEvent>(_onClose);
        base.OnDestroy();
    }

    private void Bind()
    {
        if (_bound) return;
        _bound = true;
        btnReborn?.onClick.AddListener(OnRebornClicked);
        btnClose?.onClick.AddListener(OnCloseClicked);
    }

    protected override void OnEnable()
    {
        if (!resolved) BattleScreens.PressLater(Autoplay.acceptOffers ? btnReborn : btnClose);
    }

    public void OnPanelEnter()
    {
        Bind();
        Subscribe();
        // A check left over from the previous offer would otherwise resolve this one.
        if (_check is not null) { CoroutineManager.Instance.DoStopCoroutine(_check); _check = null; }
        videoFinish = false;
        videoCloseCalled = false;
        videoPlaying = false;
        // Must come before Show: OnEnable schedules a button press only while the offer is
        // unresolved.
        resolved = false;
        MapItemGenerator.Instance.SetPlayerActive(false);
        GameManager.Instance.gameStateManager?.Pause();
        UIManager.Show(UIManager.strUIReborn);
        txtCountDown?.Reset(CountDownFinish);
    }

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        _onFinish = OnVideoFinish;
        _onClose = OnVideoClose;
        var bus = EventBus.Instance;
        bus.Subscribe<VideoRewardedEvent>(_onFinish);
        bus.Subscribe<VideoClosedEvent>(_onClose);
    }

    // The offer's taps and its video's end take effect at the next frame's start, where a replay makes them too.
    static UIReborn()
    {
        PlayerInput.handlers[(int)PlayerInput.Decision.ReviveWatch] = static _ => Current()?.WatchNow();
        PlayerInput.handlers[(int)PlayerInput.Decision.ReviveDecline] = static _ => Current()?.CountDownFinish();
        PlayerInput.handlers[(int)PlayerInput.Decision.ReviveVideo] = static arg => Current()?.VideoEnded(arg == 1);
    }

    private static UIReborn? Current() => UIManager.GetPanel<UIReborn>(UIManager.strUIReborn);

    private void OnRebornClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        if (resolved || videoPlaying) return;
        PlayerInput.Submit(PlayerInput.Decision.ReviveWatch);
    }

    private void WatchNow()
    {
        if (resolved || videoPlaying) return;
        txtCountDown?.Pause();
        // A replay shows no video: it knows whether one started, and how it ended.
        bool shown = PlayerInput.Ask(() => AdsListener.HasInstance && AdsListener.Instance.ShowVideo(RewardAdListener.VIDEO_PANEL_REBORN, btnReborn?.transform));
        if (shown) { videoPlaying = true; return; }
        // Nothing to watch after all: the offer keeps counting down.
        txtCountDown?.Resume();
        UIManager.PopupMsg(Config.LanguageManager._instance.GetTextByKey("keyVideoNotReady") ?? "");
    }

    private void OnCloseClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        PlayerInput.Submit(PlayerInput.Decision.ReviveDecline);
    }

    /// <summary>The count-down ran out or the player declined: the battle ends.</summary>
    public void CountDownFinish()
    {
        if (resolved) return;
        resolved = true;
        ClosePanel();
        MapItemGenerator.Instance.ending.ShowGameOverUI();
    }

    private void ClosePanel()
    {
        txtCountDown?.Pause();
        UIManager.Hide(UIManager.strUIReborn);
        MapItemGenerator.Instance.SetPlayerActive(true);
        GameManager.Instance.gameStateManager?.Resume();
    }

    public void OnVideoFinish(VideoRewardedEvent e)
    {
        if (!e.IsFor(btnReborn?.transform)) return;
        GameManager.Instance.AddActionDoInMainThread(static () => PlayerInput.Submit(PlayerInput.Decision.ReviveVideo, 1));
    }

    public void OnVideoClose(VideoClosedEvent e)
    {
        if (!e.IsFor(btnReborn?.transform)) return;
        GameManager.Instance.AddActionDoInMainThread(static () => PlayerInput.Submit(PlayerInput.Decision.ReviveVideo, 0));
    }

    private void VideoEnded(bool watched)
    {
        if (watched)
        {
            if (resolved || videoFinish) return;
            videoFinish = true;
            MapItemGenerator.Instance.spawner.RebornPlayer();
        }
        HandleVideoEnd();
    }

    private void HandleVideoEnd()
    {
        videoPlaying = false;
        // Whichever report comes second stops here. After a close, a reward has already revived
        // the player by this point and needs only the check that is pending.
        if (videoCloseCalled || resolved) return;
        videoCloseCalled = true;
        ClosePanel();
        // The reward may still be on its way: give it a second before calling the battle over.
        _check = CoroutineManager.Instance.DoStartCoroutine(CheckLater());
    }

    private System.Collections.IEnumerator CheckLater()
    {
        yield return new WaitForSeconds(VideoCloseCheckDelay);
        _check = null;
        CheckVideoClose();
    }

    public void CheckVideoClose()
    {
        if (resolved) return;
        resolved = true;
        if (!videoFinish) MapItemGenerator.Instance.ending.ShowGameOverUI();
    }

    /// <summary>The battle is left: a pending check must not end the next battle.</summary>
    public void Abandon()
    {
        if (_check is not null) { CoroutineManager.Instance.DoStopCoroutine(_check); _check = null; }
        resolved = true;
        videoPlaying = false;
    }
}
