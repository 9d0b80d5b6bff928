using System.Globalization;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Profile;
using Quorvel.Services;

namespace WebAbout;

public sealed partial class WebManager
{
    /// <summary>Asks the server for today's tasks. Without a callback nothing is sent (returns false).</summary>
    public bool RequestTaskListInfo(Action<WebTransfer>? callback)
    {
        if (callback is null)
        {
            DebugHelper.LogWarning("RequestTaskListInfo without a callback: nothing sent");
            return false;
        }
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.GetTaskInfoUrl, CurrentUserId, CurrentLangCode());
        Send(WebEndpoint.GetTaskInfo, path, null, null, callback);
        return true;
    }

    /// <summary>
    /// The user-information step's task fetch. A device that never logged in runs <paramref name="localTaskSetUp"/>
    /// at once and asks nothing. Otherwise the server's tasks are fetched; when they cannot be taken (no answer,
    /// an error status, a refusal, an unreadable body) <paramref name="localTaskSetUp"/> runs instead, and in both
    /// cases a TasksChangedEvent is raised. <paramref name="onDone"/> runs once at the end. Returns whether a request went out.
    /// </summary>
    public bool RequestDailyTasks(Action localTaskSetUp, Action? onDone = null)
    {
        if (string.IsNullOrEmpty(StoredPrefs.GetString(StoredPrefs.USER_ID_INFO)))
        {
            RunSafely(localTaskSetUp);
            onDone?.Invoke();
            return false;
        }
        return RequestTaskListInfo(response =>
        {
            GetTaskInfoCBack(response, localTaskSetUp);
            onDone?.Invoke();
        });
    }

    /// <summary>Takes a task-list answer, or runs the local set-up when it cannot be taken; then tells the task panel.</summary>
    public static void GetTaskInfoCBack(WebTransfer? response, Action? localTaskSetUp)
    {
        if (!ApplyTaskListAnswer(response) && localTaskSetUp is not null) RunSafely(localTaskSetUp);
        EventBus.Instance.Raise(new TasksChangedEvent());
    }

    /// <summary>
    /// When the answer carries the day's tasks: they become the in-memory task lists, are stored under
    /// "TASKINFOLIST", and the record of weapons thrown is dropped. Returns false (changing nothing) otherwise.
    /// </summary>
    public static bool ApplyTaskListAnswer(WebTransfer? response)
    {
        DebugHelper.Log("GetTaskInfo-->" + ForLog(response?.text));
        var outcome = WebAnswer.Read<GetTaskInfo>(response, out var answer);
        if (outcome != WebOutcome.Success || answer?.d is not { } tasks)
        {
            DebugHelper.LogWarning($"daily tasks not taken from the server ({WebAnswer.Describe(response, outcome)}); using the stored or local tasks");
            return false;
        }
        var taskList = tasks.taskList ?? new List<TaskInfo>();
        var treasureList = tasks.treasureList ?? new List<TreasureInfo>();
        taskList.RemoveAll(t => t is null);
        treasureList.RemoveAll(t => t is null);
        if (!TaskListCheck.IsSane(taskList, treasureList, out var fault))
        {
            DebugHelper.LogWarning($"daily tasks from the server refused ({fault}); using the local tasks");
            return false;
        }
        var mem = ConfigManager.instance.taskAboutInfo;
        mem.taskList = taskList;
        mem.treasureList = treasureList;
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase { taskList = taskList, treasureList = treasureList });
        StoredPrefs.Clear(StoredPrefs.ORIGIN_WEAPON_USE);
        DailyTasks.Stamp();
        DebugHelper.Log($"daily tasks from the server: {taskList.Count} tasks, {treasureList.Count} chests");
        return true;
    }

    private static void RunSafely(Action action)
    {
        try { action(); }
        catch (Exception e) { DebugHelper.LogException(e); }
    }
}
