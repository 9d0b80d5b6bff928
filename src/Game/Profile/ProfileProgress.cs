using Quorvel.Config;

namespace Quorvel.Profile;

/// <summary>How far the player has come: the share of a level done and what is unlocked of what there is.</summary>
public static class ProfileProgress
{
    /// <summary>How full an experience bar is; a level that needs nothing shows full. The menu's and the battle's bars.</summary>
    public static float ExpFraction(int have, int need) => need <= 0 ? 1f : Math.Clamp((float)have / need, 0f, 1f);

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
