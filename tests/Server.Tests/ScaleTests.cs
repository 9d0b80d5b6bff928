using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quorvel.Server.Shared;
using Quorvel.Server.Storage;
using Quorvel.ServerLoad;
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>
/// A store filled the way the load benchmark fills it answers every board as counting its rows by hand says:
/// the top in order and each player's own place, from the store's counts and from Redis's sorted sets alike.
/// </summary>
public class PopulatedBoardTests
{
    private const int Players = 10_000, Seed = 7;

    public static TheoryData<string, bool> Cases => new() { { "sqlite", false }, { "postgres", false }, { "sqlite", true }, { "postgres", true } };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task EveryBoardAnswersAsItsRowsCountedByHand(string kind, bool redis)
    {
        var ct = TestContext.Current.CancellationToken;
        using var store = TestStore.Create(kind);
        using var shared = redis ? TestRedis.Create() : null;
        var clock = new TestClock();
        var cs = store.connectionString ?? "Data Source=" + Path.Combine(store.dataDir, "quorvel.db");
        var filled = await Populator.FillAsync(kind == "sqlite" ? "sqlite" : "postgresql", cs, Players, Seed, clock.now, ct);
        Assert.Equal(Players, filled.players);
        await using var server = await Start(store, clock, shared?.Settings());

        var names = Enumerable.Range(0, Players).ToDictionary(i => Populator.PlayerId(i, Players, Seed), i => "Load " + i);
        // Every populated player is logged in: their sessions are in the store.
        for (int i = 0; i < Players; i++) server.tokens[Populator.PlayerId(i, Players, Seed)] = Populator.Token(i, Seed);
        var periods = PeriodKeys.At(clock.now);
        var someone = names.Keys.First();
        if (shared is not null)
        {
            // The first read of each board sets its loading off; the places come from Redis once it is ready.
            for (int r = 1; r <= 4; r++)
                for (int t = 1; t <= 3; t++)
                {
                    await server.Rank(someone, r, t);
                    await shared.WaitFor(RedisRanks.ReadyKey(RedisRanks.Key(r, t, periods.StartOf(t))));
                }
        }

        int mover = names.Keys.Skip(1234).First();
        for (int round = 0; round < 2; round++)
        {
            for (int r = 1; r <= 4; r++)
                for (int t = 1; t <= 3; t++)
                {
                    var board = await ByHand(store, cs, r, t, periods.StartOf(t), ct);
                    var top = string.Join(", ", board.Take(50).Select(x => names[x.id] + "=" + Math.Round(x.value, 2).ToString(CultureInfo.InvariantCulture)));
                    var place = board.Select((x, i) => (x.id, i)).ToDictionary(x => x.id, x => x.i + 1);
                    // Players on and off the page, either side of its end, and one off the board (no battle in the period).
                    var asked = new List<int> { board[0].id, board[Math.Min(49, board.Count - 1)].id, mover };
                    if (board.Count > 50) asked.Add(board[50].id);
                    asked.AddRange(Enumerable.Range(0, 12).Select(k => board[(k * 7919 + r * 31 + t) % board.Count].id));
                    asked.AddRange(names.Keys.Where(id => !place.ContainsKey(id)).Take(1));
                    foreach (var id in asked)
                        Assert.Equal((top, place.GetValueOrDefault(id)), await server.Board(id, r, t));
                }
            // A battle moves one player; every board they are on says so at once (the test's cache age is 0).
            var (status, answer) = await server.Battle(mover, 300, 5);
            Assert.Equal((200, true), (status, answer.StartsWith("{\"c\":200,", StringComparison.Ordinal)));
        }
    }

