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
        var json = Quorvel.Engine.JsonCodec.ToJson(commitGameInfo);
        DebugHelper.Log("CommitGameInfo-->" + HideSign(json, commitGameInfo.sign));
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.CommitGameInfoUrl, id);
        return Send(WebEndpoint.CommitGameInfo, path, System.Text.Encoding.UTF8.GetBytes(json), null, CallBack ?? CommitGameInfoCallBack);
    }

    private static string? s_battleTicket;
    private static int s_ticketSequence;

    /// <summary>The ticket for the battle under way, once the server handed it out; spent by its report.</summary>
    public static string? battleTicket
    {
        get => s_battleTicket;
        internal set => s_battleTicket = value;
    }

    /// <summary>
    /// A battle begins: asks the server for the ticket its report must carry. An earlier ticket is dropped, and an
    /// answer that arrives after a newer request is ignored. Without a ticket the battle is not reported.
    /// </summary>
    public WebTransfer RequestBattleTicket(Action<bool>? onDone = null)
    {
        s_battleTicket = null;
        int sequence = ++s_ticketSequence;
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.BattleStartUrl, CurrentUserId);
        return Send(WebEndpoint.BattleStart, path, System.Text.Encoding.UTF8.GetBytes("{}"), null, response =>
        {
            var outcome = WebAnswer.Read<BattleTicketData>(response, out var answer);
            bool ok = outcome == WebOutcome.Success && !string.IsNullOrEmpty(answer?.d?.ticket) && sequence == s_ticketSequence;
            if (ok)
            {
                s_battleTicket = answer!.d!.ticket;
                DebugHelper.Log("battle ticket taken");
            }
            else if (sequence == s_ticketSequence)
                DebugHelper.LogWarning($"no battle ticket ({WebAnswer.Describe(response, outcome)}); this battle will not be ranked");
            onDone?.Invoke(ok);
        }, sequence);
    }

    /// <summary>Signs and sends the report of a finished battle against its ticket; the answer is only logged.</summary>
    public WebTransfer? SendCommitBattleInfo(CommitBattleInfo commitBattleInfo)
    {
        if (commitBattleInfo is null) { DebugHelper.LogError("SendCommitBattleInfo: no report"); return null; }
        // One ticket, one report: the server takes none without it, so nothing is sent.
        var ticket = s_battleTicket;
        if (string.IsNullOrEmpty(ticket))
        {
            DebugHelper.LogWarning("battle report not sent: the server handed out no ticket when the battle began");
            return null;
        }
        s_battleTicket = null;
        commitBattleInfo.ticket = ticket;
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
        var json = Quorvel.Engine.JsonCodec.ToJson(commitTaskInfo);
        DebugHelper.Log("CommitTaskInfo-->" + json);
        var path = string.Format(CultureInfo.InvariantCulture, AppConst.CommitTaskInfo, CurrentUserId);
        return Send(WebEndpoint.CommitTaskInfo, path, System.Text.Encoding.UTF8.GetBytes(json), null,
            response => TaskReportAnswered(response, commitTaskInfo, sent));
    }

    /// <summary>The default handling of a profile report's answer: a log line.</summary>
    public static void CommitGameInfoCallBack(WebTransfer response)
        => LogReportAnswer(response, "profile report taken", "profile report not taken");

    public static void CommitBattleInfoCallBack(WebTransfer response)
        => LogReportAnswer(response, "battle report taken", "battle report not taken");

    /// <summary>
    /// For the purchase pages: the purchase itself is made and stored already; this is only the server hearing
    /// of it, so a failure says the report was not taken, never that the purchase failed.
    /// </summary>
    public static void PurchaseReportCallBack(WebTransfer response)
    {
        if (response.responseCode == STATUS_USER_UNKNOWN) { DebugHelper.LogWarning(UnknownUser); return; }
        var outcome = WebAnswer.Read<BackInfo>(response, out var answer);
        if (outcome == WebOutcome.Success && answer!.d) DebugHelper.Log("purchase report taken");
        else
        {
            string why = outcome == WebOutcome.Success ? "not accepted" : WebAnswer.Describe(response, outcome);
            if (!string.IsNullOrEmpty(answer?.m)) why += ": " + ForLog(answer!.m);
            DebugHelper.LogWarning("purchase report not taken (" + why + "); the purchase stands");
        }
    }

    private const string UnknownUser = "the server does not know this user";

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
        if (response.responseCode == STATUS_USER_UNKNOWN) DebugHelper.LogWarning(UnknownUser);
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
        if (response.responseCode == STATUS_USER_UNKNOWN) { DebugHelper.LogWarning(UnknownUser); return; }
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
