using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>Runs straight away from the attack target; arriving ends it with failure (it never succeeds).</summary>
public sealed class BTRunOppositeAway : BotMoveTask
{
    public SharedTransform attackTarget = new();
    /// <summary>Arrival distance (metres).</summary>
    public SharedFloat reachDis = new() { value = 0.6f };
    public float moveDis = 3f;
    public Vector3 targetPos;

    public override void OnStart()
    {
        walked = false;
        var target = attackTarget.value;
        if (target is null) return;
        targetPos = EscapePoint(transform, target.position, moveDis);
        EnableAgent();
    }

    /// <summary>
    /// The navigable point <paramref name="d"/> metres straight away from <paramref name="enemy"/>, trying a metre
    /// less each time; below half a metre, where the bot stands.
    /// </summary>
    public static Vector3 EscapePoint(Transform self, Vector3 enemy, float d)
    {
        var me = self.position;
        var away = MathX.Normalized(me - enemy);
        // Standing on the enemy gives no direction: away from where the bot faces, then.
        if (away == Vector3.Zero) away = MathX.Normalized(-self.forward);
        for (; d >= 0.5f; d -= 1f)
        {
            var p = me + away * d;
            if (BotUtil.Navigable(p)) return p;
        }
        return me;
    }

    public override TaskStatus OnUpdate()
    {
        if (attackTarget.value is null) return TaskStatus.Failure;
        return WalkTo(targetPos, Vector3.Distance(transform.position, targetPos) < reachDis.value, TaskStatus.Failure);
    }

}
