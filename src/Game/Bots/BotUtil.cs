using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using Quorvel.Flow;
using Quorvel.Profile;

namespace BTree;

/// <summary>What the bot tasks share: the difficulty band, path and mesh tests, and who counts as an enemy.</summary>
public static class BotUtil
{
    /// <summary>Stands for "no target" in the step-back task.</summary>
    public static readonly Vector3 NoTarget = new(1f, 1f, 1f);
    /// <summary>Wander and escape points must lie on low ground (not on top of boxes).</summary>
    public const float MaxPointHeight = 0.1f;
    public const int SearchTimes = 10;

    // One path buffer for every check: the tasks run one at a time on the main thread.
    private static readonly NavMeshPath s_path = new();

    /// <summary>The path left by the last <see cref="HasCompletePath"/> (the attack follows it without a second search).</summary>
    internal static NavMeshPath lastPath => s_path;

    /// <summary>
    /// The bots' difficulty band for the human player's profile level, or none. The human player's own
    /// fighter (driven by the same tree under autoplay) plays with the tasks' defaults.
    /// </summary>
    public static AIAttackAbility? Band(BtTask task)
    {
        var shoot = task.GetComponent<PlayerShoot>();
        if (shoot is not null && !shoot.isAI) return null;
        return BattleOf(task)?.BotBand();
    }

    /// <summary>The battle of the fighter this task drives; none for a body that is no battle's fighter.</summary>
    public static MapItemGenerator? BattleOf(BtTask task) => task.GetComponent<PlayerShoot>()?.m_Controller?.battle;

    /// <summary>
    /// The new player's ramp when this task's bot deals with <paramref name="target"/>: the battle's step when
    /// the target is the human player's fighter and the task runs a bot (not the autoplayed human), else none.
    /// </summary>
    public static BotRampStep? Ramp(BtTask task, Transform? target)
    {
        var gen = BattleOf(task);
        if (gen?.m_BotRamp is not { } step || target is null) return null;
        var human = gen.m_PlayerRecord?.player?.m_Instance;
        if (human is null || !ReferenceEquals(human.transform, target)) return null;
        var shoot = task.GetComponent<PlayerShoot>();
        return shoot is not null && shoot.isAI ? step : null;
    }

    /// <summary>
    /// No throws in a battle's first <paramref name="allowTime"/> seconds. The tutorial keeps no battle clock:
    /// there only the autoplayed player's fighter runs a tree, and it may throw at once.
    /// </summary>
    public static bool HoldsFire(BtTask task, float allowTime)
    {
        if (BattleOf(task)?.services is not { } services) return false;
        if (services.hasGame && services.game.CurrentStateType == StateType.GAME_STATE_TUTORIAL) return false;
        return allowTime > services.battleInfo.m_BattleTime;
    }

    /// <summary>The agent's planner finds a complete path from where it stands to <paramref name="p"/>.</summary>
    public static bool HasCompletePath(NavMeshAgent? agent, Transform from, Vector3 p)
    {
        bool found = agent is not null && agent.isActiveAndEnabled
            ? agent.CalculatePath(p, s_path)
            : NavMesh.CalculatePath(from.position, p, NavMesh.AllAreas, s_path);
        return found && s_path.status == NavMeshPathStatus.PathComplete;
    }

    /// <summary>The mesh has a point within 0.01 m.</summary>
    public static bool Navigable(Vector3 p) => MapUtil.CheckPointInNavMesh(p);

    public static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }

    /// <summary>A fighter that is alive and in the battle (not dying, not parked in a pool).</summary>
    public static bool IsAliveFighter(Transform? t)
    {
        if (t is null || !t || !t.gameObject.activeInHierarchy) return false;
        var h = t.GetComponent<PlayerHealth>();
        if (h is null) return true;
        if (h.m_Dead) return false;
        var c = h.m_Controller;
        return c is null || !c.m_Dead;
    }

    /// <summary>Sets the destination and plays the run animation at the agent's speed.</summary>
    public static void RunTo(NavMeshAgent? agent, PlayerMove? move, Vector3 p)
    {
        if (agent is null) return;
        agent.SetDestination(p);
        move?.MoveAnimate(agent.speed);
    }

    /// <summary>
    /// The agent stands at the end of what it can reach (its last path is done or none could be made) while
    /// the goal is still away: such a walk never arrives, so the task must not wait for it.
    /// </summary>
    public static bool Stuck(NavMeshAgent? agent)
        => agent is null || !agent.isActiveAndEnabled || !agent.isOnNavMesh || !agent.hasPath;
}
