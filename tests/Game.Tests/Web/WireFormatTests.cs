/*
 * Pins the exact requests the client sends: method, path, query, headers, body and signature.
 * Fixed settings from WebTestContext and fixed input make the signatures repeatable, so they are
 * compared as literal text. User id, session token and battle ticket are shared static state that
 * the client reads while it builds a request, so a test sets them before sending. A change in
 * field order, number format or signing shows up here as a mismatch.
 */
using Quorvel.Engine;
using Quorvel.Profile;
using WebAbout;
using static Quorvel.Game.Tests.Web.LoopbackServer;

namespace Quorvel.Game.Tests.Web;

/// <summary>What goes over the wire, byte for byte, for a fixed input.</summary>
[Collection("game")]
public class WireFormatTests
{
    private const string Cp = "cp=io.games.quorvel.battle";

    [Theory]
    [InlineData(null, "en")]
    [InlineData("English", "en")]
    [InlineData("Chinese", "zh")]
    public void LoginPostsTheSignedDeviceWithTheEscapedIdInThePath(string? storedLanguage, string lang)
    {
        using var server = new LoopbackServer(Reply.Json("""{"c":200,"m":"ok","d":{"userId":7,"ifNew":false,"country":"NL"}}"""));
        // The id holds a space, a slash, a non-ASCII letter and characters with a meaning in URLs.
        // Each must be escaped to stay within one path segment: the slash becomes %2F, ä becomes
        // its UTF-8 bytes %C3%A4, and % itself becomes %25.
        using var ctx = new WebTestContext(server.baseUrl, deviceId: "device id/ä?#&+%x-0123456789abcd");
        // The version is static and goes into the body, so the finally block puts it back for the
        // tests that follow.
        var version = Application.version;
        Application.version = "1.2.3";
        try
        {
            // The null row leaves the language unset and so covers the default, which is "en".
            if (storedLanguage is not null) Prefs.SetString("LANGUAGE", storedLanguage);
            int calls = 0;
            ctx.web.RequestLogin(_ => calls++);
            ctx.Pump(() => calls > 0);

            var r = Assert.Single(server.received);
            Assert.Equal("POST", r.method);
            Assert.Equal("/game/v1/user/device%20id%2F%C3%A4%3F%23%26%2B%25x-0123456789abcd/login?" + Cp, r.target);
            Assert.Equal("application/json", r.Header("Content-Type"));
            // The length counts bytes, not characters. Together with the missing Transfer-Encoding
            // it shows that the body goes out whole and not in chunks.
            Assert.Equal(r.body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Header("Content-Length"));
            Assert.Null(r.Header("Transfer-Encoding"));
            // The sign is the same in all three rows while lang changes, so the language is not
            // part of what is signed.
            Assert.Equal("{\"sign\":\"2abc5d12a57b9c079ac0178ea2d1c8e0\",\"appVersion\":\"1.2.3\",\"lang\":\"" + lang + "\",\"platform\":0}", r.bodyText);
            // The login proves the device; it carries no session.
            Assert.Null(r.Header("Authorization"));
        }
        finally { Application.version = version; }
    }

