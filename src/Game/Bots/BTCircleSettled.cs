using Quorvel.Battle;
using Quorvel.Engine.AI;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>
/// The circle has stopped shrinking and the bot stands inside it: the poison can come no nearer, so the
/// escape branch of a tree can give way to fighting.
/// </summary>
public sealed class BTCircleSettled : BtConditional
{
    public override TaskStatus OnUpdate()
    {
        var circle = BattleCircleController.active;
        return circle is not null && circle.isFinished && circle.IsInCircle(transform.position)
            ? TaskStatus.Success
            : TaskStatus.Failure;
    }
}
