using System.Globalization;
using Quorvel.Config;
using Quorvel.Flow;

namespace Quorvel.Profile;

/// <summary>
/// What a daily task list from the server must look like before the game stores it: every value within sane
/// bounds and every id one the game knows. Names are cleaned as player names are (no markup, no control
/// characters), so nothing the server says can break the panel's text.
/// </summary>
public static class TaskListCheck
{
    public const int NameMaxLength = 40;

    /// <summary>
    /// Checks the list and cleans its names in place. Returns false with the first fault found; a list that
    /// fails is not used at all.
    /// </summary>
    public static bool IsSane(List<TaskInfo> tasks, List<TreasureInfo> chests, out string fault)
    {
        fault = "";
        if (tasks.Count == 0) return Fail(out fault, "no tasks");
        var ids = new HashSet<int>();
        foreach (var t in tasks)
        {
            string at = "task " + t.taskId.ToString(CultureInfo.InvariantCulture);
            if (!ids.Add(t.taskId)) return Fail(out fault, at + ": id given twice");
            if (!Enum.IsDefined(typeof(TaskType), t.taskType)) return Fail(out fault, at + ": unknown type " + t.taskType.ToString(CultureInfo.InvariantCulture));
            if (t.coinNum < 0 || t.coinNum > GameSettings.taskCoinMax) return Fail(out fault, at + ": coins " + t.coinNum.ToString(CultureInfo.InvariantCulture) + " out of range");
            if (t.active < 0 || t.active > GameSettings.taskActiveMax) return Fail(out fault, at + ": activity " + t.active.ToString(CultureInfo.InvariantCulture) + " out of range");
            if (t.targetNum < 1 || t.targetNum > GameSettings.taskTargetMax) return Fail(out fault, at + ": target " + t.targetNum.ToString(CultureInfo.InvariantCulture) + " out of range");
            if (!float.IsFinite(t.currentNum) || t.currentNum < 0f) return Fail(out fault, at + ": bad progress");
            t.currentNum = Math.Min(t.currentNum, t.targetNum);
            t.taskName = UI.PlayerName.Clean(t.taskName, NameMaxLength);
        }
        var slots = new HashSet<int>();
        var cfg = ConfigManager.Instance;
        foreach (var c in chests)
        {
            string at = "chest " + c.treasureId.ToString(CultureInfo.InvariantCulture);
            if (c.treasureId < 1 || c.treasureId > TaskRewards.ChestCount) return Fail(out fault, at + ": no such chest");
            if (!slots.Add(c.treasureId)) return Fail(out fault, at + ": given twice");
            switch (c.rewardType)
            {
                case 0:
                    if (c.rewardNum < 0 || c.rewardNum > GameSettings.chestCoinMax) return Fail(out fault, at + ": coins out of range");
                    break;
                case 1:
                    if (c.rewardId == ConfigManager.FAKE_WEAPON_ID || cfg.GetWeaponById(c.rewardId) is null) return Fail(out fault, at + ": unknown weapon");
                    break;
                case 2:
                    if (cfg.GetHeroById(c.rewardId) is null) return Fail(out fault, at + ": unknown hero");
                    break;
                default:
                    return Fail(out fault, at + ": unknown reward type " + c.rewardType.ToString(CultureInfo.InvariantCulture));
            }
        }
        return true;
    }

    private static bool Fail(out string fault, string why)
    {
        fault = why;
        return false;
    }
}
