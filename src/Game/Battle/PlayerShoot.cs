using System.Collections;
using System.Globalization;
using System.Numerics;
using FSM;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// A fighter's throwing: the weapon shown in the right hand, the fire input of the human player (a bot's
/// attack task starts the same sequence), the cooldown, and the volleys of weapon copies in the weapon's pattern.
/// </summary>
public sealed class PlayerShoot : Behaviour
{
    public const int WEAPON_ID_UNKNOWN = -1;
    /// <summary>Side spacing of a row of weapons, per unit of model scale.</summary>
    public const float SHOOT_HOR_SPACE = WeaponMath.RowSpacing;
    /// <summary>Total opening of the fan pattern, degrees.</summary>
    public const float SHOOT_TOTA_ANGEL = WeaponMath.FanAngle;
    /// <summary>World height of every launch point.</summary>
    public const float SHOOT_HEIGHT = 0.8f;
    public const string HandPath = "mixamorig:Hips/mixamorig:Spine/mixamorig:Spine1/mixamorig:Spine2/mixamorig:RightShoulder/mixamorig:RightArm/mixamorig:RightForeArm/mixamorig:RightHand";
    public const string SoundThrow = "throw1";

    /// <summary>The hero this body belongs to (set on the body template).</summary>
    public CharacterInfoConfigure? characterInfoConfig;
    [NonSerialized] public CharacterInfoConfigure? characterInfoUse;
    [NonSerialized] public PoolObject? m_WeaponHold;
    public bool isAI = true;
    [NonSerialized] public bool m_isDead;
    [NonSerialized] public PlayerController? m_Controller;
    /// <summary>Engine time before which no new throw starts.</summary>
    [NonSerialized] public float nextShootTime;
    [NonSerialized] public Transform? m_HandObject;
    [NonSerialized] public int m_WeaponID;
    [NonSerialized] public WeaponInfoConfigure? m_WeaponInfo;
    [NonSerialized] public float m_PlayerScale = 1f;
    [NonSerialized] public string old_UseWeapon = "";
    [NonSerialized] public int currentWaponId;
    /// <summary>Seconds between two volleys of one throw.</summary>
    public float AttackTimesInterval = 0.3f;
    /// <summary>Cooldown used when the weapon or hero configuration is missing.</summary>
    public float DEFAULT_AI_CD = WeaponMath.DefaultCD;

    private bool _readProfile;

    protected override void Awake()
    {
        characterInfoUse = characterInfoConfig;
        m_HandObject = transform.Find(HandPath);
    }

    protected override void OnEnable()
    {
        m_HandObject ??= transform.Find(HandPath);
        EnsureDriver();
        if (_readProfile) return;
        _readProfile = true;
        currentWaponId = UserDataManager.Instance.GetWeaponUse();
        old_UseWeapon = StoredPrefs.GetString(StoredPrefs.ORIGIN_WEAPON_USE);
    }

    /// <summary>The live configuration of this body's hero.</summary>
    public void Init()
    {
        if (characterInfoConfig is null) return;
        characterInfoUse = ConfigManager.Instance.GetHeroById(characterInfoConfig.m_CharacterId) ?? characterInfoConfig;
    }

    public CharacterInfoConfigure? GetCharacterInfo() => characterInfoUse ?? characterInfoConfig;

    private bool SkillsCount => WeaponMath.SkillsCount(m_Controller);

    // ---------------------------------------------------------------- the held weapon

    /// <summary>Arms the fighter: the human player's chosen weapon, or −1 for a bot's random common one.</summary>
    public void InitWeapon(int id)
    {
        if (id == WEAPON_ID_UNKNOWN) id = PoolManager.Instance.GetWeaponByQuality(1);
        m_WeaponID = id;
        ClearHand();
        m_WeaponInfo = ConfigManager.Instance.GetWeaponById(id);
        if (m_WeaponInfo is null) DebugHelper.LogError($"fighter '{name}' has no weapon {id.ToString(CultureInfo.InvariantCulture)}; it throws nothing");
        RefreshWeapon(id);
    }

