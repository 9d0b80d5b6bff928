/*
 * Checks how the client judges the answers to its profile, battle, task and purchase reports, and
 * what it logs and keeps afterwards. A LoopbackServer gives a chosen reply, the test sends a
 * report and pumps frames until the transfer is released, then searches the log. Task reports also
 * change the caller's own list, so those tests look at what is left in it.
 */
using Quorvel.Profile;
using WebAbout;
using static Quorvel.Game.Tests.Web.LoopbackServer;

namespace Quorvel.Game.Tests.Web;

[Collection("game")]
public class ReportTests
{
    /// <summary>
    /// Columns: true for a profile report or false for a battle report, the body, the HTTP status,
    /// and the text expected in the log. A report counts as taken when c is 200 and d is true: c
    /// 500 with d true fails, and so does c 200 with d false. A 404 has its own message for both
    /// kinds.
    /// </summary>
    public static TheoryData<bool, string, int, string> ReportAnswers => new()
    {
        { true, """{"c":200,"m":"","d":true}""", 200, "profile report taken" },
        { true, """{"c":200,"m":"","d":false}""", 200, "profile report not taken" },
        { true, """{"c":500,"m":"busy","d":true}""", 200, "profile report not taken" },
        { true, "not json at all", 200, "profile report not taken" },
        { true, "", 404, "the server does not know this user" },
        { true, "", 500, "profile report not taken" },
        { false, """{"c":200,"m":"","d":true}""", 200, "battle report taken" },
        { false, "{\"c\":200,", 200, "battle report not taken" },
        { false, "", 404, "the server does not know this user" },
        { false, "", 503, "battle report not taken" },
    };

    [Theory]
    [MemberData(nameof(ReportAnswers))]
    public void ReportAnswersAreLoggedByOutcome(bool profile, string body, int status, string expected)
    {
        using var server = new LoopbackServer(Reply.Json(body, status));
        using var ctx = new WebTestContext(server.baseUrl);
        // SendCommitBattleInfo returns null without a ticket, and the wait on t below would then
        // throw. The profile rows don't need it.
        WebManager.battleTicket = "ticket-1";
        var t = profile
            ? ctx.web.SendCommitGameInfo(WebManager.BuildCommitGameInfo(AppConst.InitUserInfo()))
            : ctx.web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 30, gameKills = 1, level = 2, rewardCoin = 5, rewardExp = 9 });
        // These sends pass no callback, so the release of the transfer is the sign that the answer
        // has been handled.
        ctx.Pump(() => t!.isReleased);
        Assert.True(ctx.Logged(expected), string.Join("\n", ctx.LogLines()));
        string kind = profile ? "profile report " : "battle report ";
        // The two fragments don't contain each other, since "not " stands between the kind and
        // "taken". In the 404 rows both checks run, so neither line may appear beside the unknown
        // user message.
        if (expected != kind + "taken") Assert.False(ctx.Logged(kind + "taken"));
        if (expected != kind + "not taken") Assert.False(ctx.Logged(kind + "not taken"));
    }

    [Fact]
    public void ReportsWithoutAnyServerAreLoggedAsFailedAtOnce()
    {
        using var ctx = new WebTestContext(LoopbackServer.RefusingBaseUrl());
        var t = ctx.web.SendCommitGameInfo(WebManager.BuildCommitGameInfo(AppConst.InitUserInfo()));
        // A refused connection gives no status and no body, yet the transfer must still be
        // released and the failure logged.
        ctx.Pump(() => t!.isReleased);
        Assert.True(ctx.Logged("profile report not taken"));
    }

    /// <summary>
    /// Columns: body, HTTP status, and whether the report counts as accepted. Unlike a profile or
    /// battle report, an empty body with status 200 is enough here, while a c of 500 still refuses
    /// it.
    /// </summary>
    public static TheoryData<string, int, bool> TaskReportAnswers => new()
    {
        { "", 200, true },
        { """{"c":200,"m":"ok"}""", 200, true },
        { """{"c":500,"m":"busy"}""", 200, false },
        { "", 500, false },
        { "", 404, false },
    };

    [Theory]
    [MemberData(nameof(TaskReportAnswers))]
    public void AnAcceptedTaskReportDropsWhatItCarriedAFailedOneKeepsEverything(string body, int status, bool accepted)
    {
        // The delay of 50 ms keeps the answer away until the later record has been added to the
        // list.
        using var server = new LoopbackServer(_ => new Reply(status, body, delayMs: 50));
        using var ctx = new WebTestContext(server.baseUrl);
        var report = new CommitTaskAbout();
        var first = new CommitTaskInfo { taskId = 1, taskType = 0, currentNum = 1 };
        var second = new CommitTaskInfo { taskId = 2, taskType = 4, currentNum = 7 };
        report.taskList.AddRange(new[] { first, second });

        var t = ctx.web.SendCommitTaskInfo(report);
        // Progress counted while the report travels was not in it, so it must survive the answer.
        var later = new CommitTaskInfo { taskId = 1, taskType = 0, currentNum = 2 };
        // This record shares taskId 1 and taskType 0 with the first one. Dropping sent records by
        // task id would lose it, so the client has to drop exactly the records that the report
        // carried.
        report.taskList.Add(later);
        ctx.Pump(() => t!.isReleased);

        Assert.Equal(accepted ? new[] { later } : new[] { first, second, later }, report.taskList);
        Assert.Equal(status == 404, ctx.Logged("the server does not know this user"));
        // Three is the two records sent plus the one added while the report travelled.
        Assert.Equal(!accepted, ctx.Logged("3 progress records kept"));
        // Exactly one request has arrived, so a failed report is not sent again by the time its
        // transfer is released.
        Assert.Contains("\"taskId\":2", Assert.Single(server.received).bodyText, StringComparison.Ordinal);
    }

    [Fact]
    public void ThePurchaseCallbackLogsSuccessOnAcceptedReportsAndTheServersMessageOnFailure()
    {
        // Both reports are under way together and may arrive in either order, so the reply is
        // picked by the body. The comma after the 1 keeps longer numbers such as 10 from matching.
        using var server = new LoopbackServer(r => r.bodyText.Contains("\"coinNum\":1,", StringComparison.Ordinal)
            ? Reply.Json("""{"c":200,"m":"","d":true}""")
            : Reply.Json("""{"c":403,"m":"no coins","d":false}"""));
        using var ctx = new WebTestContext(server.baseUrl);
        var ok = ctx.web.SendCommitGameInfo(new CommitGameInfo { coinNum = 1 }, WebManager.PurchaseReportCallBack);
        var refused = ctx.web.SendCommitGameInfo(new CommitGameInfo { coinNum = 2 }, WebManager.PurchaseReportCallBack);
        ctx.Pump(() => ok!.isReleased && refused!.isReleased);
        Assert.True(ctx.Logged("purchase report taken"));
        Assert.True(ctx.Logged("no coins); the purchase stands"));
        // The refused report writes this line once and the accepted one adds none.
        Assert.Single(ctx.LogLines(), l => l.Contains("purchase report not taken", StringComparison.Ordinal));
        Assert.DoesNotContain(ctx.LogLines(), l => l.Contains("purchase failed", StringComparison.OrdinalIgnoreCase));
    }
}
