using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>After a throw: steps <see cref="moveDis"/> straight back from where the bot faces.</summary>
public sealed class BTMoveAfterAttack : BotMoveTask
{
    public SharedTransform attackTarget = new();
    /// <summary>Arrival distance (metres).</summary>
    public SharedFloat reachDis = new() { value = 0.6f };
    public float moveDis = 3f;
    public Vector3 targetPos;

    public override void OnStart()
    {
        walked = false;
        if (attackTarget.value is null) return;
        EnableAgent();
        var self = transform;
        var back = MathX.Normalized(MathX.RotateYaw(self.forward, 180f));
        var p = self.position + back * moveDis;
        targetPos = BotUtil.HasCompletePath(agent, self, p) && BotUtil.Navigable(p) ? p : BotUtil.NoTarget;
    }

    public override TaskStatus OnUpdate()
    {
        if (attackTarget.value is null) return TaskStatus.Failure;
        if (targetPos == BotUtil.NoTarget) return TaskStatus.Failure;
        // Pushed into a corner on the way: as far back as it goes is back enough.
        return WalkTo(targetPos, Vector3.Distance(transform.position, targetPos) < reachDis.value, TaskStatus.Success);
    }

}