    [Fact]
    public void ReportsAndQueriesCarryTheExactBodiesSignaturesAndPaths()
    {
        using var server = new LoopbackServer(Reply.Json("""{"c":200,"m":"","d":true}"""));
        using var ctx = new WebTestContext(server.baseUrl);
        // The id goes into each path, the token into the Authorization header and the ticket into
        // the battle body.
        UserDataManager.Instance.m_loginBackData.userId = 7;
        UserDataManager.Instance.m_loginBackData.token = "tok-7";
        WebManager.battleTicket = "ticket-7";
        var web = ctx.web;

        var profile = WebManager.BuildCommitGameInfo(new UserInfo
        {
            coinNum = 120,
            expNum = 30,
            level = 2,
            weaponList = new List<int> { 1001, 1003 },
            characterList = new List<int> { 9025 },
        });
        var transfers = new[]
        {
            web.SendCommitGameInfo(profile),
            web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 61.5, gameKills = 3, level = 4, rewardCoin = 55, rewardExp = 80 }),
            web.SendCommitTaskInfo(new CommitTaskAbout
            {
                taskList = { new CommitTaskInfo { taskId = 3, taskType = 1, active = 20, coinNum = 50, currentNum = 480.5f, isReward = true } },
                treasureInfo = null!,
            }),
            web.SendCommitTaskInfo(new CommitTaskAbout { treasureInfo = new CommitTreasureInfo { treasureId = 2, recordId = 1, ifGet = true } }),
            web.RequestRankInfo(2, 3, _ => { }),
        };
        // This call returns a bool and no transfer to wait on, so the wait below also counts
        // requests: five transfers plus this one make 6.
        Assert.True(web.RequestTaskListInfo(_ => { }));
        ctx.Pump(() => transfers.All(t => t!.isReleased) && server.received.Length == 6);

        // All requests are started before a frame is stepped, so their order of arrival isn't
        // fixed. Grouping by target makes the checks independent of it.
        var byTarget = server.received.GroupBy(r => r.target).ToDictionary(g => g.Key, g => g.Select(r => r.bodyText).ToArray());
        Assert.Equal(
            """{"coinNum":120,"expNum":30,"level":2,"weaponList":[1001,1003],"characterList":[9025],"sign":"5dc3754048f56aafbff6cd1182262cd3"}""",
            Assert.Single(byTarget["/game/v1/7/asset/report?" + Cp]));
        // The ticket follows the sign, whereas in the profile report the sign comes last.
        Assert.Equal(
            """{"gameTime":61.5,"gameKills":3,"level":4,"rewardCoin":55,"rewardExp":80,"sign":"1dac625d30d0429fea17a14a93f960c3","ticket":"ticket-7"}""",
            Assert.Single(byTarget["/game/v1/7/battle/report?" + Cp]));
        // Both task reports share one target, so their bodies are sorted before comparing. In
        // ordinal order ] comes before {, which puts the empty list first. The report whose
        // treasureInfo was null is sent with an object of zeros and false, not with null or
        // without the field.
        Assert.Equal(new[]
        {
            """{"taskList":[],"treasureInfo":{"treasureId":2,"recordId":1,"ifGet":true}}""",
            """{"taskList":[{"taskId":3,"taskType":1,"active":20,"coinNum":50,"currentNum":480.5,"isReward":true}],"treasureInfo":{"treasureId":0,"recordId":0,"ifGet":false}}""",
        }, byTarget["/game/v1/7/daily/task/report?" + Cp].Order(StringComparer.Ordinal));
        // The fixed cp part is added after the query's own parameters, joined with & here, but
        // with ? where the path has no query yet.
        Assert.Equal("", Assert.Single(byTarget["/game/v1/7/rank?rankType=2&timeType=3&" + Cp]));
        Assert.Equal("", Assert.Single(byTarget["/game/v1/7/daily/task?lang=en&" + Cp]));

        foreach (var r in server.received)
        {
            // The word "report" occurs in the three report paths and in neither query path, so it
            // tells POST from GET.
            bool post = r.target.Contains("report", StringComparison.Ordinal);
            Assert.Equal(post ? "POST" : "GET", r.method);
            Assert.Equal(post ? "application/json" : null, r.Header("Content-Type"));
            Assert.Null(r.Header("Transfer-Encoding"));
            // Every request after the login carries the session the login handed out.
            Assert.Equal("Bearer tok-7", r.Header("Authorization"));
        }
        // A ticket is for one report: the next battle report waits for the next battle's ticket.
        Assert.Null(WebManager.battleTicket);
        // The first battle report used up the ticket, so this one returns null in place of a
        // transfer and leaves a log line.
        Assert.Null(web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 10 }));
        Assert.True(ctx.Logged("battle report not sent"));
        // The signing prefix is a shared secret and never reaches the log, nor does a digest made from it.
        Assert.DoesNotContain(ctx.LogLines(), l => l.Contains(WebTestContext.Prefix, StringComparison.Ordinal)
            || l.Contains("5dc3754048f56aafbff6cd1182262cd3", StringComparison.Ordinal));
    }
}
