namespace Quorvel.Battle;

/// <summary>The current battle's mode and clock, and the human player's reward figures for the screens.</summary>
public sealed class BattleInfoController
{
    public const int AISkillForUserLevel = 5;

    internal BattleInfoController() { }

    /// <summary>The game's, on <see cref="Flow.GameServices.root"/>.</summary>
    public static BattleInfoController Instance => Flow.GameServices.root.battleInfo;

    public int m_BattleMode;
    /// <summary>
    /// Development start (--bots N): the real battle's fighter areas are filled round-robin with N bots plus the
    /// human player instead of their own counts. None: the map's counts.
    /// </summary>
    public int? botCount;
    public string m_SceneName = "";
    public int m_BattleTime;
    public float m_BattleStartTime;
    public int m_BattleLevel;
    public int m_killNum;
    public int m_rewardExp;
    public int m_rewardCoin;
    public int m_rewardTimes = 1;
    public int rankReward;
    public int defeatReward;
    public int seekReward;
    public int rankIndex;
    public float moveDistance;
    /// <summary>
    /// Set once the battle is settled (<see cref="BattlePayout.Settle"/>): the figures shown and credited stay as
    /// they were paid, while a battle royale plays on behind the result screen or a double-reward video runs.
    /// </summary>
    public bool rewardSettled;
    /// <summary>What the settled battle paid.</summary>
    public BattlePay paid;

    public int GetRewardExp() => m_rewardExp * m_rewardTimes;
    public int GetRewardCoin() => m_rewardCoin * m_rewardTimes;

    /// <summary>From the human player's battle level 5 on, the bots' skills count in their throws.</summary>
    public bool AISkillApply() => m_BattleLevel >= AISkillForUserLevel;

    public void Clear()
    {
        m_BattleTime = 0;
        m_BattleLevel = 0;
        m_killNum = 0;
        m_rewardExp = 0;
        m_rewardCoin = 0;
        rankIndex = 999;
        moveDistance = 0;
        m_rewardTimes = 1;
        rewardSettled = false;
        paid = default;
    }
}