    /// <summary>The board from its rows, sorted here: figure first, then player id.</summary>
    private static async Task<List<(int id, double value)>> ByHand(TestStore store, string cs, int rankType, int timeType, long start, CancellationToken ct)
    {
        const string sql = "SELECT player_id, kills, battles, best, level FROM scores WHERE period = @p AND start = @s";
        var rows = new List<(int id, double value)>();
        void Take(System.Data.Common.DbDataReader r)
        {
            long kills = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
            int battles = r.GetInt32(2), best = r.GetInt32(3), level = r.GetInt32(4);
            if (rankType == 4 ? level <= 0 : battles <= 0) return;
            double v = rankType switch { 1 => kills, 2 => (double)kills / battles, 3 => best, _ => level };
            rows.Add((r.GetInt32(0), v));
        }
        if (store.connectionString is null)
        {
            await using var conn = new SqliteConnection(cs);
            await conn.OpenAsync(ct);
            await using var cmd = new SqliteCommand(sql, conn);
            cmd.Parameters.AddWithValue("p", timeType);
            cmd.Parameters.AddWithValue("s", start);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) Take(r);
        }
        else
        {
            await using var conn = new NpgsqlConnection(cs);
            await conn.OpenAsync(ct);
            await using var cmd = new NpgsqlCommand(sql, conn);
            cmd.Parameters.AddWithValue("p", timeType);
            cmd.Parameters.AddWithValue("s", start);
            await using var r = await cmd.ExecuteReaderAsync(ct);
            while (await r.ReadAsync(ct)) Take(r);
        }
        return rows.OrderByDescending(x => x.value).ThenBy(x => x.id).ToList();
    }
}

/// <summary>Several servers on one store and one Redis: what one takes, the others show, and one allowance per player among them all.</summary>
public class SharedServerTests
{
    [Fact]
    public async Task TwoServersShareBoardsAndOnePlayersAllowance()
    {
        using var store = TestStore.Create("postgres");
        using var shared = TestRedis.Create();
        var clock = new TestClock();
        var settings = shared.Settings(new() { ["Quorvel:RateLimitBurst"] = "5", ["Quorvel:RateLimitPerMinute"] = "1" });
        await using var a = await Start(store, clock, settings);
        await using var b = await Start(store, clock, settings);

        int id = await a.Login("shared player");
        Assert.Equal(200, (await a.Profile(id, 10, 10, 3, "Shared")).status);
        clock.Advance(100);
        Assert.Equal(200, (await a.Battle(id, 90, 7)).status);
        // One session, whichever server is asked.
        b.tokens[id] = a.tokens[id];
        Assert.Equal(("Shared=7", 1), await b.Board(id, 1, 1));

        // Four of the five spent (profile, battle start, report, board); of ten more, sent to both in turn, one is let through.
        int through = 0;
        for (int n = 0; n < 10; n++)
        {
            var (status, _) = await (n % 2 == 0 ? a : b).Get($"/game/v1/{id}/rank?rankType=1&timeType=3&{Cp}");
            Assert.True(status is 200 or 429, "status " + status);
            if (status == 200) through++;
        }
        Assert.Equal(1, through);
    }

    [Fact]
    public async Task OneAddressHasOneAllowanceAcrossServersAndARefusedRequestSpendsNothing()
    {
        using var store = TestStore.Create("postgres");
        using var shared = TestRedis.Create();
        var clock = new TestClock();
        var settings = shared.Settings(new()
        {
            ["Quorvel:AddressRateLimitBurst"] = "6",
            ["Quorvel:AddressRateLimitPerMinute"] = "1",
            ["Quorvel:RateLimitBurst"] = "3",
            ["Quorvel:RateLimitPerMinute"] = "1",
        });
        await using var a = await Start(store, clock, settings);
        await using var b = await Start(store, clock, settings);
        int first = await a.Login("address first"), second = await b.Login("address second");
        b.tokens[first] = a.tokens[first];
        a.tokens[second] = b.tokens[second];
        async Task<int> Read(RunningServer server, int id) => (await server.Get($"/game/v1/{id}/rank?rankType=1&timeType=3&{Cp}")).status;

        // The first player's session allows three; the fourth is refused by it and takes nothing from the address.
        Assert.Equal(new[] { 200, 200, 200, 429 }, new[] { await Read(a, first), await Read(b, first), await Read(a, first), await Read(b, first) });
        // Two logins and three reads of the address's six: the second player gets the last one, on either server.
        Assert.Equal(new[] { 200, 429, 429 }, new[] { await Read(a, second), await Read(b, second), await Read(a, second) });
    }

    [Fact]
    public async Task NewPlayersFromOneAddressAreCountedAcrossServers()
    {
        using var store = TestStore.Create("postgres");
        using var shared = TestRedis.Create();
        var settings = shared.Settings(new() { ["Quorvel:NewPlayersPerAddressPerHour"] = "2" });
        await using var a = await Start(store, settings: settings);
        await using var b = await Start(store, a.clock, settings);
        int first = await a.Login("first device");
        await b.Login("second device");
        // The third new player from this address, on either server, is one too many; a returning one still logs in.
        var (status, body) = await a.Post($"/game/v1/user/third%20device/login?{Cp}",
            "{\"sign\":\"" + Md5("third device") + "\",\"appVersion\":\"1.0.0\",\"lang\":\"en\",\"platform\":0}");
        Assert.Equal(429, status);
        Assert.Contains("too many new players", body, StringComparison.Ordinal);
        Assert.Equal(first, await b.Login("first device"));
    }

