using System.Numerics;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>Roams: walks to random reachable points on low ground nearby (inside the poison circle when there is one).</summary>
public sealed class BTWander : BotMoveTask
{
    /// <summary>Arrival threshold, compared with the squared distance.</summary>
    public SharedFloat reachDis = new() { value = 1f };
    public float wanderRadius = 8f;
    public int searchTimes = BotUtil.SearchTimes;
    public Vector3 targetPosition;

    public override void OnStart()
    {
        EnableAgent();
        targetPosition = NextWanderPoint(searchTimes);
        BotUtil.RunTo(agent, m_Move, targetPosition);
        walked = true;
    }

    /// <summary>The next point to walk to, with <paramref name="n"/> more tries after this one.</summary>
    public Vector3 NextWanderPoint(int n)
    {
        var self = transform;
        var circle = BattleCircleController.active;
        for (; ; n--)
        {
            bool found = MapUtil.FindPointInNavMesh(self.position, wanderRadius, out var p);
            bool inCircle = circle is null || circle.IsInCircle(p);
            if (n <= 0) return p;
            bool pathOk = agent is null || !agent.isOnNavMesh || BotUtil.HasCompletePath(agent, self, p);
            if (pathOk && found && p.Y < BotUtil.MaxPointHeight && inCircle) return new Vector3(p.X, self.position.Y, p.Z);
        }
    }

    public override TaskStatus OnUpdate()
    {
        if (agent is not null && agent.pathPending) return TaskStatus.Running;
        var me = transform.position;
        // A point it cannot get to (blocked on the way) counts as reached: roaming goes on elsewhere.
        var status = WalkTo(targetPosition, Vector3.DistanceSquared(me, targetPosition) < reachDis.value, TaskStatus.Success);
        if (status == TaskStatus.Success) targetPosition = NextWanderPoint(searchTimes);
        return status;
    }

}
