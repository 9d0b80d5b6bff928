using System.Collections;
using System.Globalization;
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.Tweening;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// The daily tasks: one row per task, the activity bar the taken tasks fill, and five chests along it that
/// open as the activity adds up. Rewards are paid when taken or opened; the pop-ups only show them.
/// </summary>
public sealed partial class UITaskPanel : GUIControl
{
    public const float ShakeInterval = 2f;
    /// <summary>
    /// The small chests' scale at rest: their pictures are drawn at twice their place's size and halved, so an
    /// openable chest's punch of 0.1 is a clear fifth of its size.
    /// </summary>
    public const float ChestRestScale = 0.5f;
    private static readonly Vector3 s_chestRest = new(ChestRestScale, ChestRestScale, 1f);

    public override string Name => UIManager.strTaskPanel;
    public override bool OnBack() { if (!ClosePopup()) Back(); return true; }

    /// <summary>The row template.</summary>
    public GameObject? TaskItem;
    /// <summary>Open chests: [0] for chests 1 and 2, [1] for 3 and 4, [2] for 5.</summary>
    public Sprite[] OpenBoxSprites = Array.Empty<Sprite>();
    /// <summary>The chest buttons, chest k at k − 1.</summary>
    public Transform[] boxsTransform = Array.Empty<Transform>();

    [NonSerialized] public Button? btnBack;
    [NonSerialized] public Slider? taskProcess;
    [NonSerialized] public Text? curTaskPro, totalTaskpro;
    [NonSerialized] public Transform? taskParent;
    [NonSerialized] public Button?[] boxes = new Button?[TaskRewards.ChestCount];
    [NonSerialized] public GameObject? TaskRewardGo, TreasureRewardGo, HeroRewardGo, WeaponRewardGo;
    /// <summary>Rows by task id.</summary>
    [NonSerialized] public readonly Dictionary<int, UITaskItem> taskItemList = new();
    [NonSerialized] public List<TaskInfo> taskList = new();
    [NonSerialized] public List<TreasureInfo> treasureList = new();
    [NonSerialized] public int totalExp, getExp;
    [NonSerialized] private readonly Coroutine?[] _shakes = new Coroutine?[TaskRewards.ChestCount];
    [NonSerialized] private bool _bound;
    [NonSerialized] private Action<TasksChangedEvent>? _onUpdate;

    protected override void Awake()
    {
        base.Awake();
        TaskItem?.SetActive(false);
        // Hidden (a battle's task progress), only the menu's badge needs the news; the rows are rebuilt when shown.
        _onUpdate = _ =>
        {
            if (isActiveAndEnabled) InitTaskInfo();
            else UpdateMenuBadge();
        };
        EventBus.Instance.Subscribe<TasksChangedEvent>(_onUpdate);
        DailyTaskClock.Ensure();
    }

    protected override void OnDestroy()
    {
        if (_onUpdate is not null) EventBus.UnsubscribeGlobal<TasksChangedEvent>(_onUpdate);
        StopShakes();
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        // The menu's hero stands behind the middle of the screen and would show between the panel's parts; the
        // menu shows it again on return.
        CameraManager.instance.HideAll3D();
        FindWidgets();
        InitTaskInfo();
    }

    protected override void OnDisable()
    {
        StopShakes();
        HidePopups();
    }

    private void FindWidgets()
    {
        btnBack = MenuUi.Find<Button>(this, "BtnBack");
        taskProcess = MenuUi.Find<Slider>(this, "TaskProcess");
        curTaskPro = MenuUi.Find<Text>(this, "ProcessValue/CurValue");
        totalTaskpro = MenuUi.Find<Text>(this, "ProcessValue/TotalValue");
        taskParent = MenuUi.Find<Transform>(this, "TaskBg/Grid");
        for (int k = 1; k <= TaskRewards.ChestCount; k++)
            boxes[k - 1] = MenuUi.Find<Button>(this, ChestPath(k));
        TaskRewardGo = MenuUi.FindObject(this, "TaskReward");
        TreasureRewardGo = MenuUi.FindObject(this, "TreasureReward");
        HeroRewardGo = MenuUi.FindObject(this, "HeroReward");
        WeaponRewardGo = MenuUi.FindObject(this, "WeaponReward");
        // The lookups above repeat on every enable, but the click handlers are bound only the
        // first time, so one tap does not run a handler twice.
        if (_bound) return;
        _bound = true;
        MenuUi.Bind(btnBack, Back);
        for (int k = 1; k <= TaskRewards.ChestCount; k++)
        {
            // The lambda needs its own copy: a captured k would have run past the last chest by
            // the time of a tap.
            int chest = k;
            MenuUi.Bind(boxes[k - 1], () => TapChest(chest));
        }
    }

