/*
 * Runs a series of independent checks over the tables a ConfigManager has loaded and gathers one
 * readable line per problem in a shared list. Check is called at the end of InitConfig, which logs
 * each line; nothing here changes a table or stops the start. Optional tables that are null are
 * skipped, since the loader has already reported them. The limits mirror how the lookups use the
 * values, so a change to a curve or a random pick there may need a matching change here.
 */
using System.Globalization;
using Quorvel.Profile;

namespace Quorvel.Config;

/// <summary>Checks the loaded tables for what the game relies on, so a broken table shows at start-up, not mid-battle.</summary>
public static class ConfigValidator
{
    public static List<string> Check(ConfigManager cfg)
    {
        var problems = new List<string>();
        CheckWeapons(cfg, problems);
        CheckHeroes(cfg, problems);
        CheckBattle(cfg, problems);
        CheckRewards(cfg, problems);
        CheckSkills(cfg, problems);
        CheckDaily(cfg, problems);
        return problems;
    }

    private static void CheckWeapons(ConfigManager cfg, List<string> problems)
    {
        // Serves two checks: a failed Add reveals a repeated id, and the full set later shows
        // whether the default weapon exists.
        var ids = new HashSet<int>();
        bool common = false;
        foreach (var w in cfg.weaponInfos)
        {
            if (!ids.Add(w.id)) problems.Add($"weapon id {w.id} appears twice");
            if (string.IsNullOrEmpty(w.m_StrPrefabs)) problems.Add($"weapon {w.id} has no template name");
            // Placed after the id and template checks, which apply to this entry too. Skipping the
            // rest also keeps it from counting as the common weapon, in line with
            // GetRandomWeaponByQuality.
            if (w.id == ConfigManager.FAKE_WEAPON_ID) continue;
            if (w.QualityValue is < 1 or > 3) problems.Add($"weapon {w.id} has quality '{w.quality}'");
            if (w.QualityValue == 1) common = true;
            if (w.m_FlySpeed <= 0 || w.m_MaxFlyTime <= 0) problems.Add($"weapon {w.id} does not fly");
            if (w.m_AttackCD <= 0) problems.Add($"weapon {w.id} has cooldown {w.m_AttackCD}");
            if (w.m_AttackNum < 1) problems.Add($"weapon {w.id} throws {w.m_AttackNum} copies");
            if (w.m_AttackForce <= 0) problems.Add($"weapon {w.id} does no damage");
        }
        // An empty table skips this line and is reported by the next check alone.
        if (cfg.weaponInfos.Count > 0 && !ids.Contains(UserDataManager.Default_Weapon_ID))
            problems.Add($"the default weapon {UserDataManager.Default_Weapon_ID} is not configured");
        if (!common) problems.Add("no collectible weapon of quality 1 (bots are armed with those)");
    }

    private static void CheckHeroes(ConfigManager cfg, List<string> problems)
    {
        var ids = new HashSet<int>();
        bool common = false;
        foreach (var h in cfg.heroInfos)
        {
            if (!ids.Add(h.m_CharacterId)) problems.Add($"hero id {h.m_CharacterId} appears twice");
            // ParseQuality turns null or non-numeric text into 0, so such entries fail here too;
            // the message shows the raw text.
            if (h.QualityValue is < 1 or > 3) problems.Add($"hero {h.m_CharacterId} has quality '{h.m_Quality}'");
            if (h.QualityValue == 1) common = true;
            if (h.m_Health <= 0 || h.m_MoveSpeed <= 0) problems.Add($"hero {h.m_CharacterId} has health {h.m_Health} and speed {h.m_MoveSpeed}");
            if (string.IsNullOrEmpty(h.m_StrPrefabs)) problems.Add($"hero {h.m_CharacterId} has no template name");
        }
        if (cfg.heroInfos.Count > 0 && !ids.Contains(UserDataManager.Default_Hero_ID))
            problems.Add($"the default hero {UserDataManager.Default_Hero_ID} is not configured");
        if (!common) problems.Add("no hero of quality 1 (bots draw from those)");
    }

    private static void CheckBattle(ConfigManager cfg, List<string> problems)
    {
        var b = cfg.m_BattleCfg;
        if (b is null) return;
        // Level 1 costs StartLevelExp cut down to a multiple of 5: 4 / 5 truncates to 0, so the
        // level is free, while 5 costs 5.
        if (b.StartLevelExp < 5) problems.Add($"StartLevelExp {b.StartLevelExp} makes battle level 1 free");
        if (b.LevelExpParam < 1f) problems.Add($"LevelExpParam {b.LevelExpParam} makes the battle curve fall");
        // Only gaps are reported. Where bands overlap, GetAIAttackAbility takes the first match in
        // table order; in a gap it returns null.
        var gaps = Uncovered(b.aiConfig.Where(a => a is not null).Select(a => (a.playerLevelMin, a.playerLevelMax)), 1, UserDataManager.maxLevel);
        if (gaps.Count > 0) problems.Add("no bot band for player levels " + string.Join(", ", gaps));
        // GetBotRamp applies the same Problem test, so the steps named here are the ones it passes
        // over.
        foreach (var r in b.botRamp)
            if (BotRampStep.Problem(r) is { } problem) problems.Add(problem + "; the step is left out");
    }

