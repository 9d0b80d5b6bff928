/*
 * Checks the experience curves for battle and user levels and the choice of bot band by player
 * level. Each test puts its own tables into the shared ConfigManager and then asks for single
 * levels, for totals or for a band. Battle steps are rounded down to multiples of five while user
 * steps are only truncated, and a total is the sum of the steps below its level.
 */
using Quorvel.Config;

namespace Quorvel.Game.Tests.Config;

[Collection("game")]
public sealed class ConfigCurveTests : IDisposable
{
    private readonly GameTestHost _host = new();
    /// <summary>
    /// Field initialisers run from top to bottom, so the host exists before the manager is fetched.
    /// Keep this order.
    /// </summary>
    private readonly ConfigManager _cfg = ConfigManager.Instance;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Installs both tables at once, as new objects, so a test can ask about either curve after one
    /// call.
    /// </summary>
    private void UseCurves(int startLevelExp, float levelExpParam, int userStart, float userParam)
    {
        _cfg.m_BattleCfg = new BattleInfoConfigure { StartLevelExp = startLevelExp, LevelExpParam = levelExpParam };
        _cfg.m_BattleRewardCfg = new BattleRewardConfigure { userExpStartNum = userStart, userExpLevelParam = userParam };
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 120)]
    [InlineData(3, 140)] // 144 / 5 = 28.8, truncated, times 5
    [InlineData(0, 0)]
    [InlineData(-4, 0)]
    public void BattleCurveRoundsDownToFives(int level, int expected)
    {
        // Each level multiplies by 1.2: level 3 is 100 × 1.2 × 1.2 = 144, which comes down to 140.
        // Levels below 1 give 0.
        UseCurves(100, 1.2f, 100, 1.5f);
        Assert.Equal(expected, _cfg.GetBattleExpByLevel(level));
        Assert.Equal(expected, _cfg.GetBattleExpByLevel(level)); // from the cache
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 100)]
    [InlineData(3, 220)]
    [InlineData(4, 360)]
    public void BattleTotalsSumTheLevelsBelow(int level, int expected)
    {
        UseCurves(100, 1.2f, 100, 1.5f);
        // Level 4 is 100 + 120 + 140 = 360, the rounded steps of levels 1 to 3. Level 1 has
        // nothing below it.
        Assert.Equal(expected, _cfg.GetTotalBattleExpByLevel(level));
    }

    [Fact]
    public void BattleTotalsAskedOutOfOrderAgree()
    {
        UseCurves(100, 1.2f, 100, 1.5f);
        // The high level is asked first, so a running total kept from it must not leak into the
        // answer for level 3.
        int far = _cfg.GetTotalBattleExpByLevel(30);
        int near = _cfg.GetTotalBattleExpByLevel(3);
        int sum = 0;
        for (int l = 1; l < 30; l++) sum += _cfg.GetBattleExpByLevel(l);
        Assert.Equal(220, near);
        Assert.Equal(sum, far);
    }

    [Theory]
    [InlineData(1, 100)]
    [InlineData(2, 150)]
    [InlineData(3, 225)]
    [InlineData(4, 337)] // 337.5 truncated, no rounding to fives
    [InlineData(0, 0)]
    public void UserCurveTruncates(int level, int expected)
    {
        UseCurves(100, 1.2f, 100, 1.5f);
        Assert.Equal(expected, _cfg.GetUserExpByLevl(level));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 100)]
    [InlineData(3, 250)]
    [InlineData(5, 812)]
    public void UserTotalsSumTheLevelsBelow(int level, int expected)
    {
        UseCurves(100, 1.2f, 100, 1.5f);
        // Level 5 is 100 + 150 + 225 + 337 = 812.
        Assert.Equal(expected, _cfg.GetTotalUserExpByLevel(level));
    }

    [Fact]
    public void CurvesSaturateInsteadOfOverflowing()
    {
        UseCurves(100, 1.5f, 100, 1.5f);
        Assert.Equal(int.MaxValue, _cfg.GetTotalUserExpByLevel(9999));
        Assert.Equal(int.MaxValue, _cfg.GetTotalBattleExpByLevel(9999));
        // A sum that wrapped round would drop or turn negative, so totals must never fall from one
        // level to the next, including where they reach the limit.
        for (int l = 2; l < 200; l++) Assert.True(_cfg.GetTotalUserExpByLevel(l + 1) >= _cfg.GetTotalUserExpByLevel(l));
    }

    [Fact]
    public void CurvesWithoutTablesAreZero()
    {
        // Missing tables must give zero or null, not an exception.
        _cfg.m_BattleCfg = null;
        _cfg.m_BattleRewardCfg = null;
        Assert.Equal(0, _cfg.GetBattleExpByLevel(3));
        Assert.Equal(0, _cfg.GetUserExpByLevl(3));
        Assert.Null(_cfg.GetAIAttackAbility(1));
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 1)]  // in both bands: the first in array order wins
    [InlineData(6, 1)]
    [InlineData(8, 2)]
    [InlineData(11, -1)] // between bands
    [InlineData(20, 3)]
    public void BotBandIsTheFirstThatCoversTheLevel(int playerLevel, int expectedBand)
    {
        _cfg.m_BattleCfg = new BattleInfoConfigure
        {
            aiConfig = new[]
            {
                new AIAttackAbility { configLevel = 1, playerLevelMin = 1, playerLevelMax = 6 },
                new AIAttackAbility { configLevel = 2, playerLevelMin = 5, playerLevelMax = 10 },
                new AIAttackAbility { configLevel = 3, playerLevelMin = 12, playerLevelMax = 9999 },
            },
        };
        var band = _cfg.GetAIAttackAbility(playerLevel);
        // No band is reported as null, which the test turns into -1. Level 6 gives band 1, so the
        // upper limit belongs to the band.
        Assert.Equal(expectedBand, band?.configLevel ?? -1);
    }
}
