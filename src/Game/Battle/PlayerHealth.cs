using System.Collections;
using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// A fighter's health in whole points: damage, healing, the death sequence that announces the kill
/// and removes the body, level-ups, and the fighter's health bar, blob shadow and poison effect.
/// </summary>
public sealed class PlayerHealth : Behaviour, IEventAddress
{
    public const float Shadow_Height = 0.1f;
    public const string PoisonPath = "Prefabs/Poison";
    /// <summary>How long the body stays after the killing blow.</summary>
    public const float BodyRemoveDelay = 1.5f;
    /// <summary>Where a bot's health bar is parked before it goes back to its pool.</summary>
    public static readonly Vector3 HpBarParking = new(10000f, -100f, 10000f);

    public const int HP_REFRESH = 0;
    public const int HP_DAMAGE = 1;
    public const int HP_HEAL = 2;

    [NonSerialized] public int m_MaxHealth = 1;
    [NonSerialized] public int m_CurrentHealth;
    [NonSerialized] public bool m_Dead;
    [NonSerialized] public string m_recordId = "";
    [NonSerialized] public PlayerController? m_Controller;
    [NonSerialized] public int m_CurLevel = 1;
    [NonSerialized] public PoolObject? m_HpObj;
    [NonSerialized] public PoolObject? m_Shadow;
    [NonSerialized] public GameObject? m_poison;
    [NonSerialized] public ParticleSystem? m_PosionParticles;
    [NonSerialized] public Color m_battleColor = Color.white;

    private Action<HealEvent>? _onSkillAddHealth;
    private Coroutine? _deathSequence;

    protected override void Awake()
    {
        // Blood colour is a look, not a battle decision: the cosmetic generator keeps seeded battles unchanged.
        var rng = GameRandom.Cosmetic;
        float r = rng.value, g = rng.value, b = rng.value;
        m_battleColor = new Color(r, g, b, 1f);
        _onSkillAddHealth = OnSkillAddHealth;
        var template = ContentLoader.Load<GameObject>(PoisonPath);
        if (template is not null)
        {
            m_poison = EngineObject.Instantiate(template);
            m_poison.transform.SetParent(transform, false);
            m_poison.transform.localPosition = new Vector3(0f, 0.5f, 0f);
            m_PosionParticles = m_poison.GetComponent<ParticleSystem>() ?? m_poison.GetComponentInChildren<ParticleSystem>(true);
            m_poison.SetActive(false);
        }
    }

    // Switching the component back on (a release after a freeze) changes no health: only a new life resets it.

    protected override void Start() => Reset();

    protected override void OnDestroy()
    {
        if (_onSkillAddHealth is not null) EventBus.UnsubscribeGlobal<HealEvent>(_onSkillAddHealth);
    }

    private PlayerShoot? Shoot => m_Controller?.m_playerShoot ?? GetComponent<PlayerShoot>();

    /// <summary>Back to the hero's full health at the start of a life.</summary>
    public void Reset()
    {
        int baseHealth = Shoot?.GetCharacterInfo()?.m_Health ?? 0;
        if (baseHealth <= 0)
        {
            DebugHelper.LogError($"fighter '{name}' has no hero health configured; using 1");
            baseHealth = 1;
        }
        m_CurLevel = 1;
        m_MaxHealth = m_CurrentHealth = baseHealth;
        RefreshHealthUI();
        InitShadow();
        // One registration per life, however often the body is reset.
        var bus = EventBus.Instance;
        bus.Unsubscribe<HealEvent>(_onSkillAddHealth!);
        bus.Subscribe<HealEvent>(_onSkillAddHealth!, this);
    }

    public void TakeDamage(string killerId, int amount, int weaponId)
    {
        if (m_CurrentHealth <= 0) return;
        if (amount < 0)
        {
            DebugHelper.LogWarning($"negative damage {amount} to {m_recordId} ignored");
            return;
        }
        // A body that is no battle's fighter (yet) takes damage by the plain rules and counts for no task.
        var gen = m_Controller?.battle;
        // The tutorial's bot that fights back teaches, it does not kill.
        if (gen is { m_IsTutorial: true } && m_Controller is { isAI: false } && killerId != PlayerController.KILLER_GOD)
            amount = Math.Min(amount, Math.Max(0, m_CurrentHealth - Math.Max(1, (int)(m_MaxHealth * MapItemGenerator.TutorialHealthFloor))));
        int before = m_CurrentHealth;
        m_CurrentHealth = Math.Max(0, m_CurrentHealth - amount);
        Raise(before, m_CurrentHealth, HP_DAMAGE);
        if (gen is not null && !string.IsNullOrEmpty(killerId) && killerId == gen.m_UserMapId)
            gen.services.tasks.CompleteTargetTask((int)Config.TaskType.MAKE_DAMAGE, before - m_CurrentHealth);
        if (m_Controller is { isAI: false } && !string.IsNullOrEmpty(killerId) && killerId != m_Controller.m_Id
            && gen?.GetPlayerController(killerId) is { } attacker)
            BattleHooks.humanHitFrom?.Invoke(attacker.m_PlayerPos);
        if (m_CurrentHealth > 0 || m_Dead) m_Controller?.m_PlayerMove?.HurtAnimate();
        else _deathSequence = StartCoroutine(DeathSequence(killerId, weaponId));
    }

