/*
 * Checks the unlock rules, the text shown for item stats and the preview heights by comparing
 * calls on given inputs with fixed results. The unlock tests use only their arguments, so they run
 * without a game host. The stats tests build one per test and dispose it afterwards, and a helper
 * makes the weapon record they pass in. Values near a limit or a rounding step pin which side of
 * it wins, so a change to a comparison or to rounding shows up here.
 */
using Quorvel.Config;
using Quorvel.Profile;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Menus;

public class UnlockRulesTests
{
    /// <summary>
    /// Below the unlock level the condition is red, and a ready video replaces the price; with none
    /// ready the price shows instead. Reaching the level, as with 5 of 5, leaves the price alone
    /// and makes a ready video irrelevant.
    /// </summary>
    [Theory]
    // level, unlock level, video ready -> condition red, buy shown, video shown
    [InlineData(3, 5, true, true, false, true)]
    [InlineData(3, 5, false, true, true, false)]
    [InlineData(5, 5, true, false, true, false)]
    [InlineData(6, 5, false, false, true, false)]
    [InlineData(1, 1, true, false, true, false)]
    public void TheLevelDecidesBetweenThePriceAndTheVideos(int level, int unlock, bool ready, bool red, bool buy, bool video)
        => Assert.Equal(new UnlockRules.Offer(red, buy, video), UnlockRules.OfferFor(level, unlock, ready));

    /// <summary>
    /// A rich player below the level is still refused for the level, which fixes the order of the
    /// two checks. Both limits are inclusive: level 5 of 5 passes, and 500 coins pay a price of 500
    /// while 499 do not.
    /// </summary>
    [Theory]
    [InlineData(3, 5, 9999, 500, UnlockRules.BuyResult.LevelTooLow)]
    [InlineData(6, 5, 400, 500, UnlockRules.BuyResult.NotEnoughCoins)]
    [InlineData(6, 5, 499, 500, UnlockRules.BuyResult.NotEnoughCoins)]
    [InlineData(6, 5, 500, 500, UnlockRules.BuyResult.Bought)]
    [InlineData(5, 5, 600, 500, UnlockRules.BuyResult.Bought)]
    [InlineData(1, 1, 0, 0, UnlockRules.BuyResult.Bought)]
    public void BuyingNeedsTheLevelFirstThenTheCoins(int level, int unlock, int coins, int price, UnlockRules.BuyResult result)
        => Assert.Equal(result, UnlockRules.TryBuy(level, unlock, coins, price));

    [Fact]
    public void TheSecondFinishedVideoUnlocksAndTheCounterReadsTwoOfTwo()
    {
        var first = UnlockRules.VideoWatched(0);
        Assert.Equal((1, false), first);
        var second = UnlockRules.VideoWatched(first.count);
        Assert.Equal((2, true), second);
        // The last argument picks the brackets: false gives ASCII ones, true the full-width ones.
        Assert.Equal("(1/2)", UnlockTexts.VideoCounter(first.count, false));
        Assert.Equal("(2/2)", UnlockTexts.VideoCounter(second.count, false));
        Assert.Equal("（2/2）", UnlockTexts.VideoCounter(second.count, true));
        // A stored count from an older run still unlocks at once; a broken negative one counts from zero.
        Assert.True(UnlockRules.VideoWatched(5).unlocks);
        Assert.Equal((1, false), UnlockRules.VideoWatched(-3));
    }

    /// <summary>
    /// The comparison is strict: having exactly the price, 150 of 150, is not red.
    /// </summary>
    [Theory]
    [InlineData(100, 150, true)]
    [InlineData(150, 150, false)]
    [InlineData(600, 500, false)]
    public void ThePriceIsRedWhileThePlayerCannotPay(int coins, int price, bool red)
        => Assert.Equal(red, UnlockRules.PriceRed(coins, price));
}

/// <summary>The unit words are looked up in the language table, so these run in a game world.</summary>
[Collection("game")]
public sealed class ItemStatsTests : IDisposable
{
    private readonly GameTestHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Builds a weapon with plausible defaults, so a test names only the values it cares about. The
    /// feature strings are wrapped one by one into description records, and leaving them out gives
    /// an empty array.
    /// </summary>
    private static WeaponInfoConfigure Weapon(float speed = 14, float time = 0.55f, int force = 25, int num = 1, float cd = 0.8f,
        float scale = 1f, float size = 1f, params string[] features)
        => new()
        {
            id = 1001,
            m_FlySpeed = speed,
            m_MaxFlyTime = time,
            m_AttackForce = force,
            m_AttackNum = num,
            m_AttackCD = cd,
            m_ModelScale = scale,
            m_ModelSize = size,
            feautures = features.Select(f => new WeaponFeatureDesc { desc = f }).ToArray(),
        };

