/*
 * Steers the human fighter from the stick in the fixed step, sets up a bot's navigation agent, and
 * turns contacts into pushes and pickups. Awake caches the body's components, which other methods
 * test for null before use, and Start picks up the walking task for the human only. FixedUpdate
 * then steers and publishes the position of each living fighter to its controller, bots included.
 * Health and throwing code call in for the hurt and throw animations. OnDefeat and Reborn are a
 * pair: the second undoes the body changes of the first.
 */
using System.Numerics;
using FSM;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>A fighter's movement, animation triggers and contacts: the human player's stick steering, pickups, the push between fighters.</summary>
public sealed class PlayerMove : Behaviour
{
    public const string Trigger_Shoot = "shoot";
    public const string Trigger_Dead = "isDead";
    public const string Trigger_Win = "victory";
    public const string Trigger_Hurt = "hurt";
    public const string Trigger_Defeat = "defeat";
    public const string Trigger_Hello = "hello";
    public const string Float_Move = "Move";
    public const string Float_RunMultiplier = "runMultiplier";

    public const string FootPrintGeneratorPath = "Prefabs/FootPrintGenerator";
    public const string LeftToePath = "mixamorig:Hips/mixamorig:LeftUpLeg/mixamorig:LeftLeg/mixamorig:LeftFoot/mixamorig:LeftToeBase";
    public const string RightToePath = "mixamorig:Hips/mixamorig:RightUpLeg/mixamorig:RightLeg/mixamorig:RightFoot/mixamorig:RightToeBase";
    /// <summary>The stick must be pushed further than this to move the fighter.</summary>
    public const float StickDeadZone = 0.01f;

    /// <summary>
    /// Blend rate per second, not degrees: a 0.02 s step blends 30 × 0.02 = 0.6 of the way to the
    /// stick's heading, and a step of 1/30 s or longer turns at once.
    /// </summary>
    public float m_turnSpeed = 30f;
    /// <summary>
    /// Zero switches the push between fighters off for this body.
    /// </summary>
    public float m_TouchForce;
    public bool m_IsAI = true;
    public bool m_IsDead;
    public float extraRotationSpeed = 3f;
    public bool aiAttacking;

    [NonSerialized] public PlayerController? m_Controller;
    [NonSerialized] public Animator? m_animator;
    [NonSerialized] public Rigidbody? m_rigidBody;
    [NonSerialized] public ParticleSystem? m_Particle;
    [NonSerialized] public FootPrintGenerator? m_LeftFoot;
    [NonSerialized] public FootPrintGenerator? m_RightFoot;
    /// <summary>
    /// Null until InitAIMove has run, and IsMoving then counts no agent walking.
    /// </summary>
    [NonSerialized] public NavMeshAgent? navMeshAgent;
    [NonSerialized] public PlayerHealth? m_playerHealth;
    [NonSerialized] public PlayerShoot? m_shoot;
    [NonSerialized] public Collider? m_bodyCollider;

    [NonSerialized] public float m_currentV;
    [NonSerialized] public float m_currentH;
    [NonSerialized] public Vector3 m_lastForward = Vector3.UnitZ;
    [NonSerialized] public float moveDistance;
    [NonSerialized] public TaskInfo? currentTask;
    [NonSerialized] public bool taskIscomplete;

    private static int s_playersLayer = int.MinValue;

    protected override void Awake()
    {
        m_rigidBody = GetComponent<Rigidbody>();
        m_playerHealth = GetComponent<PlayerHealth>();
        m_shoot = GetComponent<PlayerShoot>();
        m_animator = GetComponent<Animator>() ?? GetComponentInChildren<Animator>(true);
        var colliders = gameObject.GetComponents<Collider>();
        // The first solid collider is preferred because OnDefeat switches this one off to stop the
        // body blocking; a trigger is taken only when there is nothing solid.
        foreach (var c in colliders) if (!c.isTrigger) { m_bodyCollider = c; break; }
        m_bodyCollider ??= colliders.Length > 0 ? colliders[0] : null;
        var sparkle = IOGame.Utils.FindHideChild(gameObject, "ExpParticle");
        m_Particle = sparkle?.GetComponent<ParticleSystem>() ?? sparkle?.GetComponentInChildren<ParticleSystem>(true);
        m_LeftFoot = AttachFootPrintGenerator(LeftToePath, -0.12f);
        m_RightFoot = AttachFootPrintGenerator(RightToePath, 0.12f);
    }

