using Quorvel.Engine;

namespace Quorvel.UI;

/// <summary>The menu's colours for good and bad news, so every page says "too expensive" the same way.</summary>
public static class MenuColors
{
    // Through the meaning palette, so the colour-blind choice reaches every page.
    public static Color Bad => MeaningColors.bad;
    public static Color Good => MeaningColors.good;
    public static readonly Color Ink = new(0.17f, 0.23f, 0.33f, 1f);
}
