using Quorvel.Game.Tests.Web;
using Quorvel.Profile;
using WebAbout;

namespace Quorvel.Server.Tests;

/// <summary>The game's own web client against the real server, in its strict settings.</summary>
[Collection("game")]
public class GameClientTests
{
    [Theory]
    [InlineData("sqlite")]
    [InlineData("postgres")]
    public async Task TheGameLogsInReportsABattleAndFindsItsOwnRow(string kind)
    {
        using var store = TestStore.Create(kind);
        await using var server = await RunningServer.Start(store);
        using var ctx = new WebTestContext(server.baseUrl, timeoutSeconds: 10);

        WebOutcome? login = null;
        ctx.web.RequestLogin(o => login = o);
        ctx.Pump(() => login is not null, 20);
        Assert.Equal(WebOutcome.Success, login);
        int id = UserDataManager.Instance.m_loginBackData.userId;
        Assert.True(id >= 1_000_000);

        // The session token is in the login record, and never in the log.
        var token = UserDataManager.Instance.m_loginBackData.token;
        Assert.False(string.IsNullOrEmpty(token));
        Assert.DoesNotContain(ctx.LogLines(), l => l.Contains(token, StringComparison.Ordinal));

        bool? ticket = null;
        ctx.web.RequestBattleTicket(ok => ticket = ok);
        ctx.Pump(() => ticket is not null, 20);
        Assert.True(ticket);
        server.clock.Advance(75);
        var user = AppConst.InitUserInfo();
        user.username = "Tester <b>";
        user.level = 1;
        var profile = ctx.web.SendCommitGameInfo(WebManager.BuildCommitGameInfo(user))!;
        var battle = ctx.web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 61.5, gameKills = 4, level = 3, rewardCoin = 80, rewardExp = 120 })!;
        var tasks = ctx.web.SendCommitTaskInfo(new CommitTaskAbout
        {
            taskList = { new CommitTaskInfo { taskId = 1, taskType = 0, active = 20, coinNum = 50, currentNum = 4 } },
        })!;
        ctx.Pump(() => profile.isReleased && battle.isReleased && tasks.isReleased, 20);
        Assert.True(ctx.Logged("profile report taken"), string.Join("\n", ctx.LogLines()));
        Assert.True(ctx.Logged("battle report taken"), string.Join("\n", ctx.LogLines()));
        // The ticket was spent: a second report of this battle is not even sent.
        Assert.Null(ctx.web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 61.5, gameKills = 4, level = 3, rewardCoin = 80, rewardExp = 120 }));

        GetTaskInfo? taskAnswer = null;
        ctx.web.RequestTaskListInfo(t => WebAnswer.Read(t, out taskAnswer));
        ctx.Pump(() => taskAnswer is not null, 20);
        Assert.Equal(4f, taskAnswer!.d!.taskList.Single(t => t.taskId == 1).currentNum);
        Assert.Equal(5, taskAnswer.d.treasureList.Count);

        RankInfo? board = null;
        ctx.web.RequestRankInfo(1, 1, t => { if (WebAnswer.Read<GetRankInfo>(t, out var a) == WebOutcome.Success) board = a!.d; });
        ctx.Pump(() => board is not null, 20);
        var row = Assert.Single(board!.rankList);
        Assert.Equal(("Tester b", 4f, 1), (row.username, row.value, row.index));
        Assert.Equal((1, 4f), (board.userRank.index, board.userRank.value));
    }

    [Fact]
    public async Task AGameCopyWithAStolenIdAndNoTokenCannotTouchThatPlayersRow()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await RunningServer.Start(store);
        int victim = await server.Login("victim device");
        server.clock.Advance(120);
        Assert.Equal(200, (await server.Battle(victim, 60, 4)).status);
        Assert.Equal(200, (await server.Profile(victim, 10, 10, 1, "Victim")).status);

        // The copy's login record holds the victim's id (read off a board, a log, a packet) but no token.
        using var ctx = new WebTestContext(server.baseUrl, timeoutSeconds: 10, deviceId: "thief device");
        UserDataManager.Instance.m_loginBackData.userId = victim;
        UserDataManager.Instance.m_loginBackData.token = null;
        bool? ticket = null;
        ctx.web.RequestBattleTicket(ok => ticket = ok);
        ctx.Pump(() => ticket is not null, 20);
        Assert.False(ticket);
        WebManager.battleTicket = "guessed";
        var user = AppConst.InitUserInfo();
        user.username = "HACKED";
        user.level = 200;
        var transfers = new[]
        {
            ctx.web.SendCommitGameInfo(WebManager.BuildCommitGameInfo(user))!,
            ctx.web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 60, gameKills = 30, level = 4, rewardCoin = 100, rewardExp = 100 })!,
            ctx.web.SendCommitTaskInfo(new CommitTaskAbout { taskList = { new CommitTaskInfo { taskId = 1, currentNum = 10, isReward = true } } })!,
        };
        ctx.Pump(() => transfers.All(t => t.isReleased), 20);
        Assert.All(transfers, t => Assert.Equal(404, t.responseCode));
        Assert.True(ctx.Logged("the server does not know this user"));

        Assert.Equal(("Victim=4", 1), await server.Board(victim, 1, 3));
        Assert.Equal(("Victim=1", 1), await server.Board(victim, 4, 3));
    }
}