    private static void CheckRewards(ConfigManager cfg, List<string> problems)
    {
        var r = cfg.m_BattleRewardCfg;
        if (r is null) return;
        if (r.userExpStartNum <= 0) problems.Add($"userExpStartNum {r.userExpStartNum} makes player level 1 free");
        // With a start of 100 and a factor of 0.5 the costs run 100, 50, 25, 12, 6, 3, 1, 0, and
        // GetUserLevelByExp never climbs past the free level 8.
        if (r.userExpLevelParam < 1f) problems.Add($"userExpLevelParam {r.userExpLevelParam} makes the player curve fall");
    }

    private static void CheckSkills(ConfigManager cfg, List<string> problems)
    {
        var skills = cfg.skillInfoConfig?.skillInfos;
        if (skills is null) return;
        var ids = new HashSet<int>();
        float reloadPlayer = 0, reloadBot = 0;
        foreach (var s in skills)
        {
            if (s is null) { problems.Add("an empty skill entry"); continue; }
            if (!ids.Add(s.skillId)) problems.Add($"skill id {s.skillId} appears twice");
            if (string.IsNullOrEmpty(s.txtLocalizeKey)) problems.Add($"skill {s.skillId} has no name key");
            if (s.skillType != SkillType.SkillReload) continue;
            if (s.displayTimes < 0 || s.displayTimesForAI < 0) problems.Add($"reload skill {s.skillId} has no limit: cooldowns would reach zero");
            // Adds up the worst case, each reload skill taken as often as its limit allows,
            // separately for player and bots. A negative limit counts as 0 so that it cannot hide
            // the others.
            reloadPlayer += Math.Max(0, s.displayTimes) * s.param;
            reloadBot += Math.Max(0, s.displayTimesForAI) * s.param;
        }
        // Max throws on an empty list, hence the count test. A best hero bonus of 0.3 plus a
        // reload skill of 0.25 taken three times gives 1.05 and is reported; taken twice it gives
        // 0.8 and passes.
        float heroBest = cfg.heroInfos.Count == 0 ? 0 : cfg.heroInfos.Max(h => h.m_AttackCDStrenth);
        if (heroBest + Math.Max(reloadPlayer, reloadBot) >= 1f)
            problems.Add($"hero cooldown bonus {heroBest} plus all reload skills reach a cooldown of zero or less");
    }

    private static void CheckDaily(ConfigManager cfg, List<string> problems)
    {
        var cards = cfg.dailyRewardCfg?.dailyRewardDataArray;
        if (cards is null) return;
        if (cards.Length != 5) problems.Add($"the daily cycle has {cards.Length} cards, the panel shows 5");
        for (int i = 0; i < cards.Length; i++)
        {
            var c = cards[i];
            if (c.rewardType == RewardType.Money && !IsCoins(c.Name)) problems.Add($"daily card {i + 1} pays '{c.Name}', not a coin amount");
            // The "or" belongs to the type pattern and binds before &&, so the coin test applies
            // to both heroes and weapons.
            if (c.rewardType is RewardType.Hero or RewardType.Wepaon && !IsCoins(c.CompensationReward))
                problems.Add($"daily card {i + 1} has no coin compensation");
        }
    }

    /// <summary>
    /// Null, "5.5" and "-5" fail; "0" passes.
    /// </summary>
    private static bool IsCoins(string? text) => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0;

    /// <summary>The sub-ranges of [from, to] that no band covers, as "a-b" texts.</summary>
    public static List<string> Uncovered(IEnumerable<(int min, int max)> bands, int from, int to)
    {
        var gaps = new List<string>();
        // The lowest level not yet known to be covered. For bands 1-5 and 8-10 over 1 to 12 it
        // goes 1, 6, 11, giving the gaps "6-7" and "11-12".
        int next = from;
        // The single pass relies on this order: with 8-10 ahead of 1-5 it would report 1-7 as a
        // gap.
        foreach (var (min, max) in bands.OrderBy(b => b.min))
        {
            if (max < next) continue;
            // Cut off at the upper end: over 1 to 10, a lone band 15-20 gives "1-10", not "1-14".
            if (min > next) gaps.Add(Range(next, Math.Min(min - 1, to)));
            next = Math.Max(next, max + 1);
            if (next > to) break;
        }
        // Whatever lies above the last band, or the whole range when there are no bands.
        if (next <= to) gaps.Add(Range(next, to));
        return gaps;

        static string Range(int a, int b) => a == b ? a.ToString(CultureInfo.InvariantCulture) : $"{a}-{b}";
    }
}
