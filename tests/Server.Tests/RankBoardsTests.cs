using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>Leaderboards kept in memory between changes answer like the store and never outlive their period.</summary>
public class RankBoardsTests
{
    [Fact]
    public async Task KeptBoardsGiveEveryPlayerTheirOwnRowAndTurnOverWithTheDay()
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store, settings: new() { ["Quorvel:RankCacheMilliseconds"] = "60000" });
        int[] kills = { 5, 3, 5, 1 };
        var ids = new List<int>();
        for (int i = 0; i < kills.Length; i++)
        {
            int id = await server.Login("kept " + i);
            await server.Profile(id, 10, 10, 2, "P" + i);
            ids.Add(id);
        }
        int quiet = await server.Login("kept quiet");
        await server.Profile(quiet, 10, 10, 2, "Quiet");
        server.clock.Advance(120);
        for (int i = 0; i < kills.Length; i++) Assert.Equal(200, (await server.Battle(ids[i], 60, kills[i])).status);

        // Best first, ties by player id.
        var order = Enumerable.Range(0, kills.Length).OrderByDescending(i => kills[i]).ThenBy(i => ids[i]).ToArray();
        string expected = string.Join(", ", order.Select(i => "P" + i + "=" + kills[i]));
        for (int i = 0; i < kills.Length; i++)
            Assert.Equal((expected, 1 + Array.IndexOf(order, i)), await server.Board(ids[i], 1, 1));
        var d = await server.Rank(quiet, 1, 1);
        Assert.Equal((0, "Quiet"), (d.GetProperty("userRank").GetProperty("index").GetInt32(), d.GetProperty("userRank").GetProperty("username").GetString()));

        // A new day: today's board is empty at once, though the kept one is young.
        server.clock.now = server.clock.now.Date.AddDays(1).AddSeconds(5);
        Assert.Equal(("", 0), await server.Board(ids[0], 1, 1));
        Assert.Equal((expected, 1 + Array.IndexOf(order, 0)), await server.Board(ids[0], 1, 3));
    }
}

/// <summary>Reports arriving together (the SQLite writer commits them in one go) are each judged on their own.</summary>
public class ConcurrentReportTests
{
    [Theory]
    [MemberData(nameof(WireTests.Stores), MemberType = typeof(WireTests))]
    public async Task ReportsSentAtOnceAreAllKeptAndATicketIsSpentOnlyOnce(string kind)
    {
        using var store = TestStore.Create(kind);
        await using var server = await Start(store);
        var ids = new int[20];
        for (int i = 0; i < ids.Length; i++) ids[i] = await server.Login("together " + i);
        var tickets = new string[ids.Length];
        for (int i = 0; i < ids.Length; i++) tickets[i] = await server.Ticket(ids[i]);
        server.clock.Advance(50);

        // Every player one battle, all at once, and one player's ticket five times more.
        var answers = await Task.WhenAll(ids.Select((id, i) => server.Report(id, tickets[i], 45, 1 + i % 4))
            .Concat(Enumerable.Range(0, 5).Select(_ => server.Report(ids[0], tickets[0], 45, 1))));

        Assert.All(answers, a => Assert.Equal(200, a.status));
        Assert.Equal(20, answers.Count(a => a.body.StartsWith("{\"c\":200,", StringComparison.Ordinal)));
        Assert.Equal(5, answers.Count(a => a.body.StartsWith("{\"c\":409,", StringComparison.Ordinal)));
        var board = await server.Rank(ids[0], 1, 3);
        Assert.Equal(20, board.GetProperty("rankList").GetArrayLength());
        Assert.Equal(ids.Select((_, i) => 1 + i % 4).Sum(), board.GetProperty("rankList").EnumerateArray().Sum(r => r.GetProperty("value").GetInt32()));
    }
}
