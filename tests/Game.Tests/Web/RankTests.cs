/*
 * Checks which leaderboard answers reach the caller's callback, and in what state. Each test
 * starts a loopback server, points a WebTestContext at it, sends through ctx.web and steps frames
 * with Pump until the answers are handled. The callbacks parse the transfer with WebAnswer.Read
 * and collect what they saw, which is compared at the end.
 */
using WebAbout;
using static Quorvel.Game.Tests.Web.LoopbackServer;

namespace Quorvel.Game.Tests.Web;

[Collection("game")]
public class RankTests
{
    /// <summary>
    /// The name goes into the JSON unescaped, so it must hold no quote or backslash. It marks which
    /// reply was read.
    /// </summary>
    private static string Board(string name) =>
        "{\"c\":200,\"m\":\"\",\"d\":{\"rankList\":[{\"index\":1,\"username\":\"" + name + "\",\"imageIcon\":\"\",\"curWeaponName\":\"1003\",\"online\":1,\"value\":12.6}],"
        + "\"userRank\":{\"index\":4,\"username\":\"me\",\"imageIcon\":\"\",\"curWeaponName\":\"1001\",\"online\":1,\"value\":3}}}";

    [Fact]
    public void OnlyTheAnswerToTheLatestChoiceReachesThePanel()
    {
        // The first choice is answered last, as fast toggling over a slow network does.
        using var server = new LoopbackServer(r => r.target.Contains("rankType=1&", StringComparison.Ordinal)
            ? new Reply(200, Board("old"), delayMs: 300)
            : Reply.Json(Board("new")));
        using var ctx = new WebTestContext(server.baseUrl);
        var shown = new List<string?>();
        void OnAnswer(WebTransfer t)
        {
            Assert.Equal(WebOutcome.Success, WebAnswer.Read<GetRankInfo>(t, out var answer));
            shown.Add(answer!.d!.rankList[0].username);
            Assert.Equal(4, answer.d.userRank.index);
        }

        var slow = ctx.web.RequestRankInfo(1, 1, OnAnswer);
        var fast = ctx.web.RequestRankInfo(2, 1, OnAnswer);
        // Waiting for both releases covers the reply delayed by 300 ms; stopping at the fast one
        // would leave a late callback unseen.
        ctx.Pump(() => slow.isReleased && fast.isReleased);

        Assert.Equal(new[] { "new" }, shown);
        Assert.Equal(2, server.received.Length);
        Assert.True(ctx.Logged("dropped"));
    }

    [Theory]
    [InlineData(ServerAnswer.RefusedCode, WebOutcome.Refused)]
    [InlineData(ServerAnswer.Garbage, WebOutcome.Unreadable)]
    [InlineData(ServerAnswer.Status500, WebOutcome.HttpError)]
    [InlineData(ServerAnswer.ConnectionRefused, WebOutcome.NetworkError)]
    public void EveryLeaderboardOutcomeStillReachesThePanel(ServerAnswer kind, WebOutcome outcome)
    {
        var (server, url) = ServerAnswers.Start(kind, Board("x"));
        // For ConnectionRefused the server is null, which a using declaration accepts.
        using var running = server;
        using var ctx = new WebTestContext(url);
        var outcomes = new List<WebOutcome>();
        ctx.web.RequestRankInfo(3, 2, t => outcomes.Add(WebAnswer.Read<GetRankInfo>(t, out _)));
        ctx.Pump(() => outcomes.Count > 0);
        Assert.Equal(new[] { outcome }, outcomes);
    }
}
