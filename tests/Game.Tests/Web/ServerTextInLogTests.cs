using System.Globalization;
using System.Text;
using Quorvel.Profile;
using WebAbout;
using static Quorvel.Game.Tests.Web.LoopbackServer;

namespace Quorvel.Game.Tests.Web;

/// <summary>Whatever bytes a server sends, each log line stays one honest line: outside text escaped and cut.</summary>
[Collection("game")]
public class ServerTextInLogTests
{
    // Colour codes, a line break that forges a log line, NUL, a bell and a right-to-left override.
    private const string Hostile = "\u001b[31mRED\u001b[0m\r\n2026-01-01 00:00:00.000 [error] FAKE\u0000\u0007\u202eevil";

    private static readonly byte[] HostileHeader = Encoding.UTF8.GetBytes("X-Bad\u001b[31m\u0007 no colon \u202e").Concat(new byte[] { 0xff }).ToArray();

    public static TheoryData<string, string> Cases => new()
    {
        // the request, what the server does
        { "login", "body" },
        { "login", "body500" },
        { "login", "header" },
        { "purchase", "message" },
        { "tasks", "header" },
    };

    private static Reply ReplyFor(string what) => what switch
    {
        "body" => Reply.Json(Hostile + new string('A', 5000)),
        "body500" => Reply.Json(Hostile + new string('A', 5000), 500),
        "message" => Reply.Json("{\"c\":403,\"m\":" + System.Text.Json.JsonSerializer.Serialize(Hostile + new string('B', 5000)) + ",\"d\":false}"),
        _ => new Reply(200, "{}", extraHeaderLine: HostileHeader),
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryLineAServerAnswerLeadsToIsOneEscapedBoundedLine(string request, string what)
    {
        using var server = new LoopbackServer(ReplyFor(what));
        using var ctx = new WebTestContext(server.baseUrl, timeoutSeconds: 2f);
        int before = ctx.LogLines().Length;
        bool done = false;
        WebTransfer? t = null;
        switch (request)
        {
            case "login": ctx.web.RequestLogin(_ => done = true); break;
            case "purchase": t = ctx.web.SendCommitGameInfo(new CommitGameInfo { coinNum = 2 }, WebManager.PurchaseReportCallBack); break;
            default:
                var report = new CommitTaskAbout();
                report.taskList.Add(new CommitTaskInfo { taskId = 1, taskType = 0, currentNum = 1 });
                t = ctx.web.SendCommitTaskInfo(report);
                break;
        }
        ctx.Pump(() => done || (t is not null && t.isReleased));
        ctx.game.Step(3);

        var lines = ctx.LogLines()[before..];
        Assert.NotEmpty(server.received);
        // The server's text did reach the log (escaped), so the check below is not about lines that left it out.
        Assert.Contains(lines, l => l.Contains("\\u001b", StringComparison.Ordinal));
        foreach (var line in lines)
        {
            foreach (var c in line)
            {
                var cat = CharUnicodeInfo.GetUnicodeCategory(c);
                Assert.False(char.IsControl(c) || cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator,
                    $"U+{(int)c:X4} unescaped in: {line}");
            }
            Assert.True(line.Length < 2000, $"a line of {line.Length} chars");
        }
    }
}
