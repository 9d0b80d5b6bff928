using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Services;
using WebAbout;

namespace Quorvel.Profile;

/// <summary>The daily tasks: progress from battle events, write-back into the stored record, and the chest draw.</summary>
public sealed class TaskInfoController
{
    /// <summary>The game's, on <see cref="Flow.GameServices.root"/>.</summary>
    public static TaskInfoController Instance => Flow.GameServices.root.tasks;

    internal TaskInfoController() { }

    /// <summary>The task last looked up (the HUD's completion tip reads it).</summary>
    public TaskInfo? currentTask;
    /// <summary>Progress records waiting to be reported to the server.</summary>
    public CommitTaskAbout CommitTaskAbout = new();

    static TaskInfoController()
    {
        Prefs.saving += () => Flow.GameServices.existing?.tasksIfMade?.StorePending();
    }

    /// <summary>
    /// The stored task record. It is parsed again only when the stored text changed: a battle reports progress
    /// many times a minute and reads the record several times for each report.
    /// </summary>
    public TaskDataBase GetLocalTaskDataBase()
    {
        if (_cached is not null && StoredTextUnchanged()) return _cached;
        _cached = UserDataManager.Instance.GetObjectByKey<TaskDataBase>(StoredPrefs.TASKINFO);
        // A record kept aside as unreadable changed the stored text: read it back so the next call matches.
        _cachedText = StoredPrefs.GetString(StoredPrefs.TASKINFO);
        return _cached;
    }

    private TaskDataBase? _cached;
    private string? _cachedText;
    private bool _pending;

    private bool StoredTextUnchanged()
    {
        var text = StoredPrefs.GetString(StoredPrefs.TASKINFO);
        return ReferenceEquals(text, _cachedText) || text == _cachedText;
    }

    /// <summary>
    /// Writes progress kept in memory into the stored record. In a battle progress counts on every throw and
    /// hit, so it is stored when the prefs are saved and when the battle ends, not each time (outside a battle
    /// at once). A record replaced meanwhile (a new day's tasks from the server) wins over the older progress.
    /// </summary>
    public void StorePending()
    {
        if (!_pending || _cached is null) return;
        _pending = false;
        if (StoredTextUnchanged()) Write(_cached);
    }

