/*
 * Each showing of the HUD runs through OnShowPanel, which resets the widgets for the tutorial,
 * battle royale or ranking and then subscribes to the bus. From there the handlers write straight
 * to the widgets or leave state, such as the cooldown times, for Update to animate. Hiding the
 * panel drops those subscriptions; only the task-progress one lasts from Start to OnDestroy.
 * Widgets are found once by path in InitUI and may be null, so the code using them tolerates a
 * missing one. ClearAllBattleInfo is the teardown between battles and hands the pooled rows back.
 */
using System.Globalization;
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI.Battle;

/// <summary>
/// The battle HUD over the 3D view: kill feed, ranking or battle-royale counters, experience bar,
/// throw cooldown, kill flash, multi-kill banners, the battle-royale 3-2-1, tutorial hints, task tips
/// and the pause page. It mostly listens to the bus. This file: the widgets, showing and hiding, the bus
/// subscriptions, the experience bar, the cooldown and task tips; the kill feed, the ranking, the pause page,
/// the count-down and the tutorial hints have a file each.
/// </summary>
public sealed partial class UIBattlePanel : GUIControl
{
    public const int MAX_KILL_LIST_COUNT = 4;
    public const int MAX_RANK_LIST_COUNT = 5;
    public static readonly Color PlayerColor = new(1f, 0.86f, 0.25f, 1f);
    public static readonly Color OtherColor = Color.white;
    public static readonly Color PoisonColor = new(0.62f, 0.95f, 0.45f, 1f);

    public override string Name => nameof(UIBattlePanel);
    // Escape pauses a running fight and resumes a paused one; an open skill choice waits for its pick.
    public override bool OnBack()
    {
        if (systemPage is { } pause && pause.activeSelf) btnContinue?.Press();
        else if (levelSkillPanel is not { activeSelf: true }) btnReset?.Press();
        return true;
    }

    /// <summary>
    /// Alpha lost per second by showKill in Update; at the default 2 a flash starting at alpha 1 is
    /// gone after half a second.
    /// </summary>
    public float fadeSpeed = 2f;
    public float RoyaleSingleCountTime = 1f;
    public float CountOrigScale = 0.1f;
    public float tutorialAnimTime = 0.5f;

    // Set in the template.
    public Image? skillMK;
    public CanvasGroup? showKill;
    public Transform? taskParent;
    public Transform? taskTargetPos;

    /// <summary>
    /// Rows on loan from PoolManager. Whatever is in these two lists is handed back and the lists
    /// emptied by ClearAllBattleInfo, so a row taken from a pool has to be recorded here to be
    /// returned.
    /// </summary>
    [NonSerialized] public readonly List<PoolObject> rankList = new();
    [NonSerialized] public readonly List<PoolObject> killList = new();
    /// <summary>
    /// Seconds left of the running cooldown; divided by origFillTime, its full length, it gives the
    /// fill of skillMK.
    /// </summary>
    [NonSerialized] public float coldTime;
    [NonSerialized] public float origFillTime = 1f;
    [NonSerialized] public bool NeedUpdateCD;
    [NonSerialized] public bool countAnimating;
    [NonSerialized] public bool MeetStep1, MeetStep2, MeetStep3;
    [NonSerialized] public bool m_InitUI;

    // Widgets by path.
    [NonSerialized] public Button? btnReset;
    [NonSerialized] public Slider? expSlider;
    [NonSerialized] public Text? expLevel;
    [NonSerialized] public GameObject? systemPage;
    [NonSerialized] public Button? btnSet, btnExit, btnContinue;
    [NonSerialized] public Transform? killGrid;
    [NonSerialized] public GameObject? rankListGo;
    [NonSerialized] public Transform? rankGrid;
    [NonSerialized] public GameObject? battleRoyalePanel;
    [NonSerialized] public Text? txtAlive, txtKills;
    [NonSerialized] public GameObject? panelCount;
    /// <summary>
    /// In the order they are named in the template: 3, 2, 1, then the fight picture, so index 0 is
    /// the "3".
    /// </summary>
    [NonSerialized] public readonly GameObject?[] countImages = new GameObject?[4];
    [NonSerialized] public GameObject? levelSkillPanel;
    [NonSerialized] public KillTipsControl? killTips;
    [NonSerialized] public GameObject? tutorialMove, tutorialAttack, tutorialKill;

