/*
 * Covers the daily tasks and treasure chests: which prize a roll gives, how progress is added to a
 * task, when it reaches the prefs and what a first run creates. Each test builds a GameTestHost
 * first, then stores the task record or user info it needs, and only then calls the controller.
 * The controller and UserDataManager are singletons over the same prefs, which is why the order
 * matters and why the class belongs to the shared "game" collection.
 */
using Quorvel.Config;
using Quorvel.Profile;
using WebAbout;

namespace Quorvel.Game.Tests.Profile;

[Collection("game")]
public class TaskInfoControllerTests
{
    /// <summary>
    /// The rates act as descending lower bounds, not as weights: the first entry whose rate the
    /// roll reaches wins. A roll of 0.8 reaches 0.7 and gives 10 coins, 0.5 reaches 0.3 and gives
    /// 50, 0.15 reaches 0.1 and gives 100.
    /// </summary>
    private static readonly List<TreasureRate> Rates = new()
    {
        new TreasureRate { rate = 0.7f, CoinNum = 10 },
        new TreasureRate { rate = 0.3f, CoinNum = 50 },
        new TreasureRate { rate = 0.1f, CoinNum = 100 },
    };

    [Theory]
    [InlineData(0, 0.5f, 50)]
    [InlineData(0, 0.05f, 50)]   // below every rate: the second-to-last entry
    [InlineData(2, 0.8f, 10)]
    [InlineData(3, 0.15f, 100)]
    [InlineData(4, 0.02f, 50)]   // fifth chest, between the hero and weapon bands: coins
    public void ChestOutcomesFollowTheRateTable(int slot, float r, int coins)
    {
        using var h = new GameTestHost();
        // Type 0 means coins, and the second value is then the amount; for types 1 and 2 it is a
        // weapon or hero id.
        var (type, amount) = TaskInfoController.ChooseOutcome(slot, r, Rates);
        Assert.Equal(0, type);
        Assert.Equal(coins, amount);
    }

    [Fact]
    public void TheFifthChestsRarePrizeIsAWeaponOrHeroThePlayerDoesNotOwn()
    {
        using var h = new GameTestHost();
        var cfg = h.LoadConfig();
        // Ownership has to be known before the draw, because the rare prize is picked from what
        // the player does not own.
        UserDataManager.Instance.InitUserInfo();
        // Slots count from 0, so 4 is the fifth chest. A roll of 0.05 falls in its weapon band and
        // 0.005 in the smaller hero band.
        var (type, id) = TaskInfoController.ChooseOutcome(4, 0.05f, Rates);
        Assert.Equal(1, type);
        Assert.Contains(cfg.weaponInfos, w => w.id == id);
        Assert.NotEqual(ConfigManager.FAKE_WEAPON_ID, id);
        Assert.False(UserDataManager.Instance.CheckWeaponUnlock(id));
        var (htype, hid) = TaskInfoController.ChooseOutcome(4, 0.005f, Rates);
        Assert.Equal(2, htype);
        Assert.Contains(cfg.heroInfos, x => x.m_CharacterId == hid);
        Assert.False(UserDataManager.Instance.CheckHeroUnlock(hid));
    }