    private static readonly string[] s_words = { "One", "Two", "Three", "Four", "Five" };

    /// <summary>
    /// Takes k from 1 to 5; 3 gives "TaskProcess/RewardThree/RewardThree". The inner object is the
    /// button, the outer one its holder, where the "Value" and "OpenTip" children are looked up.
    /// </summary>
    public static string ChestPath(int k) => "TaskProcess/Reward" + s_words[k - 1] + "/Reward" + s_words[k - 1];

    private Transform? ChestHolder(int k) => boxes[k - 1]?.transform.parent;

    /// <summary>
    /// ShowAndHide returns before hiding anything when the main menu is not registered, so this
    /// panel then stays open.
    /// </summary>
    public void Back()
    {
        UIManager.ShowAndHide(UIManager.strUIMain, this, true);
    }

    /// <summary>
    /// Escape on the panel: the pop-up on top closes as its button would (a coin pop-up lets the coin bar count up);
    /// a chest that is opening keeps its pop-up, the prize being paid already. False when no pop-up was up.
    /// </summary>
    public bool ClosePopup()
    {
        if (opening) return true;
        foreach (var popup in new[] { TaskRewardGo, HeroRewardGo, WeaponRewardGo })
        {
            if (popup is not { activeSelf: true }) continue;
            var get = popup.transform.Find("bg/BtnGet")?.GetComponent<Button>();
            if (get is { interactable: true }) get.Press();
            else popup.SetActive(false);
            return true;
        }
        if (TreasureRewardGo is not { activeSelf: true }) return false;
        _bigChestClosed = false;
        TreasureRewardGo.SetActive(false);
        chestShown = 0;
        return true;
    }

    /// <summary>Rebuilds the rows, the bar and the chests from the tasks in memory.</summary>
    public void InitTaskInfo()
    {
        taskList = ConfigManager.Instance.taskAboutInfo.taskList;
        UpdateMenuBadge();
        if (taskParent is null) return;
        // Rows by task id: a new set's rows are made, rows of tasks no longer listed go.
        var ids = new HashSet<int>(taskList.Select(t => t.taskId));
        foreach (var id in taskItemList.Keys.Where(id => !ids.Contains(id)).ToList())
        {
            if (taskItemList[id]) EngineObject.Destroy(taskItemList[id].gameObject);
            taskItemList.Remove(id);
        }
        for (int i = 0; i < taskList.Count; i++)
        {
            var t = taskList[i];
            if (!taskItemList.TryGetValue(t.taskId, out var row) || !row)
            {
                if (TaskItem is null) break;
                var go = EngineObject.Instantiate(TaskItem, taskParent, false);
                go.name = t.taskId.ToString(CultureInfo.InvariantCulture);
                go.SetActive(true);
                go.transform.localScale = Vector3.One;
                go.transform.localPosition = Vector3.Zero;
                row = go.GetComponent<UITaskItem>();
                if (row is null) { DebugHelper.LogError("the task row template has no UITaskItem"); EngineObject.Destroy(go); break; }
                taskItemList[t.taskId] = row;
            }
            row.transform.SetSiblingIndex(i);
            row.InitData(t, TaskRewardGo);
        }
        taskParent.GetComponent<GridLayoutGroup>()?.SetLayoutDirty();

        totalExp = TaskRewards.TotalExp(taskList);
        getExp = TaskRewards.GotExp(taskList);
        var inv = CultureInfo.InvariantCulture;
        if (curTaskPro is not null) curTaskPro.text = getExp.ToString(inv);
        if (totalTaskpro is not null) totalTaskpro.text = totalExp.ToString(inv);
        taskProcess?.SetQuietly(TaskRewards.ActivityRatio(getExp, totalExp));
        for (int k = 1; k <= TaskRewards.ChestCount; k++)
        {
            var value = ChestHolder(k)?.Find("Value")?.GetComponent<Text>();
            if (value is not null) value.text = TaskRewards.ChestThreshold(k, totalExp).ToString(inv);
        }
        ChestStates();
    }

