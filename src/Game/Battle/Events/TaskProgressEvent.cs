using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>Progress towards the human player's daily task of this <see cref="Config.TaskType"/>.</summary>
public readonly record struct TaskProgressEvent(int taskType, float process) : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
