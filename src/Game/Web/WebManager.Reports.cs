using System.Globalization;
using System.Text.Json;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace WebAbout;

public sealed partial class WebManager
{
    public const int STATUS_USER_UNKNOWN = 404;

    private static bool s_prefixChecked;

    /// <summary>A profile report with the whole current profile (no signature yet).</summary>
    public static CommitGameInfo BuildCommitGameInfo(UserInfo user) => new()
    {
        coinNum = user.coinNum,
        expNum = user.expNum,
        level = user.level,
        weaponList = (user.weaponList ?? new List<int>()).ToArray(),
        characterList = (user.characterList ?? new List<int>()).ToArray(),
        username = string.IsNullOrWhiteSpace(user.username) ? null : user.username,
    };

    /// <summary>
    /// Signs and sends the profile report. <paramref name="CallBack"/> replaces the default handling
    /// (<see cref="CommitGameInfoCallBack"/>), which only logs. Returns null when nothing was sent.
    /// </summary>
    public WebTransfer? SendCommitGameInfo(CommitGameInfo commitGameInfo, Action<WebTransfer>? CallBack = null)
    {
        if (commitGameInfo is null) { DebugHelper.LogError("SendCommitGameInfo: no report"); return null; }
        int id = CurrentUserId;
        commitGameInfo.weaponList ??= Array.Empty<int>();
        commitGameInfo.characterList ??= Array.Empty<int>();
        commitGameInfo.sign = WebUtility.GetMD5Str(SignPrefix() + Join(id, commitGameInfo.coinNum, commitGameInfo.expNum, commitGameInfo.level));
        var json = Quorvel.Engine.JsonUtility.ToJson(commitGameInfo);
        DebugHelper.Log("CommitGameInfo-->" + HideSign(json, commitGameInfo.sign));
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.CommitGameInfoUrl, id);
        return Send(WebEndpoint.CommitGameInfo, path, System.Text.Encoding.UTF8.GetBytes(json), null, CallBack ?? CommitGameInfoCallBack);
    }

    /// <summary>Signs and sends the report of a finished battle; the answer is only logged.</summary>
    public WebTransfer? SendCommitBattleInfo(CommitBattleInfo commitBattleInfo)
    {
        if (commitBattleInfo is null) { DebugHelper.LogError("SendCommitBattleInfo: no report"); return null; }
        int id = CurrentUserId;
        commitBattleInfo.sign = WebUtility.GetMD5Str(SignPrefix() + Join(id, commitBattleInfo.rewardCoin, commitBattleInfo.gameKills));
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.CommitBattleUrl, id);
        return Send(WebEndpoint.CommitBattle, path, ToBody(commitBattleInfo), null, CommitBattleInfoCallBack);
    }

    /// <summary>
    /// Sends task progress and opened chests. Once the server has accepted it, the progress records that went
    /// out are removed from <paramref name="commitTaskInfo"/>'s list (records added meanwhile stay); on failure
    /// the list is kept whole, so the next report carries them again.
    /// </summary>
    public WebTransfer? SendCommitTaskInfo(CommitTaskAbout commitTaskInfo)
    {
        if (commitTaskInfo is null) { DebugHelper.LogError("SendCommitTaskInfo: no report"); return null; }
        commitTaskInfo.taskList ??= new List<CommitTaskInfo>();
        commitTaskInfo.taskList.RemoveAll(t => t is null);
        commitTaskInfo.treasureInfo ??= new CommitTreasureInfo();
        var sent = commitTaskInfo.taskList.ToArray();
        var json = Quorvel.Engine.JsonUtility.ToJson(commitTaskInfo);
        DebugHelper.Log("CommitTaskInfo-->" + json);
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.CommitTaskInfo, CurrentUserId);
        return Send(WebEndpoint.CommitTaskInfo, path, System.Text.Encoding.UTF8.GetBytes(json), null,
            response => TaskReportAnswered(response, commitTaskInfo, sent));
    }

    /// <summary>The default handling of a profile report's answer: a log line.</summary>
    public static void CommitGameInfoCallBack(WebTransfer response)
        => LogReportAnswer(response, "上报游戏信息成功", "上报游戏信息失败");

    public static void CommitBattleInfoCallBack(WebTransfer response)
        => LogReportAnswer(response, "上报战斗信息成功", "上报战斗信息失败");

    /// <summary>For the purchase pages: a failed report logs "购买失败" with the server's message; a success logs as the default does.</summary>
    public static void PurchaseReportCallBack(WebTransfer response)
    {
        if (response.responseCode == STATUS_USER_UNKNOWN) { DebugHelper.LogWarning("用户不存在"); return; }
        var outcome = WebAnswer.Read<BackInfo>(response, out var answer);
        if (outcome == WebOutcome.Success && answer!.d) DebugHelper.Log("上报游戏信息成功");
        else DebugHelper.LogWarning("购买失败" + ForLog(answer?.m) + " (" + WebAnswer.Describe(response, outcome) + ")");
    }

    /// <summary>The task report's answer without a record to trim: 404 is logged, nothing else.</summary>
    public static void CommitTaskInfoCallBack(WebTransfer response) => TaskReportAnswered(response, null, null);

    /// <summary>Whether the server took a task report: status 200, unless the body carries a result code other than 200.</summary>
    public static bool TaskReportAccepted(WebTransfer? response)
    {
        if (response is null || response.isNetworkError || response.responseCode != 200) return false;
        var text = response.text;
        if (string.IsNullOrWhiteSpace(text)) return true;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("c", out var c)
                && c.ValueKind == JsonValueKind.Number && (!c.TryGetInt32(out var code) || code != WebAnswer.SUCCESS_CODE))
                return false;
        }
        catch (JsonException) { }
        return true;
    }

    private static void TaskReportAnswered(WebTransfer response, CommitTaskAbout? report, CommitTaskInfo[]? sent)
    {
        if (response.responseCode == STATUS_USER_UNKNOWN) DebugHelper.LogWarning("用户不存在");
        if (TaskReportAccepted(response))
        {
            if (report is not null && sent is { Length: > 0 })
            {
                var gone = new HashSet<CommitTaskInfo>(sent, ReferenceEqualityComparer.Instance);
                report.taskList.RemoveAll(gone.Contains);
            }
            return;
        }
        if (report is not null && report.taskList.Count > 0)
            DebugHelper.LogWarning($"task report not taken ({DescribeStatus(response)}); {report.taskList.Count} progress records kept for the next report");
    }

    private static void LogReportAnswer(WebTransfer response, string success, string failure)
    {
        if (response.responseCode == STATUS_USER_UNKNOWN) { DebugHelper.LogWarning("用户不存在"); return; }
        var outcome = WebAnswer.Read<BackInfo>(response, out var answer);
        if (outcome == WebOutcome.Success && answer!.d) DebugHelper.Log(success);
        else DebugHelper.LogWarning(failure + " (" + (outcome == WebOutcome.Success ? "not accepted" : WebAnswer.Describe(response, outcome)) + ")");
    }

    private static string DescribeStatus(WebTransfer response)
        => response.isNetworkError ? "no answer (" + ForLog(response.error) + ")" : "status " + response.responseCode;

    // The prefix is a shared secret: it goes into digests only, never into a log line.
    private static string SignPrefix()
    {
        var prefix = GameSettings.signPrefix ?? "";
        if (!s_prefixChecked)
        {
            s_prefixChecked = true;
            if (prefix.Length != 6 || !prefix.EndsWith('_'))
                DebugHelper.LogWarning("the signPrefix setting is not 6 characters ending in '_'; the server may refuse the reports");
        }
        return prefix;
    }

    private static string Join(params int[] numbers)
        => string.Join("_", numbers.Select(n => n.ToString(CultureInfo.InvariantCulture)));

    // A logged digest of known numbers would let anyone search out the prefix, so it stays out of the log.
    private static string HideSign(string json, string? sign)
        => string.IsNullOrEmpty(sign) ? json : json.Replace(sign, "(hidden)", StringComparison.Ordinal);
}
