/*
 * Reacts to what happens to a fighter during a battle: kills, experience changes, rankings,
 * pickups and time outside the poison circle. The bus calls the kill, experience and rank handlers
 * that the set-up subscribed, while pickups arrive in two steps, a claim on touch and the reward
 * once the item has reached the fighter. Gains go into m_BattleInfo, and an ExpEvent raised
 * afterwards comes back to UpdateExp, which passes the level to the health component. Death sets
 * m_Dead, which stops later kills and poison from being handled.
 */
using FSM;
using Quorvel.Core;
using Quorvel.Engine.Physics;
using Quorvel.Flow;
using Quorvel.Services;

namespace Quorvel.Battle;

public sealed partial class PlayerController
{
    public const string KILLER_GOD = "GOD";
    public const string KILLER_POISON = "PoisonCircle";

    /// <summary>
    /// Shared by all fighters and looked up on the first touch. Only the diamond layer needs the
    /// int.MinValue mark for "not looked up yet", because both are filled together.
    /// </summary>
    private static int s_layerDiamond = int.MinValue, s_layerExp;

    // ---------------------------------------------------------------- kills

    public string? eventAddress => m_Id;

    /// <summary>A kill this fighter made or suffered (the bus delivers no other).</summary>
    public void OnBattleKilled(KillEvent e)
    {
        // A fighter already dead neither scores nor dies twice, and does not reach the finish
        // check below either.
        if (m_Dead) return;
        string killerId = e.killerId ?? "", victimId = e.victimId ?? "";
        var gen = battle;
        if (victimId == m_Id)
        {
            OnPlayerDead();
        }
        else if (killerId == m_Id)
        {
            // The victim's record still exists while its kill is delivered, so its level is known.
            var victim = gen.GetPlayerController(victimId);
            // Falls back from the live record to the level carried by the event, then to level 1,
            // so the defeat always has a level to be valued at.
            int level = victim?.m_BattleInfo.m_BattleLevel ?? e.victimInfo?.m_BattleLevel ?? 1;
            // Adds only the skill's extra share, so nothing happens here until an experience skill
            // has been taken.
            AddSkillExp(BattleInfo.GetDefeatExp(level));
            m_BattleInfo.AddDefeat(new BattleInfo.EnemyDefeat
            {
                enemyId = victimId,
                enemyBattleLevel = level,
                timeKilled = battle.services.battleInfo.m_BattleTime,
            });
            if (!isAI)
            {
                battle.services.run.kills++;
                if (Engine.Log.enabled) Engine.Log.Debug("the player defeated " + victimId);
            }
            if (battle.services.game.CurrentStateType == StateType.GAME_STATE_BATTLE)
            {
                if (!isAI && battle.services.tasks.GetToDoTaskInfo((int)Config.TaskType.DEFEAT_ENEMY) is not null)
                    EventBus.Instance.Raise(new TaskProgressEvent((int)Config.TaskType.DEFEAT_ENEMY, 1.0f));
                EventBus.Instance.Raise(new ExpEvent(m_Id, m_BattleInfo));
            }
        }
        // Runs after the death or the defeat has been recorded, so the check sees this fighter's
        // state already updated.
        gen.ending.CheckGameFinish(killerId, victimId);
    }

    public void OnPlayerDead()
    {
        m_Dead = true;
        m_playerState = PlayerState.Dead;
        m_PlayerMove?.OnDefeat();
        if (m_playerShoot is not null)
        {
            m_playerShoot.m_isDead = true;
            m_playerShoot.ReleaseWeapon();
        }
        // A bot loses its bonuses and bus handlers here. The human player keeps both, so rankings
        // still refresh the reward figures after death.
        if (isAI)
        {
            battle.spawner.OnAIDead(m_Id);
            Release();
        }
        else battle.services.run.deaths++;
    }

    /// <summary>This fighter's experience changed: a level reached shows.</summary>
    public void UpdateExp(ExpEvent e)
    {
        if (e.fighterId != m_Id || e.info is null) return;
        m_playerHealth?.LevelUp(e.info.m_BattleLevel);
    }