    // Pooled copies in the hand go back to their pools; anything else there is removed.
    private void ClearHand()
    {
        if (m_WeaponHold is not null)
        {
            ReturnCopy(m_WeaponHold);
            m_WeaponHold = null;
        }
        var hand = m_HandObject;
        if (hand is null) return;
        for (int i = hand.childCount - 1; i >= 0; i--)
        {
            var child = hand.GetChild(i).gameObject;
            var wc = child.GetComponent<WeaponController>();
            if (wc is not null) wc.ResetWeapon();
            else Destroy(child);
        }
    }

    private static void ReturnCopy(PoolObject po)
    {
        if (!po) return;
        var wc = po.GetComponent<WeaponController>();
        if (wc is not null) wc.ResetWeapon();
        else if (!po.IsPooled) PoolManager.Instance.ReturnObjectToPool(po);
    }

    /// <summary>Shows the weapon in the hand, taking a copy from the weapon's pool when there is none.</summary>
    public void RefreshWeapon(int weaponId)
    {
        if (m_WeaponHold is not null && m_WeaponHold && !m_WeaponHold.IsPooled)
        {
            m_WeaponHold.gameObject.SetActive(true);
            // Taken skills show on the held weapon too.
            var held = m_WeaponHold.GetComponent<WeaponController>();
            if (held is not null && held.m_StateManager?.currentStateType == StateType.WEAPON_STATE_HOLD)
                held.transform.localScale = held.GetWeaponLocalScale();
            return;
        }
        m_WeaponHold = null;
        var info = ConfigManager.Instance.GetWeaponById(weaponId);
        if (info is null || string.IsNullOrEmpty(info.m_StrPrefabs)) return;
        var po = TakeCopy(info.m_StrPrefabs, m_HandObject ?? transform);
        if (po is null) return;
        var t = po.transform;
        t.localPosition = Vector3.Zero;
        t.localRotation = Quaternion.Identity;
        var wc = po.GetComponent<WeaponController>();
        if (wc is null)
        {
            DebugHelper.LogError($"weapon template '{info.m_StrPrefabs}' has no weapon controller");
            PoolManager.Instance.ReturnObjectToPool(po);
            return;
        }
        wc.EnableCollider(false);
        wc.m_PlayerObject = gameObject;
        wc.Init(m_Controller?.m_Id ?? "", StateType.WEAPON_STATE_HOLD, m_Controller, gameObject, m_PlayerScale, true);
        m_WeaponHold = po;
    }

    private static readonly HashSet<string> s_missingPools = new(StringComparer.Ordinal);

    static PlayerShoot()
    {
        Engine.Engine.resetHooks += () => s_missingPools.Clear();
    }

    // A weapon without a pool (a world built without weapons) is said once and then left empty-handed.
    private static PoolObject? TakeCopy(string poolName, Transform parent)
    {
        var pools = PoolManager.Instance;
        if (!pools.m_Inited) return null;
        if (!pools.poolMap.ContainsKey(poolName))
        {
            if (s_missingPools.Add(poolName)) DebugHelper.LogWarning($"weapon '{poolName}' has no pool; fighters armed with it hold and throw nothing");
            return null;
        }
        return pools.GetObjectFromPool(poolName, parent);
    }

    public void HideHoldWeapon()
    {
        if (m_WeaponHold is not null && m_WeaponHold && m_WeaponHold.gameObject.activeSelf) m_WeaponHold.gameObject.SetActive(false);
    }

    /// <summary>On death: the held weapon goes back, the hand is emptied.</summary>
    public void ReleaseWeapon()
    {
        if (m_WeaponHold is not null) ReturnCopy(m_WeaponHold);
        m_WeaponHold = null;
        var hand = m_HandObject;
        if (hand is null) return;
        for (int i = hand.childCount - 1; i >= 0; i--)
        {
            var child = hand.GetChild(i);
            var wc = child.GetComponent<WeaponController>();
            if (wc is not null) wc.ResetWeapon();
            else child.SetParent(null, true);
        }
    }

    // ---------------------------------------------------------------- numbers

    /// <summary>Copies per volley.</summary>
    public int GetWeaponAttackNum() => WeaponMath.AttackNum(m_WeaponInfo, SkillsCount ? m_Controller!.m_weaponNumBySkill : 0);

