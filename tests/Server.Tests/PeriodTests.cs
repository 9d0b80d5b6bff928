/*
 * Runs whole servers on a clock set by hand, to show when figures leave a leaderboard and what
 * outlives a stop and start. Both tests repeat for each store kind, and the store and clock are
 * made outside the server, so a second server can pick up where the first ended. Board takes a
 * rank type (1 total kills, 2 kills per battle, 3 best battle, 4 level), then a time type (1
 * today, 2 this week, 3 all time).
 */
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>The leaderboards' periods follow the server's clock (UTC): a new day at midnight, a new week on Monday.</summary>
public class PeriodTests
{
    public static TheoryData<string> Stores => WireTests.Stores;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task TodayRollsOverAtMidnightAndTheWeekOnMonday(string kind)
    {
        using var store = TestStore.Create(kind);
        var clock = new TestClock { now = new DateTimeOffset(2026, 12, 19, 23, 50, 0, TimeSpan.Zero) }; // Saturday
        await using var server = await Start(store, clock);
        int id = await server.Login("night owl");
        clock.Advance(300);
        // The ticket is taken at 23:55 and Battle moves the clock on by 120 seconds, so the report
        // lands at 23:57, still on Saturday.
        Assert.Equal(200, (await server.Battle(id, 120, 4, exp: 200)).status);
        await server.Profile(id, 10, 10, 4, "Owl");
        Assert.Equal(("Owl=4", 1), await server.Board(id, 1, 1));

        // Sunday 00:00:30: a new day, the same week.
        clock.now = new DateTimeOffset(2026, 12, 20, 0, 0, 30, TimeSpan.Zero);
        Assert.Equal(("", 0), await server.Board(id, 1, 1));
        // The level board empties too, though the player is still level 4, because nothing has
        // been reported on Sunday yet.
        Assert.Equal(("", 0), await server.Board(id, 4, 1));
        Assert.Equal(("Owl=4", 1), await server.Board(id, 1, 2));
        Assert.Equal(("Owl=4", 1), await server.Board(id, 4, 2));
        clock.Advance(600);
        Assert.Equal(200, (await server.Battle(id, 100, 2)).status);
        Assert.Equal(("Owl=2", 1), await server.Board(id, 1, 1));
        // The week adds both days: 4 kills on Saturday and 2 on Sunday.
        Assert.Equal(("Owl=6", 1), await server.Board(id, 1, 2));

        // Sunday 23:59:59 is still that week; Monday 00:00 starts a new one. All time keeps everything.
        clock.now = new DateTimeOffset(2026, 12, 20, 23, 59, 59, TimeSpan.Zero);
        Assert.Equal(("Owl=6", 1), await server.Board(id, 1, 2));
        clock.now = new DateTimeOffset(2026, 12, 21, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(("", 0), await server.Board(id, 1, 1));
        Assert.Equal(("", 0), await server.Board(id, 1, 2));
        Assert.Equal(("Owl=6", 1), await server.Board(id, 1, 3));
        // 6 kills in 2 battles average 3. The level of 4 checked below comes from the profile, as
        // both battles were sent with level 3.
        Assert.Equal(("Owl=3", 1), await server.Board(id, 2, 3));
        Assert.Equal(("Owl=4", 1), await server.Board(id, 3, 3));
        Assert.Equal(("Owl=4", 1), await server.Board(id, 4, 3));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task ARestartKeepsPlayersBoardsTasksSessionsAndTickets(string kind)
    {
        using var store = TestStore.Create(kind);
        var clock = new TestClock();
        int id;
        string ticket, token;
        // The block ends by stopping the first server, so the second one starts on a store nobody
        // else is using.
        await using (var first = await Start(store, clock))
        {
            id = await first.Login("keeper");
            clock.Advance(90);
            Assert.Equal(200, (await first.Battle(id, 80, 7, exp: 300)).status);
            Assert.Equal(200, (await first.Profile(id, 500, 40, 6, "Keeper")).status);
            ticket = await first.Ticket(id);
            token = first.tokens[id];
            await first.Post($"/game/v1/{id}/daily/task/report?{Cp}",
                """{"taskList":[{"taskId":1,"taskType":0,"active":20,"coinNum":50,"currentNum":7,"isReward":false}],"treasureInfo":{"treasureId":0,"recordId":0,"ifGet":false}}""");
        }
        await using var second = await Start(store, clock);
        // The client's tokens live in its own RunningServer, so the old one is carried over by
        // hand; no new login happens before the checks.
        second.tokens[id] = token;
        Assert.Equal(("Keeper=7", 1), await second.Board(id, 1, 1));
        Assert.Equal(("Keeper=6", 1), await second.Board(id, 4, 3));
        Assert.Contains("\"targetNum\":10,\"currentNum\":7,", (await second.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}")).body);
        // The battle begun before the restart is reported after it, once.
        clock.Advance(60);
        Assert.StartsWith("{\"c\":200,", (await second.Report(id, ticket, 60, 1)).body);
        Assert.StartsWith("{\"c\":409,", (await second.Report(id, ticket, 60, 1)).body);
        Assert.Equal(id, await second.Login("keeper"));
    }
}
