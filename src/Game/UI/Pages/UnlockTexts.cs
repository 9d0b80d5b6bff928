using System.Globalization;
using Quorvel.Config;
using Quorvel.Profile;

namespace Quorvel.UI;

/// <summary>How the hero and weapon pages word an unlock: the video counter and the level condition.</summary>
public static class UnlockTexts
{
    /// <summary>The "(1/2)" counter; in Chinese with full-width brackets, the same on the hero and the weapon page.</summary>
    public static string VideoCounter(int watched) => VideoCounter(watched, LanguageManager.currentLanguage == LanguageManager.KEY_CN);

    public static string VideoCounter(int watched, bool fullWidth)
    {
        var n = Math.Clamp(watched, 0, UnlockRules.UnlockVideoNum).ToString(CultureInfo.InvariantCulture) + "/" + UnlockRules.UnlockVideoNum.ToString(CultureInfo.InvariantCulture);
        return fullWidth ? "（" + n + "）" : "(" + n + ")";
    }

    public static string Condition(int unlockLevel)
        => MenuUi.Lang("lockLevel", "Unlocks at level") + " " + unlockLevel.ToString(CultureInfo.InvariantCulture);
}