    [Fact]
    public async Task ABoardRedisLostIsCountedInTheStoreUntilItIsLoadedAgain()
    {
        using var store = TestStore.Create("sqlite");
        using var shared = TestRedis.Create();
        // A page of one, so every other place comes from Redis or the store's count.
        await using var server = await Start(store, settings: shared.Settings(new() { ["Quorvel:RankListSize"] = "1" }));
        var ids = new List<int>();
        foreach (var kills in new[] { 5, 3, 1 })
        {
            int id = await server.Login("lost " + kills);
            Assert.Equal(200, (await server.Battle(id, 60, kills)).status);
            ids.Add(id);
        }
        var ready = RedisRanks.ReadyKey(RedisRanks.Key(1, 3, 0));
        for (int round = 0; round < 2; round++)
        {
            // Counted while the board is not in Redis, then from Redis once loaded: the same places.
            Assert.Equal(3, (await server.Board(ids[2], 1, 3)).own);
            await shared.WaitFor(ready);
            Assert.Equal(2, (await server.Board(ids[1], 1, 3)).own);
            Assert.Equal(3, (await server.Board(ids[2], 1, 3)).own);
            shared.DeleteAll();
        }
    }

    [Fact]
    public async Task AServerWhoseRedisIsUnreachableStillServesAlone()
    {
        using var store = TestStore.Create("sqlite");
        // Nothing listens on port 1.
        await using var server = await Start(store, settings: new() { ["ConnectionStrings:Redis"] = "127.0.0.1:1" });
        int id = await server.Login("alone");
        Assert.Equal(200, (await server.Profile(id, 10, 10, 3, "Alone")).status);
        server.clock.Advance(100);
        Assert.Equal(200, (await server.Battle(id, 90, 4)).status);
        Assert.Equal(("Alone=4", 1), await server.Board(id, 1, 1));
        Assert.Equal(("Alone=4", 1), await server.Board(id, 1, 3));
    }
}

/// <summary>Behind a reverse proxy the per-address limits count the client's address, taken from the proxies named only.</summary>
public class ForwardedAddressTests
{
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("10.9.9.9, 192.168.0.0/16", false)]
    [InlineData("", false)]
    public async Task NewPlayersAreCountedByTheForwardedAddressOnlyFromATrustedProxy(string proxies, bool forwardedBelieved)
    {
        using var store = TestStore.Create("sqlite");
        await using var server = await Start(store, settings: new() { ["Quorvel:NewPlayersPerAddressPerHour"] = "1", ["Quorvel:TrustedProxies"] = proxies });
        async Task<int> LoginFrom(string device, string client)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, $"/game/v1/user/{Uri.EscapeDataString(device)}/login?{Cp}")
            {
                Content = new StringContent("{\"sign\":\"" + Md5(device) + "\",\"appVersion\":\"1.0.0\",\"lang\":\"en\",\"platform\":0}",
                    System.Text.Encoding.UTF8, "application/json"),
            };
            request.Headers.Add("X-Forwarded-For", client);
            using var answer = await server.http.SendAsync(request, TestContext.Current.CancellationToken);
            return (int)answer.StatusCode;
        }
        Assert.Equal(200, await LoginFrom("device one", "203.0.113.7"));
        // Another client behind the same proxy makes a player of its own only when the proxy is believed.
        Assert.Equal(forwardedBelieved ? 200 : 429, await LoginFrom("device two", "203.0.113.8"));
        Assert.Equal(429, await LoginFrom("device three", "203.0.113.7"));
    }

    [Fact]
    public async Task ATrustedProxyThatIsNoAddressStopsTheStart()
    {
        using var store = TestStore.Create("sqlite");
        var e = await Assert.ThrowsAnyAsync<Exception>(() => Start(store, settings: new() { ["Quorvel:TrustedProxies"] = "10.0.0.1, proxy.example" }));
        Assert.Contains("Quorvel:TrustedProxies", e.Message, StringComparison.Ordinal);
    }
}
