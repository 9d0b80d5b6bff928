using Quorvel.Engine;

namespace Quorvel.UI;

/// <summary>
/// Colours that carry meaning (good and bad news, health, hits and heals). With the colour-blind choice on they
/// come from a palette that stays apart for red–green colour blindness: blue for good and health, orange for bad
/// and damage. The player's own name is gold against white in both, which already differs in brightness.
/// </summary>
public static class MeaningColors
{
    public static readonly Color GoodNormal = new(0.45f, 0.86f, 0.38f, 1f), BadNormal = new(1f, 0.36f, 0.33f, 1f);
    public static readonly Color GoodBlind = new(0.34f, 0.71f, 0.91f, 1f), BadBlind = new(0.95f, 0.6f, 0.05f, 1f);
    public static readonly Color HealthNormal = new(99 / 255f, 221 / 255f, 79 / 255f, 1f), HealthBlind = new(0.34f, 0.71f, 0.91f, 1f);

    private static bool blind => GraphicsSettings.colourBlind;

    public static Color good => blind ? GoodBlind : GoodNormal;
    public static Color bad => blind ? BadBlind : BadNormal;
    public static Color health => blind ? HealthBlind : HealthNormal;

    /// <summary>A hit's number: the bar's own colour normally, orange when colour-blind.</summary>
    public static Color Hurt(Color normal) => blind ? BadBlind : normal;
    public static Color Heal(Color normal) => blind ? GoodBlind : normal;
}
