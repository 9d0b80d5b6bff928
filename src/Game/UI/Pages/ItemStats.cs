using System.Globalization;
using Quorvel.Config;

namespace Quorvel.UI;

/// <summary>The stat texts of the hero and weapon pages (the weapon rows carry small unit tags, so their labels read markup).</summary>
public static class ItemStats
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    // A space before the unit reads better than the bare "75times".
    private static string Unit(string unit) => " <size=15>" + unit + "</size>";

    /// <summary>Attack, flight speed, range, throws per minute, size, copies per throw.</summary>
    public static string[] WeaponRows(WeaponInfoConfigure w)
    {
        return new[]
        {
            w.m_AttackForce.ToString(Inv),
            w.m_FlySpeed.ToString(Inv) + Unit("m/s"),
            Range(w.m_FlySpeed, w.m_MaxFlyTime).ToString(Inv) + Unit("m"),
            ThrowsPerMinute(w.m_AttackCD, w.m_AttackNum) + Unit(MenuUi.Lang("keyTimesUnit", "times")),
            (w.m_ModelScale * w.m_ModelSize).ToString("0.##", Inv) + Unit("m²"),
            w.m_AttackNum.ToString(Inv),
        };
    }

    /// <summary>Reach in whole metres (truncated; a hair of float error must not lose a metre).</summary>
    public static int Range(float speed, float time)
    {
        double r = (double)speed * time;
        if (!double.IsFinite(r) || r <= 0) return 0;
        return (int)Math.Floor(r + 1e-4);
    }

    /// <summary>Throws per minute, rounded; a weapon without a cooldown shows a dash.</summary>
    public static string ThrowsPerMinute(float cooldown, int perThrow)
    {
        if (!(cooldown > 0f)) return "-";
        return Math.Round(60.0 / cooldown * perThrow, MidpointRounding.AwayFromZero).ToString(Inv);
    }

    /// <summary>The sixth row's description: the throw pattern (the second feature), or the only one there is.</summary>
    public static string WeaponPatternKey(WeaponInfoConfigure w)
    {
        var f = w.feautures;
        if (f is null || f.Length == 0) return "";
        return (f.Length >= 2 ? f[1]?.desc : f[0]?.desc) ?? "";
    }

    public static string HeroHealth(CharacterInfoConfigure h) => h.m_Health.ToString(Inv) + " HP";

    public static string HeroSpeed(CharacterInfoConfigure h) => h.m_MoveSpeed.ToString(Inv) + " m/s";

    /// <summary>The range bonus row; none when the hero gives no bonus.</summary>
    public static string? HeroRange(CharacterInfoConfigure h)
    {
        if (!(h.m_WeaponSpeedStrength > 0f)) return null;
        var pct = ((double)h.m_WeaponSpeedStrength * 100.0).ToString("0.#", Inv);
        return "+" + pct + "% " + MenuUi.Lang("keyRange", "Range");
    }
}
