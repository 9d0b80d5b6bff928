using Quorvel.Battle;
using Quorvel.Engine.AI;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>The poison is close: the bot stands outside the circle or less than <see cref="DangerDistanceStart"/> inside its edge.</summary>
public sealed class BTPoisonNear : BtConditional
{
    public float DangerDistanceStart = 10f;

    public override TaskStatus OnUpdate()
    {
        var circle = BattleCircleController.active;
        if (circle is null) return TaskStatus.Failure;
        return circle.curRadius < DangerDistanceStart + circle.GetMagnitudeToCenter(transform.position)
            ? TaskStatus.Success
            : TaskStatus.Failure;
    }
}
