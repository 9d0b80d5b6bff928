/*
 * Checks how pickups and defeats turn into experience, levels, ranking and end-of-battle rewards.
 * World swaps in a configuration with small round numbers, so expected totals can be worked out by
 * hand. Some tests feed a bare BattleInfo, while the ranking and reward tests need fighters and
 * call ThreeAreas first. Battle mode and battle time are set on the shared
 * BattleInfoController.Instance, and BattleInfo takes them from there, so they must be set before
 * the call that depends on them.
 */
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;

namespace Quorvel.Game.Tests.Battle;

[Collection("game")]
public class ProgressionTests
{
    /// <summary>10 per orb; level 2 enemies worth 30 (a later row wins); 20 otherwise; 50 experience per level.</summary>
    private static BattleWorld World(float expTimeRatio = 2f)
    {
        // No fighters exist yet; a test that needs a ranking has to call ThreeAreas itself.
        var w = new BattleWorld();
        w.config.m_BattleCfg = new BattleInfoConfigure
        {
            ExpPerCake = 10,
            DefaultDefeatExp = 20,
            defeatExpCfgs = new[]
            {
                new DefeatExpCfg { eneLevel = 2, expGet = 99 },
                new DefeatExpCfg { eneLevel = 2, expGet = 30 },
                new DefeatExpCfg { eneLevel = 3, expGet = -1 },
            },
            StartLevelExp = 50,
            LevelExpParam = 1f,
        };
        // The amounts differ from one another, so a wrong share shows up in a total.
        w.config.m_BattleRewardCfg = new BattleRewardConfigure
        {
            coinRankReward = new[] { new RankReward { rank = 1, reward = 300 }, new RankReward { rank = 2, reward = 200 }, new RankReward { rank = 3, reward = 100 } },
            expRankReward = new[] { new RankReward { rank = 1, reward = 30 } },
            rewardPerCoin = 5,
            coinPerKill = 7,
            expPerKill = 11,
            expTimeRatio = expTimeRatio,
        };
        return w;
    }

    /// <summary>
    /// Experience from a defeat depends on the enemy's battle level; the id is just a filler.
    /// </summary>
    private static BattleInfo.EnemyDefeat Defeat(int level) => new() { enemyId = "e", enemyBattleLevel = level };

    /// <summary>
    /// With 50 experience per level, the level is 1 + exp / 50 rounded down: 90 gives 2 and exactly
    /// 100 gives 3. In the row with 5 orbs and two level-2 enemies, 5 * 10 + 2 * 30 = 110, which is
    /// level 3 with 10 towards the next; its 3 coins add nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 0, new int[0], 20, 1)]
    [InlineData(2, 0, new[] { 2 }, 50, 2)]     // two orbs and a level-2 enemy worth 30
    [InlineData(0, 0, new[] { 7 }, 20, 1)]     // no row: the default
    [InlineData(0, 0, new[] { 3 }, 20, 1)]     // a negative row: the default
    [InlineData(5, 3, new[] { 2, 2 }, 110, 3)]
    [InlineData(9, 0, new int[0], 90, 2)]
    [InlineData(10, 0, new int[0], 100, 3)]
    public void ExperienceIsOrbsPlusDefeatsAndTheLevelFollowsTheThresholds(int orbs, int coins, int[] defeatedLevels, int exp, int level)
    {
        using var w = World();
        var info = new BattleInfo(MapItemGenerator.Instance);
        // Passing true leaves out the head start, so the totals hold nothing but orbs and defeats.
        info.InitAIExp(true);
        for (int i = 0; i < coins; i++) info.AddCoin();
        for (int i = 0; i < orbs; i++) info.AddExp();
        foreach (var l in defeatedLevels) info.AddDefeat(Defeat(l));
        Assert.Equal(exp, info.m_BattleExp);
        Assert.Equal(level, info.m_BattleLevel);
        Assert.Equal(exp - 50 * (level - 1), info.GetBattleExpInCurrentLevel());
        Assert.Equal(coins, info.m_CoinsNum);
    }

    [Fact]
    public void ABotsHeadStartShowsOnlyFromItsFirstPickupAndCoinsNeverChangeExperience()
    {
        using var w = World();
        var info = new BattleInfo(MapItemGenerator.Instance);
        info.InitAIExp(false);
        // The upper bound is four default defeats and nine orbs, 80 + 90 = 170, and the value
        // moves in steps of 10.
        Assert.InRange(info.m_AIExpInit, 0, 4 * 20 + 9 * 10);
        Assert.Equal(0, info.m_AIExpInit % 10);
        info.AddCoin();
        // The head start is already drawn but stays hidden: a coin does not bring it out, the
        // first orb does. With a head start of 70, experience goes from 0 straight to 80.
        Assert.Equal(0, info.m_BattleExp);
        Assert.Equal(1, info.m_BattleLevel);
        info.AddExp();
        Assert.Equal(info.m_AIExpInit + 10, info.m_BattleExp);
        // InitAIExp looks at the battle mode, so the mode is set before the call; in mode 1 a bot
        // gets no head start.
        BattleInfoController.Instance.m_BattleMode = 1;
        var royale = new BattleInfo(MapItemGenerator.Instance);
        royale.InitAIExp(false);
        Assert.Equal(0, royale.m_AIExpInit);
    }

