/*
 * Checks the plain rules behind the menu: weapon counts, the experience bar, coin packs, the daily
 * login and the autoplay's choice. Values go straight into the methods and no game is booted, so
 * the tests need neither a host nor frames.
 */
using Quorvel.Config;
using Quorvel.Profile;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Menus;

public class MenuRulesTests
{
    /// <summary>
    /// Only the id is filled in, which is all the count needs here.
    /// </summary>
    private static List<WeaponInfoConfigure> Weapons(params int[] ids) => ids.Select(i => new WeaponInfoConfigure { id = i }).ToList();

    [Theory]
    [InlineData(new[] { 1001, 1002, 1003 }, 3)]
    [InlineData(new[] { 1001, 100, 1003 }, 2)]
    [InlineData(new[] { 100 }, 0)]
    [InlineData(new int[0], 0)]
    public void TheComingSoonEntryIsNotAWeaponOnOffer(int[] ids, int total)
        => Assert.Equal(total, ProfileProgress.WeaponTotal(Weapons(ids)));

    [Fact]
    public void CountsReadOwnedSlashTotal()
    {
        // Eleven ids, 1001 to 1011, plus the uncounted 100: twelve entries that must read as
        // eleven.
        var twelve = Weapons(Enumerable.Range(1001, 11).Append(100).ToArray());
        Assert.Equal("3/8", UIMain.CountText(3, 8));
        Assert.Equal("5/11", UIMain.CountText(5, ProfileProgress.WeaponTotal(twelve)));
    }

    /// <summary>
    /// The share is clamped to the range 0 to 1, and a level that needs nothing counts as done
    /// instead of dividing by zero. The last argument compares to four decimals.
    /// </summary>
    [Theory]
    [InlineData(40, 100, 0.4f)]
    [InlineData(0, 100, 0f)]
    [InlineData(150, 100, 1f)]
    [InlineData(5, 0, 1f)]
    [InlineData(-5, 100, 0f)]
    public void TheExperienceBarIsTheShareOfTheLevelDone(int inLevel, int need, float ratio)
        => Assert.Equal(ratio, ProfileProgress.ExpFraction(inLevel, need), 4);

    [Fact]
    public void PurchasedCoinsComeFromTheMatchingPackAndAnUnknownOnePaysNothing()
    {
        // The empty slot sits before "coins.big", so the search has to step over it to find the
        // 8000.
        var skus = new[] { new SkuItemInfo { store_sku_id_android = "coins.small", num = 1000 }, null, new SkuItemInfo { store_sku_id_android = "coins.big", num = 8000 } };
        Assert.Equal(8000, UserDataManager.CoinsForProduct(skus, "coins.big"));
        Assert.Equal(0, UserDataManager.CoinsForProduct(skus, "coins.huge"));
        Assert.Equal(0, UserDataManager.CoinsForProduct(skus, null));
    }

    /// <summary>
    /// Calendar dates decide, not hours passed: one minute across midnight is a new day, almost 24
    /// hours within one date are not.
    /// </summary>
    [Theory]
    [InlineData("2026-03-01T23:59:00", "2026-03-02T00:00:00", true)]
    [InlineData("2026-03-01T00:01:00", "2026-03-01T23:59:59", false)]
    [InlineData("2026-03-01T12:00:00", "2026-03-05T08:00:00", true)]
    public void ANewDayBeginsAtTheMidnightAfterTheLastLogin(string last, string now, bool isNew)
        => Assert.Equal(isNew, DailyLogin.IsNewDay(DateTime.Parse(last, System.Globalization.CultureInfo.InvariantCulture), DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture)));

    [Fact]
    public void NoStoredLoginCountsAsANewDay() => Assert.True(DailyLogin.IsNewDay(DateTime.MinValue, DateTime.Now));

    private sealed record Item(int id, int level, int price);

    [Fact]
    public void AutoplayBuysTheCheapestAffordableItemElseTakesTurnsWithOwnedOnes()
    {
        // At level 2 with 100 coins, items 2 and 3 qualify and 3 is cheaper; item 4 needs level 9
        // and item 5 costs 900.
        var items = new[] { new Item(1, 1, 0), new Item(2, 2, 100), new Item(3, 2, 80), new Item(4, 9, 10), new Item(5, 2, 900) };
        var owned = new HashSet<int> { 1 };
        int Pick(int level, int coins, int visit) => MenuAutoplay.Choose(items, i => i.id, i => i.level, i => i.price, owned.Contains, level, coins, visit);
        Assert.Equal(3, Pick(level: 2, coins: 100, visit: 0));
        Assert.Equal(1, Pick(level: 2, coins: 50, visit: 0));
        owned.Add(3);
        Assert.Equal(2, Pick(level: 2, coins: 100, visit: 0));
        // At level 1 nothing unowned is allowed, so the visit number picks among the owned items 1
        // and 3: visit 1 gives the second. With no items at all the answer is -1.
        Assert.Equal(3, Pick(level: 1, coins: 1000, visit: 1));
        Assert.Equal(-1, MenuAutoplay.Choose(Array.Empty<Item>(), i => i.id, i => i.level, i => i.price, owned.Contains, 1, 0, 0));
    }
}