    private Sequence? _countSeq;
    /// <summary>
    /// True until the first OnEnable, which consumes it; that pass must not lay out the HUD or
    /// subscribe.
    /// </summary>
    private bool _creationPass = true;
    /// <summary>
    /// Set while the seven battle subscriptions are in place, so repeated StartListening or
    /// StopListening calls neither double a handler nor remove one twice.
    /// </summary>
    private bool _listening;
    /// <summary>
    /// The delegates are kept in fields so that unsubscribing passes the same instances that were
    /// subscribed; a lambda written again at that point would be a different delegate.
    /// </summary>
    private Action<KillEvent>? _onKill;
    private Action<ExpEvent>? _onExp;
    private Action<RankEvent>? _onRank;
    private Action<SkillCooldownEvent>? _onCooldown;
    private Action<FinishEvent>? _onFinish;
    private Action<TutorialMoveEvent>? _onTutorialMove;
    private Action<TutorialAttackEvent>? _onTutorialAttack;
    private Action<TaskProgressEvent>? _onTask;

    /// <summary>
    /// Has to run before StartListening and Start, which hand these fields to the bus without a
    /// null check.
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        _onKill = UpdateKillResult;
        _onExp = UpdateBattleExp;
        _onRank = UpdateBattleRank;
        _onCooldown = UpdateSkillCD;
        _onFinish = OnGameFinish;
        _onTutorialMove = _ => OnTutorialMove();
        _onTutorialAttack = _ => OnTutorialAttack();
        _onTask = UpdateCommitTaskInfo;
    }

    protected override void OnEnable()
    {
        InitUI();
        // The copy is made active when the panels are loaded: that first pass only looks the widgets up.
        if (_creationPass) { _creationPass = false; return; }
        OnShowPanel();
    }

    protected override void Start()
    {
        // Task progress is turned into stored progress here, also while the HUD is hidden (the result screen).
        EventBus.Instance.Subscribe<TaskProgressEvent>(_onTask!);
    }

    /// <summary>
    /// Leaves the task-progress handler subscribed on purpose: it belongs to Start and OnDestroy,
    /// not to visibility.
    /// </summary>
    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        if (_onTask is not null) EventBus.UnsubscribeGlobal<TaskProgressEvent>(_onTask);
        base.OnDestroy();
    }

    /// <summary>
    /// A path that is not found leaves its field null and that piece of the HUD simply stays idle.
    /// The guard also matters for the click listeners below, which would fire twice per press if
    /// they were added again.
    /// </summary>
    public void InitUI()
    {
        if (m_InitUI) return;
        m_InitUI = true;
        var t = transform;
        btnReset = t.Find("btnReset")?.GetComponent<Button>();
        expSlider = t.Find("ExpSlider")?.GetComponent<Slider>();
        expLevel = t.Find("ExpSlider/Level")?.GetComponent<Text>();
        systemPage = t.Find("SystemPage")?.gameObject;
        btnSet = t.Find("SystemPage/BtnSet")?.GetComponent<Button>();
        btnExit = t.Find("SystemPage/BtnExit")?.GetComponent<Button>();
        btnContinue = t.Find("SystemPage/BtnContinue")?.GetComponent<Button>();
        killGrid = t.Find("KillList/Grid");
        rankListGo = t.Find("RankList")?.gameObject;
        rankGrid = t.Find("RankList/Grid");
        battleRoyalePanel = t.Find("BattleRoyalePanel")?.gameObject;
        txtAlive = t.Find("BattleRoyalePanel/ImgALive/TxtALive")?.GetComponent<Text>();
        txtKills = t.Find("BattleRoyalePanel/ImgKills/TxtKills")?.GetComponent<Text>();
        panelCount = t.Find("PanelCount")?.gameObject;
        countImages[0] = t.Find("PanelCount/ImgCount3")?.gameObject;
        countImages[1] = t.Find("PanelCount/ImgCount2")?.gameObject;
        countImages[2] = t.Find("PanelCount/ImgCount1")?.gameObject;
        countImages[3] = t.Find("PanelCount/ImgCountFight")?.gameObject;
        levelSkillPanel = t.Find("LevelSkillPanel")?.gameObject;
        killTips = t.Find("KillTips")?.GetComponent<KillTipsControl>();
        tutorialMove = t.Find("MovePanel/TutorialMove")?.gameObject;
        tutorialAttack = t.Find("TutorialAttack")?.gameObject;
        tutorialKill = t.Find("TutorialKill")?.gameObject;
        btnReset?.onClick.AddListener(OnPauseClicked);
        btnContinue?.onClick.AddListener(OnContinueClicked);
        btnExit?.onClick.AddListener(OnExitClicked);
        btnSet?.onClick.AddListener(OnSetClicked);
        ResetCountImages();
    }

    private static bool InTutorial => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_TUTORIAL;
    /// <summary>
    /// Mode 1 is battle royale; every other mode value gets the ranking list.
    /// </summary>
    private static bool BattleRoyale => BattleInfoController.Instance.m_BattleMode == 1;

    /// <summary>
    /// Both branches switch widgets off as well as on, because the same panel is reused and still
    /// holds whatever the previous showing left. Subscribing comes last, once the widgets have been
    /// reset.
    /// </summary>
    private void OnShowPanel()
    {
        systemPage?.SetActive(false);
        if (InTutorial)
        {
            rankListGo?.SetActive(false);
            battleRoyalePanel?.SetActive(false);
            btnReset?.gameObject.SetActive(false);
            RunTutorialStep(1);
        }
        else
        {
            DebugHelper.Log(BattleRoyale ? "battle screen: alive and kill counters" : "battle screen: ranking");
            if (BattleRoyale)
            {
                battleRoyalePanel?.SetActive(true);
                rankListGo?.SetActive(false);
                UpdateBattleRoyaleResult();
            }
            else
            {
                rankListGo?.SetActive(true);
                battleRoyalePanel?.SetActive(false);
                InitRankList();
                // Calls the handler with an empty event so the list is refreshed at once;
                // RankEvent is not listened to until the end of this method.
                UpdateBattleRank(default);
            }
            btnReset?.gameObject.SetActive(true);
            tutorialMove?.SetActive(false);
            tutorialAttack?.SetActive(false);
            tutorialKill?.SetActive(false);
            SetTutorialBackdrop(false, 0f);
            // With a video ready the free-skill offer comes first and starts the count-down when it closes.
            if (BattleRoyale && !Offers.UIFreeSkill.offerOpen) BattleRoyaleCountAnimate();
        }
        // Only forgets the references. Giving the rows back to their pools is the work of
        // ClearAllBattleInfo, which therefore belongs before the next showing.
        killList.Clear();
        skillMK?.gameObject.SetActive(false);
        NeedUpdateCD = false;
        showKill?.gameObject.SetActive(false);
        ResetExpBar();
        killTips?.Init();
        StartListening();
    }

    private void StartListening()
    {
        if (_listening) return;
        _listening = true;
        var bus = EventBus.Instance;
        bus.Subscribe<KillEvent>(_onKill!);
        bus.Subscribe<ExpEvent>(_onExp!);
        bus.Subscribe<RankEvent>(_onRank!);
        bus.Subscribe<SkillCooldownEvent>(_onCooldown!);
        bus.Subscribe<FinishEvent>(_onFinish!);
        bus.Subscribe<TutorialMoveEvent>(_onTutorialMove!);
        bus.Subscribe<TutorialAttackEvent>(_onTutorialAttack!);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        EventBus.UnsubscribeGlobal<KillEvent>(_onKill!);
        EventBus.UnsubscribeGlobal<ExpEvent>(_onExp!);
        EventBus.UnsubscribeGlobal<RankEvent>(_onRank!);
        EventBus.UnsubscribeGlobal<SkillCooldownEvent>(_onCooldown!);
        EventBus.UnsubscribeGlobal<FinishEvent>(_onFinish!);
        EventBus.UnsubscribeGlobal<TutorialMoveEvent>(_onTutorialMove!);
        EventBus.UnsubscribeGlobal<TutorialAttackEvent>(_onTutorialAttack!);
    }

    // ---------------------------------------------------------------- operations for the battle

    /// <summary>End of a battle or the tutorial: skill cards, banners and every pooled row go back.</summary>
    public void ClearAllBattleInfo()
    {
        levelSkillPanel?.GetComponent<LevelSkillController>()?.Reset();
        killTips?.Reset();
        ReturnRows(rankList);
        ReturnRows(killList);
        if (countAnimating)
        {
            // A count-down cut short (the battle left) must not keep the machine paused.
            _countSeq?.Kill();
            FinishCountDown();
        }
        // An open pause page is taken as the sign that time is stopped, so the time scale is put
        // back only in that case.
        if (systemPage is not null && systemPage.activeSelf)
        {
            systemPage.SetActive(false);
            Time.timeScale = 1f;
        }
    }

    private static void ReturnRows(List<PoolObject> rows)
    {
        var pools = PoolManager.Instance;
        foreach (var po in rows)
        {
            // Skips empty entries and, by the engine's own truth test, rows whose object has been
            // destroyed in the meantime.
            if (po is null || !po) continue;
            // Rows of pools cleared already would be orphaned under the HUD: remove them outright.
            if (pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
            else Destroy(po.gameObject);
        }
        rows.Clear();
    }

    // ---------------------------------------------------------------- bus handlers

    public void UpdateBattleExp(ExpEvent e)
    {
        // Experience that arrives after the end of the game is ignored, and so is that of fighters
        // other than the player, since the bar shows the player alone.
        if (MapItemGenerator.Instance.m_EndGame) return;
        var info = e.info;
        if (info is null || !info.m_IsPlayer) return;
        SetExpBar(info.m_BattleLevel, info.GetBattleExpInCurrentLevel());
    }

    /// <summary>Level text and bar; a level that costs nothing shows a full bar rather than dividing by zero.</summary>
    public void SetExpBar(int level, int expInLevel)
    {
        // The level text is written before the slider check, so a template without the bar still
        // shows the level.
        if (expLevel is not null) expLevel.text = LanguageManager._instance.FormatByKey("keyLevel", level.ToString(CultureInfo.InvariantCulture));
        if (expSlider is null) return;
        int need = ConfigManager.Instance.GetBattleExpByLevel(level);
        expSlider.value = ProfileProgress.ExpFraction(expInLevel, need);
    }

    private void ResetExpBar()
    {
        // Level 1 with an empty bar, written directly: SetExpBar would show a full bar if level 1
        // cost nothing. Without a battle config the widgets are left as they are.
        if (ConfigManager.Instance.m_BattleCfg is null) return;
        if (expLevel is not null) expLevel.text = LanguageManager._instance.FormatByKey("keyLevel", "1");
        if (expSlider is not null) expSlider.value = 0f;
    }

    /// <summary>
    /// Returns null when there is no parent or the pool gives nothing, so callers must check.
    /// Position and scale are reset because a reused row keeps those of its last use, and it goes
    /// last among its siblings so the newest row ends the grid.
    /// </summary>
    private static PoolObject? TakeRow(string pool, Transform? parent)
    {
        if (parent is null) return null;
        var row = PoolManager.Instance.GetObjectFromPool(pool, parent);
        if (row is null) return null;
        row.transform.localPosition = Vector3.Zero;
        row.transform.localScale = Vector3.One;
        row.transform.SetAsLastSibling();
        return row;
    }

    /// <summary>
    /// Zero or negative lengths are ignored. Both times start equal, so the mask begins full: with
    /// a 2 second cooldown, half a second later the fill is 1.5 / 2 = 0.75. A new event during a
    /// cooldown starts it over with the new length.
    /// </summary>
    public void UpdateSkillCD(SkillCooldownEvent e)
    {
        float cd = e.seconds;
        if (cd <= 0f || skillMK is null) return;
        coldTime = origFillTime = cd;
        skillMK.fillAmount = 1f;
        skillMK.gameObject.SetActive(true);
        NeedUpdateCD = true;
    }

    public void OnGameFinish(FinishEvent e)
    {
        // The battle is over for the player: a skill choice left open would sit under the result screen.
        levelSkillPanel?.SetActive(false);
    }

    public void UpdateCommitTaskInfo(TaskProgressEvent e)
    {
        int type = e.taskType;
        var u = new WebAbout.CommitTaskInfo { taskType = type, currentNum = e.process };
        var tasks = TaskInfoController.Instance;
        // The progress is stored before anything is looked up; the search and the target test
        // below read u afterwards, including taskId, which is not set here, so this call must stay
        // ahead of them.
        tasks.UpdateCommitTaskInfo(u);
        TaskInfo? task = null;
        foreach (var t in tasks.GetLocalTaskDataBase().taskList)
            if (t.taskId == u.taskId && t.taskType == type) { task = t; break; }
        // Without a match on both id and type, the controller's task for this type is used
        // instead.
        task ??= tasks.GetTargetTaskInfo(type);
        // Only a reached target earns a tip: with a target of 10, progress 9 ends here and
        // progress 10 goes on. A target of zero or less never does.
        if (task is null || task.targetNum <= 0 || u.currentNum < task.targetNum || taskParent is null) return;
        // The children of taskParent serve as a fixed set of tip slots, an inactive one being
        // free. The first free slot is used; when all are showing the tip is dropped, though the
        // progress is already stored.
        for (int i = 0; i < taskParent.childCount; i++)
        {
            var child = taskParent.GetChild(i).gameObject;
            if (child.activeSelf) continue;
            child.SetActive(true);
            // Falls back to the task's own name when the language table has no text for its type.
            var name = LanguageManager._instance.GetTextByKey("taskType" + type.ToString(CultureInfo.InvariantCulture)) ?? task.taskName;
            child.GetComponent<TaskCompleteTip>()?.InitData(name, taskTargetPos);
            return;
        }
    }

    // ---------------------------------------------------------------- every frame

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (NeedUpdateCD && skillMK is not null)
        {
            coldTime -= dt;
            // The test on origFillTime keeps the division below from having a zero divisor.
            if (coldTime <= 0f || origFillTime <= 0f)
            {
                skillMK.gameObject.SetActive(false);
                NeedUpdateCD = false;
            }
            else skillMK.fillAmount = coldTime / origFillTime;
        }
        if (showKill is not null && showKill.gameObject.activeSelf)
        {
            showKill.alpha -= fadeSpeed * dt;
            // Switching the object off also ends the fade, as the block runs only while it is
            // active.
            if (showKill.alpha <= 0f) showKill.gameObject.SetActive(false);
        }
    }
}
