using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Services;

namespace Quorvel.Config;

public partial class ConfigManager
{
    // Totals are filled contiguously from level 1, so a level search costs one lookup per level.
    private int _battleTotalsUpTo;
    private readonly List<int> _userTotals = new();

    public CharacterInfoConfigure? GetHeroById(int id)
    {
        foreach (var h in heroInfos) if (h is not null && h.m_CharacterId == id) return h;
        return null;
    }

    public WeaponInfoConfigure? GetWeaponById(int id)
    {
        foreach (var w in weaponInfos) if (w is not null && w.id == id) return w;
        return null;
    }

    public GameObject? GetHeroPrefabById(int id)
    {
        var hero = GetHeroById(id);
        if (hero is null) { DebugHelper.LogError($"GetHeroPrefabById: no hero {id}"); return null; }
        return ContentLoader.Load<GameObject>("Prefabs/Character/" + hero.m_StrPrefabs);
    }

    public GameObject? GetWeaponPrefabById(int id)
    {
        var weapon = GetWeaponById(id);
        if (weapon is null) { DebugHelper.LogError($"GetWeaponPrefabById: no weapon {id}"); return null; }
        return ContentLoader.Load<GameObject>("Prefabs/Weapon/" + weapon.m_StrPrefabs);
    }

    /// <summary>A random hero of at most that quality, or none when no hero qualifies.</summary>
    public CharacterInfoConfigure? GetRandomHeroByQuality(int maxQuality)
        => PickByQuality(heroInfos, h => h.QualityValue, maxQuality);

    /// <summary>A random collectible weapon of at most that quality, or none when no weapon qualifies.</summary>
    public WeaponInfoConfigure? GetRandomWeaponByQuality(int maxQuality)
        => PickByQuality(weaponInfos, w => w.id == FAKE_WEAPON_ID ? int.MaxValue : w.QualityValue, maxQuality);

    // Picks among the qualifying entries only, so a table without one cannot spin for ever.
    // Counted, then walked to the drawn one: a death match deals a body and a weapon at every respawn, with no list made.
    private static T? PickByQuality<T>(List<T> list, Func<T, int> quality, int maxQuality) where T : class
    {
        int count = 0;
        foreach (var e in list) if (e is not null && quality(e) <= maxQuality) count++;
        if (count == 0) return null;
        int pick = GameRandom.Random.Range(0, count);
        foreach (var e in list)
        {
            if (e is null || quality(e) > maxQuality) continue;
            if (pick-- == 0) return e;
        }
        return null;
    }

    public Sprite? GetWeaponIconById(int id) => m_WeaponIconDic.GetValueOrDefault(id);
    public Sprite? GetWeaponLockIconById(int id) => m_WeaponLockIconDic.GetValueOrDefault(id);
    public Sprite? GetHeroIconById(int id) => m_HeroIconDic.GetValueOrDefault(id);
    public Sprite? GetHeroLockIconById(int id) => m_HeroLockIconDic.GetValueOrDefault(id);
    public Sprite? GetSkillIconById(int id) => m_SkillIconDic.GetValueOrDefault(id);
    public Sprite? GetQualityIcon(int quality) => m_QualityIconDic.GetValueOrDefault(quality);

    public static string GetDisplayNameByQuality(int quality)
    {
        var key = quality switch { 3 => "qualityLegendary", 2 => "qualityRare", _ => "qualityCommon" };
        return LanguageManager._instance.GetTextByKey(key) ?? "";
    }

    /// <summary>Experience needed to leave a battle level: a multiple of 5 on a geometric curve.</summary>
    public int GetBattleExpByLevel(int level)
    {
        if (m_BattleExpDic.TryGetValue(level, out var v)) return v;
        v = CalBattleExpByLevel(level);
        m_BattleExpDic[level] = v;
        return v;
    }

    public int CalBattleExpByLevel(int level)
    {
        if (level <= 0 || m_BattleCfg is null) return 0;
        float raw = PortableMath.Pow(m_BattleCfg.LevelExpParam, level - 1) * m_BattleCfg.StartLevelExp;
        return ClampToInt((long)TruncateToInt(raw / 5f) * 5);
    }

