/*
 * Exercises ConfigManager's id lookups, random draws, prices and text cache, and ConfigValidator's
 * search for level gaps. Most tests assign tiny tables to the shared ConfigManager and then query
 * it, so each one must set up the tables it reads; the store price test loads the real ones
 * through GameTestHost.LoadConfig instead. xUnit builds a new instance per test, so every test
 * gets its own host, which Dispose takes down. The "game" collection keeps these tests from
 * running in parallel with others that touch the same static state.
 */
using Quorvel.Config;
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Config;

[Collection("game")]
public sealed class ConfigLookupTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the next line asks for
    /// the ConfigManager singleton.
    /// </summary>
    private readonly GameTestHost _host = new(seed: 7);
    private readonly ConfigManager _cfg = ConfigManager.Instance;

    public void Dispose() => _host.Dispose();

    private static WeaponInfoConfigure Weapon(int id, string quality) => new() { id = id, quality = quality, m_StrPrefabs = "W" + id };
    private static CharacterInfoConfigure Hero(int id, string quality) => new() { m_CharacterId = id, m_Quality = quality };

    [Fact]
    public void LookupsByIdFindTheFirstMatchOrNone()
    {
        // Id 1001 appears twice with different qualities, so getting "1" back proves that the
        // first entry wins over the later "3".
        _cfg.weaponInfos = new() { Weapon(1001, "1"), Weapon(1002, "2"), Weapon(1001, "3") };
        _cfg.heroInfos = new() { Hero(9025, "1") };
        Assert.Equal("1", _cfg.GetWeaponById(1001)!.quality);
        Assert.Null(_cfg.GetWeaponById(5));
        Assert.Equal(9025, _cfg.GetHeroById(9025)!.m_CharacterId);
        Assert.Null(_cfg.GetHeroById(1));
    }

    [Fact]
    public void QualityDrawsOnlyReturnWhatQualifies()
    {
        // The argument of the draw is an upper limit: 2 admits qualities 1 and 2 and shuts out 3.
        // The placeholder has quality "1", so only its id can keep it out.
        _cfg.weaponInfos = new() { Weapon(1001, "1"), Weapon(1002, "2"), Weapon(1003, "3"), Weapon(ConfigManager.FAKE_WEAPON_ID, "1") };
        var seen = new HashSet<int>();
        // With two equally likely candidates, 300 draws make missing one of them practically
        // impossible, so the set can be compared exactly.
        for (int i = 0; i < 300; i++) seen.Add(_cfg.GetRandomWeaponByQuality(2)!.id);
        Assert.Equal(new HashSet<int> { 1001, 1002 }, seen); // the placeholder entry is never a real weapon
    }

    [Fact]
    public void QualityDrawsWithNothingQualifyingReturnNoneInsteadOfSpinning()
    {
        // Each table holds only entries above the limit asked for below: the weapons start at 2
        // and the limit is 1, the only hero is 3 and the limit is 2. The empty list further down
        // is a separate case.
        _cfg.weaponInfos = new() { Weapon(1002, "2"), Weapon(1003, "3") };
        _cfg.heroInfos = new() { Hero(9026, "3") };
        Assert.Null(_cfg.GetRandomWeaponByQuality(1));
        Assert.Null(_cfg.GetRandomHeroByQuality(2));
        _cfg.heroInfos = new();
        Assert.Null(_cfg.GetRandomHeroByQuality(3));
    }

    [Fact]
    public void QualityTextThatIsNotANumberCountsAsZero()
    {
        // "gold" counts as 0 and passes a limit of 0, while "2" is above it, so all 50 draws must
        // give hero 1.
        _cfg.heroInfos = new() { Hero(1, "gold"), Hero(2, "2") };
        for (int i = 0; i < 50; i++) Assert.Equal(1, _cfg.GetRandomHeroByQuality(0)!.m_CharacterId);
    }

    /// <summary>
    /// Only 2 and 3 have names of their own; 0 and 7 show that values outside 1 to 3 fall back to
    /// the common name.
    /// </summary>
    [Theory]
    [InlineData(0, "qualityCommon")]
    [InlineData(1, "qualityCommon")]
    [InlineData(2, "qualityRare")]
    [InlineData(3, "qualityLegendary")]
    [InlineData(7, "qualityCommon")]
    public void QualityNamesComeFromTheLanguage(int quality, string key)
    {
        LanguageManager._instance.ChangeLanguage(LanguageManager.KEY_EN);
        Assert.Equal(LanguageManager.languageDataDic[key], ConfigManager.GetDisplayNameByQuality(quality));
    }

    [Fact]
    public void FreeCoinRewardIsATenBetween400And500WithTheTopOneRare()
    {
        var counts = new Dictionary<int, int>();
        // If 500 is a tenth as likely as each other value, 20200 rolls give about 2000 for each of
        // the ten lower values and 200 for 500. The bounds below then run from 100 to 500, wide
        // enough for chance but too narrow for an even spread.
        for (int i = 0; i < 20200; i++)
        {
            int r = _cfg.GetRandomReward();
            counts[r] = counts.GetValueOrDefault(r) + 1;
        }
        // Comparing sets catches both a missing value and an extra one such as 405 or 510.
        Assert.Equal(Enumerable.Range(0, 11).Select(k => 400 + 10 * k).ToHashSet(), counts.Keys.ToHashSet());
        double typical = counts.Where(kv => kv.Key < 500).Average(kv => kv.Value);
        Assert.InRange(counts[500], typical / 20, typical / 4);
    }

    [Fact]
    public void QualityIconsAreOnlyOneToThree()
    {
        Assert.Null(_cfg.GetQualityIcon(4));
        Assert.Null(_cfg.GetWeaponIconById(123456));
    }

    [Theory]
    [InlineData(4.5f, "$ 4.50")]
    [InlineData(0.99f, "$ 0.99")]
    [InlineData(10f, "$ 10.00")]
    public void ListPricesHaveTwoDecimalsAndAPoint(float price, string expected)
        => Assert.Equal(expected, ConfigManager.FormatDollarPrice(price));

    [Fact]
    public void StorePricesReplaceListPrices()
    {
        var cfg = _host.LoadConfig();
        var pack = cfg.GetSkuInfos()[0];
        // No store price has been set yet, so the formatted list price is returned.
        Assert.Equal(ConfigManager.FormatDollarPrice(pack.price_dollar), cfg.GetSKUPriceString(pack.store_sku_id_android));
        // The store's text is handed back exactly as given, with its own currency sign and decimal
        // comma.
        cfg.UpdateSKUPriceString(pack.store_sku_id_android, "€ 1,09");
        Assert.Equal("€ 1,09", cfg.GetSKUPriceString(pack.store_sku_id_android));
        Assert.Equal("", cfg.GetSKUPriceString("no.such.pack"));
        Assert.Equal("", cfg.GetSKUPriceString(null));
    }

    [Fact]
    public void AnUnreadablePackListIsLoggedAndEmpty()
    {
        // Broken text planted in the static text cache takes the place of the shipped pack list;
        // the parsed list is set to null next so that GetSkuInfos has to parse again.
        ConfigManager.m_LocalConfigDic[ConfigManager.SKU_CONFIG] = "{ not json";
        _cfg.m_skuInfos = null;
        Assert.Empty(_cfg.GetSkuInfos());
        Assert.Contains(_host.errors, e => e.Contains("SkuConfig"));
    }

    [Fact]
    public void LocalTextsAreCachedOnlyWhenThereIsText()
    {
        Assert.Null(ConfigManager.GetLocalDataContent("NoSuchText"));
        Assert.False(ConfigManager.m_LocalConfigDic.ContainsKey("NoSuchText"));
        var text = ConfigManager.GetLocalDataContent(ConfigManager.SKU_CONFIG);
        Assert.False(string.IsNullOrEmpty(text));
        // Same compares references: the cache must hold the very string that was returned.
        Assert.Same(text, ConfigManager.m_LocalConfigDic[ConfigManager.SKU_CONFIG]);
    }

    [Fact]
    public void InstanceIsOnePersistentObjectNamedConfigManager()
    {
        var a = ConfigManager.Instance;
        Assert.Same(a, ConfigManager.instance);
        Assert.Same(a, ConfigManager.mgr);
        Assert.Equal("ConfigManager", a.gameObject.name);
        Engine.Engine.Reset();
        // Reading mgr after a reset gives null, so unlike Instance it does not create the object.
        Assert.Null(ConfigManager.mgr);
    }

    /// <summary>
    /// Bounds are flat pairs: 1, 3, 5, 9999 means bands 1-3 and 5-9999, which leave level 4. A gap
    /// of one level is written as a single number, a longer one as a range, and overlapping bands
    /// are accepted.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 3, 4, 9999 }, "")]
    [InlineData(new[] { 1, 3, 5, 9999 }, "4")]
    [InlineData(new[] { 2, 10 }, "1|11-9999")]
    [InlineData(new[] { 1, 50, 20, 9999 }, "")]
    public void UncoveredLevelsAreNamed(int[] bounds, string expected)
    {
        var bands = new List<(int, int)>();
        for (int i = 0; i < bounds.Length; i += 2) bands.Add((bounds[i], bounds[i + 1]));
        Assert.Equal(expected, string.Join("|", ConfigValidator.Uncovered(bands, 1, 9999)));
    }
}