    [Fact]
    public void ProgressIsCappedAtTheTargetAndGoesToTheRightTaskOfAType()
    {
        using var h = new GameTestHost();
        h.LoadConfig();
        // Two tasks share type 1: the first is full and already rewarded, so new progress has to
        // go to the second.
        var db = new TaskDataBase
        {
            taskList =
            {
                new TaskInfo { taskId = 1, taskType = 1, targetNum = 500, currentNum = 500, isReward = true },
                new TaskInfo { taskId = 2, taskType = 1, targetNum = 500, currentNum = 480 },
                new TaskInfo { taskId = 3, taskType = 2, targetNum = 1000, currentNum = 300 },
            },
        };
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, db);
        var tc = TaskInfoController.Instance;
        var u = new CommitTaskInfo { taskType = 1, currentNum = 50 };
        tc.UpdateCommitTaskInfo(u);
        // The caller's object is updated as well: 480 + 50 is 530, capped at the target of 500,
        // and taskId names the task that took the progress.
        Assert.Equal(500f, u.currentNum);
        Assert.Equal(2, u.taskId);
        tc.UpdateCommitTaskInfo(new CommitTaskInfo { taskType = 2, currentNum = 300 });
        var stored = tc.GetLocalTaskDataBase().taskList;
        Assert.Equal(500f, stored.Single(t => t.taskId == 1).currentNum);
        Assert.True(stored.Single(t => t.taskId == 1).isReward);
        Assert.Equal(500f, stored.Single(t => t.taskId == 2).currentNum);
        // Below the target the progress is simply added: 300 + 300 = 600 of 1000.
        Assert.Equal(600f, stored.Single(t => t.taskId == 3).currentNum);
        // Task 2 is now full and not yet rewarded, so a reward is waiting. The two commits touched
        // tasks 2 and 3, which gives two entries to send.
        Assert.True(tc.IfTaskToGetReward());
        Assert.Equal(2, tc.CommitTaskAbout.taskList.Count);
    }

    [Fact]
    public void ProgressInABattleIsStoredWithThePrefsAndANewerRecordWins()
    {
        using var h = new GameTestHost();
        h.LoadConfig();
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase { taskList = { new TaskInfo { taskId = 7, taskType = 1, targetNum = 100 } } });
        Battle.BattleWorld.InState(FSM.StateType.GAME_STATE_BATTLE);
        var tc = TaskInfoController.Instance;
        string before = StoredPrefs.GetString(StoredPrefs.TASKINFO);
        // Reads the prefs past the controller, which tells stored progress from progress still
        // held in memory.
        TaskDataBase Stored() => UserDataManager.Instance.GetObjectByKey<TaskDataBase>(StoredPrefs.TASKINFO);

        tc.UpdateCommitTaskInfo(new CommitTaskInfo { taskType = 1, currentNum = 30 });
        // During a battle the commit changes only the controller's own record; the stored text
        // stays the same until the prefs are saved, and that save brings the pending progress in.
        Assert.Equal(before, StoredPrefs.GetString(StoredPrefs.TASKINFO));
        Assert.Equal(30f, tc.GetLocalTaskDataBase().taskList[0].currentNum);
        Engine.Prefs.SaveIfDirty();
        Assert.Equal(30f, Stored().taskList[0].currentNum);

        // A new day's record written meanwhile is not overwritten by older progress.
        tc.UpdateCommitTaskInfo(new CommitTaskInfo { taskType = 1, currentNum = 10 });
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase { taskList = { new TaskInfo { taskId = 8, taskType = 2, targetNum = 5 } } });
        // The 10 points are still pending when the record for task 8 is written. Storing them now
        // would bring task 7 back, so they are given up and the controller takes over the newer
        // record.
        tc.StorePending();
        Assert.Equal(8, Stored().taskList.Single().taskId);
        Assert.Equal(8, tc.GetLocalTaskDataBase().taskList.Single().taskId);
    }

    [Fact]
    public void AFirstRunDrawsLocalTasksAndChestsAndStoresThem()
    {
        using var h = new GameTestHost(seed: 9);
        h.LoadConfig();
        UserDataManager.Instance.InitUserInfo();
        TaskInfoController.Instance.CheckAndReqTaskConfig();
        var db = TaskInfoController.Instance.GetLocalTaskDataBase();
        // Seven tasks with seven different types means that no type is drawn twice.
        Assert.Equal(7, db.taskList.Count);
        Assert.Equal(7, db.taskList.Select(t => t.taskType).Distinct().Count());
        Assert.Equal(5, db.treasureList.Count);
        Assert.All(db.treasureList, t => Assert.False(t.ifGet));
        // Reading the property twice must give the same list object, so a change made through one
        // read is seen by the next.
        Assert.Same(ConfigManager.Instance.taskAboutInfo.taskList, ConfigManager.Instance.taskAboutInfo.taskList);
        Assert.Empty(h.errors);
    }
}