    /// <summary>Total experience needed to reach a battle level (level 1 needs 0).</summary>
    public int GetTotalBattleExpByLevel(int level)
    {
        if (level <= 1) return 0;
        if (level <= _battleTotalsUpTo && m_TotalBattleExpDic.TryGetValue(level, out var cached)) return cached;
        if (_battleTotalsUpTo < 1) { m_TotalBattleExpDic[1] = 0; _battleTotalsUpTo = 1; }
        long total = m_TotalBattleExpDic[_battleTotalsUpTo];
        for (int l = _battleTotalsUpTo + 1; l <= level; l++)
        {
            total = Math.Min(int.MaxValue, total + GetBattleExpByLevel(l - 1));
            m_TotalBattleExpDic[l] = (int)total;
        }
        _battleTotalsUpTo = level;
        return m_TotalBattleExpDic[level];
    }

    /// <summary>Experience needed to leave a player level (spelled as the callers know it).</summary>
    public int GetUserExpByLevl(int level)
    {
        if (m_UserExpDic.TryGetValue(level, out var v)) return v;
        v = CalUserExpByLevel(level);
        m_UserExpDic[level] = v;
        return v;
    }

    public int CalUserExpByLevel(int level)
    {
        if (level <= 0 || m_BattleRewardCfg is null) return 0;
        return TruncateToInt(PortableMath.Pow(m_BattleRewardCfg.userExpLevelParam, level - 1) * m_BattleRewardCfg.userExpStartNum);
    }

    /// <summary>Total experience needed to reach a player level (level 1 needs 0).</summary>
    public int GetTotalUserExpByLevel(int level)
    {
        if (level <= 1) return 0;
        level = Math.Min(level, Profile.UserDataManager.maxLevel); // the cache grows up to the asked level

        if (_userTotals.Count == 0) { _userTotals.Add(0); _userTotals.Add(0); } // index = level
        while (_userTotals.Count <= level)
        {
            int l = _userTotals.Count;
            _userTotals.Add(ClampToInt((long)_userTotals[l - 1] + GetUserExpByLevl(l - 1)));
        }
        return _userTotals[level];
    }

    /// <summary>The player level an amount of experience reaches, from 1 up to <paramref name="maxLevel"/>.</summary>
    public int GetUserLevelByExp(int exp, int maxLevel)
    {
        if (exp < 0) return 1;
        int level = 1;
        // A level that costs nothing (no table loaded, or a flat curve) is not climbed past.
        while (level < maxLevel && GetUserExpByLevl(level) > 0 && GetTotalUserExpByLevel(level + 1) <= exp) level++;
        return level;
    }

    /// <summary>The ramp step for battle number <paramref name="battle"/> (0 = the tutorial) at <paramref name="playerLevel"/>, or none.</summary>
    public BotRampStep? GetBotRamp(int battle, int playerLevel)
    {
        if (m_BattleCfg?.botRamp is not { } steps) return null;
        foreach (var s in steps)
            if (BotRampStep.Problem(s) is null && s.battleMin <= battle && battle <= s.battleMax && playerLevel <= s.playerLevelMax) return s;
        return null;
    }

    public AIAttackAbility? GetAIAttackAbility(int playerLevel)
    {
        if (m_BattleCfg?.aiConfig is null) return null;
        foreach (var band in m_BattleCfg.aiConfig)
            if (band is not null && band.playerLevelMin <= playerLevel && playerLevel <= band.playerLevelMax) return band;
        return null;
    }

    public SkuItemInfo[] GetSkuInfos()
    {
        if (m_skuInfos is null) InitSkuConfig();
        return m_skuInfos ?? Array.Empty<SkuItemInfo>();
    }

    public string GetSKUPriceString(string? skuId)
        => skuId is not null && m_skuPriceDic.TryGetValue(skuId, out var price) ? price : "";

    public void UpdateSKUPriceString(string? id, string? price)
    {
        if (id is null) return;
        m_skuPriceDic[id] = price ?? "";
    }

    /// <summary>The free-coin offer: a whole number from 400 to 500, rounded down to tens (so 500 is the rare top prize).</summary>
    public int GetRandomReward()
    {
        int raw = GameRandom.Random.Range(DEFAULT_REWARD_COIN, DEFAULT_REWARD_COIN + 101);
        return raw / 10 * 10;
    }

    private static int TruncateToInt(float v)
    {
        if (float.IsNaN(v)) return 0;
        if (v >= int.MaxValue) return int.MaxValue;
        if (v <= int.MinValue) return int.MinValue;
        return (int)v;
    }

    private static int ClampToInt(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);
}
