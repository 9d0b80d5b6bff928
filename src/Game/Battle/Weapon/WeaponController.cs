using System.Numerics;
using FSM;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// One pooled weapon copy: held in a fighter's hand or thrown. Owns the copy's small state machine
/// (hold, fly, hit), works out its speed, reach, size and volleys from the weapon, the hero and the
/// owner's skills, and turns a touch of its trigger volume with a fighter or a wall into a hit.
/// </summary>
public sealed class WeaponController : Behaviour, IEventAddress
{
    /// <summary>Height of a flying copy's shadow above the ground.</summary>
    public const float ShadowHeight = 0.1f;

    /// <summary>Which weapon this template is.</summary>
    public WeaponInfoConfigure? weaponInfoConfig;
    [NonSerialized] public WeaponInfoConfigure? m_WeaponInfoUse;
    /// <summary>Seconds a copy stays stuck in a wall before it goes back.</summary>
    public float m_MaxHitTime = 1f;
    public Collider? m_MeshCollider;
    /// <summary>The copy's pose in the hand.</summary>
    public Transform? m_WeaponHoldTransform;
    [NonSerialized] public StateManager? m_StateManager;
    [NonSerialized] public GameObject? m_PlayerObject;
    [NonSerialized] public StateType m_SpawnType = StateType.NONE;
    /// <summary>The thrower: a thrown copy never hits it.</summary>
    [NonSerialized] public GameObject? m_Owner;
    [NonSerialized] public string m_OwnerId = "";
    [NonSerialized] public Transform? m_HandObject;
    [NonSerialized] public CharacterInfoConfigure? m_CharacterInfo;
    [NonSerialized] public Vector3 m_shootDir = Vector3.UnitZ;
    [NonSerialized] public Vector3 origScale = Vector3.One;
    [NonSerialized] public float m_PlayerScale = 1f;
    public float m_ShadowScale = 1f;
    [NonSerialized] public Vector3 m_ShadowOrigScale = Vector3.One;
    [NonSerialized] public PoolObject? m_Shadow;
    [NonSerialized] public PlayerController? m_PlayerControl;
    public List<StateBaseConfigure> m_weaponStates = new();

    private static int s_layerPlayers = int.MinValue, s_layerBlocks;
    private Action<KillEvent>? _onPlayerDead;
    // A reset machine is kept and handed to the next use with a fresh clock: same behaviour as a new one, no garbage per throw.
    private StateManager? _spareMachine;
    private PoolObject? _poolObject;
    /// <summary>Speed and launch point of the current throw.</summary>
    [NonSerialized] public float m_launchSpeed;
    [NonSerialized] public Vector3 m_launchPos;

    // The pool adds its marker after the copy was made, so it is looked up on first need.
    private PoolObject? PoolObj => _poolObject ??= GetComponent<PoolObject>();

    /// <summary>Copies that are in flight now (for the tests and the benchmarks).</summary>
    public static int flyingCount { get; internal set; }

    static WeaponController()
    {
        Engine.Engine.resetHooks += () => flyingCount = 0;
    }

    protected override void Awake()
    {
        if (s_layerPlayers == int.MinValue)
        {
            s_layerPlayers = LayerMask.NameToLayer("Players");
            s_layerBlocks = LayerMask.NameToLayer("Blocks");
        }
        m_MeshCollider ??= GetComponent<Collider>();
        _onPlayerDead = OnPlayerDead;
        // Only its owner's kills reach a copy: the pools hold hundreds.
        EventBus.Instance.Subscribe<KillEvent>(_onPlayerDead, this);
        if (weaponInfoConfig is null) DebugHelper.LogError($"weapon template '{name}' names no weapon configuration");
        // Made with the copy (while a battle loads its pools), not at its first throw.
        _spareMachine ??= NewMachine();
    }

    private StateManager NewMachine()
    {
        var sm = new StateManager(m_weaponStates);
        sm.onChanged = OnStateChanged;
        return sm;
    }