    /// <summary>Volleys per throw.</summary>
    public int GetAttackTimes()
    {
        var held = m_WeaponHold is not null && m_WeaponHold ? m_WeaponHold.GetComponent<WeaponController>() : null;
        if (held is not null && held.m_StateManager is not null) return held.GetAttackTimes();
        return WeaponMath.AttackTimes(GetCharacterInfo(), SkillsCount ? m_Controller!.m_throwTimesBySkill : 0);
    }

    private Vector3 Facing
    {
        get
        {
            var f = transform.forward;
            f.Y = 0f;
            return f.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(f);
        }
    }

    private Vector3 HandPosition => (m_HandObject ?? transform).position;

    /// <summary>Launch point of the index-th copy; <paramref name="hAddBySkill"/> is the stored extra-weapon bonus.</summary>
    public Vector3 GetShootPosition(int hAddBySkill, int index)
        => WeaponMath.LaunchPoint(HandPosition, Facing, m_WeaponInfo, hAddBySkill, index, SHOOT_HEIGHT);

    /// <summary>Launch direction of the index-th copy (the bonus is not used).</summary>
    public Vector3 GetShootDirect(int hAddBySkill, int index) => WeaponMath.LaunchDirection(Facing, m_WeaponInfo, index);

    /// <summary>Seconds between two throws.</summary>
    public float GetFireCD()
    {
        float reload = SkillsCount ? m_Controller!.m_reloadBySkill : 0f;
        var hero = GetCharacterInfo();
        if (m_WeaponInfo is null || hero is null) return DEFAULT_AI_CD;
        float cd = WeaponMath.FireCD(m_WeaponInfo, hero, reload, out bool bad);
        if (bad) LogFireCDError(hero, reload);
        return cd;
    }

    internal static void LogFireCDError(CharacterInfoConfigure? hero, float reload)
    {
        var inv = CultureInfo.InvariantCulture;
        DebugHelper.LogError("firecd error, m_AttackCDStrenth = " + (hero?.m_AttackCDStrenth ?? 0f).ToString(inv) + ", m_reloadBySkill = " + reload.ToString(inv));
    }

    /// <summary>A bot's pause between attacks: its difficulty band's, else the bare weapon and hero cooldown.</summary>
    public float GetAIFireCD()
    {
        var hero = GetCharacterInfo();
        if (m_WeaponInfo is null || hero is null || UserDataManager.Instance.m_userInfo is null) return DEFAULT_AI_CD;
        if (isAI)
        {
            var band = m_Controller?.battle.BotBand();
            if (band is not null) return band.shootCD;
        }
        return m_WeaponInfo.m_AttackCD * (1f - hero.m_AttackCDStrenth);
    }

    public float GetAINextShootTime() => nextShootTime + GetAIFireCD();

    // ---------------------------------------------------------------- throwing

    // The throw's timed steps (the later volleys, the held weapon coming back) wait here and are run by one
    // sequence per life of the fighter's object, after every frame's updates: the timing of a sequence per
    // throw, without a new sequence per throw. Like any sequence of the object, they end when it goes inactive.
    private struct LaunchJob
    {
        public int weaponId;
        public int left;
        public double next;
    }

    private readonly List<LaunchJob> _launches = new(4);
    private readonly List<double> _refreshAt = new(4);
    private Coroutine? _driver;

    private void EnsureDriver()
    {
        if (_driver is { isDone: false } || !gameObject.activeInHierarchy) return;
        _launches.Clear();
        _refreshAt.Clear();
        _driver = StartCoroutine(Drive());
    }

    protected override void OnDisable()
    {
        // Switching the component off (a freeze) lets started throws finish; deactivating the object ends them.
        if (gameObject.activeInHierarchy) return;
        _launches.Clear();
        _refreshAt.Clear();
        _driver = null;
    }

    private IEnumerator Drive()
    {
        while (true)
        {
            RunDueSteps();
            yield return null;
        }
    }

    private void RunDueSteps()
    {
        double now = Time.timeAsDouble;
        for (int i = 0; i < _launches.Count; i++)
        {
            var job = _launches[i];
            if (now < job.next) continue;
            LaunchWeaponOnce(job.weaponId);
            job.left--;
            job.next = now + AttackTimesInterval;
            if (job.left > 0) _launches[i] = job;
            else _launches.RemoveAt(i--);
        }
        for (int i = 0; i < _refreshAt.Count; i++)
        {
            if (now < _refreshAt[i]) continue;
            _refreshAt.RemoveAt(i--);
            if (!m_isDead) RefreshWeapon(m_WeaponID);
        }
    }