    /// <summary>
    /// The rank is a zero-based index while the reward rows count from 1: index 2 takes the row for
    /// rank 3, worth 100 coins, and has no experience row, so it gets 0. Index 5 has no row in
    /// either table.
    /// </summary>
    [Theory]
    [InlineData(0, 300, 30)]
    [InlineData(2, 100, 0)]
    [InlineData(5, 0, 0)]
    public void RewardsAddRankKillsPickupsAndTime(int rank, int rankCoins, int rankExp)
    {
        using var w = World();
        w.ThreeAreas();
        // Put the human player at the wanted place in the ranking.
        var human = w.Human;
        // A fighter's place in this list is its rank, so moving the human there is enough. The
        // pickups below go straight to the BattleInfo and leave the order alone.
        w.gen.m_PlayerList.Remove(human);
        w.gen.m_PlayerList.Insert(rank, human);
        var info = human.m_BattleInfo;
        info.AddCoin();
        info.AddCoin();
        info.AddDefeat(Defeat(1));
        BattleInfoController.Instance.m_BattleTime = 30;
        Assert.Equal(rank, w.gen.ranking.GetPlayerRankIndex());
        Assert.Equal(rankCoins, info.GetCoinRankReward(rank));
        // At index 0 this is 300 + 7 for one defeat + 2 coins at 5 each = 317 coins. The
        // experience below is 30 + 11 + 30 s * 2 = 101.
        Assert.Equal(rankCoins + 7 + 2 * 5, info.GetCoinReward());
        Assert.Equal(rankExp + 11 + 60, info.GetExpReward());
        // Copies the separate coin shares into the shared controller, where they are read back
        // below.
        human.UpdateBattleReward(default);
        var bic = BattleInfoController.Instance;
        Assert.Equal((1, rankCoins, 10, 7), (bic.m_killNum, bic.rankReward, bic.seekReward, bic.defeatReward));
    }

    [Fact]
    public void ATimeRatioNearZeroCountsOneExperiencePerSecond()
    {
        // There are no fighters and no defeats here, so time is the sole source of the reward.
        // Plain multiplication would give 42 * 0.005 = 0.21; the expected 42 shows the ratio being
        // treated as 1.
        using var w = World(expTimeRatio: 0.005f);
        BattleInfoController.Instance.m_BattleTime = 42;
        Assert.Equal(42, new BattleInfo(MapItemGenerator.Instance).GetExpReward());
    }

    [Fact]
    public void TheDoubleRewardDoublesUntilClearedAndBotSkillsCountFromLevelFive()
    {
        var bic = new BattleInfoController { m_rewardCoin = 120, m_rewardExp = 40, m_rewardTimes = 2, m_BattleLevel = 4 };
        Assert.Equal((240, 80), (bic.GetRewardCoin(), bic.GetRewardExp()));
        Assert.False(bic.AISkillApply());
        bic.m_BattleLevel = 5;
        Assert.True(bic.AISkillApply());
        bic.m_BattleMode = 1;
        // Clear takes the multiplier back to 1 and the rank to 999 but keeps the battle mode.
        bic.Clear();
        Assert.Equal((0, 0, 1, 999, 1), (bic.GetRewardCoin(), bic.m_BattleLevel, bic.m_rewardTimes, bic.rankIndex, bic.m_BattleMode));
    }

    [Fact]
    public void RankingSortsByExperienceAndKeepsTiesInTheirOrder()
    {
        using var w = World();
        w.ThreeAreas();
        var list = w.gen.m_PlayerList;
        // A copy of the order, because the ranking sorts the live list in place.
        var before = list.ToList();
        // A head start left in place would come out with a bot's first orb and upset the expected
        // order.
        foreach (var p in before) p.m_BattleInfo.m_AIExpInit = 0; // no head starts: the orbs alone decide
        int ranks = 0;
        EventBus.Instance.Subscribe<RankEvent>((RankEvent _) => ranks++);
        // Give the 4th and the 8th fighter one orb each, the last one two.
        before[3].OnCollectMapItem(MapItemGenerator.MapItemType.Exp);
        before[7].OnCollectMapItem(MapItemGenerator.MapItemType.Exp);
        before[9].OnCollectMapItem(MapItemGenerator.MapItemType.Exp);
        before[9].OnCollectMapItem(MapItemGenerator.MapItemType.Exp);
        // One ranking event per orb, four in all, even for an orb that moves nobody.
        Assert.Equal(4, ranks);
        // Experience is 20 for before[9], then 10 each for before[3] and before[7], which keep
        // their earlier order, then the fighters at 0 as they stood.
        var expected = new[] { before[9], before[3], before[7] }.Concat(before.Where((_, i) => i is not (3 or 7 or 9))).ToList();
        Assert.Equal(expected, list);
        Assert.Equal(list.IndexOf(w.Human), w.gen.ranking.GetPlayerRankIndex());
        // A level reached through an orb is one level-up.
        Assert.Equal(1, before[9].m_BattleInfo.m_BattleLevel);
    }
}
