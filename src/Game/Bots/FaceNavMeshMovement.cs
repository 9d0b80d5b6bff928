using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Flow;

namespace Quorvel.Bots;

/// <summary>
/// While a bot attacks, turns it smoothly towards the end of its agent's path (the agent's own turning is off
/// then), so the facing that decides when it throws follows where it is heading.
/// </summary>
public sealed class FaceNavMeshMovement : Behaviour
{
    public float rotateSpeed = 10f;

    [NonSerialized] public NavMeshAgent? agent;
    [NonSerialized] public PlayerMove? m_Move;
    /// <summary>The rotation set in the previous attacking frame.</summary>
    [NonSerialized] public Quaternion m_lastRotation;
    [NonSerialized] private bool _turning;

    protected override void OnEnable()
    {
        agent ??= GetComponent<NavMeshAgent>();
        m_Move ??= GetComponent<PlayerMove>();
    }

    // After the tree and the agent have had their say this frame.
    protected override void LateUpdate()
    {
        if (!Active())
        {
            _turning = false;
            return;
        }
        var self = transform;
        // Each attack turns from where the bot faces now, never from a stale or empty rotation.
        if (!_turning || !MathX.IsFinite(m_lastRotation) || m_lastRotation.LengthSquared() < 1e-6f) m_lastRotation = self.rotation;
        _turning = true;
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var me = self.position;
        var end = agent!.pathEndPosition;
        var d = MathX.Normalized(new Vector3(end.X, me.Y, end.Z) - me);
        if (d == Vector3.Zero) return;
        var to = MathX.Nlerp(m_lastRotation, MathX.LookRotation(d), MathF.Min(1f, dt * rotateSpeed));
        self.rotation = to;
        m_lastRotation = to;
    }

    private bool Active()
    {
        if (agent is null || !agent.isActiveAndEnabled || m_Move is null || !m_Move.aiAttacking) return false;
        if (!GameManager.HasInstance) return false;
        var state = GameManager.Instance.CurrentStateType;
        // The tutorial's bots stand still; there only a running brain attacks (the autoplayed player's fighter,
        // the last bot once it fights back).
        return state == StateType.GAME_STATE_BATTLE
            || (state == StateType.GAME_STATE_TUTORIAL && (Autoplay.Drives(gameObject) || GetComponent<Engine.AI.BehaviourTree>() is { isRunning: true }));
    }
}
