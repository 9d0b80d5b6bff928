using Quorvel.Server.Storage;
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

/// <summary>
/// Places without Redis come from each board's tally kept in memory: it follows every report and profile this server
/// takes, and a new day or week starts a tally of its own. With one row on the page, every other place is the tally's.
/// </summary>
public class PlaceTallyTests
{
    [Theory]
    [MemberData(nameof(WireTests.Stores), MemberType = typeof(WireTests))]
    public async Task PlacesFollowReportsAndProfilesAndStartAfreshWithTheDay(string kind)
    {
        using var store = TestStore.Create(kind);
        var clock = new TestClock { now = new DateTimeOffset(2026, 12, 20, 23, 50, 0, TimeSpan.Zero) }; // a Sunday: the next day is a new week too
        await using var server = await Start(store, clock, new()
        {
            ["Quorvel:RankListSize"] = "1",
            ["Quorvel:RankCacheMilliseconds"] = "0",
            ["Quorvel:PlaceTallySeconds"] = "3600", // no count again during the test: only the writes move the tallies
            ["Quorvel:RateLimitBurst"] = "1000",
            ["Quorvel:AddressRateLimitBurst"] = "10000",
        });
        // The figures by hand: (period start, player) → kills, battles, best, level.
        var rows = new Dictionary<(int period, long start, int id), (long kills, int battles, int best, int level)>();
        var level = new Dictionary<int, int>();
        var ids = new List<int>();
        for (int i = 0; i < 6; i++) ids.Add(await server.Login("tally " + i));

        async Task Battle(int id, int kills)
        {
            var (status, body) = await server.Battle(id, 60, kills);
            Assert.Equal((200, true), (status, body.StartsWith("{\"c\":200,", StringComparison.Ordinal)));
            var keys = PeriodKeys.At(clock.now);
            for (int t = 1; t <= 3; t++)
            {
                var key = (t, keys.StartOf(t), id);
                var r = rows.GetValueOrDefault(key, (0, 0, 0, level.GetValueOrDefault(id)));
                rows[key] = (r.kills + kills, r.battles + 1, Math.Max(r.best, kills), r.level);
            }
        }
        async Task Level(int id, int to)
        {
            Assert.Equal(200, (await server.Profile(id, 10, 10, to)).status);
            level[id] = to;
            var keys = PeriodKeys.At(clock.now);
            for (int t = 1; t <= 3; t++)
            {
                var key = (t, keys.StartOf(t), id);
                var r = rows.GetValueOrDefault(key);
                rows[key] = (r.kills, r.battles, r.best, to);
            }
        }
        async Task Check()
        {
            var keys = PeriodKeys.At(clock.now);
            for (int rank = 1; rank <= 4; rank++)
                for (int t = 1; t <= 3; t++)
                {
                    var board = rows.Where(kv => kv.Key.period == t && kv.Key.start == keys.StartOf(t))
                        .Select(kv => (id: kv.Key.id, f: PlaceTallies.Figure(rank, kv.Value.kills, kv.Value.battles, kv.Value.best, kv.Value.level)))
                        .Where(x => x.f.on).OrderByDescending(x => x.f.value).ThenBy(x => x.id).Select(x => x.id).ToList();
                    foreach (var id in ids)
                        Assert.Equal((rank, t, id, board.IndexOf(id) + 1), (rank, t, id, (await server.Board(id, rank, t)).own));
                }
        }

        int[] kills = { 4, 2, 4, 0, 6, 4 };
        for (int i = 0; i < ids.Count; i++) await Battle(ids[i], kills[i]);
        for (int i = 0; i < ids.Count; i++) await Level(ids[i], 1 + i % 2);
        await Check();
        // Every tally is counted now; from here on only the writes move them: a battle past the others, a level down,
        // a second battle that lowers an average.
        await Battle(ids[3], 9);
        await Level(ids[1], 1);
        await Battle(ids[4], 0);
        await Check();
        // Past midnight, and Monday: today's and this week's boards start empty, all time goes on.
        clock.now = new DateTimeOffset(2026, 12, 21, 0, 0, 5, TimeSpan.Zero);
        await Check();
        await Battle(ids[2], 1);
        await Battle(ids[5], 3);
        await Battle(ids[0], 3);
        await Check();
    }

    [Fact]
    public async Task AnotherServersReportsReachTheTallyWhenItIsCountedAgain()
    {
        using var store = TestStore.Create("postgres");
        var clock = new TestClock();
        var settings = new Dictionary<string, string?>
        {
            ["Quorvel:RankListSize"] = "1",
            ["Quorvel:RankCacheMilliseconds"] = "0",
            ["Quorvel:PlaceTallySeconds"] = "0", // counted again, in the background, whenever read
            ["Quorvel:RateLimitBurst"] = "100000",
            ["Quorvel:AddressRateLimitBurst"] = "100000",
        };
        await using var a = await Start(store, clock, settings);
        await using var b = await Start(store, clock, settings);
        int[] ids = { await a.Login("tally a0"), await a.Login("tally a1"), await b.Login("tally b0") };
        Assert.Equal(200, (await a.Battle(ids[0], 60, 5)).status);
        Assert.Equal(200, (await a.Battle(ids[1], 60, 3)).status);
        Assert.Equal(2, (await a.Board(ids[1], 1, 3)).own);
        // Taken by the other server, which this one's writes never told: its tally learns of it by counting again.
        Assert.Equal(200, (await b.Battle(ids[2], 60, 9)).status);
        a.tokens[ids[2]] = b.tokens[ids[2]];
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while ((await a.Board(ids[1], 1, 3)).own != 3)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the other server's battle never reached this server's places");
            await Task.Yield();
        }
        Assert.Equal(new[] { 2, 3 }, new[] { (await a.Board(ids[0], 1, 3)).own, (await a.Board(ids[1], 1, 3)).own });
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
