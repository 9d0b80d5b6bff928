using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Navigation;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>
/// Closes in on the attack target and throws once it lies within the throwing angle of the bot's facing.
/// While it closes in, <see cref="Quorvel.Bots.FaceNavMeshMovement"/> turns the bot, not the agent.
/// </summary>
public sealed class BTAttack : BtAction
{
    /// <summary>The throwing angle at the reference accuracy.</summary>
    public const float shootMaxAngel = 15f;
    /// <summary>The accuracy at which the throwing angle is <see cref="shootMaxAngel"/>.</summary>
    public const float ReferenceAccuracy = 0.8f;
    public const float MinShootAngle = 3f;
    public const float MaxShootAngle = 45f;
    /// <summary>The bot walks this share of the way to the target per step.</summary>
    public const float ApproachFactor = 0.3f;

    public SharedTransform attackTarget = new();
    public float shootAccurate = 0.8f;
    public float shootAngle;
    public float shootAllowTime = 3f;
    [NonSerialized] public AIAttackAbility? m_aiConfig;
    [NonSerialized] public NavMeshAgent? agent;
    [NonSerialized] public PlayerMove? m_Move;
    [NonSerialized] public PlayerShoot? m_Shoot;
    // Since when this bot has had its target in view without a break (the ramp's reaction time counts from it).
    [NonSerialized] private Transform? _watched;
    [NonSerialized] private float _watchedSince, _lastLook = float.MinValue;
    /// <summary>A target out of the attack for this long is seen afresh when it comes back.</summary>
    public const float SightBreak = 1f;

    public override void OnAwake()
    {
        agent = GetComponent<NavMeshAgent>();
        m_Move = GetComponent<PlayerMove>();
        m_Shoot = GetComponent<PlayerShoot>();
    }

    public override void OnStart()
    {
        if (attackTarget.value is null) return;
        if (m_Move is not null) m_Move.aiAttacking = true;
        if (agent is not null)
        {
            agent.enabled = true;
            agent.updateRotation = false;
        }
        m_aiConfig = BotUtil.Band(this);
        if (m_aiConfig is not null) shootAccurate = m_aiConfig.accuracy;
        if (BotUtil.Ramp(this, attackTarget.value) is { } ramp) shootAccurate *= ramp.accuracy;
    }

    // The ramp's reaction: no throw at the human player before they have been in view for the step's seconds.
    private bool Reacting(Transform target)
    {
        float now = Time.time;
        if (!ReferenceEquals(target, _watched) || now - _lastLook > SightBreak)
        {
            _watched = target;
            _watchedSince = now;
        }
        _lastLook = now;
        if (BotUtil.Ramp(this, target) is not { } ramp) return false;
        // The step's longer pause between throws at the human player.
        bool pausing = m_Shoot is not null && now <= m_Shoot.nextShootTime + m_Shoot.GetAIFireCD() * ramp.shootCD;
        return pausing || now - _watchedSince < ramp.reaction;
    }

    /// <summary>
    /// How far off its facing a bot of this accuracy still throws: 15° at 0.8, wider for worse bots, narrower
    /// for better ones (about 24° at 0.5, 11° at 0.9, never below 3°). A turning bot throws as soon as the
    /// target enters this angle, so the angle is how far its throws go wide; the square root keeps the
    /// weakest bands able to land one throw in a dozen.
    /// </summary>
    public static float ShootAngleFor(float accuracy)
    {
        if (!float.IsFinite(accuracy)) accuracy = ReferenceAccuracy;
        float miss = Math.Clamp(1f - accuracy, 0f, 1f) / (1f - ReferenceAccuracy);
        return Math.Clamp(shootMaxAngel * MathF.Sqrt(miss), MinShootAngle, MaxShootAngle);
    }

    public override TaskStatus OnUpdate()
    {
        var target = attackTarget.value;
        // A target that fell (or went back to its pool) since it was seen is not chased.
        if (target is null || !BotUtil.IsAliveFighter(target)) return TaskStatus.Failure;
        if (BotUtil.HoldsFire(this, shootAllowTime)) return TaskStatus.Failure;
        if (m_Shoot is null || !BotShoot.Ready(m_Shoot)) return TaskStatus.Failure;
        shootAngle = ShootAngleFor(shootAccurate);
        var self = transform;
        var to = MathX.Flat(target.position - self.position);
        var facing = MathX.Flat(self.forward);
        bool reacting = Reacting(target);
        if (!reacting && MathX.Angle(to, facing) < shootAngle)
        {
            BotShoot.Start(this, m_Shoot);
            return TaskStatus.Success;
        }
        return MoveTo(target.position) ? TaskStatus.Running : TaskStatus.Failure;
    }

    /// <summary>Heads for the point 30 % of the way to <paramref name="p"/>; refused when the mesh has no complete path there.</summary>
    private bool MoveTo(Vector3 p)
    {
        var self = transform;
        var goal = Vector3.Lerp(self.position, p, ApproachFactor);
        if (agent is not null && agent.isOnNavMesh)
        {
            if (!BotUtil.HasCompletePath(agent, self, goal)) return false;
            // Follow the path just found rather than searching the same way twice.
            agent.SetPath(BotUtil.lastPath);
            m_Move?.MoveAnimate(agent.speed);
            return true;
        }
        BotUtil.RunTo(agent, m_Move, goal);
        return true;
    }

    public override void OnEnd()
    {
        if (m_Move is not null) m_Move.aiAttacking = false;
        if (agent is not null)
        {
            agent.updateRotation = true;
            agent.enabled = false;
        }
    }
}
