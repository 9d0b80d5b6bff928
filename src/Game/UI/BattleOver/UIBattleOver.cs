/*
 * Shows the outcome of one battle and leads the player out of it. OnEnable prepares the stage
 * (buttons, opening, hero, balance), while SetBattleInfo takes the payment and fills the figures;
 * both call InitUi, so either may come first. shownSerial and doubled tie the screen to a single
 * battle, which keeps the video reward from being paid twice or for another battle. The video
 * events come back over the bus to OnVideoFinish and OnVideoClose. Both exit buttons pass through
 * the settlement panel, which receives GoToMain or PlayAgain as its callback.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;
using Quorvel.Services.Ads;
using Quorvel.UI.Battle;

namespace Quorvel.UI.BattleOver;

/// <summary>
/// The result screen: victory or defeat, rank or time, level, kills, picked coins and the rewards the battle
/// paid counting up (the battle settles itself, <see cref="BattlePayout.Settle"/>); a video asks for the double reward.
/// </summary>
public sealed class UIBattleOver : GUIControl
{
    /// <summary>
    /// Local X of the two exit buttons: 120 either side of the centre when they are alone, 240 when
    /// the double-reward button stands between them.
    /// </summary>
    public const float btnMainLocalX1 = -120f, btnAgainLocalX1 = 120f;
    public const float btnMainLocalX2 = -240f, btnAgainLocalX2 = 240f;
    /// <summary>
    /// Local X at which the rows are parked before they slide to their places in rowX.
    /// </summary>
    public const float RowStartX = 1100f;

    public override string Name => nameof(UIBattleOver);
    // Leaving is a choice of two buttons, so the key changes nothing here.
    public override bool OnBack() => true;

    // Set in the template.
    public Button? btnMain, btnAgain, btnDoubleReward;
    public GameObject? EffWinGo;
    /// <summary>
    /// Indexed by rank - 1, so rank 2 uses entry 1; with too few entries the medal keeps its
    /// present sprite.
    /// </summary>
    public Sprite?[] rankSprites = Array.Empty<Sprite?>();
    /// <summary>
    /// Entry 0 is the background for a victory and for modes without a rank, entry 1 the one for a
    /// defeat.
    /// </summary>
    public Sprite?[] TitleBgShow = Array.Empty<Sprite?>();
    /// <summary>The medal's tint for ranks 1, 2, 3 (gold, silver, bronze).</summary>
    public Color[] rankColors = Array.Empty<Color>();
    public Button? btnAddCoin;
    public Text? coinBalance;

    // Widgets by path.
    [NonSerialized] public CanvasGroup? bgGroup;
    [NonSerialized] public Transform? bg;
    [NonSerialized] public Image? shadow;
    /// <summary>The dim is in two halves, so the hero between them is seen undimmed.</summary>
    [NonSerialized] public Image? shadowRight;
    [NonSerialized] public Image? titleBg;
    [NonSerialized] public Text? titleText;
    [NonSerialized] public GameObject? swing;
    [NonSerialized] public GameObject? gameTimeRow, finalRankRow, finalLevelRow, finalDefeatRow, pickCoinRow;
    [NonSerialized] public Text? gameTime, txtRank, txtLevel, txtKills, txtPicked, txtCoin, txtExp;
    [NonSerialized] public Image? forwardRank;
    [NonSerialized] public Text? forwardRankNum;
    [NonSerialized] public bool m_InitUi;
    /// <summary>
    /// Resting X of each row, in the order of Rows. Read from the template in InitUi, before the
    /// first slide moves the rows away from there.
    /// </summary>
    [NonSerialized] public readonly float[] rowX = new float[5];

    /// <summary>The battle whose result is shown (the double reward is for that battle only).</summary>
    [NonSerialized] public int shownSerial = -1;
    /// <summary>
    /// Set at the first reward for the shown battle and cleared only when SetBattleInfo sees a new
    /// battle serial.
    /// </summary>
    [NonSerialized] public bool doubled;
    /// <summary>
    /// The payment the counters run up to; replaced by the controller's figures after doubling.
    /// </summary>
    [NonSerialized] public BattlePay paid;
    /// <summary>
    /// The first OnEnable only looks up widgets and subscribes; it must not hide the HUD, show the
    /// hero or press a button.
    /// </summary>
    private bool _creationPass = true;
    private Sequence? _countSeq;
    private Sequence? _slideSeq;
    /// <summary>
    /// The headline row moves in a tween of its own beside _slideSeq, so a restart has to kill
    /// both.
    /// </summary>
    private Tween? _slideFirst;
    /// <summary>
    /// Runs on CoroutineManager rather than on this panel, so OnDestroy has to stop it explicitly.
    /// </summary>
    private Coroutine? _medalPulse;
    private Tween? _opening;
    private Action<VideoRewardedEvent>? _onFinish;
    private Action<VideoClosedEvent>? _onClose;

    protected override void OnEnable()
    {
        InitUi();
        if (_creationPass) { _creationPass = false; return; }
        // The fight is over for the player: its counters, stick and buttons do not stay under the result.
        UIManager._hide(UIManager.strUIBattlePanel);
        // The event name ends in 1 or 0 for whether a video was ready when the screen opened.
        EventUtil.LogEvent(EventUtil.ADS_VIDEO_READY + "BattleOver" + (VideoReady ? "1" : "0"));
        LayOutButtons(VideoReady && !doubled);
        UIManager.ShowBattleOverLight(true);
        PlayOpening();
        ShowHero();
        RefreshBalance();
        // Unattended play goes round again: play-again is the button that keeps battles coming. Taking
        // offers, it watches the double-reward video first and moves on when the video has closed.
        BattleScreens.PressLater(Autoplay.acceptOffers && VideoReady && !doubled ? btnDoubleReward : btnAgain);
    }

    /// <summary>
    /// The video subscriptions stay in place while the screen is hidden; they are removed in
    /// OnDestroy.
    /// </summary>
    protected override void OnDisable()
    {
        UIManager.ShowBattleOverLight(false);
        _opening?.Kill();
    }

    protected override void OnDestroy()
    {
        if (_onFinish is not null) EventBus.UnsubscribeGlobal<VideoRewardedEvent>(_onFinish);
        if (_onClose is not null) EventBus.UnsubscribeGlobal<VideoClosedEvent>(_onClose);
        // HasInstance is asked first so that teardown does not reach for a manager that no longer
        // exists.
        if (_medalPulse is not null && CoroutineManager.HasInstance) CoroutineManager.Instance.DoStopCoroutine(_medalPulse);
        base.OnDestroy();
    }

    /// <summary>
    /// Counts as not ready when no hook has been installed.
    /// </summary>
    private static bool VideoReady => BattleHooks.isRewardVideoReady?.Invoke() ?? false;

    public void InitUi()
    {
        if (m_InitUi) return;
        m_InitUi = true;
        var t = transform;
        bg = t.Find("bg");
        bgGroup = bg?.GetComponent<CanvasGroup>();
        shadow = t.Find("Shadow")?.GetComponent<Image>();
        shadowRight = t.Find("ShadowRight")?.GetComponent<Image>();
        titleBg = t.Find("bg/TitleBg")?.GetComponent<Image>();
        titleText = t.Find("bg/TitleBg/Title")?.GetComponent<Text>();
        swing = t.Find("Swing")?.gameObject;
        gameTimeRow = t.Find("bg/GameTime")?.gameObject;
        finalRankRow = t.Find("bg/FinalRank")?.gameObject;
        finalLevelRow = t.Find("bg/FinalLevel")?.gameObject;
        finalDefeatRow = t.Find("bg/FinalDefeat")?.gameObject;
        pickCoinRow = t.Find("bg/PickCoinNum")?.gameObject;
        gameTime = t.Find("bg/GameTime/gameTime")?.GetComponent<Text>();
        forwardRank = t.Find("bg/FinalRank/forwardRank")?.GetComponent<Image>();
        forwardRankNum = t.Find("bg/FinalRank/forwardRank/Num")?.GetComponent<Text>();
        txtRank = t.Find("bg/FinalRank/TxtRankReawrd")?.GetComponent<Text>();
        // The template's names do not match their figures: TxtDefeatReawrd holds the level, and
        // TxtSeekReawrd holds the kills or the picked coins depending on its parent. The paths
        // must keep this spelling to be found.
        txtLevel = t.Find("bg/FinalLevel/TxtDefeatReawrd")?.GetComponent<Text>();
        txtKills = t.Find("bg/FinalDefeat/TxtSeekReawrd")?.GetComponent<Text>();
        txtPicked = t.Find("bg/PickCoinNum/TxtSeekReawrd")?.GetComponent<Text>();
        txtCoin = t.Find("bg/CoinItem/Coin")?.GetComponent<Text>();
        txtExp = t.Find("bg/ExpItem/Exp")?.GetComponent<Text>();
        var rows = Rows;
        for (int i = 0; i < rows.Length; i++) rowX[i] = rows[i]?.transform.localPosition.X ?? 0f;
        btnMain?.onClick.AddListener(OnMainClicked);
        btnAgain?.onClick.AddListener(OnAgainClicked);
        btnDoubleReward?.onClick.AddListener(OnDoubleClicked);
        btnAddCoin?.onClick.AddListener(OnBtnAddCoinClicked);
        _onFinish = OnVideoFinish;
        _onClose = OnVideoClose;
        var bus = EventBus.Instance;
        bus.Subscribe<VideoRewardedEvent>(_onFinish);
        bus.Subscribe<VideoClosedEvent>(_onClose);
    }

    /// <summary>
    /// The order is relied on elsewhere: 0 and 1 are the alternative headline rows (time or rank),
    /// 2 to 4 are common to all modes, and rowX uses the same indexes.
    /// </summary>
    private GameObject?[] Rows => new[] { gameTimeRow, finalRankRow, finalLevelRow, finalDefeatRow, pickCoinRow };

    /// <summary>With a video: the double-reward button between the two others, which move out.</summary>
    public void LayOutButtons(bool withVideo)
    {
        // btnMain is the reference for the layout: the play-again button takes its height, and
        // without it nothing is moved or switched.
        if (btnMain is null) return;
        var main = btnMain.transform.localPosition;
        btnMain.transform.localPosition = new Vector3(withVideo ? btnMainLocalX2 : btnMainLocalX1, main.Y, 0f);
        if (btnAgain is not null) btnAgain.transform.localPosition = new Vector3(withVideo ? btnAgainLocalX2 : btnAgainLocalX1, main.Y, 0f);
        btnDoubleReward?.gameObject.SetActive(withVideo);
        transform.Find("bg/DoubleTip")?.gameObject.SetActive(withVideo);
    }

    /// <summary>
    /// The content stays invisible for 0.2 seconds and then appears with a short punch. An opening
    /// still pending is killed first so that only one runs; if the screen closes early, OnDisable
    /// kills it and the next showing starts again from alpha 0.
    /// </summary>
    private void PlayOpening()
    {
        if (shadow is not null) shadow.color = shadow.color.WithAlpha(0.7f);
        if (shadowRight is not null) shadowRight.color = shadowRight.color.WithAlpha(0.7f);
        if (bgGroup is not null) bgGroup.alpha = 0f;
        _opening?.Kill();
        _opening = Tween.Delay(0.2f).OwnedBy(this).OnComplete(() =>
        {
            if (bgGroup is not null && bgGroup) bgGroup.alpha = 1f;
            bg?.PunchScale(new Vector3(0.1f), 0.2f, 1, 1f);
        });
    }

    private static void ShowHero()
    {
        var cams = CameraManager.instance;
        int hero = UserDataManager.Instance.GetHeroUse();
        // The model is created when it has no entry or its entry has been destroyed, and this must
        // happen before the hero is selected for display.
        if (!cams.idShow3DDic.TryGetValue(hero, out var model) || !model) cams.InitialShow3D(hero);
        cams.ShowSelectedHero(hero, false);
        cams.SwitchOff3DCamera(true);
    }

    // ---------------------------------------------------------------- filling

    /// <summary>Fills the screen with the battle's figures and what it paid.</summary>
    public void SetBattleInfo(BattlePay paid)
    {
        // Reads the figures from BattleInfoController, so it has to run before GoToMain or
        // PlayAgain clears that. A second call for the same battle refills the screen but keeps
        // doubled and leaves the settlement panel's starting level alone.
        InitUi();
        var bic = BattleInfoController.Instance;
        bool first = shownSerial != BattleScreens.battleSerial;
        if (first)
        {
            shownSerial = BattleScreens.battleSerial;
            doubled = false;
            // The level pop-up starts from the profile as it was just before the payment and adds what was paid.
            UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel)?.SetUserData(paid.levelBefore, paid.expInLevelBefore);
        }
        this.paid = paid;
        if (bic.m_BattleMode == 1)
        {
            finalRankRow?.SetActive(true);
            gameTimeRow?.SetActive(false);
            int rank = bic.rankIndex;
            // Ranks 1 to 3 count as a victory. Anything else, including 0 or a negative rank, is a
            // defeat and shows the number as text: rank 4 gives "#4".
            if (rank > 3 || rank < 1)
            {
                SetTitle(1, "keyDefeat");
                swing?.SetActive(false);
                EffWinGo?.SetActive(false);
                if (txtRank is not null) { txtRank.gameObject.SetActive(true); txtRank.text = "#" + rank.ToString(CultureInfo.InvariantCulture); }
                forwardRank?.gameObject.SetActive(false);
                CameraManager.instance.TrigHeroAnim("defeat");
            }
            else
            {
                SetTitle(0, "keyVictory");
                EffWinGo?.SetActive(true);
                swing?.SetActive(true);
                txtRank?.gameObject.SetActive(false);
                if (forwardRank is not null)
                {
                    forwardRank.gameObject.SetActive(true);
                    if (rankSprites.Length >= rank && rankSprites[rank - 1] is { } medal) forwardRank.sprite = medal;
                    if (rankColors.Length >= rank) forwardRank.color = rankColors[rank - 1];
                    if (forwardRankNum is not null) forwardRankNum.text = rank.ToString(CultureInfo.InvariantCulture);
                    StartMedalPulse();
                }
                CameraManager.instance.TrigHeroAnim("victory");
            }
            SlideRowsIn(finalRankRow);
            EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_ROYALE_RANK, rank.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            // Other modes have neither winner nor loser here: a neutral title and the battle time
            // stand in place of the rank.
            SetTitle(0, "txtBattleOverTitle");
            swing?.SetActive(true);
            EffWinGo?.SetActive(false);
            finalRankRow?.SetActive(false);
            gameTimeRow?.SetActive(true);
            if (gameTime is not null) gameTime.text = FormatTime(bic.m_BattleTime);
            SlideRowsIn(gameTimeRow);
        }
        if (txtLevel is not null) txtLevel.text = bic.m_BattleLevel.ToString(CultureInfo.InvariantCulture);
        if (txtKills is not null) txtKills.text = bic.m_killNum.ToString(CultureInfo.InvariantCulture);
        if (txtPicked is not null) txtPicked.text = bic.seekReward.ToString(CultureInfo.InvariantCulture);
        RunCounting();
        RefreshBalance();
    }

    public static string FormatTime(int seconds)
    {
        // Negative times count as zero. 125 seconds give "2:05", and minutes are not split into
        // hours, so 3600 gives "60:00".
        seconds = Math.Max(0, seconds);
        return (seconds / 60).ToString(CultureInfo.InvariantCulture) + ":" + (seconds % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    private void SetTitle(int sprite, string key)
    {
        // A missing sprite leaves the previous background in place, while a missing text empties
        // the title.
        if (titleBg is not null && TitleBgShow.Length > sprite && TitleBgShow[sprite] is { } s) titleBg.sprite = s;
        if (titleText is not null) titleText.text = LanguageManager._instance.GetTextByKey(key) ?? "";
    }

    private void SlideRowsIn(GameObject? first)
    {
        var rows = Rows;
        // Slides still running from an earlier call would pull against the new positions, so they
        // end before the rows are parked.
        _slideFirst?.Kill();
        _slideSeq?.Kill();
        foreach (var r in rows)
            if (r is not null) r.transform.localPosition = WithX(r.transform.localPosition, RowStartX);
        int firstIndex = Array.IndexOf(rows, first);
        // The null test is needed besides the index: searching for null would find the slot of any
        // missing row.
        if (first is not null && firstIndex >= 0) _slideFirst = first.transform.LocalMoveXTo(rowX[firstIndex], 0.1f);
        var seq = Tween.Sequence().OwnedBy(this);
        _slideSeq = seq;
        // One duration for each of rows 2, 3 and 4, hence times[i - 2]; another row in Rows needs
        // another entry. The rows follow one another, so the last arrives after 0.2 + 0.3 + 0.4 =
        // 0.9 seconds, while the headline row comes in on its own during the first 0.1.
        float[] times = { 0.2f, 0.3f, 0.4f };
        for (int i = 2; i < rows.Length; i++)
        {
            var r = rows[i];
            if (r is null) continue;
            seq.Append(r.transform.LocalMoveXTo(rowX[i], times[i - 2]));
        }
    }

    private static Vector3 WithX(Vector3 v, float x) => new(x, v.Y, v.Z);

    /// <summary>Coins, then experience, count up from zero to what was paid (doubled once the video paid).</summary>
    public void RunCounting()
    {
        // Called again after doubling, so an unfinished count is stopped before the texts go back
        // to zero. Each half lasts 0.5 seconds: with 30 coins and 12 experience, the coins reach
        // 30 at half a second and the experience, at "0" until then, reaches "+12" at one second.
        _countSeq?.Kill();
        int coin = paid.coins, exp = paid.exp;
        SetCoinText(0);
        SetExpText(0);
        int c = 0, e = 0;
        var seq = Tween.Sequence().OwnedBy(this);
        seq.Append(Tween.To(() => c, v => { c = v; SetCoinText(v); }, coin, 0.5f));
        seq.Append(Tween.To(() => e, v => { e = v; SetExpText(v); }, exp, 0.5f));
        _countSeq = seq;
    }

    private void SetCoinText(int v)
    {
        if (txtCoin is not null) txtCoin.text = MenuUi.Coins(v);
    }

    private void SetExpText(int v)
    {
        if (txtExp is not null) txtExp.text = v == 0 ? "0" : "+" + v.ToString(CultureInfo.InvariantCulture);
    }

    private void StartMedalPulse()
    {
        var host = CoroutineManager.Instance;
        // Stops the earlier loop first, as two of them would punch the same medal.
        if (_medalPulse is not null) host.DoStopCoroutine(_medalPulse);
        _medalPulse = host.DoStartCoroutine(MedalPulse());
    }

    private IEnumerator MedalPulse()
    {
        var medal = forwardRank?.transform;
        // Looks at the medal's own active flag, so the loop ends when the medal is hidden for a
        // defeat or destroyed, not when the screen around it is hidden.
        while (medal is not null && medal && medal.gameObject.activeSelf)
        {
            yield return new WaitForSeconds(2f);
            // Two seconds have passed since the last check, in which the medal may have been
            // hidden or destroyed.
            if (!medal || !medal.gameObject.activeSelf) break;
            var m = medal;
            // The scale is set back to exactly 1 after each punch, so no remainder builds up over
            // repeated pulses.
            m.PunchScale(new Vector3(0.1f), 0.6f, 1, 1f).WithEase(Ease.InBounce).OwnedBy(m).OnComplete(() => { if (m) m.localScale = Vector3.One; });
        }
        // Tells StartMedalPulse that there is no loop left to stop.
        _medalPulse = null;
    }

    private void RefreshBalance()
    {
        if (coinBalance is not null) coinBalance.text = MenuUi.Coins(UserDataManager.Instance.m_userInfo.coinNum);
    }

    // ---------------------------------------------------------------- double reward

    private void OnDoubleClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        if (btnDoubleReward is null || doubled) return;
        // Hidden before the video is requested, so it cannot be pressed a second time while the
        // video is up.
        btnDoubleReward.gameObject.SetActive(false);
        // The button's transform identifies the request: OnVideoFinish and OnVideoClose compare it
        // through IsFor and ignore videos started elsewhere.
        bool shown = AdsListener.HasInstance && AdsListener.Instance.ShowVideo(RewardAdListener.VIDEO_PANEL_BATTLE_OVER, btnDoubleReward.transform);
        if (!shown)
        {
            // No video started, so what OnVideoClose does after one is done here: back to two
            // buttons, and unattended play moves on to play-again.
            LayOutButtons(false);
            if (Autoplay.acceptOffers) BattleScreens.PressLater(btnAgain);
            UIManager.PopupMsg(LanguageManager._instance.GetTextByKey("keyVideoNotReady") ?? "");
        }
    }

    public void OnVideoFinish(VideoRewardedEvent e)
    {
        // Pays only for a video started from this button, once per battle, and only while the
        // shown battle is still the current one.
        if (!e.IsFor(btnDoubleReward?.transform) || doubled || shownSerial != BattleScreens.battleSerial) return;
        // Set before the payout is attempted, so a refused Double is not tried again for this
        // battle.
        doubled = true;
        var bic = BattleInfoController.Instance;
        if (!BattlePayout.Double(bic, UserDataManager.Instance)) return;
        // The controller's payment is read again after doubling, and the same experience figure
        // goes to the settlement panel so that its pop-up agrees with this screen.
        paid = bic.paid;
        RunCounting();
        UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel)?.SetAddExp(paid.exp);
        RefreshBalance();
        SoundManager.PlayEffAudio("GetCoin");
    }

    public void OnVideoClose(VideoClosedEvent e)
    {
        // Runs whether or not the reward was earned; the offer is not made again for this showing.
        if (!e.IsFor(btnDoubleReward?.transform)) return;
        LayOutButtons(false);
        if (Autoplay.acceptOffers) BattleScreens.PressLater(btnAgain);
    }

    // ---------------------------------------------------------------- leaving

    private void OnMainClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        UIManager.ShowBattleOverLight(false);
        OpenSettlement(GoToMain);
    }

    private void OnAgainClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        UIManager.ShowBattleOverLight(false);
        OpenSettlement(PlayAgain);
    }

    public void OnBtnAddCoinClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        // Set before the shop is shown, so the value is already there when it opens.
        PanelFields.Set(UIManager.strShopPanel, "m_BackGroundPanel", UIManager.strUIBattleOver);
        UIManager.Show(UIManager.strShopPanel);
    }

    /// <summary>
    /// Shows the settlement panel before hiding this screen, then hands it the callback to run. If
    /// that panel does not exist the callback runs at once, so the player can still leave.
    /// </summary>
    private static void OpenSettlement(Action callback)
    {
        UIManager._show(UIManager.strSettlementPanel);
        UIManager.Hide(UIManager.strUIBattleOver);
        var panel = UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel);
        if (panel is null) { callback(); return; }
        panel.Show(callback);
    }

    public static void GoToMain()
    {
        BattleInfoController.Instance.Clear();
        GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToMain);
        EventUtil.LogEvent(EventUtil.CLICK_BATTL_OVER_MAIN);
    }

    public static void PlayAgain()
    {
        var bic = BattleInfoController.Instance;
        // Taken before Clear, so the replay does not depend on what Clear leaves behind. With no
        // scene recorded, a random battle scene is used.
        var scene = bic.m_SceneName;
        if (string.IsNullOrEmpty(scene)) scene = SceneLoadManager.RandomBattleScene();
        bic.Clear();
        GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToBattle(scene));
        EventUtil.LogEvent(EventUtil.CLICK_BATTL_OVER_AGAIN);
    }
}
