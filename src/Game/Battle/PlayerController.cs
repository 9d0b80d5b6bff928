using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;

namespace Quorvel.Battle;

/// <summary>
/// One fighter of a battle, over its character object: ties the move, throw and health components
/// together, owns the fighter's statistics and reacts to kills and experience on the bus.
/// </summary>
public sealed partial class PlayerController : IEventAddress
{
    /// <summary>The battle this fighter belongs to: its records, rules and services, given when the fighter is made.</summary>
    public readonly MapItemGenerator battle;
    public GameObject? m_Instance;
    public PlayerMove? m_PlayerMove;
    public PlayerShoot? m_playerShoot;
    public PlayerHealth? m_playerHealth;
    public bool isAI = true;
    public string m_Id = "";
    public string m_playerName = "";
    public BattleInfo m_BattleInfo;
    public PlayerState m_playerState = PlayerState.None;
    public bool m_Dead;
    /// <summary>When the current stay outside the poison circle began; −1 while inside.</summary>
    public float circleDamageStartTime = -1f;
    /// <summary>The fighter's position, copied every physics step while alive.</summary>
    public Vector3 m_PlayerPos;

    private readonly Action<KillEvent> _onBattleKilled;
    private readonly Action<ExpEvent> _updateExp;
    private readonly Action<RankEvent> _updateBattleReward;

    public PlayerController(MapItemGenerator battle)
    {
        this.battle = battle;
        m_BattleInfo = new BattleInfo(battle);
        _onBattleKilled = OnBattleKilled;
        _updateExp = UpdateExp;
        _updateBattleReward = UpdateBattleReward;
    }

    public override string ToString() => $"{m_Id} {m_playerName}";

    // ---------------------------------------------------------------- set-up

    public void SetupAI(string id, string name)
    {
        isAI = true;
        InitPlayerComponent(id, name, false);
        InitSkillUseRecord(true);
        m_BattleInfo.InitAIExp(false);
        m_playerShoot?.InitWeapon(PlayerShoot.WEAPON_ID_UNKNOWN);
        m_PlayerMove?.InitAIMove();
        if (m_playerShoot is not null) m_playerShoot.isAI = true;
        if (m_PlayerMove is not null) m_PlayerMove.m_IsAI = true;
    }

    public void SetupPlayer(string id, string name, CameraLogic? cameraLogic, bool reborn, int weaponId)
    {
        isAI = false;
        InitPlayerComponent(id, name, reborn);
        InitSkillUseRecord(false);
        m_BattleInfo.InitAIExp(true);
        m_playerShoot?.InitWeapon(weaponId);
        if (m_Instance is not null)
        {
            // Health bars look for the human player's body by this tag.
            m_Instance.tag = "Player";
            cameraLogic?.setTarget(m_Instance.transform);
        }
        if (m_playerShoot is not null) m_playerShoot.isAI = false;
        if (m_PlayerMove is not null) m_PlayerMove.m_IsAI = false;
    }

    private void InitPlayerComponent(string id, string name, bool reborn)
    {
        m_Id = id;
        m_playerName = name;
        m_Dead = false;
        if (!reborn) m_BattleInfo = new BattleInfo(battle);
        if (m_Instance is null)
        {
            Services.DebugHelper.LogError($"fighter {id} has no character object");
            return;
        }
        m_PlayerMove = m_Instance.GetComponent<PlayerMove>();
        m_playerShoot = m_Instance.GetComponent<PlayerShoot>();
        m_playerHealth = m_Instance.GetComponent<PlayerHealth>();
        if (m_PlayerMove is null || m_playerShoot is null || m_playerHealth is null)
            Services.DebugHelper.LogError($"fighter {id} ('{m_Instance.name}') lacks a move, throw or health component");
        // Every fighter is placed unrotated just before, so each life starts facing the same way.
        m_Instance.transform.Rotate(new Vector3(0f, 90f, 0f));
        if (m_PlayerMove is not null) m_PlayerMove.m_Controller = this;
        if (m_playerShoot is not null) m_playerShoot.m_Controller = this;
        if (m_playerHealth is not null)
        {
            m_playerHealth.m_Controller = this;
            m_playerHealth.m_recordId = id;
            m_playerHealth.MakeHpBar(name);
        }
        if (m_PlayerMove is not null)
        {
            if (m_PlayerMove.m_LeftFoot is not null) m_PlayerMove.m_LeftFoot.m_Player = this;
            if (m_PlayerMove.m_RightFoot is not null) m_PlayerMove.m_RightFoot.m_Player = this;
        }
        m_playerShoot?.Init();
        m_playerState = PlayerState.Inited;
        var bus = EventBus.Instance;
        // A second set-up of the same controller (the human player's revival) must not double the handlers.
        RemoveListeners();
        // A kill and an experience change reach only the fighters they name.
        bus.Subscribe<KillEvent>(_onBattleKilled, this);
        bus.Subscribe<ExpEvent>(_updateExp, this);
        bus.Subscribe<RankEvent>(_updateBattleReward);
    }

    /// <summary>Brings a bot body back to life at its spawn.</summary>
    public void Reborn()
    {
        if (m_playerHealth is not null)
        {
            m_playerHealth.m_Dead = false;
            m_playerHealth.Reset();
        }
        m_PlayerMove?.Reborn();
        if (m_playerShoot is not null) m_playerShoot.m_isDead = false;
        m_Dead = false;
    }

    /// <summary>Drops the skill bonuses and the bus handlers (a bot's death, the end of a battle).</summary>
    public void Release()
    {
        m_flySpeedBySkill = 0f;
        m_enlargeBySkill = 0f;
        m_weaponNumBySkill = 0;
        m_throwTimesBySkill = 0;
        m_reloadBySkill = 0f;
        m_ExpSpeedBySkill = 0f;
        m_flyTimesBySkill = 0f;
        RemoveListeners();
    }

    private void RemoveListeners()
    {
        EventBus.UnsubscribeGlobal<KillEvent>(_onBattleKilled);
        EventBus.UnsubscribeGlobal<ExpEvent>(_updateExp);
        EventBus.UnsubscribeGlobal<RankEvent>(_updateBattleReward);
    }

    // ---------------------------------------------------------------- control

    public void EnableControl() => SetControl(true);
    public void DisableControl() => SetControl(false);

    private void SetControl(bool on)
    {
        if (m_PlayerMove is null) return;
        m_PlayerMove.enabled = on;
        if (m_playerShoot is not null) m_playerShoot.enabled = on;
        if (m_playerHealth is not null) m_playerHealth.enabled = on;
    }

    public void EnableAnimator(bool enable) => m_PlayerMove?.EnableAnimator(enable);

    /// <summary>The exit button's kill: killer "GOD".</summary>
    public void Kill() => m_playerHealth?.Kill();

    /// <summary>Footprints: bots while their agent carries them, the human player while the stick is pushed.</summary>
    public bool IsMoving() => m_PlayerMove is not null && m_PlayerMove.IsMoving();
}
