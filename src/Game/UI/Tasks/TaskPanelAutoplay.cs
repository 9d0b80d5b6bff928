using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// Unattended play in the task panel: one press a step, as a player would — each pop-up's button, each
/// finished task's reward, each chest that can be opened (waiting out its animation), then back to the menu.
/// </summary>
public static class TaskPanelAutoplay
{
    public static UITaskPanel? Panel => UIManager.GetPanel<UITaskPanel>(UIManager.strTaskPanel);

    /// <summary>Whether the menu should look in: something waits, or now and then anyway.</summary>
    public static bool WorthAVisit(int menuVisit) => Panel is not null && (TaskRewards.AnythingToTake() || menuVisit % 5 == 1);

    /// <summary>One press in the panel; false once it has gone back to the menu (or is not open).</summary>
    public static bool Step()
    {
        var p = Panel;
        if (p is null || !p.gameObject.activeInHierarchy) return false;
        if (p.opening) return true;
        foreach (var popup in new[] { p.TaskRewardGo, p.HeroRewardGo, p.WeaponRewardGo })
            if (popup is not null && popup.activeSelf)
            {
                Press(popup.transform.Find("bg/BtnGet")?.GetComponent<Button>(), "take");
                if (popup.activeSelf) popup.SetActive(false);
                return true;
            }
        if (p.TreasureRewardGo is { activeSelf: true } chest)
        {
            var open = chest.transform.Find("bg/BtnOpen")?.GetComponent<Button>();
            if (open is not null && open.isActiveAndEnabled) Press(open, "open chest");
            return true;
        }
        foreach (var row in p.taskItemList.Values)
            if (row && row.btnGetReward is { } get && get.isActiveAndEnabled)
            {
                Press(get, "take task reward");
                return true;
            }
        for (int k = 1; k <= TaskRewards.ChestCount; k++)
        {
            var box = p.boxes[k - 1];
            if (box is null || !box.IsInteractable()) continue;
            if (!TaskRewards.IsOpenable(k, TaskInfoController.Instance.GetLocalTaskDataBase())) continue;
            Press(box, "chest " + k);
            if (p.TreasureRewardGo is { activeSelf: true }) return true;
        }
        Press(p.btnBack, "back");
        return false;
    }

    private static void Press(Button? button, string what)
    {
        if (button is null || !button.isActiveAndEnabled || !button.IsInteractable()) return;
        // The frame helps to aim a screenshot at a moment of the panel (--screenshot-at).
        DebugHelper.Log("autoplay presses " + what + " (frame " + Quorvel.Engine.Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")");
        button.Press();
    }
}