    protected override void OnDestroy()
    {
        if (_onPlayerDead is not null) EventBus.UnsubscribeGlobal<KillEvent>(_onPlayerDead);
        if (IsFlying) flyingCount--;
    }

    protected override void Update() => m_StateManager?.Update(Time.deltaTime);

    protected override void FixedUpdate() => m_StateManager?.FixedUpdate();

    private bool IsFlying => m_StateManager is { } sm && sm.currentStateType == StateType.WEAPON_STATE_FLY;

    /// <summary>The weapon id of this copy (−1 when the template names none).</summary>
    public int WeaponId => (m_WeaponInfoUse ?? weaponInfoConfig)?.id ?? -1;

    // ---------------------------------------------------------------- set-up and throw

    /// <summary>Sets the copy up for an owner; a held set-up goes into the hand at once.</summary>
    public void Init(string ownerId, StateType spawnType, PlayerController? playerCtr, GameObject? playerObj, float playerScale, bool inBattle)
    {
        m_OwnerId = ownerId ?? "";
        m_SpawnType = spawnType;
        m_PlayerScale = playerScale;
        m_PlayerControl = playerCtr;
        var cfg = weaponInfoConfig;
        m_WeaponInfoUse = cfg is null ? null : ConfigManager.Instance.GetWeaponById(cfg.id) ?? cfg;
        if (m_StateManager is not null) m_StateManager.Resume();
        else m_StateManager = FreshMachine();
        var shoot = playerObj is null ? null : playerObj.GetComponent<PlayerShoot>();
        m_HandObject = shoot?.m_HandObject;
        m_CharacterInfo = shoot?.GetCharacterInfo();
        if (spawnType == StateType.WEAPON_STATE_HOLD && m_HandObject is not null)
            m_StateManager.ChangeState(StateType.WEAPON_STATE_HOLD, new WeaponHoldRequest(this, m_HandObject, inBattle));
    }

    private StateManager FreshMachine()
    {
        var sm = _spareMachine;
        _spareMachine = null;
        if (sm is null || sm.stateMap.Count == 0) return NewMachine();
        sm.Reset();
        return sm;
    }

    private void OnStateChanged(StateType from, StateType to)
    {
        if (from == StateType.WEAPON_STATE_FLY) flyingCount--;
        if (to == StateType.WEAPON_STATE_FLY) flyingCount++;
    }

    /// <summary>Throws the copy from <paramref name="launchPos"/> along <paramref name="direction"/> (the force is not used).</summary>
    public void shoot(GameObject? owner, float launchForce, Vector3 launchPos, Vector3 direction)
    {
        m_Owner = owner;
        m_shootDir = direction;
        m_launchSpeed = GetFlySpeed();
        m_launchPos = launchPos;
        m_StateManager ??= FreshMachine();
        // The fly state reads speed, point and direction from here.
        m_StateManager.ChangeState(StateType.WEAPON_STATE_FLY, new WeaponFlyRequest(this));
    }

    // ---------------------------------------------------------------- derived values

    private bool SkillsCount => WeaponMath.SkillsCount(m_PlayerControl);

    public float GetFlySpeed()
        => WeaponMath.FlySpeed(m_WeaponInfoUse, m_CharacterInfo, SkillsCount ? m_PlayerControl!.m_flySpeedBySkill : 0f);

    public float GetFlyTime()
        => WeaponMath.FlyTime(m_WeaponInfoUse, m_CharacterInfo, SkillsCount ? m_PlayerControl!.m_flyTimesBySkill : 0f);

    public int GetAttackTimes()
        => WeaponMath.AttackTimes(m_CharacterInfo, SkillsCount ? m_PlayerControl!.m_throwTimesBySkill : 0);

    public float GetFireCD()
    {
        float reload = SkillsCount ? m_PlayerControl!.m_reloadBySkill : 0f;
        float cd = WeaponMath.FireCD(m_WeaponInfoUse, m_CharacterInfo, reload, out bool bad);
        if (bad) PlayerShoot.LogFireCDError(m_CharacterInfo, reload);
        return cd;
    }

