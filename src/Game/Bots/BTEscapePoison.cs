using System.Numerics;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>
/// Runs <see cref="escapeDistance"/> towards the circle's centre. It never succeeds: arriving, or standing
/// safe inside a circle that no longer shrinks, ends it with failure, and the tree starts it again while
/// the poison is near.
/// </summary>
public sealed class BTEscapePoison : BotMoveTask
{
    /// <summary>Arrival threshold, compared with the squared distance.</summary>
    public SharedFloat reachDis = new() { value = 1f };
    public float escapeDistance = 5f;
    public float searchRadius = 2f;
    public Vector3 targetPos;

    public override void OnStart()
    {
        walked = false;
        var circle = BattleCircleController.active;
        if (circle is null) return;
        EnableAgent();
        var me = transform.position;
        var centre = circle.CircleCenter;
        var toCentre = MathX.Normalized(MathX.Flat(centre - me));
        // On the centre already: there is no way further in.
        var c = me + toCentre * escapeDistance;
        targetPos = EscapePointNear(c, BotUtil.SearchTimes);
        BotUtil.RunTo(agent, m_Move, targetPos);
    }

    /// <summary>A navigable point on low ground within <see cref="searchRadius"/> of <paramref name="c"/>, at the bot's height.</summary>
    public Vector3 EscapePointNear(Vector3 c, int n)
    {
        float y = transform.position.Y;
        for (; ; n--)
        {
            bool found = MapUtil.FindPointInNavMesh(c, searchRadius, out var p);
            if (n <= 0) return p;
            if (found && p.Y < BotUtil.MaxPointHeight) return new Vector3(p.X, y, p.Z);
        }
    }

    public override TaskStatus OnUpdate()
    {
        var circle = BattleCircleController.active;
        if (circle is null) return TaskStatus.Failure;
        var me = transform.position;
        if (circle.isFinished && circle.IsInCircle(me)) return TaskStatus.Failure;
        if (agent is not null && agent.pathPending) return TaskStatus.Running;
        return WalkTo(targetPos, Vector3.DistanceSquared(me, targetPos) < reachDis.value, TaskStatus.Failure);
    }

}
