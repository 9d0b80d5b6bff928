using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>TASKINFO_COMPLETE_PROCESS: progress towards the human player's daily task of this <see cref="Config.TaskType"/>.</summary>
public readonly record struct TaskProgressEvent(int taskType, float process) : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
