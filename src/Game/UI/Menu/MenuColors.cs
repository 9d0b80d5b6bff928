using Quorvel.Engine;

namespace Quorvel.UI;

/// <summary>The menu's colours for good and bad news, so every page says "too expensive" the same way.</summary>
public static class MenuColors
{
    // Through the meaning palette, so the colour-blind choice reaches every page.
    public static Color Bad => MeaningColors.bad;
    /// <summary>
    /// A note on a dark pill (the level a locked item needs): the gold the pills' own figures use. Red sinks into
    /// the dark bar, and gold reads the same with the colour-blind choice on.
    /// </summary>
    public static readonly Color NoteOnDark = new(1f, 201 / 255f, 74 / 255f, 1f);
    public static Color Good => MeaningColors.good;
    public static readonly Color Ink = new(0.17f, 0.23f, 0.33f, 1f);
}
