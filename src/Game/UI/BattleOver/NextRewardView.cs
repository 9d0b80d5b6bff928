using System.Globalization;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Engine.UI;

namespace Quorvel.UI.BattleOver;

/// <summary>One upcoming weapon unlock on the settlement panel: its icon and the level it needs.</summary>
public sealed class NextRewardView : Behaviour
{
    public Image? icon;
    public Text? unlockLevel;
    public Image? unlockMark;

    public void Show(int level, Sprite? img)
    {
        if (icon is not null) icon.sprite = img;
        if (unlockLevel is not null)
        {
            unlockLevel.gameObject.SetActive(true);
            unlockLevel.text = (LanguageManager._instance.GetTextByKey("lockLevel") ?? "") + " " + level.ToString(CultureInfo.InvariantCulture);
        }
        unlockMark?.gameObject.SetActive(false);
    }

    /// <summary>Reached during the display: the caption says so over the unlocked mark.</summary>
    public void Unlock()
    {
        if (unlockLevel is not null)
        {
            unlockLevel.gameObject.SetActive(true);
            unlockLevel.text = LanguageManager._instance.GetTextByKey("keyUnlocked") ?? "";
        }
        unlockMark?.gameObject.SetActive(true);
    }

    // Only the views filled for the current display are visible.
    protected override void OnDisable() => gameObject.SetActive(false);
}