    private Vector3 _aim;
    private double _aimUntil;

    private Func<Vector3, Vector3?>? _liveAim;

    // Where the pointer aims a mouse throw from this fighter's feet, when the mouse throws and aims.
    private Vector3? LiveAim(Vector3 from)
        => VirtualInput.mouseShooting && MouseAim.enabled && Engine.Rendering.Camera.main is { } cam
            && MouseAim.TryDirection(cam, Input.mousePosition, from, out var d, LiveBodies()) ? d : null;

    protected override void Update()
    {
        if (m_isDead || isAI) return;
        AimWithMouse();
        if (!PlayerInput.Throw()) return;
        // A held button asks every frame; only a ready throw goes on.
        if (Time.time > nextShootTime) StartShoot();
        if (m_Controller?.battle.services.game.CurrentStateType == StateType.GAME_STATE_TUTORIAL)
            EventBus.Instance.Raise(new TutorialAttackEvent());
    }

    // A mouse throw faces the pointer, and keeps facing it until the throw's last volley has left the hand.
    private void AimWithMouse()
    {
        double now = Time.timeAsDouble;
        if (PlayerInput.Aim(transform.position, _liveAim ??= LiveAim, out var dir))
        {
            _aim = dir;
            _aimedAt = MouseAim.lastPick >= 0 && MouseAim.lastPick < _bodyIds.Count ? _bodyIds[MouseAim.lastPick] : null;
            _aimUntil = Math.Max(_aimUntil, now + 0.05);
            if (Time.time > nextShootTime) _aimUntil = now + Math.Max(1, GetAttackTimes()) * AttackTimesInterval + 0.05;
        }
        if (now < _aimUntil) transform.rotation = MathX.LookRotation(_aim);
    }

    private readonly List<Vector3> _bodies = new();
    private readonly List<string> _bodyIds = new();
    private string? _aimedAt;

    // The feet of every other fighter standing, for the pointer to pick from.
    private List<Vector3> LiveBodies()
    {
        _bodies.Clear();
        _bodyIds.Clear();
        if (m_Controller?.battle is not { } gen) return _bodies;
        foreach (var p in gen.m_PlayerList)
        {
            if (p is null || p.m_Dead || p.m_Instance is not { } body || body.transform == transform || !body.activeInHierarchy) continue;
            _bodies.Add(body.transform.position);
            _bodyIds.Add(p.m_Id);
        }
        return _bodies;
    }

    /// <summary>
    /// One throw (the fire input, a bot's attack): the cooldown test, animation, sound, the first volley at once
    /// and the rest <see cref="AttackTimesInterval"/> apart, the held weapon back after the cooldown. False when
    /// the cooldown is still running (or the fighter is not in the world).
    /// </summary>
    public bool StartShoot()
    {
        if (!gameObject.activeInHierarchy) return false;
        EnsureDriver();
        float c = GetFireCD();
        if (Time.time <= nextShootTime) return false;
        if (!isAI)
        {
            EventBus.Instance.Raise(new SkillCooldownEvent(c));
            PostShootTask();
            if (Time.timeAsDouble < _aimUntil) LogMouseThrow();
        }
        nextShootTime = Time.time + c;
        (m_Controller?.m_PlayerMove ?? GetComponent<PlayerMove>())?.ShootAnimate();
        StartLaunch(m_WeaponID);
        if (m_Controller?.battle.PositionNearPlayer(transform.position) == true) SoundManager.PlayEffAudio(SoundThrow);
        HideHoldWeapon();
        _refreshAt.Add(Time.timeAsDouble + c);
        return true;
    }

    // Where a mouse-aimed throw goes, in screen pixels: the development log's check of the aim.
    private void LogMouseThrow()
    {
        if (!Log.enabled || Engine.Rendering.Camera.main is not { } cam) return;
        var hand = new Vector3(transform.position.X, SHOOT_HEIGHT, transform.position.Z);
        var from = cam.WorldToScreenPoint(hand);
        var to = cam.WorldToScreenPoint(hand + Facing * 3f);
        var inv = CultureInfo.InvariantCulture;
        Log.Debug(string.Format(inv, "mouse throw on screen from {0:F0},{1:F0} towards {2:F0},{3:F0}", from.X, from.Y, to.X, to.Y)
            + (_aimedAt is null ? "" : " at " + _aimedAt));
    }

