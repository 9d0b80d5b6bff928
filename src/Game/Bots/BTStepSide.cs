using Quorvel.Engine.AI;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>Stays running and does nothing (holds a branch).</summary>
public sealed class BTStepSide : BtAction
{
    public override TaskStatus OnUpdate() => TaskStatus.Running;
}