    // Stores the record and remembers the text it became, so the next read needs no parse.
    private void Write(TaskDataBase db)
    {
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, db);
        _cached = db;
        _cachedText = StoredPrefs.GetString(StoredPrefs.TASKINFO);
    }

    private TaskInfo? FindTask(int taskType, bool toDoOnly)
    {
        var list = GetLocalTaskDataBase().taskList;
        for (int i = 0; i < list.Count; i++)
            if (list[i].taskType == taskType && (!toDoOnly || IsToDo(list[i]))) return list[i];
        return null;
    }

    private static bool IsToDo(TaskInfo t) => t.currentNum < t.targetNum && !t.isReward;

    public TaskInfo? GetToDoTaskInfo(int taskType)
    {
        var t = FindTask(taskType, true);
        if (t is not null && currentTask is null) currentTask = t;
        return t;
    }

    public TaskInfo? GetTargetTaskInfo(int taskType)
    {
        var t = FindTask(taskType, false);
        if (t is not null && currentTask is null) currentTask = t;
        return t;
    }

    public bool IfTaskToGetReward() => GetLocalTaskDataBase().taskList.Any(t => t.currentNum >= t.targetNum && t.targetNum > 0 && !t.isReward);

    public void CompleteTargetTask(int taskType, float process)
    {
        currentTask = GetToDoTaskInfo(taskType);
        if (currentTask is null) return;
        EventBus.Instance.Raise(new Battle.TaskProgressEvent(taskType, process));
    }

    /// <summary>Counts one progress event; afterwards <paramref name="u"/> holds the task's new progress.</summary>
    public void UpdateCommitTaskInfo(CommitTaskInfo u)
    {
        var db = GetLocalTaskDataBase();
        if (db.taskList.Count == 0) { Log.Error("Task Info DataBase's Count Equals 0!"); return; }
        // The first unfinished task of the type takes the progress, else the first of the type.
        var info = FindTask(u.taskType, true) ?? FindTask(u.taskType, false);
        if (info is null) { Log.Error("Task Info DataBase Is Null!"); return; }
        u.taskId = info.taskId;
        u.taskType = info.taskType;
        u.active = info.active;
        u.coinNum = info.coinNum;
        u.isReward = info.isReward;
        u.currentNum = Math.Min(info.currentNum + u.currentNum, info.targetNum);
        CommitTaskAbout.taskList.Add(u);
        UpdateLocalTaskInfo(u);
    }

    /// <summary>Writes a task's new state back, matched by task id (so two tasks of one type stay apart).</summary>
    public void UpdateLocalTaskInfo(CommitTaskInfo x)
    {
        var db = GetLocalTaskDataBase();
        foreach (var t in db.taskList)
        {
            if (t.taskId != x.taskId) continue;
            t.taskType = x.taskType;
            t.active = x.active;
            t.coinNum = x.coinNum;
            t.currentNum = x.currentNum;
            t.isReward = x.isReward;
        }
        Store(db);
        EventBus.Instance.Raise(new TasksChangedEvent());
    }

    public void UpdateLocalTaskInfo(TaskInfo x) => UpdateLocalTaskInfo(new CommitTaskInfo
    {
        taskId = x.taskId,
        taskType = x.taskType,
        active = x.active,
        coinNum = x.coinNum,
        currentNum = x.currentNum,
        isReward = x.isReward,
    });

    public void UpdateLocalTreasureInfo(TreasureInfo x)
    {
        var db = GetLocalTaskDataBase();
        foreach (var t in db.treasureList)
        {
            if (t.treasureId != x.treasureId) continue;
            t.recordId = x.recordId;
            t.ifGet = x.ifGet;
        }
        Store(db);
    }

    private static void Store(TaskDataBase db)
    {
        var cfg = ConfigManager.Instance.taskAboutInfo;
        cfg.taskList = db.taskList;
        cfg.treasureList = db.treasureList;
        var inst = Instance;
        if (!ReferenceEquals(inst._cached, db))
        {
            // A record not read through the cache: store it now, as it is.
            inst.Write(db);
            inst._pending = false;
            return;
        }
        inst._pending = true;
        // Outside a battle a change is stored at once (the menus and chest read and save it themselves).
        if (!InBattle()) inst.StorePending();
    }

    private static bool InBattle()
        => Flow.GameManager.HasInstance && Flow.GameManager.Instance.CurrentStateType is FSM.StateType.GAME_STATE_BATTLE or FSM.StateType.GAME_STATE_TUTORIAL;

    /// <summary>
    /// Draws each chest's content from its rate table. The rare fifth-chest prizes are a weapon or a hero the
    /// player does not own yet (coins when everything is owned), so a prize always exists in the tables.
    /// </summary>
    public List<TreasureItem> GetRandomTreasure(IReadOnlyList<TreasureItem> slots)
    {
        var result = new List<TreasureItem>();
        var cfg = ConfigManager.LoadTreasureConfigure();
        for (int i = 0; i < slots.Count; i++)
        {
            if (cfg is null || cfg.treasureDataBaseInfos.Count == 0) return result;
            var slot = slots[i];
            var entry = cfg.treasureDataBaseInfos.FirstOrDefault(d => d.TreasureId == slot.treasureId);
            var rates = entry.treasureItems ?? new List<TreasureRate>();
            float r = GameRandom.Random.value;
            if (rates.Count < 2) continue;
            var (type, amount) = ChooseOutcome(i, r, rates);
            result.Add(new TreasureItem
            {
                treasureId = slot.treasureId,
                recordId = 1,
                ifGet = false,
                rewardType = type,
                rewardNum = type == 0 ? amount : 0,
                rewardId = type != 0 ? amount : 0,
            });
        }
        return result;
    }

    internal static (int type, int amount) ChooseOutcome(int slotIndex, float r, List<TreasureRate> rates)
    {
        int n = rates.Count;
        if (slotIndex > 3 && r < 0.1f)
        {
            if (r >= 0.04f)
            {
                int w = DrawUnowned(weapon: true);
                if (w > 0) return (1, w);
            }
            else if (r <= 0.01f)
            {
                int h = DrawUnowned(weapon: false);
                if (h > 0) return (2, h);
            }
            return (0, rates[n - 2].CoinNum);
        }
        for (int j = 0; j < n; j++)
        {
            if (rates[j].rate <= r && !(slotIndex > 3 && r >= 1f)) return (0, rates[j].CoinNum);
            if (j + 1 < n && rates[j].rate > r && rates[j + 1].rate <= r) return (0, rates[j + 1].CoinNum);
            if (j + 1 >= n - 1) return (0, rates[n - 2].CoinNum);
        }
        return (0, rates[n - 2].CoinNum);
    }

    internal static int DrawUnowned(bool weapon)
    {
        var cfg = ConfigManager.Instance;
        var user = UserDataManager.Instance;
        var ids = weapon
            ? cfg.weaponInfos.Where(w => w.id != ConfigManager.FAKE_WEAPON_ID && !user.CheckWeaponUnlock(w.id)).Select(w => w.id).ToList()
            : cfg.heroInfos.Where(h => !user.CheckHeroUnlock(h.m_CharacterId)).Select(h => h.m_CharacterId).ToList();
        if (ids.Count == 0) return 0;
        return ids[GameRandom.Random.Range(0, ids.Count)];
    }

    /// <summary>The first-run daily tasks from the local configuration (or the stored ones when present).</summary>
    public void CheckAndReqTaskConfig()
    {
        var text = StoredPrefs.GetString(StoredPrefs.TASKINFO);
        var mem = ConfigManager.Instance.taskAboutInfo;
        if (string.IsNullOrEmpty(text) || text.Length < 10)
        {
            var asset = ConfigManager.LoadTaskInfoListConfigure();
            if (asset is null) { DebugHelper.LogError("Local taskInfoConfig is Null"); return; }
            var treasures = GetRandomTreasure(asset.treasureList);
            if (mem.taskList.Count == 0)
                foreach (var item in asset.TaskInfoList)
                {
                    var t = new TaskInfo();
                    UserDataManager.CopyFields(item, t);
                    mem.taskList.Add(t);
                }
            if (mem.treasureList.Count == 0)
                foreach (var item in treasures)
                {
                    var t = new TreasureInfo();
                    UserDataManager.CopyFields(item, t);
                    mem.treasureList.Add(t);
                }
            UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase { taskList = mem.taskList, treasureList = mem.treasureList });
            return;
        }
        var db = GetLocalTaskDataBase();
        mem.taskList = db.taskList;
        mem.treasureList = db.treasureList;
    }
}