    /// <summary>The same throw as a sequence a behaviour tree can host (it ends at once; the timed steps run here).</summary>
    public IEnumerator ShootSequence()
    {
        StartShoot();
        yield break;
    }

    /// <summary>The volleys of one throw for weapon <paramref name="weaponId"/>: the first now, the others in turn.</summary>
    public void StartLaunch(int weaponId)
    {
        int volleys = GetAttackTimes();
        if (volleys <= 0) return;
        LaunchWeaponOnce(weaponId);
        if (volleys > 1) _launches.Add(new LaunchJob { weaponId = weaponId, left = volleys - 1, next = Time.timeAsDouble + AttackTimesInterval });
    }

    /// <summary>One volley: the weapon's copies from its pool, each sent off in the pattern.</summary>
    public void LaunchWeaponOnce(int weaponId)
    {
        if (m_isDead) return;
        var info = weaponId == m_WeaponID ? m_WeaponInfo : ConfigManager.Instance.GetWeaponById(weaponId);
        if (info is null || string.IsNullOrEmpty(info.m_StrPrefabs)) return;
        int count = GetWeaponAttackNum();
        int stored = m_Controller?.m_weaponNumBySkill ?? 0;
        var hero = GetCharacterInfo();
        var parent = m_HandObject ?? transform;
        var pools = PoolManager.Instance;
        for (int i = 0; i < count; i++)
        {
            var po = TakeCopy(info.m_StrPrefabs, parent);
            if (po is null) return;
            var wc = po.GetComponent<WeaponController>();
            if (wc is null)
            {
                pools.ReturnObjectToPool(po);
                return;
            }
            var t = po.transform;
            t.localPosition = Vector3.Zero;
            t.localRotation = Quaternion.Identity;
            wc.m_PlayerObject = gameObject;
            wc.Init(m_Controller?.m_Id ?? "", StateType.NONE, m_Controller, gameObject, m_PlayerScale, true);
            t.localScale = wc.GetWeaponLocalScale();
            wc.shoot(gameObject, hero?.m_WeaponSpeedStrength ?? 0f, GetShootPosition(stored, i), GetShootDirect(stored, i));
        }
    }

    // ---------------------------------------------------------------- daily tasks

    /// <summary>The human player's throw counts for the throwing task, and the first throw of each weapon for the weapons task.</summary>
    public void PostShootTask()
    {
        var tasks = m_Controller?.battle.services.tasks;
        tasks?.CompleteTargetTask((int)TaskType.SHOOT_WEAPON, 1);
        old_UseWeapon = StoredPrefs.GetString(StoredPrefs.ORIGIN_WEAPON_USE);
        if (UsedWeapons.Contains(old_UseWeapon, currentWaponId)) return;
        StoredPrefs.SetString(StoredPrefs.ORIGIN_WEAPON_USE, UsedWeapons.Add(old_UseWeapon, currentWaponId));
        tasks?.CompleteTargetTask((int)TaskType.USER_DIFF_WEAPON, 1);
    }
}

/// <summary>
/// The weapons thrown today, stored as ids separated by commas, so one id is never found inside another
/// (1 inside 1012). A list written without separators reads as one unknown id.
/// </summary>
public static class UsedWeapons
{
    public const char Separator = ',';

    public static bool Contains(string? stored, int id)
    {
        if (string.IsNullOrEmpty(stored)) return false;
        var s = stored.AsSpan();
        while (s.Length > 0)
        {
            int cut = s.IndexOf(Separator);
            var token = (cut < 0 ? s : s[..cut]).Trim();
            if (int.TryParse(token, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) && v == id) return true;
            if (cut < 0) break;
            s = s[(cut + 1)..];
        }
        return false;
    }

    public static string Add(string? stored, int id)
    {
        var text = id.ToString(CultureInfo.InvariantCulture);
        return string.IsNullOrEmpty(stored) ? text : stored + Separator + text;
    }
}