    /// <summary>The exit button: the remaining health as damage from "GOD".</summary>
    public void Kill() => TakeDamage(PlayerController.KILLER_GOD, m_CurrentHealth, 0);

    private IEnumerator DeathSequence(string killerId, int weaponId)
    {
        m_Dead = true;
        var ctrl = m_Controller;
        EventBus.Instance.Raise(new KillEvent(killerId, ctrl?.m_Id ?? m_recordId, ctrl?.m_BattleInfo, weaponId));
        EventBus.UnsubscribeGlobal<HealEvent>(_onSkillAddHealth!);
        yield return new WaitForSeconds(BodyRemoveDelay);
        RemoveBody();
    }

    private void RemoveBody()
    {
        _deathSequence = null;
        var pools = PoolManager.Instance;
        if (m_Shadow is not null)
        {
            if (m_Shadow) pools.ReturnObjectToPool(m_Shadow);
            m_Shadow = null;
        }
        if (m_Controller is not null && !m_Controller.isAI)
        {
            Destroy(gameObject);
            return;
        }
        if (m_HpObj is not null)
        {
            if (m_HpObj)
            {
                m_HpObj.transform.position = HpBarParking;
                pools.ReturnObjectToPool(m_HpObj);
            }
            m_HpObj = null;
        }
        var body = GetComponent<PoolObject>();
        if (body is not null) pools.ReturnObjectToPool(body);
        else Destroy(gameObject);
    }

    public void AddHealth(int num)
    {
        int before = m_CurrentHealth;
        m_CurrentHealth += num;
        if (m_CurrentHealth > m_MaxHealth) m_MaxHealth = m_CurrentHealth;
        Raise(before, m_CurrentHealth, HP_HEAL);
    }

    public string? eventAddress => m_recordId;

    /// <summary>Health from this fighter's health skill.</summary>
    public void OnSkillAddHealth(HealEvent e)
    {
        if (e.fighterId != m_recordId) return;
        AddHealth(e.amount);
    }

    public void ForceChangeHealth(int health)
    {
        m_MaxHealth = m_CurrentHealth = health;
        Raise(health, health, HP_REFRESH);
    }

    public void RefreshHealthUI() => Raise(m_CurrentHealth, m_CurrentHealth, HP_REFRESH);

    private void Raise(int before, int after, int kind)
        => EventBus.Instance.Raise(new HealthEvent(m_recordId, before, after, m_MaxHealth, kind));

    /// <summary>A jump over several levels counts as one level-up.</summary>
    public void LevelUp(int newLevel)
    {
        if (m_CurLevel >= newLevel) return;
        m_CurLevel = newLevel;
        var ctrl = m_Controller;
        if (ctrl is not null && !ctrl.isAI) BattleSound.Play(BattleSound.LevelUp);
        else ctrl?.OnAILevelUp();
        if (!string.IsNullOrEmpty(m_recordId) && ctrl is not null && m_recordId == ctrl.battle.m_UserMapId)
            BattleHooks.showSkillUI?.Invoke(newLevel);
    }

    public static readonly Color PlayerNameColor = new(1f, 0.84f, 0.3f, 1f);

    public void MakeHpBar(string userName)
    {
        m_HpObj = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyHp, transform);
        if (m_HpObj is null) return;
        var label = m_HpObj.transform.Find("UserName")?.GetComponent<TextMesh>();
        if (label is not null)
        {
            label.text = userName;
            // The player's own name stands out in a crowd; the bar is pooled, so every fighter sets its colour.
            label.color = m_Controller is { isAI: false } ? PlayerNameColor : Color.white;
        }
        var bar = m_HpObj.GetComponent<HpController>();
        bar?.SetFollowTarget(m_recordId, transform, Engine.Rendering.Camera.main, m_Controller?.battle);
        RefreshHealthUI();
    }

    public void InitShadow()
    {
        if (m_Shadow is not null && m_Shadow && !m_Shadow.IsPooled) return;
        m_Shadow = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyShadow, transform);
        if (m_Shadow is null) return;
        m_Shadow.transform.localPosition = new Vector3(0f, Shadow_Height, 0f);
        m_Shadow.transform.localScale = new Vector3(1.5f, 1.5f, 1.5f);
    }

    public void PlayPoison()
    {
        if (m_poison is null || m_poison.activeSelf) return;
        m_poison.SetActive(true);
        m_PosionParticles?.Play();
    }

    public void StopPoison()
    {
        if (m_poison is null || !m_poison.activeSelf) return;
        m_PosionParticles?.Stop();
        m_poison.SetActive(false);
    }

    /// <summary>True while the body is waiting to be removed after its death.</summary>
    public bool isDying => _deathSequence is not null;
}
