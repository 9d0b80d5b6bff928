using Quorvel.Config;
using Quorvel.Flow;
using Quorvel.Services;
using WebAbout;

namespace Quorvel.Profile;

/// <summary>
/// Taking a finished task's coins and opening a chest. Each pays into the profile and marks the task or chest
/// as taken in one store of the prefs, so a quit or a kill at any moment leaves either both or neither on disk:
/// a reward is never lost and never paid twice. The pop-ups that follow only show what was paid.
/// </summary>
public static class TaskRewards
{
    public const int ChestCount = 5;

    /// <summary>Test hook: called between the steps of a payment, as if the process could die there.</summary>
    internal static Action<string>? crashPoint;

    /// <summary>How full the activity bar is: 0 with nothing to earn, never below 0 or above 1.</summary>
    public static float ActivityRatio(int getExp, int totalExp)
        => totalExp > 0 ? Math.Clamp((float)getExp / totalExp, 0f, 1f) : 0f;

    /// <summary>
    /// The activity chest k needs: k fifths of the total, whole-number division. The last chest needs the
    /// whole total, which is also what its label says when the total is not a multiple of five. Every chest
    /// needs at least one point, so a total below five does not open chests for nothing.
    /// </summary>
    public static int ChestThreshold(int k, int totalExp)
    {
        if (totalExp <= 0) return 0;
        return k >= ChestCount ? totalExp : Math.Max(1, k * (totalExp / ChestCount));
    }

    // Loops, not LINQ: these run at every task progress event of a battle.
    public static int TotalExp(List<TaskInfo> tasks)
    {
        int sum = 0;
        foreach (var t in tasks) sum += Math.Max(0, t.active);
        return sum;
    }

    public static int GotExp(List<TaskInfo> tasks)
    {
        int sum = 0;
        foreach (var t in tasks)
            if (t.isReward) sum += Math.Max(0, t.active);
        return sum;
    }

    /// <summary>Chest k can be opened: chests exist, there is activity to earn and enough of it was earned.</summary>
    public static bool IsOpenable(int k, TaskDataBase db)
    {
        if (db.treasureList.Count == 0) return false;
        int total = TotalExp(db.taskList);
        return total > 0 && GotExp(db.taskList) >= ChestThreshold(k, total);
    }

    public static bool IsFinished(TaskInfo t) => t.targetNum > 0 && t.currentNum >= t.targetNum;

    /// <summary>Whether something waits in the task panel: a finished task's coins or a chest that can be opened.</summary>
    public static bool AnythingToTake()
    {
        var db = TaskInfoController.Instance.GetLocalTaskDataBase();
        foreach (var t in db.taskList)
            if (IsFinished(t) && !t.isReward) return true;
        foreach (var c in db.treasureList)
            if (!c.ifGet && c.treasureId is >= 1 and <= ChestCount && IsOpenable(c.treasureId, db)) return true;
        return false;
    }

    /// <summary>
    /// Pays a finished task's coins and marks it taken, stored together. Returns the coins paid (0 when the task
    /// is unknown, unfinished or already taken) and the coins before, for the coin bar's count-up.
    /// </summary>
    public static (int paid, int before) TakeTaskReward(int taskId)
    {
        var ctl = TaskInfoController.Instance;
        var t = ctl.GetLocalTaskDataBase().taskList.FirstOrDefault(x => x.taskId == taskId);
        var user = UserDataManager.Instance;
        int before = user.m_userInfo.coinNum;
        if (t is null || !IsFinished(t) || t.isReward) return (0, before);
        var record = new CommitTaskInfo { taskId = t.taskId, taskType = t.taskType, active = t.active, coinNum = t.coinNum, currentNum = t.currentNum, isReward = true };
        int coins = Math.Max(0, t.coinNum);
        ctl.UpdateLocalTaskInfo(record);
        crashPoint?.Invoke("task marked");
        Credit(coins);
        crashPoint?.Invoke("task paid");
        StoredPrefs.Save();
        crashPoint?.Invoke("task saved");
        DebugHelper.Log($"task {t.taskId} reward taken: {coins} coins");
        Report(new CommitTaskAbout { taskList = { record } });
        return (coins, before);
    }

    /// <summary>
    /// Opens chest k when it can be opened and is still closed: pays its prize (coins, or the weapon or hero,
    /// which becomes one the player lacks if the drawn one is owned by now) and marks it opened, stored together.
    /// Returns the chest as paid, or none.
    /// </summary>
    public static TreasureInfo? OpenChest(int k)
    {
        var ctl = TaskInfoController.Instance;
        var db = ctl.GetLocalTaskDataBase();
        var c = db.treasureList.FirstOrDefault(x => x.treasureId == k);
        if (c is null || c.ifGet || !IsOpenable(k, db)) return null;
        var prize = new TreasureInfo { treasureId = c.treasureId, recordId = c.recordId, ifGet = true, rewardType = c.rewardType, rewardNum = c.rewardNum, rewardId = c.rewardId };
        KeepPrizeNew(prize);
        c.rewardType = prize.rewardType;
        c.rewardNum = prize.rewardNum;
        c.rewardId = prize.rewardId;
        ctl.UpdateLocalTreasureInfo(prize);
        crashPoint?.Invoke("chest marked");
        var user = UserDataManager.Instance;
        switch (prize.rewardType)
        {
            case 1: user.UnlockWeapon(prize.rewardId); break;
            case 2: user.UnlockHero(prize.rewardId); break;
            default: Credit(Math.Max(0, prize.rewardNum)); break;
        }
        crashPoint?.Invoke("chest paid");
        StoredPrefs.Save();
        crashPoint?.Invoke("chest saved");
        DebugHelper.Log($"chest {k} opened: type {prize.rewardType}, {(prize.rewardType == 0 ? prize.rewardNum : prize.rewardId)}");
        Report(new CommitTaskAbout { treasureInfo = new CommitTreasureInfo { treasureId = k, recordId = c.recordId, ifGet = true } });
        return prize;
    }

    /// <summary>A weapon or hero prize the player got meanwhile becomes another one they lack, else coins.</summary>
    private static void KeepPrizeNew(TreasureInfo prize)
    {
        var user = UserDataManager.Instance;
        bool owned = prize.rewardType switch
        {
            1 => user.CheckWeaponUnlock(prize.rewardId) || ConfigManager.Instance.GetWeaponById(prize.rewardId) is null,
            2 => user.CheckHeroUnlock(prize.rewardId) || ConfigManager.Instance.GetHeroById(prize.rewardId) is null,
            _ => false,
        };
        if (!owned) return;
        int other = TaskInfoController.DrawUnowned(prize.rewardType == 1);
        if (other > 0) { prize.rewardId = other; return; }
        prize.rewardNum = FallbackCoins;
        prize.rewardType = 0;
        prize.rewardId = 0;
    }

    /// <summary>Coins in place of a weapon or hero when the player owns every one.</summary>
    public const int FallbackCoins = 200;

    // Coins go into the profile without the bar's count-up: the pop-up's button starts that.
    private static void Credit(int coins)
    {
        var user = UserDataManager.Instance;
        user.m_userInfo.coinNum = (int)Math.Clamp((long)user.m_userInfo.coinNum + coins, 0, int.MaxValue);
        user.SaveObjectInKey(StoredPrefs.USERINFO, user.m_userInfo);
    }

    private static void Report(CommitTaskAbout report)
    {
        if (!GameSettings.online) return;
        WebManager._instance.SendCommitTaskInfo(report);
        WebManager._instance.SendCommitGameInfo(WebManager.BuildCommitGameInfo(UserDataManager.Instance.m_userInfo), _ => { });
    }
}
