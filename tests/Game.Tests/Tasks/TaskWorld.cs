/*
 * Builds task and chest records with short defaults, makes them the current day's set, and reads
 * back what the panel shows or what was saved. A test boots the menu first, calls SetTasks, then
 * OpenPanel, and checks the result through the chest readers or through Stored and PrefsText.
 */
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Tasks;

/// <summary>The main menu with a day's tasks of the test's choosing, and the task panel.</summary>
public static class TaskWorld
{
    public static UITaskPanel Panel => UIManager.GetPanel<UITaskPanel>("UITaskPanel")!;

    /// <summary>
    /// With the defaults a task stands at 0 of 5 with its reward not taken; done: 5 makes it
    /// complete.
    /// </summary>
    public static TaskInfo Task(int id, int type, int active, int coins = 10, int target = 5, float done = 0f, bool taken = false)
        => new() { taskId = id, taskType = type, taskName = "task " + id, active = active, coinNum = coins, targetNum = target, currentNum = done, isReward = taken };

    /// <summary>
    /// A coin chest leaves type at 0 and gives coins; a prize that is an item passes another type
    /// and its id.
    /// </summary>
    public static TreasureInfo Chest(int k, int type = 0, int coins = 0, int id = 0, bool opened = false)
        => new() { treasureId = k, recordId = 1, ifGet = opened, rewardType = type, rewardNum = coins, rewardId = id };

    /// <summary>Five coin chests of 10, 20, 30, 40 and 50.</summary>
    public static TreasureInfo[] CoinChests() => Enumerable.Range(1, 5).Select(k => Chest(k, coins: 10 * k)).ToArray();

    /// <summary>Stores today's set (on disk too) and loads it, as the start of the day would.</summary>
    public static void SetTasks(IEnumerable<TaskInfo> tasks, IEnumerable<TreasureInfo>? chests = null)
    {
        // Only null brings in the coin chests; an empty sequence stays empty.
        var db = new TaskDataBase { taskList = tasks.ToList(), treasureList = (chests ?? CoinChests()).ToList() };
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, db);
        DailyTasks.Stamp();
        // The set and its stamp have to be in place before this check, and the event follows it so
        // that listeners find the new set loaded.
        TaskInfoController.Instance.CheckAndReqTaskConfig();
        StoredPrefs.Save();
        EventBus.Instance.Raise(new TasksChangedEvent());
    }

    public static UITaskPanel OpenPanel(GameTestHost h)
    {
        Main.btnTask!.Press();
        h.Step(2);
        Assert.True(Panel.gameObject.activeSelf, "the task panel did not open");
        return Panel;
    }

    /// <summary>
    /// The set is a JSON string held inside the preferences' own JSON, so it is unwrapped as a
    /// string first and parsed a second time.
    /// </summary>
    public static TaskDataBase Stored(GameTestHost h)
        => JsonCodec.FromJson<TaskDataBase>(PrefsFile(h).GetProperty("strings").GetProperty(StoredPrefs.TASKINFO).GetString()!)!;

    public static string PrefsText(GameTestHost h) => File.ReadAllText(Path.Combine(h.dataDir, Prefs.FileName));

    /// <summary>
    /// Chests count from 1 and boxes from 0, so chest 1 is boxes[0]; the label is a sibling of the
    /// box, reached through their parent.
    /// </summary>
    public static string ChestValue(UITaskPanel p, int k) => p.boxes[k - 1]!.transform.parent!.Find("Value")!.GetComponent<Quorvel.Engine.UI.Text>()!.text;

    public static bool ChestHint(UITaskPanel p, int k) => p.boxes[k - 1]!.transform.parent!.Find("OpenTip")!.gameObject.activeSelf;
}
