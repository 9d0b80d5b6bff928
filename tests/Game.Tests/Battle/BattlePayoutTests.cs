/*
 * Checks how a finished battle is paid into the user's profile, stored and reported to the tasks.
 * The constructor gives the profile known starting values and records task events; Battle then
 * fills the shared BattleInfoController, Tasks stores a task list where one is needed, and Pay
 * settles the result. The controller, profile and event bus are singletons, so a test must prepare
 * them before it calls Pay. Double is tried on a battle that has already been settled.
 */
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Profile;
using WebAbout;

namespace Quorvel.Game.Tests.Battle;

/// <summary>The battle's payout into the profile, without any screen.</summary>
[Collection("game")]
public sealed class BattlePayoutTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists before the singletons
    /// are touched. xUnit builds a new instance for each test case, which repeats this setup.
    /// </summary>
    private readonly GameTestHost _host = new();
    private readonly List<(int type, float process)> _tasks = new();
    private readonly Action<TaskProgressEvent> _onTask;

    public BattlePayoutTests()
    {
        ConfigManager.Instance.m_BattleRewardCfg = new BattleRewardConfigure { userExpStartNum = 100, userExpLevelParam = 1.5f };
        var user = UserDataManager.Instance;
        user.m_userInfo.coinNum = 100;
        user.m_userInfo.expNum = 0;
        user.m_userInfo.level = 1;
        _onTask = e => _tasks.Add((e.taskType, e.process));
        EventBus.Instance.Subscribe<TaskProgressEvent>(_onTask);
    }

    public void Dispose() => _host.Dispose();

    private static BattleInfoController Battle(int mode, int rank, int kills = 4, float walked = 0f)
    {
        // The controller is shared, so it is cleared before the values are set; clearing
        // afterwards would lose them.
        var bic = BattleInfoController.Instance;
        bic.Clear();
        bic.m_BattleMode = mode;
        bic.rankIndex = rank;
        bic.m_rewardCoin = 30;
        bic.m_rewardExp = 50;
        bic.m_killNum = kills;
        bic.m_BattleTime = 95;
        bic.m_BattleLevel = 3;
        bic.moveDistance = walked;
        return bic;
    }

    private static void Tasks(params (int id, TaskType type, int target, int done)[] tasks)
    {
        var db = new TaskDataBase();
        foreach (var (id, type, target, done) in tasks)
            db.taskList.Add(new TaskInfo { taskId = id, taskType = (int)type, targetNum = target, currentNum = done });
        // Replaces the whole stored task list, so a test must call this before Pay for its targets
        // and counts to matter.
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, db);
    }

    /// <summary>
    /// Settle receives the rank index less one: index 1 goes in as 0 and index 0 as -1.
    /// </summary>
    private static BattlePay Pay(BattleInfoController bic) => BattlePayout.Settle(bic, bic.rankIndex - 1, UserDataManager.Instance, TaskInfoController.Instance);

    [Fact]
    public void TheBattlesRewardsGoIntoTheProfileAndItsRecordIsKept()
    {
        var bic = Battle(mode: 0, rank: 0);
        var paid = Pay(bic);
        var user = UserDataManager.Instance;
        // The profile starts with 100 coins and no experience, so rewards of 30 and 50 give 130
        // and 50.
        Assert.Equal((130, 50), (user.m_userInfo.coinNum, user.m_userInfo.expNum));
        Assert.Equal(new BattlePay(30, 50, 1, 0, true), paid);
        // Settled once: asked again, it answers the same and pays nothing more.
        Assert.Equal(paid, Pay(bic));
        Assert.Equal(130, user.m_userInfo.coinNum);
        var stored = user.GetObjectByKey<CommitBattleInfo>(StoredPrefs.BATTLEINFO);
        Assert.Equal((95.0, 4, 3, 30, 50), (stored.gameTime, stored.gameKills, stored.level, stored.rewardCoin, stored.rewardExp));
        // The new coin total must reach the stored profile too, not just the one in memory.
        Assert.Equal(130, user.GetObjectByKey<CommitGameInfo>(StoredPrefs.GAMEINFO).coinNum);
    }

    /// <summary>
    /// Mode 0 passes on its 4 kills. In mode 1, index 1 counts as a win and index 2 feeds neither
    /// task, although the battle still has 4 kills.
    /// </summary>
    [Theory]
    [InlineData(0, 0, TaskType.TYPEONE_DEFEAT_ENEMY_NUM, 4f)]
    [InlineData(1, 1, TaskType.TYPEONE_WIN_NUM, 1f)]
    [InlineData(1, 2, null, 0f)]
    public void ADeathMatchFeedsTheKillTaskAndOnlyARoyaleWinTheWinTask(int mode, int rank, TaskType? fed, float process)
    {
        Tasks((1, TaskType.TYPEONE_WIN_NUM, 3, 0), (2, TaskType.TYPEONE_DEFEAT_ENEMY_NUM, 20, 0));
        Pay(Battle(mode, rank));
        if (fed is null) Assert.Empty(_tasks);
        else Assert.Equal(new[] { ((int)fed, process) }, _tasks);
    }

    /// <summary>
    /// With 100 already counted, a walk of 140 reports 40, while a walk of 80 lies below the count
    /// and reports nothing.
    /// </summary>
    [Theory]
    [InlineData(140f, 100, 40f)]
    [InlineData(80f, 100, null)]
    public void TheWalkingTaskHearsOnlyTheDistanceNotYetCounted(float walked, int counted, float? heard)
    {
        Tasks((3, TaskType.CONTROL_MOVE, 1000, counted));
        // Mode 1 at index 5 is no win, which keeps the battle's other tasks out of the way.
        Pay(Battle(mode: 1, rank: 5, walked: walked));
        var move = _tasks.Where(t => t.type == (int)TaskType.CONTROL_MOVE).Select(t => (float?)t.process).ToArray();
        Assert.Equal(heard is null ? Array.Empty<float?>() : new[] { heard }, move);
    }

    [Fact]
    public void TheDoubleRewardPaysTheSecondHalfOnce()
    {
        var bic = Battle(mode: 0, rank: 0);
        Pay(bic);
        var user = UserDataManager.Instance;
        Assert.True(BattlePayout.Double(bic, user));
        // The second half equals the first: 130 + 30 coins and 50 + 50 experience. The battle's
        // own totals double as well, to 60 and 100.
        Assert.Equal((160, 100), (user.m_userInfo.coinNum, user.m_userInfo.expNum));
        Assert.Equal((60, 100), (bic.GetRewardCoin(), bic.GetRewardExp()));
        Assert.Equal(160, user.GetObjectByKey<CommitGameInfo>(StoredPrefs.GAMEINFO).coinNum);
        // A repeated call must return false and leave the coins at 160.
        Assert.False(BattlePayout.Double(bic, user));
        Assert.Equal(160, user.m_userInfo.coinNum);
    }
}
