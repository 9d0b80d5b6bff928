using Quorvel.Engine.AI;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>Always fails (kept for trees that name it).</summary>
public sealed class BTBeAttack : BtConditional
{
    public override TaskStatus OnUpdate() => TaskStatus.Failure;
}
