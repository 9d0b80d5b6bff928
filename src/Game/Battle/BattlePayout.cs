using System.Collections;
using System.Globalization;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;
using WebAbout;

namespace Quorvel.Battle;

/// <summary>
/// The end of a battle, paid: the battle's coins and experience into the profile, the result tasks, the
/// reports to the server and to prefs. The result screen calls it once per battle and shows what it paid.
/// </summary>
public static class BattlePayout
{
    /// <summary>Pays the battle's rewards as they now stand (the screen calls this once per battle).</summary>
    public static void Pay(BattleInfoController bic, UserDataManager profile, TaskInfoController tasks)
    {
        // A battle watched again has been paid for once already; what it would pay is noted for the re-run's report.
        if (Replays.ReplayPlayback.active)
        {
            Replays.ReplayPlayback.NotePayout(new CommitBattleInfo
            {
                gameTime = bic.m_BattleTime,
                gameKills = bic.m_killNum,
                level = bic.m_BattleLevel,
                rewardCoin = bic.GetRewardCoin(),
                rewardExp = bic.GetRewardExp(),
            });
            return;
        }
        // The result tasks first: a win or the kills of a death match.
        if (bic.m_BattleMode == 1)
        {
            if (bic.rankIndex == 1) tasks.CompleteTargetTask((int)TaskType.TYPEONE_WIN_NUM, 1f);
        }
        else tasks.CompleteTargetTask((int)TaskType.TYPEONE_DEFEAT_ENEMY_NUM, bic.m_killNum);

        profile.AddExp(bic.GetRewardExp());
        profile.AddCoin(bic.GetRewardCoin());
        SendGameInfo(profile);
        var battle = new CommitBattleInfo
        {
            gameTime = bic.m_BattleTime,
            gameKills = bic.m_killNum,
            level = bic.m_BattleLevel,
            rewardCoin = bic.GetRewardCoin(),
            rewardExp = bic.GetRewardExp(),
        };
        profile.SaveObjectInKey(StoredPrefs.BATTLEINFO, battle);
        if (GameSettings.online) Replays.ReplayRecorder.WhenFrameRecorded(replay => SendBattleReport(battle, replay));

        // The walking task hears only the distance not yet counted.
        var move = tasks.GetToDoTaskInfo((int)TaskType.CONTROL_MOVE);
        if (move is not null)
        {
            float walked = bic.moveDistance - move.currentNum;
            if (walked > 0f) tasks.CompleteTargetTask((int)TaskType.CONTROL_MOVE, walked);
        }
        if (GameSettings.online && tasks.CommitTaskAbout.taskList.Count > 0)
            CoroutineManager.Instance.DoStartCoroutine(SendTaskReport());
        EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_ENDLESS_KILL, bic.m_killNum.ToString(CultureInfo.InvariantCulture));
        EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_ENDLESS_LEVEL, bic.m_BattleLevel.ToString(CultureInfo.InvariantCulture));
        EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_ENDLESS_TIME, bic.m_BattleTime.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Reports the battle with its replay when there is one within <see cref="MaxReplayBytes"/> whose kills are
    /// the report's (the server refuses a replay that disagrees with its report).
    /// </summary>
    public static void SendBattleReport(CommitBattleInfo battle, Replays.Replay? replay)
    {
        if (replay is not null) battle.replay = ReplayForReport(battle, replay);
        WebManager._instance.SendCommitBattleInfo(battle);
    }

    private static string? ReplayForReport(CommitBattleInfo battle, Replays.Replay replay)
    {
        const string without = "; the battle is reported without it";
        if (replay.kills != battle.gameKills)
        {
            DebugHelper.LogWarning($"replay records {replay.kills} kills, the report {battle.gameKills}{without}");
            return null;
        }
        byte[] bytes;
        try { bytes = Replays.ReplayCodec.Write(replay); }
        catch (ArgumentException e)
        {
            DebugHelper.LogWarning($"replay cannot be written ({e.Message}){without}");
            return null;
        }
        if (bytes.Length > MaxReplayBytes)
        {
            DebugHelper.LogWarning($"replay of {bytes.Length} bytes is over {MaxReplayBytes}{without}");
            return null;
        }
        return Convert.ToBase64String(bytes);
    }

    /// <summary>The largest replay the server takes with a report.</summary>
    public const int MaxReplayBytes = 32 * 1024;

    /// <summary>
    /// The double reward after its video: the rewards count twice and the profile gets the second half.
    /// False (and nothing paid) when the battle's reward is already doubled.
    /// </summary>
    public static bool Double(BattleInfoController bic, UserDataManager profile)
    {
        if (bic.m_rewardTimes >= 2) return false;
        bic.m_rewardTimes = 2;
        profile.AddExp(bic.GetRewardExp() / 2);
        profile.AddCoin(bic.GetRewardCoin() / 2);
        // The server's profile must match what the player now has.
        SendGameInfo(profile);
        return true;
    }

    /// <summary>The profile as it now is, to the server and under "GAMEINFO".</summary>
    public static void SendGameInfo(UserDataManager profile)
    {
        var info = WebManager.BuildCommitGameInfo(profile.m_userInfo);
        if (GameSettings.online) WebManager._instance.SendCommitGameInfo(info);
        profile.SaveObjectInKey(StoredPrefs.GAMEINFO, info);
    }

    private static IEnumerator SendTaskReport()
    {
        WebManager._instance.SendCommitTaskInfo(TaskInfoController.Instance.CommitTaskAbout);
        yield break;
    }
}
