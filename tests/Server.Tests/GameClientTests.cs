/*
 * Runs the game's web client against a real server, from login through ticket, reports and task
 * list to the rank board. Each request answers through a callback or a transfer object, and the
 * test pumps the client until that result is there before asserting on it. A login must come
 * first, then a ticket, and the server's clock must be moved on before a battle is reported. The
 * client keeps its login record and ticket in static state shared by the whole process, so the
 * class sits in a test collection, whose tests do not run in parallel with each other. The replay
 * tests add a FakeGame, which the server runs to verify a battle.
 */
using Quorvel.Battle;
using Quorvel.Game.Tests.Web;
using Quorvel.Profile;
using Quorvel.Replays;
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

        // The local stays null until the callback runs, which tells "no answer yet" from any
        // outcome; the assert after the pump then catches a wait that ran out.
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
        // The server refuses a battle longer than the time since its ticket: 75 seconds cover the
        // 61.5 reported below.
        server.clock.Advance(75);
        var user = AppConst.InitUserInfo();
        // The angle brackets are there on purpose: the board at the end must show the name as
        // "Tester b".
        user.username = "Tester <b>";
        user.level = 1;
        var profile = ctx.web.SendCommitGameInfo(WebManager.BuildCommitGameInfo(user))!;
        var battle = ctx.web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 61.5, gameKills = 4, level = 3, rewardCoin = 80, rewardExp = 120 })!;
        var tasks = ctx.web.SendCommitTaskInfo(new CommitTaskAbout
        {
            taskList = { new CommitTaskInfo { taskId = 1, taskType = 0, active = 20, coinNum = 50, currentNum = 4 } },
        })!;
        // The three reports are under way together and may finish in any order, so the wait is for
        // all of them.
        ctx.Pump(() => profile.isReleased && battle.isReleased && tasks.isReleased, 20);
        Assert.True(ctx.Logged("profile report taken"), string.Join("\n", ctx.LogLines()));
        Assert.True(ctx.Logged("battle report taken"), string.Join("\n", ctx.LogLines()));
        // The ticket was spent: a second report of this battle is not even sent.
        Assert.Null(ctx.web.SendCommitBattleInfo(new CommitBattleInfo { gameTime = 61.5, gameKills = 4, level = 3, rewardCoin = 80, rewardExp = 120 }));

        GetTaskInfo? taskAnswer = null;
        ctx.web.RequestTaskListInfo(t => WebAnswer.Read(t, out taskAnswer));
        ctx.Pump(() => taskAnswer is not null, 20);
        // The 4 is the progress sent in the task report above, so the list comes from what the
        // server stored.
        Assert.Equal(4f, taskAnswer!.d!.taskList.Single(t => t.taskId == 1).currentNum);
        Assert.Equal(5, taskAnswer.d.treasureList.Count);

        RankInfo? board = null;
        // The board is set only on a successful answer; a refused one leaves it null and fails the
        // assert below.
        ctx.web.RequestRankInfo(1, 1, t => { if (WebAnswer.Read<GetRankInfo>(t, out var a) == WebOutcome.Success) board = a!.d; });
        ctx.Pump(() => board is not null, 20);
        var row = Assert.Single(board!.rankList);
        // The value is the 4 kills of the one battle taken, and the player's own rank must agree
        // with the row.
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
        // Overwrites the shared login record, so every later request of this client names the
        // victim but carries no token.
        UserDataManager.Instance.m_loginBackData.userId = victim;
        UserDataManager.Instance.m_loginBackData.token = null;
        bool? ticket = null;
        ctx.web.RequestBattleTicket(ok => ticket = ok);
        ctx.Pump(() => ticket is not null, 20);
        Assert.False(ticket);
        // Without a ticket the client does not send a battle report at all, so a made-up one is
        // set to get the request as far as the server.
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
        // All three reports get the answer for an unknown user, which the client also writes to
        // its log.
        Assert.All(transfers, t => Assert.Equal(404, t.responseCode));
        Assert.True(ctx.Logged("the server does not know this user"));

        // The rows still hold the victim's own name and figures: neither "HACKED" nor the 30 kills
        // and level 200 sent above show up.
        Assert.Equal(("Victim=4", 1), await server.Board(victim, 1, 3));
        Assert.Equal(("Victim=1", 1), await server.Board(victim, 4, 3));
    }

    /// <summary>A replay as the game's recorder hands it over, made by the stand-in game's version and content.</summary>
    private static Replay Recorded(int kills, int frames = 0)
    {
        // A fixed seed gives the same frames, and so the same packed size, on every run.
        var rng = new Random(5);
        return new Replay
        {
            gameVersion = TestReplays.Version,
            contentHash = FakeGame.ContentHash,
            mode = 1,
            random = new Engine.GameRandom(1).SaveState(),
            cosmetic = new Engine.GameRandom(2).SaveState(),
            map = "arena",
            bots = 12,
            kills = kills,
            seconds = 90,
            recordedUtc = new DateTime(2026, 12, 16, 12, 0, 0, DateTimeKind.Utc),
            // Frames of random lengths do not pack, so enough of them pass the size cap.
            frames = Enumerable.Range(0, frames).Select(_ => new ReplayFrame { delta = (float)rng.NextDouble() / 10, timeScale = 1 }).ToArray(),
            frameCount = frames,
            endHash = FakeGame.EndHash,
        };
    }

    /// <summary>
    /// Brings a client to the point where it may report a battle. The caller owns the returned
    /// context and must dispose it.
    /// </summary>
    private static async Task<(WebTestContext ctx, int id)> LoggedInWithTicket(RunningServer server, string device)
    {
        var ctx = new WebTestContext(server.baseUrl, timeoutSeconds: 10, deviceId: device);
        WebOutcome? login = null;
        ctx.web.RequestLogin(o => login = o);
        ctx.Pump(() => login is not null, 20);
        Assert.Equal(WebOutcome.Success, login);
        bool? ticket = null;
        ctx.web.RequestBattleTicket(ok => ticket = ok);
        ctx.Pump(() => ticket is not null, 20);
        Assert.True(ticket);
        // Exactly the 90 seconds of play that Report gives, so the server's clock rule accepts it.
        server.clock.Advance(90);
        var me = UserDataManager.Instance.m_loginBackData;
        // The test reads the boards as this player.
        server.tokens[me.userId] = me.token!;
        return (ctx, me.userId);
    }

    /// <summary>
    /// Its 3 kills must equal those of the replay sent with it, or the replay is left out.
    /// </summary>
    private static CommitBattleInfo Report() => new() { gameTime = 90, gameKills = 3, level = 4, rewardCoin = 50, rewardExp = 80 };

    [Fact]
    public async Task TheBattleReportCarriesItsReplayWhichIsPendingThenVerifiedAndOnTheBoard()
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame();
        await using var server = await RunningServer.Start(store, settings: game.Settings());
        var (ctx, id) = await LoggedInWithTicket(server, "replay device");
        using (ctx)
        {
            var report = Report();
            BattlePayout.SendBattleReport(report, Recorded(3));
            // SendBattleReport puts the replay into the report object it was given, so the object
            // itself shows whether it was attached.
            Assert.NotNull(report.replay);
            // This text is part of both the "taken" and the "not taken" line, so the wait ends on
            // either and the next assert tells which it was.
            ctx.Pump(() => ctx.Logged("battle report"), 20);
            Assert.True(ctx.Logged("battle report taken"), string.Join("\n", ctx.LogLines()));
            // Taken as pending: on no board until the verifier re-ran it.
            var deadline = DateTime.UtcNow.AddSeconds(60);
            // Waits for both the row on the board and a recorded run of the game, since the battle
            // may rank only after being re-run. Exactly one run is expected, with nothing left
            // pending.
            while ((await server.Board(id, 1, 3)).own != 1 || game.Runs().Length == 0)
            {
                Assert.True(DateTime.UtcNow < deadline, "the battle never reached the board");
                await Task.Delay(20, TestContext.Current.CancellationToken);
            }
            Assert.Single(game.Runs());
            Assert.Equal(0, (await server.Rank(id, 1, 3)).GetProperty("userRank").GetProperty("pending").GetInt32());
        }
    }

    /// <summary>
    /// The first row records 5 kills against the 3 reported. The second has 40,000 frames, which
    /// would have to pack into less than one byte each to stay within 32768.
    /// </summary>
    [Theory]
    [InlineData(5, 0, "replay records 5 kills, the report 3; the battle is reported without it")]
    [InlineData(3, 40_000, "is over 32768; the battle is reported without it")]
    public async Task AReplayTooLargeOrAtOddsWithItsReportIsLeftOut(int recordedKills, int frames, string line)
    {
        using var store = TestStore.Create("sqlite");
        using var game = new FakeGame();
        await using var server = await RunningServer.Start(store, settings: game.Settings());
        var (ctx, _) = await LoggedInWithTicket(server, "odd replay device");
        using (ctx)
        {
            var report = Report();
            BattlePayout.SendBattleReport(report, Recorded(recordedKills, frames));
            // Checked before any pumping: the replay is dropped while the report is being sent,
            // not after an answer from the server.
            Assert.Null(report.replay);
            Assert.True(ctx.Logged(line), string.Join("\n", ctx.LogLines()));
            // This server ranks verified battles only, so the report without its replay is not taken.
            ctx.Pump(() => ctx.Logged("battle report"), 20);
            Assert.True(ctx.Logged("battle report not taken"), string.Join("\n", ctx.LogLines()));
            // With no replay to check, the server must not have started the game.
            Assert.Empty(game.Runs());
        }
    }
}
