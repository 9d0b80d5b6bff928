using Quorvel.Config;
using Quorvel.Profile;

namespace Quorvel.Battle;

/// <summary>The daily tasks as the battle sees them: the open task of a kind, and progress reports.</summary>
public static class BattleTasks
{
    /// <summary>The first stored task of that kind that is not finished, or none.</summary>
    public static TaskInfo? GetToDoTaskInfo(TaskType taskType) => TaskInfoController.Instance.GetToDoTaskInfo((int)taskType);

    /// <summary>Reports progress on the open task of that kind, when there is one.</summary>
    public static void CompleteTargetTask(TaskType taskType, float process) => TaskInfoController.Instance.CompleteTargetTask((int)taskType, process);
}