    private FootPrintGenerator? AttachFootPrintGenerator(string toePath, float fallbackSide)
    {
        var template = ContentLoader.Load<GameObject>(FootPrintGeneratorPath);
        if (template is null) return null;
        var toe = transform.Find(toePath);
        var go = EngineObject.Instantiate(template);
        if (toe is null)
        {
            // A body without the toe bones still leaves prints, from beside its origin.
            go.transform.SetParent(transform, false);
            go.transform.localPosition = new Vector3(fallbackSide, 0f, 0f);
        }
        else
        {
            // Hanging from the toe bone, the generator follows the animated foot.
            go.transform.SetParent(toe, false);
            go.transform.localPosition = new Vector3(0f, -0.1f, 0f);
        }
        var gen = go.GetComponent<FootPrintGenerator>() ?? go.AddComponent<FootPrintGenerator>();
        gen.m_Move = this;
        return gen;
    }

    protected override void Start()
    {
        if (m_IsAI) return;
        currentTask = m_Controller?.battle.services.tasks.GetToDoTaskInfo((int)TaskType.CONTROL_MOVE);
        // Distance continues from the task's stored progress: with 40 of 100 done, the task
        // completes after 60 more units.
        moveDistance = currentTask?.currentNum ?? 0f;
        taskIscomplete = false;
    }

    protected override void FixedUpdate()
    {
        var ctrl = m_Controller;
        bool dead = m_IsDead || (ctrl?.m_Dead ?? false);
        if (!m_IsAI && !dead)
        {
            // Leaving here also skips the position update below, so after the battle ends the
            // human's published position stays at its last value.
            if (ctrl?.battle.m_EndGame == true) return;
            SteerByStick();
        }
        if (ctrl is not null && !ctrl.m_Dead) ctrl.m_PlayerPos = transform.position;
    }

    private void SteerByStick()
    {
        // The stick arrives in steps of 1/127, so one step on a single axis (0.0079) stays inside
        // the dead zone, while one step on both axes (0.0111) moves the fighter.
        var stick = PlayerInput.Move();
        m_currentV = stick.Y;
        m_currentH = stick.X;
        // Any push counts, straight along one axis too.
        if (m_currentH * m_currentH + m_currentV * m_currentV <= StickDeadZone * StickDeadZone)
        {
            // Zero speed ends the run animation; m_lastForward is kept, so the next push turns on
            // from the old heading.
            MoveAnimate(0f);
            return;
        }
        float dt = Time.fixedDeltaTime;
        // Normalizing drops the push's strength, so a slight push runs at full speed. The dead
        // zone test has already ruled out a zero vector, which has no direction.
        var desired = Vector3.Normalize(new Vector3(m_currentH, 0f, m_currentV));
        // The blend is a straight line between headings, so it is shorter than one unit in
        // mid-turn: from (0,0,1) towards (1,0,0) at 0.6 gives (0.6,0,0.4).
        var facing = Vector3.Lerp(m_lastForward, desired, MathF.Min(1f, m_turnSpeed * dt));
        float yaw = CameraLogic.instance is { } cam && cam ? cam.GetYAxisRotation() : 0f;
        var forward = MathX.RotateYaw(facing, yaw);
        // Opposite headings can cancel to almost nothing, which gives no direction to look in; the
        // body then keeps its rotation.
        if (forward.LengthSquared() > 1e-8f) transform.rotation = MathX.LookRotation(forward);
        float speed = GetMoveSpeed();
        // Normalized again so that the shortened blend of a turn does not slow the step.
        transform.position += MathX.Normalized(forward) * speed * dt;
        MoveAnimate(speed);
        // Stored without the camera's yaw; keeping the rotated vector would add the yaw again on
        // every step.
        m_lastForward = facing;

        // Counted from speed and time, not from the change in position, so running against an
        // obstacle adds distance too.
        moveDistance += dt * speed;
        var services = m_Controller?.battle.services;
        if (services is not null) services.battleInfo.moveDistance = moveDistance;
        if (services?.game.CurrentStateType == StateType.GAME_STATE_TUTORIAL)
            EventBus.Instance.Raise(new TutorialMoveEvent());
        if (currentTask is not null && !taskIscomplete && moveDistance >= currentTask.targetNum)
        {
            // Set before the event goes out and cleared only in Start, so completion is announced
            // once.
            taskIscomplete = true;
            EventBus.Instance.Raise(new TaskProgressEvent((int)TaskType.CONTROL_MOVE, moveDistance));
        }
    }

