using System.Globalization;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Profile;

/// <summary>
/// One task set a day. The stored set carries the day it was made for ("TASK_DAY"); while that is today the
/// stored set is the one played, whatever the server would say (so a chest opened offline cannot be handed
/// out again). On a new day the server's set is taken when it answers, else a fresh local one is made.
/// </summary>
public static class DailyTasks
{
    public const string TASK_DAY = "TASK_DAY";

    private static bool s_refreshing;

    static DailyTasks()
    {
        Engine.Engine.resetHooks += () => s_refreshing = false;
    }

    public static string DayKey(DateTime day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static string Today => DayKey(GameCalendar.Today);

    /// <summary>The stored set was made for today.</summary>
    public static bool IsCurrent()
        => StoredPrefs.GetString(TASK_DAY) == Today && StoredPrefs.GetString(StoredPrefs.TASKINFO).Length >= 10;

    public static bool refreshing => s_refreshing;

    /// <summary>Marks the stored set as today's.</summary>
    public static void Stamp() => StoredPrefs.SetString(TASK_DAY, Today);

    /// <summary>
    /// Makes sure today's set is loaded: the stored one when current, otherwise a new one (server first).
    /// The task panel is told either way; <paramref name="onDone"/> runs once at the end.
    /// </summary>
    public static void Refresh(Action? onDone = null)
    {
        if (IsCurrent())
        {
            TaskInfoController.Instance.CheckAndReqTaskConfig();
            EventBus.Instance.Raise(new TasksChangedEvent());
            onDone?.Invoke();
            return;
        }
        if (s_refreshing) return;
        s_refreshing = true;
        DebugHelper.Log("a new day: new daily tasks (stored set from '" + StoredPrefs.GetString(TASK_DAY) + "')");
        WebAbout.WebManager._instance.RequestDailyTasks(LocalNewDay, () =>
        {
            s_refreshing = false;
            StoredPrefs.Save();
            onDone?.Invoke();
        });
    }

    /// <summary>Today's set from the local configuration, with freshly drawn chests.</summary>
    public static void LocalNewDay()
    {
        if (!IsCurrent())
        {
            StoredPrefs.Clear(StoredPrefs.TASKINFO);
            StoredPrefs.Clear(StoredPrefs.ORIGIN_WEAPON_USE);
            var mem = ConfigManager.Instance.taskAboutInfo;
            mem.taskList = new List<TaskInfo>();
            mem.treasureList = new List<TreasureInfo>();
            TaskInfoController.Instance.currentTask = null;
        }
        TaskInfoController.Instance.CheckAndReqTaskConfig();
        Stamp();
    }
}
