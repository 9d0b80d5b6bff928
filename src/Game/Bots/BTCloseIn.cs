using System.Numerics;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>
/// Runs at the attack target until it is within <see cref="stopDistance"/>, facing the way it runs, so the
/// throw that follows comes from close by; gives up after <see cref="giveUpAfter"/> seconds or when there is
/// no way to the target.
/// </summary>
public sealed class BTCloseIn : BtAction
{
    /// <summary>A moving target is followed anew once it has gone this far from the last goal.</summary>
    public const float RepathDistance = 0.5f;

    public SharedTransform attackTarget = new();
    public float stopDistance = 4.5f;
    public float giveUpAfter = 3f;
    [NonSerialized] public NavMeshAgent? agent;
    [NonSerialized] public PlayerMove? m_Move;
    [NonSerialized] private float _until;
    [NonSerialized] private Vector3 _goal;
    [NonSerialized] private bool _hasGoal;

    public override void OnAwake()
    {
        agent = GetComponent<NavMeshAgent>();
        m_Move = GetComponent<PlayerMove>();
    }

    public override void OnStart()
    {
        _until = Time.time + giveUpAfter;
        _hasGoal = false;
        if (agent is not null) agent.enabled = true;
    }

    public override TaskStatus OnUpdate()
    {
        var target = attackTarget.value;
        if (target is null || !BotUtil.IsAliveFighter(target)) return TaskStatus.Failure;
        var self = transform;
        var at = target.position;
        if (BotUtil.FlatDistanceSquared(self.position, at) <= stopDistance * stopDistance) return TaskStatus.Success;
        if (Time.time > _until || agent is null) return TaskStatus.Failure;
        if (!_hasGoal || BotUtil.FlatDistanceSquared(_goal, at) > RepathDistance * RepathDistance || !agent.hasPath)
        {
            if (!BotUtil.HasCompletePath(agent, self, at)) return TaskStatus.Failure;
            agent.SetPath(BotUtil.lastPath);
            _goal = at;
            _hasGoal = true;
        }
        m_Move?.MoveAnimate(agent.speed);
        return TaskStatus.Running;
    }

    public override void OnEnd()
    {
        if (agent is not null) agent.enabled = false;
    }
}