    // ---------------------------------------------------------------- contacts

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_TouchForce == 0f || m_IsDead || m_rigidBody is null) return;
        // The layer number is looked up on the first contact that gets this far and shared by all
        // fighters; int.MinValue means not looked up yet.
        if (s_playersLayer == int.MinValue) s_playersLayer = LayerMask.NameToLayer("Players");
        var other = collision.gameObject;
        if (other.layer != s_playersLayer) return;
        // The collider may sit on a child of the fighter, so the parents are searched as well.
        var health = other.GetComponent<PlayerHealth>() ?? other.GetComponentInParent<PlayerHealth>();
        if (health is null || health.m_Dead) return;
        if (m_playerHealth is not null && m_playerHealth.m_Dead) return;
        var away = MathX.Normalized(transform.position - health.transform.position);
        // Only this body is pushed. Height is dropped after normalizing, so a slanted contact
        // pushes less: a direction of (0.6, 0.8, 0) gives 0.6 of the force.
        m_rigidBody.AddForce(new Vector3(away.X * m_TouchForce, 0f, away.Z * m_TouchForce));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        m_Controller?.CollectMapItem(other);
    }

    // ---------------------------------------------------------------- animation

    public void MoveAnimate(float speed)
    {
        if (m_animator is not null && m_animator.enabled) m_animator.SetFloat(Float_Move, MathF.Abs(speed));
    }

    public void PlayerAnimateTrig(string triggerName)
    {
        if (m_animator is not null) m_animator.SetTrigger(triggerName);
    }

    public void ShootAnimate() => PlayerAnimateTrig(Trigger_Shoot);
    /// <summary>
    /// PlayerHealth calls this for hits the fighter survives; the killing blow starts the death
    /// sequence instead.
    /// </summary>
    public void HurtAnimate() => PlayerAnimateTrig(Trigger_Hurt);
    public void VictoryAnimate() => PlayerAnimateTrig(Trigger_Win);

    public void SetRunMultiplier(float scale)
    {
        if (m_animator is not null) m_animator.SetFloat(Float_RunMultiplier, scale);
    }

    public void EnableAnimator(bool enable)
    {
        if (m_animator is not null) m_animator.enabled = enable;
    }

    // ---------------------------------------------------------------- life

    public void OnDefeat()
    {
        m_IsDead = true;
        // A kinematic body no longer reacts to forces, so the fallen fighter cannot be shoved
        // about.
        if (m_rigidBody is not null) m_rigidBody.isKinematic = true;
        if (m_bodyCollider is not null) m_bodyCollider.enabled = false;
        PlayerAnimateTrig(Trigger_Dead);
    }

    /// <summary>
    /// Restores steering and physics only; it sends no animation trigger and leaves health alone.
    /// </summary>
    public void Reborn()
    {
        m_IsDead = false;
        if (m_rigidBody is not null) m_rigidBody.isKinematic = false;
        if (m_bodyCollider is not null) m_bodyCollider.enabled = true;
    }

    public void InitAIMove()
    {
        navMeshAgent = GetComponent<NavMeshAgent>();
        if (navMeshAgent is null) return;
        // Speed is read once here, so a later change of the hero's speed reaches the agent only
        // when this runs again.
        float speed = GetMoveSpeed();
        navMeshAgent.speed = speed;
        // Acceleration grows with speed: at speed 5 it is 7, about 0.7 s to full pace.
        navMeshAgent.acceleration = speed + 2f;
        navMeshAgent.angularSpeed = 998f;
    }

    /// <summary>
    /// Without hero data the speed is 0: the human turns on the spot and a bot's agent stands
    /// still.
    /// </summary>
    public float GetMoveSpeed()
    {
        var hero = m_shoot?.GetCharacterInfo();
        return hero?.m_MoveSpeed ?? 0f;
    }

    /// <summary>Bots while their agent actually carries them; the human player while the stick is pushed.</summary>
    public bool IsMoving()
    {
        var agent = navMeshAgent;
        // The velocity limit is squared, so 0.0001 means 0.01 units per second; an agent that has
        // a speed set but is held in place counts as standing.
        bool walking = agent is not null && agent.isActiveAndEnabled && agent.speed > 0.01f && agent.velocity.LengthSquared() > 0.0001f;
        if (m_IsAI) return walking;
        // The player's fighter walks by the stick, or by the bots' brain when the game plays itself.
        return m_currentH * m_currentH + m_currentV * m_currentV > 0.03f * 0.03f || walking;
    }
}
