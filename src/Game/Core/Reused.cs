using System.Globalization;

namespace Quorvel.Core;

/// <summary>
/// Texts of the small numbers a battle shows on every hit (health, damage), made once and shared, so hits
/// and health bars cost no garbage.
/// </summary>
public static class Reused
{
    private const int Low = -256, High = 4096;
    private static readonly string?[] s_texts = new string?[High - Low];
    private static readonly string?[] s_minus = new string?[High];
    private static readonly string?[] s_plus = new string?[High];

    /// <summary><paramref name="v"/> in invariant digits.</summary>
    public static string Text(int v)
    {
        if (v < Low || v >= High) return v.ToString(CultureInfo.InvariantCulture);
        return s_texts[v - Low] ??= v.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"-N" for a loss of <paramref name="n"/> (n ≥ 0).</summary>
    public static string Minus(int n)
    {
        if (n < 0 || n >= High) return "-" + n.ToString(CultureInfo.InvariantCulture);
        return s_minus[n] ??= "-" + n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>"+N" for a gain of <paramref name="n"/> (n ≥ 0).</summary>
    public static string Plus(int n)
    {
        if (n < 0 || n >= High) return "+" + n.ToString(CultureInfo.InvariantCulture);
        return s_plus[n] ??= "+" + n.ToString(CultureInfo.InvariantCulture);
    }
}
