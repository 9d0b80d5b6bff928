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
using static Quorvel.Core.MessageEventManager;

namespace Quorvel.UI.Battle;

/// <summary>
/// The battle HUD over the 3D view: kill feed, ranking or battle-royale counters, experience bar,
/// throw cooldown, kill flash, multi-kill banners, the battle-royale 3-2-1, tutorial hints, task tips
/// and the pause page. It mostly listens to the bus.
/// </summary>
public sealed class UIBattlePanel : GUIControl
{
    public const int MAX_KILL_LIST_COUNT = 4;
    public const int MAX_RANK_LIST_COUNT = 5;
    public static readonly Color PlayerColor = new(1f, 0.86f, 0.25f, 1f);
    public static readonly Color OtherColor = Color.white;
    public static readonly Color PoisonColor = new(0.62f, 0.95f, 0.45f, 1f);

    public override string Name => nameof(UIBattlePanel);

    public float fadeSpeed = 2f;
    public float RoyaleSingleCountTime = 1f;
    public float CountOrigScale = 0.1f;
    public float tutorialAnimTime = 0.5f;

    // Set in the template.
    public Image? skillMK;
    public CanvasGroup? showKill;
    public Transform? taskParent;
    public Transform? taskTargetPos;

    [NonSerialized] public readonly List<PoolObject> rankList = new();
    [NonSerialized] public readonly List<PoolObject> killList = new();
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
    [NonSerialized] public readonly GameObject?[] countImages = new GameObject?[4];
    [NonSerialized] public GameObject? levelSkillPanel;
    [NonSerialized] public KillTipsControl? killTips;
    [NonSerialized] public GameObject? tutorialMove, tutorialAttack, tutorialKill;

    private Sequence? _countSeq;
    private bool _creationPass = true;
    private bool _listening;
    private readonly List<(EventType type, Action<object?[]> handler)> _handlers = new();
    private Action<object?[]>? _onTask;

    protected override void Awake()
    {
        base.Awake();
        _handlers.Add((EventType.BATTLE_KILLED, UpdateKillResult));
        _handlers.Add((EventType.BATTLE_UPDATE_EXP, UpdateBattleExp));
        _handlers.Add((EventType.BATTLE_UPDATE_RANK, UpdateBattleRank));
        _handlers.Add((EventType.SKILLCD_CHANGE, UpdateSkillCD));
        _handlers.Add((EventType.BATTLE_GAME_FINISH, OnGameFinish));
        _handlers.Add((EventType.TUTORIAL_TRIGGER_MOVE, OnTutorialMove));
        _handlers.Add((EventType.TUTORIAL_TRIGGER_ATTACK, OnTutorialAttack));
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
        MessageEventManager.Instance.RegisterListener(EventType.TASKINFO_COMPLETE_PROCESS, _onTask!);
    }

    protected override void OnDisable() => StopListening();

