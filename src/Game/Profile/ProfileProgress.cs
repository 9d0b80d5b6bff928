using System.Globalization;
using Quorvel.Config;

namespace Quorvel.Profile;

/// <summary>How far the player has come: the share of a level done and what is unlocked of what there is.</summary>
public static class ProfileProgress
{
    /// <summary>How full an experience bar is; a level that needs nothing shows full. The menu's and the battle's bars.</summary>
    public static float ExpFraction(int have, int need) => need <= 0 ? 1f : Math.Clamp((float)have / need, 0f, 1f);

    /// <summary>The experience figure as the menu and the level pop-up write it: "into the level/the level's cost".</summary>
    public static string ExpText(int have, int need)
        => have.ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Whether a level is passed with this much experience in it: reaching its last point counts, a level that
    /// costs nothing is never passed and the top level is never left. The profile's level follows the same rule.
    /// </summary>
    public static bool Passes(int level, int have, int need) => level < UserDataManager.maxLevel && need > 0 && have >= need;

    /// <summary>Where a level and the experience in it end after a gain, level by level: what the menu shows after it.</summary>
    public static (int level, int inLevel) AfterGain(int level, int inLevel, int gain, Func<int, int> needOf)
    {
        level = Math.Max(1, level);
        long have = (long)Math.Max(0, inLevel) + Math.Max(0, gain);
        for (int need = needOf(level); Passes(level, (int)Math.Min(have, int.MaxValue), need); need = needOf(level))
        {
            have -= need;
            level++;
        }
        return (level, (int)Math.Min(have, int.MaxValue));
    }

    /// <summary>Heroes owned, of the heroes there are.</summary>
    public static (int owned, int total) Heroes(UserInfo user, ConfigManager cfg) => (user.characterList.Count, cfg.heroInfos.Count);

    /// <summary>Weapons owned, of the weapons on offer.</summary>
    public static (int owned, int total) Weapons(UserInfo user, ConfigManager cfg) => (user.weaponList.Count, WeaponTotal(cfg.weaponInfos));

    /// <summary>Weapons on offer: the "coming soon" entry is not one of them.</summary>
    public static int WeaponTotal(IReadOnlyCollection<WeaponInfoConfigure> weapons)
    {
        int n = weapons.Count;
        foreach (var w in weapons)
            if (w is not null && w.id == ConfigManager.FAKE_WEAPON_ID) { n--; break; }
        return n;
    }
}
