using Quorvel.Profile;
using static Quorvel.Game.Tests.Menus.MenuWorld;
using static Quorvel.Game.Tests.Tasks.TaskWorld;

namespace Quorvel.Game.Tests.Tasks;

/// <summary>
/// A reward is never lost and never paid twice, whenever the game stops: the file on disk at each step of a
/// payment is what a process killed at that step would restart from.
/// </summary>
[Collection("game")]
public class TaskRewardSafetyTests
{
    private const int TaskCoins = 50, ChestCoins = 77;

    [Fact]
    public void AKillAtAnyStepNeitherLosesNorDoublesAReward()
    {
        var snapshots = new List<(string step, string prefs)>();
        int start;
        using (var h = BootToMenu())
        {
            SetTasks(new[] { Task(1, 0, 100, coins: TaskCoins, done: 5), Task(2, 1, 0) }, new[] { Chest(1, coins: ChestCoins) });
            start = User.coinNum;
            snapshots.Add(("before", PrefsText(h)));
            TaskRewards.crashPoint = step => snapshots.Add((step, PrefsText(h)));
            try
            {
                Assert.Equal(TaskCoins, TaskRewards.TakeTaskReward(1).paid);
                Assert.NotNull(TaskRewards.OpenChest(1));
            }
            finally { TaskRewards.crashPoint = null; }
            Assert.Equal(start + TaskCoins + ChestCoins, StoredProfile(h).coinNum);
        }
        Assert.Equal(new[] { "before", "task marked", "task paid", "task saved", "chest marked", "chest paid", "chest saved" }, snapshots.Select(s => s.step));

        foreach (var (step, prefs) in snapshots)
        {
            using var h = BootToMenu(prefsJson: prefs);
            var db = TaskInfoController.Instance.GetLocalTaskDataBase();
            bool taskTaken = db.taskList.Single(t => t.taskId == 1).isReward, chestOpened = db.treasureList.Single().ifGet;
            // What the restart sees: each reward taken is paid, each one not taken is not.
            Assert.True(start + (taskTaken ? TaskCoins : 0) + (chestOpened ? ChestCoins : 0) == User.coinNum, $"after a kill at '{step}'");
            // Taking everything again ends at exactly one payment of each.
            TaskRewards.TakeTaskReward(1);
            TaskRewards.OpenChest(1);
            TaskRewards.TakeTaskReward(1);
            TaskRewards.OpenChest(1);
            Assert.True(start + TaskCoins + ChestCoins == StoredProfile(h).coinNum, $"after a kill at '{step}' and taking again");
        }
    }

    [Fact]
    public void ARewardTakenInThePanelIsPaidOnceAcrossARestart()
    {
        string prefs;
        int paidTo;
        using (var h = BootToMenu())
        {
            SetTasks(new[] { Task(1, 0, 20, coins: TaskCoins, done: 5), Task(2, 1, 20) });
            var p = OpenPanel(h);
            p.taskItemList[1].btnGetReward!.Press();
            paidTo = User.coinNum;
            prefs = PrefsText(h); // no quit: the reward went to disk when it was taken
        }
        using var again = BootToMenu(prefsJson: prefs);
        Assert.Equal(paidTo, User.coinNum);
        var panel = OpenPanel(again);
        var row = panel.taskItemList[1];
        Assert.True(row.markGo!.activeSelf);
        Assert.False(row.btnGetReward!.gameObject.activeSelf);
        row.TakeReward(); // even a stray press pays nothing
        Assert.Equal(paidTo, User.coinNum);
        Assert.False(panel.TaskRewardGo!.activeSelf);
        Assert.Empty(again.errors);
    }
}