    private static void UpdateMenuBadge()
    {
        var main = UIManager.GetPanel<UIMain>(UIManager.strUIMain);
        main?.taskUpdate?.SetActive(TaskRewards.AnythingToTake());
    }

    /// <summary>
    /// Joins both lists without copying them. It reads the taskList field, so InitTaskInfo must
    /// have set that before ChestStates runs.
    /// </summary>
    private TaskDataBase Record() => new() { taskList = taskList, treasureList = ConfigManager.Instance.taskAboutInfo.treasureList };

    /// <summary>Chests that can be opened show their hint and shake; opened ones show the open picture and take no taps.</summary>
    private void ChestStates()
    {
        var db = Record();
        treasureList = db.treasureList;
        for (int k = 1; k <= TaskRewards.ChestCount; k++)
        {
            var chest = treasureList.FirstOrDefault(c => c.treasureId == k);
            var box = boxes[k - 1];
            var tip = ChestHolder(k)?.Find("OpenTip")?.gameObject;
            bool opened = chest is not null && chest.ifGet;
            bool openable = !opened && chest is not null && TaskRewards.IsOpenable(k, db);
            var image = box?.GetComponent<Image>();
            if (box is not null) box.interactable = !opened;
            if (opened && image is not null && OpenSprite(k) is { } open) image.sprite = open;
            tip?.SetActive(openable);
            StopShake(k);
            if (openable && gameObject.activeInHierarchy) _shakes[k - 1] = CoroutineManager.Instance.DoStartCoroutine(Shake(k));
            else if (box is not null) box.transform.localScale = s_chestRest;
        }
    }

    /// <summary>
    /// Chest 2 gives index 0, chest 4 index 1 and chest 5 index 2. Null when the array is too
    /// short, and the caller then leaves the picture as it is.
    /// </summary>
    public Sprite? OpenSprite(int k)
    {
        int i = k <= 2 ? 0 : k <= 4 ? 1 : 2;
        return i < OpenBoxSprites.Length ? OpenBoxSprites[i] : null;
    }

    /// <summary>An openable chest gives a punch every two seconds, until it is opened.</summary>
    private IEnumerator Shake(int k)
    {
        var t = boxsTransform.Length >= k ? boxsTransform[k - 1] : boxes[k - 1]?.transform;
        var box = boxes[k - 1];
        if (t is null || box is null) yield break;
        t.localScale = s_chestRest;
        while (t && box && box.interactable && box.isActiveAndEnabled)
        {
            yield return new WaitForSeconds(ShakeInterval);
            if (!t || !box || !box.interactable) yield break;
            t.PunchScale(new Vector3(0.1f), 0.6f, 1, 1f).OwnedBy(t).OnComplete(() => { if (t) t.localScale = s_chestRest; });
        }
    }

    private void StopShake(int k)
    {
        if (_shakes[k - 1] is { } c) CoroutineManager.Instance.DoStopCoroutine(c);
        _shakes[k - 1] = null;
    }

    /// <summary>
    /// Also ends the two coroutines held in _co and _bigShake, which have no chest slot.
    /// </summary>
    private void StopShakes()
    {
        for (int k = 1; k <= TaskRewards.ChestCount; k++) StopShake(k);
        if (_co is not null) CoroutineManager.Instance.DoStopCoroutine(_co);
        _co = null;
        if (_bigShake is not null) CoroutineManager.Instance.DoStopCoroutine(_bigShake);
        _bigShake = null;
    }

    private void HidePopups()
    {
        foreach (var p in new[] { TaskRewardGo, TreasureRewardGo, HeroRewardGo, WeaponRewardGo }) p?.SetActive(false);
    }

    /// <summary>
    /// The coin pop-up over a task row or after a chest: the coins are in the profile already; its button
    /// closes it and lets the coin bar count up from <paramref name="before"/>.
    /// </summary>
    public static void ShowCoinPopup(GameObject? popup, int coins, int before)
    {
        if (popup is null) return;
        var num = popup.transform.Find("bg/CoinNum")?.GetComponent<Text>();
        if (num is not null) num.text = MenuUi.Coins(coins);
        var get = popup.transform.Find("bg/BtnGet")?.GetComponent<Button>();
        popup.SetActive(true);
        if (get is null) return;
        get.interactable = true;
        MenuUi.Bind(get, () =>
        {
            popup.SetActive(false);
            get.interactable = false;
            EventBus.Instance.Raise(new CoinsChangedEvent(before, before + coins));
        });
    }
}
