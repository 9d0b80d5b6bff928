using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>
/// What the bots' walking tasks share: the body's navigation agent and movement, switched on for the walk
/// and off when the task ends, and the frame-by-frame walk that ends on arrival or when the bot is stuck.
/// </summary>
public abstract class BotMoveTask : BtAction
{
    [NonSerialized] public NavMeshAgent? agent;
    [NonSerialized] public PlayerMove? m_Move;
    /// <summary>Set once the walk has run a frame (a bot stands still before its first step).</summary>
    [NonSerialized] private protected bool walked;

    public override void OnAwake()
    {
        agent = GetComponent<NavMeshAgent>();
        m_Move = GetComponent<PlayerMove>();
    }

    private protected void EnableAgent()
    {
        if (agent is not null) agent.enabled = true;
    }

    /// <summary>One frame of the walk to <paramref name="to"/>: <paramref name="done"/> once arrived or stuck after walking, else running.</summary>
    private protected TaskStatus WalkTo(Vector3 to, bool arrived, TaskStatus done)
    {
        if (arrived) return done;
        if (walked && BotUtil.Stuck(agent)) return done;
        BotUtil.RunTo(agent, m_Move, to);
        walked = true;
        return TaskStatus.Running;
    }

    public override void OnEnd()
    {
        if (agent is not null) agent.enabled = false;
    }
}