    /// <summary>After every ranking: the human player's reward figures for the screens.</summary>
    public void UpdateBattleReward(RankEvent _)
    {
        if (isAI) return;
        var bic = battle.services.battleInfo;
        // Once the reward is settled the figures are frozen, and later rankings must not change
        // them.
        if (bic.rewardSettled) return;
        var info = m_BattleInfo;
        bic.m_killNum = info.GetKillNum();
        bic.m_BattleLevel = info.m_BattleLevel;
        bic.m_rewardExp = info.GetExpReward();
        bic.m_rewardCoin = info.GetCoinReward();
        bic.rankReward = info.GetCoinRankReward(battle.ranking.GetPlayerRankIndex());
        bic.seekReward = info.GetPickReward();
        bic.defeatReward = info.GetKillReward();
    }

    // ---------------------------------------------------------------- pickups

    /// <summary>The move component's body touched a trigger: a coin or an orb is claimed.</summary>
    public void CollectMapItem(Collider? other)
    {
        if (other is null || !other) return;
        if (s_layerDiamond == int.MinValue)
        {
            s_layerDiamond = LayerMask.NameToLayer("Diamond");
            s_layerExp = LayerMask.NameToLayer("Exp");
        }
        int layer = other.gameObject.layer;
        if (layer != s_layerDiamond && layer != s_layerExp) return;
        // The collider may sit on a child of the item, so the parents are searched when its own
        // object has no item component.
        var item = other.gameObject.GetComponent<BaseMapItem>() ?? other.gameObject.GetComponentInParent<BaseMapItem>();
        if (item is null) return;
        // Only claims the item; coins and experience are credited later, in OnCollectMapItem.
        item.collect(this);
        if (!isAI) m_PlayerMove?.m_Particle?.Play();
    }

    /// <summary>A pickup this fighter claimed has reached it.</summary>
    public void OnCollectMapItem(MapItemGenerator.MapItemType itemType)
    {
        switch (itemType)
        {
            case MapItemGenerator.MapItemType.Gold:
                m_BattleInfo.AddCoin();
                if (!isAI)
                {
                    battle.services.run.coinsEarned++;
                    BattleSound.Play(BattleSound.GetCoin);
                }
                break;
            case MapItemGenerator.MapItemType.Exp:
                // Without a battle configuration the base is 0 and AddSkillExp returns at once,
                // but the orb itself is still counted by AddExp.
                AddSkillExp(battle.services.config.m_BattleCfg?.ExpPerCake ?? 0);
                m_BattleInfo.AddExp();
                if (!isAI) BattleSound.Play(BattleSound.GetExp);
                EventBus.Instance.Raise(new ExpEvent(m_Id, m_BattleInfo));
                break;
        }
    }

    // ---------------------------------------------------------------- poison

    /// <summary>Every frame of a battle royale: one poison damage per full second spent outside the circle.</summary>
    public void BattleCircleUpdate(float battleTime)
    {
        if (m_Instance is null || !m_Instance || m_Dead) return;
        var circle = BattleCircleController.instance;
        if (circle is null || !circle) return;
        if (circle.IsInCircle(m_Instance.transform.position))
        {
            // Stepping inside discards the time gathered so far, so short stays outside do not add
            // up to a hit.
            circleDamageStartTime = -1f;
            m_playerHealth?.StopPoison();
            return;
        }
        // A negative start means no stay is being timed. Leaving at 10.0 stores 10.0, the first
        // frame more than secPerDamage later deals the damage and clears the start, and the next
        // frame outside begins a new wait.
        if (circleDamageStartTime < 0f) circleDamageStartTime = battleTime;
        else if (battleTime - circleDamageStartTime > BattleCircleController.secPerDamage)
        {
            m_playerHealth?.TakeDamage(KILLER_POISON, 1, -1);
            circleDamageStartTime = -1f;
        }
        m_playerHealth?.PlayPoison();
    }
}
