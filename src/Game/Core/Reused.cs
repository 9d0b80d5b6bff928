using System.Globalization;

namespace Quorvel.Core;

/// <summary>
/// Boxes and texts of the small numbers a battle passes around on every hit (health, damage), made once
/// and shared, so hits and health bars cost no garbage.
/// </summary>
public static class Reused
{
    private const int Low = -256, High = 4096;
    private static readonly object?[] s_boxes = new object?[High - Low];
    private static readonly string?[] s_texts = new string?[High - Low];
    private static readonly string?[] s_minus = new string?[High];
    private static readonly string?[] s_plus = new string?[High];

    /// <summary>A shared box of <paramref name="v"/> (a fresh one outside the cached range).</summary>
    public static object Box(int v)
    {
        if (v < Low || v >= High) return v;
        return s_boxes[v - Low] ??= v;
    }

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
