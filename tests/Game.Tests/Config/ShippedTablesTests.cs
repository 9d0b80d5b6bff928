/*
 * Loads the shipped configuration afresh for each test and checks the promises the game's tables
 * make to each other: ids, counts, full coverage of enums and levels, growing figures, and icons
 * present in their atlases. The constructor fills _cfg through the host, and most tests only read
 * it; the task and treasure tables are loaded separately through static ConfigManager calls. The
 * last test damages the loaded tables to see that ConfigValidator reports it, then clears the
 * content cache.
 */
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Profile;
using static Quorvel.Config.WeaponInfoConfigure;

namespace Quorvel.Game.Tests.Config;

/// <summary>The tables we ship: they load without an error and hold what the game relies on.</summary>
[Collection("game")]
public sealed class ShippedTablesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test, so each test has its own host, which must
    /// exist before the constructor loads the configuration through it.
    /// </summary>
    private readonly GameTestHost _host = new();
    private readonly ConfigManager _cfg;

    public ShippedTablesTests() => _cfg = _host.LoadConfig();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EveryTableLoadsWithoutAnError()
    {
        // These two tables are loaded by their own calls, so they come before the error check,
        // which then covers their loading too.
        Assert.NotNull(ConfigManager.LoadTaskInfoListConfigure());
        Assert.NotNull(ConfigManager.LoadTreasureConfigure());
        Assert.Empty(_host.errors);
        Assert.Empty(ConfigValidator.Check(_cfg));
        Assert.Equal(9, _cfg.gameStates.Count);
        Assert.NotNull(_cfg.m_BattleCfg);
        Assert.NotNull(_cfg.m_BattleRewardCfg);
        Assert.NotNull(_cfg.skillInfoConfig);
        Assert.NotNull(_cfg.dailyRewardCfg);
        // Same compares references: after loading, the active lists are the local lists
        // themselves, not equal copies.
        Assert.Same(_cfg.localWeaponInfos, _cfg.weaponInfos);
        Assert.Same(_cfg.localHeroInfos, _cfg.heroInfos);
    }

    [Fact]
    public void TwentyFoodsAndThePlaceholder()
    {
        // Order matters, as a name's position gives its id: Steak at index 12 must be weapon 1013.
        // The same string must also serve as prefab and icon name.
        string[] names = { "Banana", "Bread", "Burger", "Cake", "Carrot", "Fish", "Meat", "PineApple", "Pizza01", "Pizza02",
                           "Sugar", "Sushi", "Steak", "Watermelon", "Shark", "Skewer", "Icecream", "Chicken", "Drumsticks", "DuckLeg" };
        for (int i = 0; i < names.Length; i++)
        {
            var w = _cfg.GetWeaponById(1001 + i);
            Assert.NotNull(w);
            Assert.Equal(names[i], w!.weaponName);
            Assert.Equal(names[i], w.m_StrPrefabs);
            Assert.Equal(names[i], w.m_IconName);
            Assert.InRange(w.feautures.Length, 2, 4);
        }
        Assert.NotNull(_cfg.GetWeaponById(ConfigManager.FAKE_WEAPON_ID));
        // The twenty foods plus the placeholder make 21, so a weapon added under any other id
        // fails here.
        Assert.Equal(21, _cfg.weaponInfos.Count);
        // Each attack pattern must be used by at least one real food; the placeholder is left out
        // so that it cannot be the only one covering a pattern.
        var patterns = _cfg.weaponInfos.Where(w => w.id != ConfigManager.FAKE_WEAPON_ID).Select(w => w.m_AttackOritation).ToHashSet();
        Assert.Equal(Enum.GetValues<AttackOritation>().ToHashSet(), patterns);
        Assert.Equal(0, _cfg.GetWeaponById(UserDataManager.Default_Weapon_ID)!.m_NeedCoinNum);
    }

    [Fact]
    public void FourHeroesWithTheDefaultOwnedFromTheStart()
    {
        var names = _cfg.heroInfos.Select(h => h.m_CharacterName).ToHashSet();
        Assert.Equal(new HashSet<string?> { "Dragon", "Boy", "Girl", "Monkey" }, names);
        var boy = _cfg.GetHeroById(UserDataManager.Default_Hero_ID)!;
        Assert.Equal("Boy", boy.m_CharacterName);
        Assert.Equal(1, boy.m_UnlockLevel);
        // Health and speed are compared as a pair: two heroes may share one of the figures, but
        // not both.
        Assert.Equal(4, _cfg.heroInfos.Select(h => (h.m_Health, h.m_MoveSpeed)).Distinct().Count());
    }

    [Fact]
    public void OneSkillOfEveryKind()
    {
        var skills = _cfg.skillInfoConfig!.skillInfos;
        // Comparing sorted sequences rather than sets means a skill kind that is missing and one
        // that appears twice both fail.
        Assert.Equal(Enum.GetValues<SkillType>().OrderBy(t => t), skills.Select(s => s.skillType).OrderBy(t => t));
        // Equal counts show that no skill was lost to a shared key when the dictionary was filled.
        Assert.Equal(skills.Length, _cfg.skillInfoDic.Count);
        Assert.Contains(skills, s => s.displayTimes < 0); // a long battle always has something left to offer
    }

    [Fact]
    public void EveryPlayerLevelHasABotBand()
    {
        // A gap between bands would leave players of some level without bot figures, so each level
        // up to the maximum is looked up.
        for (int level = 1; level <= UserDataManager.maxLevel; level++) Assert.NotNull(_cfg.GetAIAttackAbility(level));
        var first = _cfg.GetAIAttackAbility(1)!;
        Assert.Equal(1, first.maxHeroQuality);
        // The lowest band allows only quality 1, so a random draw at that quality has to find a
        // hero, and likewise a weapon.
        Assert.True(_cfg.GetRandomHeroByQuality(first.maxHeroQuality) is not null);
        Assert.True(_cfg.GetRandomWeaponByQuality(1) is not null);
    }

    [Fact]
    public void BattleLevelsAreMultiplesOfFiveAndGrow()
    {
        // Each level is compared with the next, so the loop ends at 59 and the growth is checked
        // up to level 60.
        for (int l = 1; l < 60; l++)
        {
            Assert.Equal(0, _cfg.GetBattleExpByLevel(l) % 5);
            // Battle experience may stay level from one step to the next, whereas the user
            // experience below must rise strictly.
            Assert.True(_cfg.GetBattleExpByLevel(l + 1) >= _cfg.GetBattleExpByLevel(l));
            Assert.True(_cfg.GetUserExpByLevl(l + 1) > _cfg.GetUserExpByLevl(l));
        }
        // Zero is also a multiple of five and would pass the loop; a positive first level, with no
        // later fall, makes the whole range positive.
        Assert.True(_cfg.GetBattleExpByLevel(1) > 0);
    }

    [Fact]
    public void DailyTasksCoverEveryTypeAndEveryChestCanBeDrawn()
    {
        var tasks = ConfigManager.LoadTaskInfoListConfigure()!;
        // Task types are stored as plain integers, so the enum is cast to match; each type must
        // appear exactly once.
        Assert.Equal(Enum.GetValues<TaskType>().Select(t => (int)t).OrderBy(t => t), tasks.TaskInfoList.Select(t => t.taskType).OrderBy(t => t));
        Assert.All(tasks.TaskInfoList, t => Assert.True(t.targetNum > 0 && t.coinNum > 0 && t.active > 0));
        Assert.Equal(0, tasks.TaskInfoList.Sum(t => t.active) % 5);
        var treasure = ConfigManager.LoadTreasureConfigure()!;
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, tasks.treasureList.Select(t => t.treasureId));
        foreach (var slot in tasks.treasureList)
        {
            // First throws when a chest has no entry in the treasure table, so a dangling id fails
            // the test as well.
            var rates = treasure.treasureDataBaseInfos.First(t => t.TreasureId == slot.treasureId).treasureItems;
            Assert.True(rates.Count >= 2);
            // The rates must already be listed from highest to lowest. Ties pass: 50, 30, 30, 20
            // is accepted, 30, 50 is not.
            Assert.Equal(rates.OrderByDescending(r => r.rate).Select(r => r.rate), rates.Select(r => r.rate));
        }
    }

    [Fact]
    public void FiveDailyCardsAndFourCoinPacks()
    {
        var cards = _cfg.dailyRewardCfg!.dailyRewardDataArray;
        Assert.Equal(5, cards.Length);
        Assert.DoesNotContain(cards, c => c.rewardType == RewardType.Consumables); // such a card could never be collected
        var packs = _cfg.GetSkuInfos();
        Assert.Equal(4, packs.Length);
        // Two packs sharing an Android product id would reduce the distinct count below four.
        Assert.Equal(4, packs.Select(p => p.store_sku_id_android).Distinct().Count());
        Assert.All(packs, p => Assert.StartsWith("$ ", _cfg.GetSKUPriceString(p.store_sku_id_android)));
    }

    [Fact]
    public void IconsNamedByTheTablesExistInTheAtlasesThatAreShipped()
    {
        // Tells an atlas that is absent from one that exists but does not load, then looks up each
        // name so that a failure states which sprite is lacking.
        void Check(string atlas, IEnumerable<string?> names)
        {
            // Every atlas the tables name is shipped: a missing one is a broken build, not a pass.
            Assert.True(ContentPaths.Resolve(ConfigManager.ATLAS_FOLDER + atlas, ".json") is not null, $"atlas {atlas} is not in the content");
            var a = ContentLoader.Load<Engine.Rendering.SpriteAtlas>(ConfigManager.ATLAS_FOLDER + atlas);
            Assert.True(a is not null, $"atlas {atlas} does not load");
            foreach (var n in names) Assert.True(a!.GetSprite(n!) is not null, $"atlas {atlas} lacks '{n}'");
        }
        Check(ConfigManager.AltasWeaponIcon, _cfg.weaponInfos.Select(w => w.m_IconName));
        // The shadow atlases are searched with the same icon names, so a new weapon or hero needs
        // a sprite in both of its atlases.
        Check(ConfigManager.AltasWeaponShadow, _cfg.weaponInfos.Select(w => w.m_IconName));
        Check(ConfigManager.AltasHeroIcon, _cfg.heroInfos.Select(h => h.m_IconName));
        Check(ConfigManager.AltasHeroShadow, _cfg.heroInfos.Select(h => h.m_IconName));
        Check(ConfigManager.AltasSkillIcon, _cfg.skillInfoConfig!.skillInfos.Select(s => s.skillIcon));
        Check(ConfigManager.AltasQuality, new[] { "1", "2", "3" });
    }

    /// <summary>
    /// Breaks three tables at once and expects a separate message for each, so the validator must
    /// carry on after its first finding.
    /// </summary>
    [Fact]
    public void ValidatorNamesBrokenTables()
    {
        try
        {
            _cfg.weaponInfos = _cfg.weaponInfos.Where(w => w.id != UserDataManager.Default_Weapon_ID).ToList();
            // Dropping the first band leaves levels 1 to 3 uncovered, the very range the message
            // has to name.
            _cfg.m_BattleCfg!.aiConfig = _cfg.m_BattleCfg.aiConfig.Skip(1).ToArray();
            // Letting the reload skill be taken 20 times must be reported as bringing a cooldown
            // to zero.
            _cfg.skillInfoConfig!.skillInfos.First(s => s.skillType == SkillType.SkillReload).displayTimes = 20;
            var problems = string.Join("\n", ConfigValidator.Check(_cfg));
            Assert.Contains("default weapon 1001", problems);
            Assert.Contains("no bot band for player levels 1-3", problems);
            Assert.Contains("cooldown of zero", problems);
        }
        finally
        {
            // Done in finally so that a failed assertion cannot leave the altered records cached
            // for later tests.
            ContentLoader.ClearCache(); // the shared records were changed above
        }
    }
}