    protected override void OnDestroy()
    {
        StopListening();
        if (_onTask is not null) MessageEventManager.SafeRemove(EventType.TASKINFO_COMPLETE_PROCESS, _onTask);
        base.OnDestroy();
    }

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
    private static bool BattleRoyale => BattleInfoController.Instance.m_BattleMode == 1;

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
                UpdateBattleRank(Array.Empty<object?>());
            }
            btnReset?.gameObject.SetActive(true);
            tutorialMove?.SetActive(false);
            tutorialAttack?.SetActive(false);
            tutorialKill?.SetActive(false);
            SetTutorialBackdrop(false, 0f);
            // With a video ready the free-skill offer comes first and starts the count-down when it closes.
            if (BattleRoyale && !Offers.UIFreeSkill.offerOpen) BattleRoyaleCountAnimate();
        }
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
        var bus = MessageEventManager.Instance;
        foreach (var (type, handler) in _handlers) bus.RegisterListener(type, handler);
    }

    private void StopListening()
    {
        if (!_listening) return;
        _listening = false;
        foreach (var (type, handler) in _handlers) MessageEventManager.SafeRemove(type, handler);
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
            if (po is null || !po) continue;
            // Rows of pools cleared already would be orphaned under the HUD: remove them outright.
            if (pools.poolMap.ContainsKey(po.PoolName)) pools.ReturnObjectToPool(po);
            else Destroy(po.gameObject);
        }
        rows.Clear();
    }

    /// <summary>The player reached a battle level: the skill cards for it.</summary>
    public void ShowSkillUI(int level)
    {
        InitUI();
        if (levelSkillPanel is null) return;
        var gen = MapItemGenerator.Instance;
        levelSkillPanel.SetActive(true);
        levelSkillPanel.GetComponent<LevelSkillController>()?.ShowSkillPanel(gen.m_UserMapId, level, gen.GetPlayerController(gen.m_UserMapId));
    }

    public void UpdateBattleRoyaleResult()
    {
        if (!BattleRoyale) return;
        UpdateBattleRoyaleResult(null);
    }

    private void UpdateBattleRoyaleResult(string? fallen)
    {
        var gen = MapItemGenerator.Instance;
        var lang = LanguageManager._instance;
        if (txtAlive is not null)
        {
            int alive = 0;
            foreach (var p in gen.m_PlayerList)
                if (!p.m_Dead && p.m_Id != fallen) alive++;
            txtAlive.text = lang.FormatByKey("keyAlive", alive.ToString(CultureInfo.InvariantCulture));
        }
        if (txtKills is not null)
        {
            int kills = gen.GetPlayerController(gen.m_UserMapId)?.m_BattleInfo.GetKillNum() ?? 0;
            txtKills.text = lang.FormatByKey("keyKills", kills.ToString(CultureInfo.InvariantCulture));
        }
    }

    // ---------------------------------------------------------------- bus handlers

    public void UpdateKillResult(object?[] args)
    {
        string killerId = args.Length > 0 ? args[0] as string ?? "" : "";
        string victimId = args.Length > 1 ? args[1] as string ?? "" : "";
        int weaponId = args.Length > 3 ? ToInt(args[3], -1) : -1;
        if (BattleRoyale) UpdateBattleRoyaleResult(victimId);
        var gen = MapItemGenerator.Instance;
        if (gen.m_EndGame || InTutorial) return;

        // The flash is for the player's own kills, told by fighter id (a bot may carry the player's name).
        bool mine = !string.IsNullOrEmpty(gen.m_UserMapId) && killerId == gen.m_UserMapId;
        if (mine && showKill is not null)
        {
            showKill.alpha = 1f;
            showKill.gameObject.SetActive(true);
        }
        if (killerId == PlayerController.KILLER_GOD) return;
        bool poison = killerId == PlayerController.KILLER_POISON;
        string killerName = poison ? LanguageManager._instance.GetLangeageByKey("keyPoison") ?? "" : gen.GetPlayerName(killerId);

        // The feed keeps the five newest rows.
        while (killList.Count > MAX_KILL_LIST_COUNT)
        {
            var oldest = killList[0];
            killList.RemoveAt(0);
            if (oldest) PoolManager.Instance.ReturnObjectToPool(oldest);
        }
        var row = TakeRow(PoolManager.KeyUIKillItem, killGrid);
        if (row is null) return;
        killList.Add(row);
        var item = row.GetComponent<BattleKillItem>();
        var color = mine ? PlayerColor : OtherColor;
        var icon = ConfigManager.Instance.GetWeaponIconById(weaponId);
        item?.SetData(killerName, gen.GetPlayerName(victimId), poison ? PoisonColor : color, icon);
        if (item?.killed is not null && poison) item.killed.color = OtherColor;
    }

    public void UpdateBattleExp(object?[] args)
    {
        if (MapItemGenerator.Instance.m_EndGame) return;
        if (args.Length < 2 || args[1] is not BattleInfo info || !info.m_IsPlayer) return;
        SetExpBar(info.m_BattleLevel, info.GetBattleExpInCurrentLevel());
    }

    /// <summary>Level text and bar; a level that costs nothing shows a full bar rather than dividing by zero.</summary>
    public void SetExpBar(int level, int expInLevel)
    {
        if (expLevel is not null) expLevel.text = LanguageManager._instance.FormatByKey("keyLevel", level.ToString(CultureInfo.InvariantCulture));
        if (expSlider is null) return;
        int need = ConfigManager.Instance.GetBattleExpByLevel(level);
        expSlider.value = ExpFraction(expInLevel, need);
    }

    public static float ExpFraction(int have, int need) => need <= 0 ? 1f : Math.Clamp((float)have / need, 0f, 1f);

    private void ResetExpBar()
    {
        if (ConfigManager.Instance.m_BattleCfg is null) return;
        if (expLevel is not null) expLevel.text = LanguageManager._instance.FormatByKey("keyLevel", "1");
        if (expSlider is not null) expSlider.value = 0f;
    }

    public void UpdateBattleRank(object?[] args)
    {
        if (BattleRoyale || MapItemGenerator.Instance.m_EndGame) return;
        InitRankList();
        var list = MapItemGenerator.Instance.m_PlayerList;
        int rows = rankList.Count;
        int playerAt = -1;
        for (int i = 0; i < list.Count; i++)
        {
            var p = list[i];
            if (!p.isAI) playerAt = i;
            if (i < rows) FillRankRow(i, i, p);
            else if (playerAt >= 0) break;
        }
        if (rows > 0 && playerAt >= rows) FillRankRow(rows - 1, playerAt, list[playerAt]);
    }

    private void FillRankRow(int row, int position, PlayerController p)
    {
        var item = rankList[row] ? rankList[row].GetComponent<BattleRankItem>() : null;
        item?.SetData("#" + (position + 1).ToString(CultureInfo.InvariantCulture), p.m_playerName,
            p.m_BattleInfo.m_BattleExp.ToString(CultureInfo.InvariantCulture), p.isAI ? OtherColor : PlayerColor);
    }

    public void InitRankList()
    {
        if (rankList.Count > 0) return;
        for (int i = 0; i < MAX_RANK_LIST_COUNT; i++)
        {
            var row = TakeRow(PoolManager.KeyUIRankItem, rankGrid);
            if (row is null) break;
            row.GetComponent<BattleRankItem>()?.SetData("", "", "", OtherColor);
            rankList.Add(row);
        }
    }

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

    public void UpdateSkillCD(object?[] args)
    {
        if (args.Length < 1) return;
        float cd = ToFloat(args[0], 0f);
        if (cd <= 0f || skillMK is null) return;
        coldTime = origFillTime = cd;
        skillMK.fillAmount = 1f;
        skillMK.gameObject.SetActive(true);
        NeedUpdateCD = true;
    }

    public void OnGameFinish(object?[] args)
    {
        if (args.Length < 1) return;
        BattleInfoController.Instance.rankIndex = ToInt(args[0], 998) + 1;
        // The battle is over for the player: a skill choice left open would sit under the result screen.
        levelSkillPanel?.SetActive(false);
    }

    public void OnTutorialMove(object?[] args) => RunTutorialStep(2);

    public void OnTutorialAttack(object?[] args) => RunTutorialStep(3);

    public void UpdateCommitTaskInfo(object?[] args)
    {
        if (args.Length != 2) return;
        int type = ToInt(args[0], -1);
        var u = new WebAbout.CommitTaskInfo { taskType = type, currentNum = ToFloat(args[1], 0f) };
        var tasks = TaskInfoController.Instance;
        tasks.UpdateCommitTaskInfo(u);
        var task = tasks.GetLocalTaskDataBase().taskList.FirstOrDefault(t => t.taskId == u.taskId && t.taskType == type)
            ?? tasks.GetTargetTaskInfo(type);
        if (task is null || task.targetNum <= 0 || u.currentNum < task.targetNum || taskParent is null) return;
        for (int i = 0; i < taskParent.childCount; i++)
        {
            var child = taskParent.GetChild(i).gameObject;
            if (child.activeSelf) continue;
            child.SetActive(true);
            var name = LanguageManager._instance.GetLangeageByKey("taskType" + type.ToString(CultureInfo.InvariantCulture)) ?? task.taskName;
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
            if (showKill.alpha <= 0f) showKill.gameObject.SetActive(false);
        }
    }

    // ---------------------------------------------------------------- pause page

    private void OnPauseClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(true);
        Time.timeScale = 0f;
        DebugHelper.Log("battle: paused");
    }

    private void OnContinueClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(false);
        Time.timeScale = 1f;
        DebugHelper.Log("battle: resumed");
    }

    private void OnExitClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        systemPage?.SetActive(false);
        Time.timeScale = 1f;
        MapItemGenerator.Instance.KillUser();
    }

    private void OnSetClicked()
    {
        SoundManager.PlayEffAudio("BtnSound");
        PanelFields.Set(UIManager.strSystemSet, "m_BackGroundPanel", UIManager.strUIBattlePanel);
        UIManager.Show(UIManager.strSystemSet);
    }

    // ---------------------------------------------------------------- battle-royale count-down

    public void BattleRoyaleCountAnimate()
    {
        if (countAnimating) return;
        countAnimating = true;
        InitUI();
        ResetCountImages();
        panelCount?.SetActive(true);
        countImages[0]?.SetActive(true);
        MapItemGenerator.Instance.SetPlayerActive(false);
        GameManager.Instance.gameStateManager?.Pause();

        var seq = Tween.Sequence().SetLink(this);
        for (int i = 0; i < 4; i++)
        {
            var img = countImages[i];
            float len = i < 3 ? RoyaleSingleCountTime : RoyaleSingleCountTime * 0.5f;
            int next = i + 1;
            if (img is not null) seq.Append(img.transform.ScaleTo(1f, len));
            else seq.AppendInterval(len);
            if (i < 3) seq.AppendCallback(() => Swap(next));
        }
        var fight = countImages[3];
        if (fight is not null)
        {
            var graphics = fight.GetComponentsInChildren<Graphic>(true);
            float a = 1f;
            seq.Append(Tween.To(() => a, v => { a = v; foreach (var g in graphics) if (g) g.alpha = v; }, 0.2f, 0.3f));
        }
        else seq.AppendInterval(0.3f);
        seq.OnComplete(FinishCountDown);
        _countSeq = seq;
    }

    private void Swap(int index)
    {
        for (int i = 0; i < countImages.Length; i++) countImages[i]?.SetActive(i == index);
    }

    private void FinishCountDown()
    {
        ResetCountImages();
        MapItemGenerator.Instance.SetPlayerActive(true);
        GameManager.Instance.gameStateManager?.Resume();
        countAnimating = false;
        _countSeq = null;
    }

    private void ResetCountImages()
    {
        foreach (var img in countImages)
        {
            if (img is null) continue;
            img.transform.localScale = new Vector3(CountOrigScale);
            img.SetActive(false);
        }
        if (countImages[3] is { } fight)
            foreach (var g in fight.GetComponentsInChildren<Graphic>(true)) g.alpha = 1f;
        panelCount?.SetActive(false);
    }

    // ---------------------------------------------------------------- tutorial hints

    public void RunTutorialStep(int step)
    {
        if (!InTutorial) return;
        InitUI();
        switch (step)
        {
            case 1:
                if (MeetStep1) return;
                MeetStep1 = true;
                DebugHelper.Log("tutorial hint: move");
                tutorialAttack?.SetActive(false);
                tutorialKill?.SetActive(false);
                SetTutorialBackdrop(false, 0f);
                FadeIn(tutorialMove);
                break;
            case 2:
                if (MeetStep2 || !MeetStep1) return;
                MeetStep2 = true;
                DebugHelper.Log("tutorial hint: attack");
                FadeOutThen(tutorialMove, () => FadeIn(tutorialAttack));
                break;
            case 3:
                if (MeetStep3 || !MeetStep2) return;
                MeetStep3 = true;
                DebugHelper.Log("tutorial hint: kill");
                FadeOutThen(tutorialAttack, () =>
                {
                    FadeIn(tutorialKill);
                    SetTutorialBackdrop(true, 0f);
                    if (TutorialKillBackdrop is { } bd) Fade(bd, 1f);
                });
                break;
        }
    }

    // The kill hint is a bare text; its backing pill is the sibling drawn just before it.
    private GameObject? TutorialKillBackdrop => transform.Find("TutorialKillBg")?.gameObject;

    private void SetTutorialBackdrop(bool on, float alpha)
    {
        var bd = TutorialKillBackdrop;
        if (bd is null) return;
        bd.SetActive(on);
        SetAlpha(bd, alpha);
    }

    private void FadeIn(GameObject? hint)
    {
        if (hint is null) return;
        hint.SetActive(true);
        SetAlpha(hint, 0f);
        Fade(hint, 1f);
    }

    private void FadeOutThen(GameObject? hint, Action then)
    {
        if (hint is null || !hint.activeSelf) { then(); return; }
        Fade(hint, 0f).OnComplete(() =>
        {
            if (hint) hint.SetActive(false);
            then();
        });
    }

    private Tween Fade(GameObject hint, float to)
    {
        var graphics = hint.GetComponentsInChildren<Graphic>(true);
        float from = graphics.Length > 0 ? graphics[0].alpha : 1f - to;
        float a = from;
        return Tween.To(() => a, v => { a = v; foreach (var g in graphics) if (g) g.alpha = v; }, to, tutorialAnimTime).SetLink(this);
    }

    private static void SetAlpha(GameObject go, float alpha)
    {
        foreach (var g in go.GetComponentsInChildren<Graphic>(true)) g.alpha = alpha;
    }

    // ---------------------------------------------------------------- helpers

    internal static int ToInt(object? v, int fallback)
    {
        try { return v is null ? fallback : Convert.ToInt32(v, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return fallback; }
    }

    internal static float ToFloat(object? v, float fallback)
    {
        try { return v is null ? fallback : Convert.ToSingle(v, CultureInfo.InvariantCulture); }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException) { return fallback; }
    }
}
