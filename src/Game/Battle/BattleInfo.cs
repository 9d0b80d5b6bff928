using Quorvel.Config;

namespace Quorvel.Battle;

/// <summary>One fighter's statistics for one life (a revived human player keeps them).</summary>
public sealed class BattleInfo
{
    public const int maxLevel = 9999;

    /// <summary>One defeated enemy, worth the experience of its level at the time.</summary>
    public sealed class EnemyDefeat
    {
        public string enemyId = "";
        public int enemyBattleLevel;
        public int timeKilled;
    }

    public int m_CoinsNum;
    public int m_ExpNum;
    public List<EnemyDefeat> m_DefeatList = new();
    public int m_BattleLevel = 1;
    public int m_BattleExp;
    public int m_AIExpInit;
    /// <summary>Experience added by the experience skill, fractions kept.</summary>
    public float m_SkillExp;
    public bool m_IsPlayer;

    /// <summary>The battle these figures are of: its mode, clock and ranking price the rewards.</summary>
    private readonly MapItemGenerator _battle;

    public BattleInfo(MapItemGenerator battle) => _battle = battle;

    private static BattleInfoConfigure? BattleCfg => ConfigManager.Instance.m_BattleCfg;
    private static BattleRewardConfigure? RewardCfg => ConfigManager.Instance.m_BattleRewardCfg;

    public void InitAIExp(bool player)
    {
        m_IsPlayer = player;
        if (player || _battle.services.battleInfo.m_BattleMode == 1)
        {
            m_AIExpInit = 0;
            return;
        }
        int a = Engine.GameRandom.Random.Range(0, 5);
        int b = Engine.GameRandom.Random.Range(0, 10);
        var cfg = BattleCfg;
        m_AIExpInit = cfg is null ? 0 : a * cfg.DefaultDefeatExp + b * cfg.ExpPerCake;
    }

    public void AddCoin() => m_CoinsNum += 1;

    public void AddExp()
    {
        m_ExpNum += 1;
        RecomputeLevel();
    }

    public void AddDefeat(EnemyDefeat enemy)
    {
        m_DefeatList.Add(enemy);
        RecomputeLevel();
    }

    public int GetKillNum() => m_DefeatList.Count;

    /// <summary>
    /// Progress past the start of the current level: with 62 experience and a level total of 50,
    /// this gives 12.
    /// </summary>
    public int GetBattleExpInCurrentLevel() => m_BattleExp - ConfigManager.Instance.GetTotalBattleExpByLevel(m_BattleLevel);

    /// <summary>Experience for defeating an enemy of this level: the last matching row wins; none or negative means the default.</summary>
    public static int GetDefeatExp(int enemyLevel)
    {
        var cfg = BattleCfg;
        if (cfg is null) return 0;
        DefeatExpCfg? found = null;
        if (cfg.defeatExpCfgs is not null)
            foreach (var row in cfg.defeatExpCfgs)
                if (row is not null && row.eneLevel == enemyLevel) found = row;
        return found is null || found.expGet < 0 ? cfg.DefaultDefeatExp : found.expGet;
    }

    // Recomputed from scratch: a defeat is worth what the enemy's level was worth when it fell.
    private void RecomputeLevel()
    {
        var cfg = BattleCfg;
        // Summed as long so that large counts cannot wrap before the clamp below. The cast drops
        // the fraction of m_SkillExp only here, so 2.7 counts as 2 while the field keeps 2.7.
        long exp = (long)m_ExpNum * (cfg?.ExpPerCake ?? 0) + m_AIExpInit + (long)m_SkillExp;
        foreach (var d in m_DefeatList) exp += GetDefeatExp(d.enemyBattleLevel);
        m_BattleExp = (int)Math.Clamp(exp, int.MinValue, int.MaxValue);

        var config = ConfigManager.Instance;
        int lower = config.GetTotalBattleExpByLevel(1);
        // Finds the level whose total is reached while the next one is not: with totals 0, 10 and
        // 30, experience 10 gives level 2. If no span matches, m_BattleLevel keeps its previous
        // value.
        for (int level = 1; level < maxLevel; level++)
        {
            if (lower > m_BattleExp) break; // totals only grow: no later level can match
            int upper = config.GetTotalBattleExpByLevel(level + 1);
            if (m_BattleExp < upper)
            {
                m_BattleLevel = level;
                return;
            }
            lower = upper;
        }
    }

    // ---------------------------------------------------------------- rewards

    public int GetCoinRankReward(int index) => RankRewardOf(RewardCfg?.coinRankReward, index);

    public int GetExpRankReward(int index) => RankRewardOf(RewardCfg?.expRankReward, index);

    private static int RankRewardOf(RankReward[]? table, int index)
    {
        if (table is null) return 0;
        // The index counts from 0 and table ranks from 1, so index 0 reads the row of rank 1. The
        // first match wins; no match pays 0.
        foreach (var row in table)
            if (row is not null && row.rank == index + 1) return row.reward;
        return 0;
    }

    public int GetKillReward() => GetKillNum() * (RewardCfg?.coinPerKill ?? 0);

    public int GetPickReward() => m_CoinsNum * (RewardCfg?.rewardPerCoin ?? 0);

    public int GetCoinReward()
        => GetCoinRankReward(_battle.ranking.GetPlayerRankIndex()) + GetKillReward() + GetPickReward();

    public int GetExpReward()
    {
        var cfg = RewardCfg;
        float ratio = cfg?.expTimeRatio ?? 1f;
        if (MathF.Abs(ratio) < 0.01f) ratio = 1f;
        int timePart = (int)(ratio * _battle.services.battleInfo.m_BattleTime);
        return GetExpRankReward(_battle.ranking.GetPlayerRankIndex())
            + GetKillNum() * (cfg?.expPerKill ?? 0)
            + timePart;
    }
}