    public Vector3 GetWeaponLocalScale()
        => new(WeaponMath.LocalScale(m_WeaponInfoUse, SkillsCount ? m_PlayerControl!.m_enlargeBySkill : 0f, m_PlayerScale));

    public Vector3 GetWeaponHoldScale() => new(m_WeaponInfoUse?.m_ModelHoldScale ?? 1f);

    public void EnableCollider(bool enable)
    {
        if (m_MeshCollider is not null && m_MeshCollider.enabled != enable) m_MeshCollider.enabled = enable;
    }

    // ---------------------------------------------------------------- hits

    protected override void OnTriggerEnter(Collider other)
    {
        if (other is null || !other) return;
        var go = other.gameObject;
        int layer = go.layer;
        if (layer != s_layerBlocks && layer != s_layerPlayers) return;
        if (layer == s_layerPlayers)
        {
            var health = go.GetComponent<PlayerHealth>() ?? go.GetComponentInParent<PlayerHealth>();
            if (health is not null && health.m_Dead) return;
            if (m_Owner is not null && (ReferenceEquals(go, m_Owner) || (health is not null && ReferenceEquals(health.gameObject, m_Owner)))) return;
        }
        if (!IsFlying) return;
        // The hit state reads the direction from here.
        m_StateManager!.ChangeState(StateType.WEAPON_STATE_HIT, new WeaponHitRequest(this, other));
    }

    /// <summary>[killer, victim, ...]: every copy of a fighter that dies, held, flying or stuck, goes back at once.</summary>
    public string? eventAddress => m_OwnerId.Length == 0 ? null : m_OwnerId;

    /// <summary>The owner fell: the copy goes back.</summary>
    public void OnPlayerDead(KillEvent e)
    {
        if (string.IsNullOrEmpty(m_OwnerId) || e.victimId != m_OwnerId) return;
        ResetWeapon();
    }

    // ---------------------------------------------------------------- shadow

    public void InitShadow()
    {
        if (m_Shadow is not null && m_Shadow && !m_Shadow.IsPooled) return;
        m_Shadow = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyShadow, transform);
        if (m_Shadow is null) return;
        var t = m_Shadow.transform;
        t.localPosition = new Vector3(0f, ShadowHeight, 0f);
        t.localScale = Vector3.One;
        m_ShadowOrigScale = t.localScale;
    }

    public void EnableShadow()
    {
        InitShadow();
        if (m_Shadow is null) return;
        var t = m_Shadow.transform;
        t.rotation = MathX.Euler(90f, 90f, 0f);
        t.localScale = m_ShadowScale * m_ShadowOrigScale;
        if (!m_Shadow.gameObject.activeSelf) m_Shadow.gameObject.SetActive(true);
    }

    public void ReleaseShadow()
    {
        var s = m_Shadow;
        m_Shadow = null;
        if (s is not null && s && !s.IsPooled) PoolManager.Instance.ReturnObjectToPool(s);
    }

    // ---------------------------------------------------------------- end of use

    /// <summary>Ends the copy's use: its machine stops, it forgets its owner and goes back to its pool.</summary>
    public void ResetWeapon()
    {
        if (m_StateManager is { } sm)
        {
            if (sm.currentStateType == StateType.WEAPON_STATE_FLY) flyingCount--;
            var map = sm.stateMap;
            sm.currentState = null;
            sm.currentStateType = StateType.NONE;
            sm.Pause();
            _spareMachine = map.Count > 0 ? sm : null;
            m_StateManager = null;
        }
        m_SpawnType = StateType.NONE;
        m_Owner = null;
        m_OwnerId = "";
        origScale = Vector3.One;
        m_PlayerScale = 1f;
        m_PlayerControl = null;
        ReleaseShadow();
        // Off until the next use switches it on: a held copy must not touch anything.
        EnableCollider(false);
        var po = PoolObj;
        if (po is null) gameObject.SetActive(false);
        else if (!po.IsPooled) PoolManager.Instance.ReturnObjectToPool(po);
    }
}