    /// <summary>
    /// The product is cut down, not rounded: 14 × 0.55 is 7.7 and gives 7, 19 × 0.5 is 9.5 and
    /// gives 9. The 10 × 0.7 case must reach 7, although 0.7 as a float is slightly below 0.7. A
    /// NaN speed gives 0.
    /// </summary>
    [Theory]
    [InlineData(30f, 0.5f, 15)]
    [InlineData(14f, 0.55f, 7)]
    [InlineData(10f, 0.7f, 7)]
    [InlineData(12f, 0.6f, 7)]
    [InlineData(19f, 0.5f, 9)]
    [InlineData(0f, 3f, 0)]
    [InlineData(float.NaN, 1f, 0)]
    public void RangeIsSpeedTimesFlightTimeInWholeMetres(float speed, float time, int metres)
        => Assert.Equal(metres, ItemStats.Range(speed, time));

    /// <summary>
    /// Here the result is rounded to the nearest: 60 / 1.05 × 4 is about 228.6 and shows 229. A
    /// cooldown of zero or less shows a dash, so nothing is divided by it.
    /// </summary>
    [Theory]
    [InlineData(2f, 3, "90")]
    [InlineData(0.8f, 1, "75")]
    [InlineData(1.05f, 4, "229")]
    [InlineData(0.95f, 1, "63")]
    [InlineData(0f, 3, "-")]
    [InlineData(-1f, 3, "-")]
    public void ThrowsPerMinuteAreSixtyOverTheCooldownTimesTheCopies(float cd, int num, string shown)
        => Assert.Equal(shown, ItemStats.ThrowsPerMinute(cd, num));

    [Fact]
    public void TheSixRowsCarryUnitsAndTheSquareSign()
    {
        var rows = ItemStats.WeaponRows(Weapon(speed: 12.5f, time: 0.6f, force: 32, num: 2, cd: 0.95f, scale: 1.2f, size: 1.1f));
        Assert.Equal(6, rows.Length);
        Assert.Equal("32", rows[0]);
        Assert.StartsWith("12.5 <size=15>m/s</size>", rows[1]);
        Assert.StartsWith("7 <size=15>m</size>", rows[2]);
        // 60 / 0.95 × 2 is about 126.3.
        Assert.StartsWith("126 <size=15>", rows[3]);
        // The area is scale times size, 1.2 × 1.1 = 1.32.
        Assert.Equal("1.32 <size=15>m²</size>", rows[4]);
        Assert.Equal("2", rows[5]);
    }

    [Theory]
    [InlineData(new[] { "ORDINARY", "SigleLine", "ONE" }, "SigleLine")]
    [InlineData(new[] { "ORDINARY" }, "ORDINARY")]
    [InlineData(new string[0], "")]
    public void TheSixthRowDescribesTheThrowPattern(string[] features, string key)
        => Assert.Equal(key, ItemStats.WeaponPatternKey(Weapon(features: features)));

    [Fact]
    public void HeroStatsShowHealthSpeedAndARangeRowOnlyWithABonus()
    {
        var hero = new CharacterInfoConfigure { m_Health = 95, m_MoveSpeed = 5.4f, m_WeaponSpeedStrength = 0.25f };
        Assert.Equal("95 HP", ItemStats.HeroHealth(hero));
        Assert.Equal("5.4 m/s", ItemStats.HeroSpeed(hero));
        Assert.StartsWith("+25% ", ItemStats.HeroRange(hero));
        hero.m_WeaponSpeedStrength = 0.2f;
        Assert.StartsWith("+20% ", ItemStats.HeroRange(hero));
        // Without a bonus the result is null, not an empty string, so a caller can tell that there
        // is no row.
        hero.m_WeaponSpeedStrength = 0f;
        Assert.Null(ItemStats.HeroRange(hero));
    }

    /// <summary>
    /// The heights are compared exactly. BigKnife has its own height although it contains "knife",
    /// and a name with no special height, such as Banana, gets 0.2.
    /// </summary>
    [Theory]
    [InlineData("KNIFE07", 0.2f)]
    [InlineData("knife07_blue", 0.2f)]
    [InlineData("Knife08", 0.2f)]
    [InlineData("BigKnife", -0.06f)]
    [InlineData("AxeStar", -0.12f)]
    [InlineData("NinjaStar", 0.2f)]
    [InlineData("Banana", 0.2f)]
    public void WeaponPreviewsSitByTheirModelNameInAnyCase(string model, float y)
        => Assert.Equal(y, UIWeaponPage.PreviewHeight(model));
}
