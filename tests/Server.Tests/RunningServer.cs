/*
 * Starts the real server inside the test process and gives tests a client, a clock and storage to
 * drive it with. TestStore or TestRedis supplies settings, Start merges them and launches the app,
 * and the client methods send signed JSON over HTTP. Login comes first, because it stores the
 * token that later calls look up by the player id in their path. The store must outlive the server
 * that uses it, and may serve several in turn.
 */
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;

namespace Quorvel.Server.Tests;

/// <summary>The server's own clock, moved by the test.</summary>
public sealed class TestClock : TimeProvider
{
    /// <summary>
    /// Tests may also set this directly, to jump to a chosen moment.
    /// </summary>
    public DateTimeOffset now = new(2026, 12, 16, 12, 0, 0, TimeSpan.Zero); // a Wednesday
    /// <summary>
    /// Only the wall clock is replaced. Timers and timestamps from the base class still run on real
    /// time, so Advance does not make a timer fire.
    /// </summary>
    public override DateTimeOffset GetUtcNow() => now;
    public void Advance(double seconds) => now = now.AddSeconds(seconds);
}

/// <summary>Where a server keeps its data: a SQLite folder or a fresh PostgreSQL database. Kept across restarts.</summary>
public sealed class TestStore : IDisposable
{
    public const string PostgresVariable = "QUORVEL_TEST_POSTGRES";

    public string kind { get; }
    public string? connectionString { get; }
    public string dataDir { get; }
    /// <summary>
    /// Both stay null for SQLite, which is how Dispose knows there is no database to drop.
    /// </summary>
    private readonly string? _adminConnection, _database;

    private TestStore(string kind, string dataDir, string? connectionString, string? admin, string? database)
    {
        this.kind = kind;
        this.dataDir = dataDir;
        this.connectionString = connectionString;
        _adminConnection = admin;
        _database = database;
    }

    /// <summary>A new empty store of <paramref name="kind"/>; PostgreSQL tests skip when no cluster was given.</summary>
    public static TestStore Create(string kind)
    {
        // Only a name is made here; the folder may never come to exist, so Dispose checks before
        // deleting.
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-server-tests", Guid.NewGuid().ToString("N"));
        if (kind == "sqlite") return new TestStore(kind, dir, null, null, null);
        var admin = Environment.GetEnvironmentVariable(PostgresVariable);
        // Assert.Skip throws, so the code below runs only with a connection string.
        if (string.IsNullOrWhiteSpace(admin))
            Assert.Skip($"PostgreSQL not available: set {PostgresVariable} to a connection string (Host=...) of a cluster the tests may create databases in (.ci/run starts one)");
        // The hex digits are lower case, which matters: PostgreSQL folds unquoted names to lower
        // case, while the connection string below must match the stored name exactly.
        var db = "quorvel_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var conn = new NpgsqlConnection(admin))
        {
            conn.Open();
            using var cmd = new NpgsqlCommand("CREATE DATABASE " + db, conn); // a generated name, not input
            cmd.ExecuteNonQuery();
        }
        // Same host and login as the admin connection, with only the database changed.
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = db }.ToString();
        return new TestStore(kind, dir, cs, admin, db);
    }

    public void Dispose()
    {
        // Pooled connections stay open after use and would hold the SQLite file and the PostgreSQL
        // database, so the pools are emptied before either is removed.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        NpgsqlConnection.ClearAllPools();
        if (_adminConnection is not null && _database is not null)
        {
            // A failed drop leaves a stray database behind but does not fail a test that has
            // already given its result.
            try
            {
                // This connects through the admin database, since PostgreSQL cannot drop the
                // database a session is connected to. FORCE ends sessions still open on the other
                // one.
                using var conn = new NpgsqlConnection(_adminConnection);
                conn.Open();
                using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + _database + " WITH (FORCE)", conn);
                cmd.ExecuteNonQuery();
            }
            catch (NpgsqlException) { }
        }
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); } catch (IOException) { }
    }
}

/// <summary>The real server on 127.0.0.1 and a free port, started in this process with Kestrel, and a client for it.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    public const string Cp = "cp=io.games.quorvel.battle";
    /// <summary>
    /// Start gives this to the server and the body builders sign with it, so both sides hash the
    /// same text. Passing another prefix to a builder yields a signature that does not match.
    /// </summary>
    public const string Prefix = "ab12c_";

    public WebApplication app { get; }
    public string baseUrl { get; }
    public HttpClient http { get; }
    public TestClock clock { get; }

    private RunningServer(WebApplication app, TestClock clock)
    {
        this.app = app;
        this.clock = clock;
        // The app must already be started: port 0 was asked for, and the real port appears in Urls
        // only once Kestrel has bound it.
        baseUrl = app.Urls.First().TrimEnd('/');
        http = new HttpClient { BaseAddress = new Uri(baseUrl), Timeout = TimeSpan.FromSeconds(30) };
    }

    public static async Task<RunningServer> Start(TestStore store, TestClock? clock = null, Dictionary<string, string?>? settings = null,
        Action<WebApplicationBuilder>? configure = null, string[]? args = null)
    {
        clock ??= new TestClock();
        var all = new Dictionary<string, string?>
        {
            ["Quorvel:SignPrefix"] = Prefix,
            ["Quorvel:DataDir"] = store.dataDir,
            ["Logging:LogLevel:Default"] = "Warning",
            // Tests read their own writes at once.
            ["Quorvel:RankCacheMilliseconds"] = "0",
        };
        if (store.connectionString is not null) all["ConnectionStrings:Quorvel"] = store.connectionString;
        // Applied last, so a test's own setting replaces a default, as when "60000" takes the
        // place of the "0" for RankCacheMilliseconds.
        foreach (var kv in settings ?? new()) all[kv.Key] = kv.Value;
        var app = ServerApp.Create(new[] { "--urls", "http://127.0.0.1:0" }.Concat(args ?? []).ToArray(), b =>
        {
            b.Configuration.AddInMemoryCollection(all);
            // The server holds the same object as the test, so a change to the clock counts from
            // its next reading.
            b.Services.AddSingleton<TimeProvider>(clock);
            // Runs after the settings and clock are in place, so a test can still replace either.
            configure?.Invoke(b);
        });
        await app.StartAsync();
        return new RunningServer(app, clock);
    }

    /// <summary>
    /// The client closes before the server stops. The store is left alone, so that another server
    /// can be started on it.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        http.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>The session token of each player this client logged in.</summary>
    public readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> tokens = new();

    /// <summary>The token a request for <paramref name="path"/> carries when none is given: its player's, if logged in here.</summary>
    private string? TokenFor(string path)
    {
        // "/game/v1/12/rank" gives player 12. A login path has "user" in that place, so it matches
        // nothing and goes out without a token.
        var m = System.Text.RegularExpressions.Regex.Match(path, "^/game/v1/([0-9]+)/");
        return m.Success && int.TryParse(m.Groups[1].Value, out var id) && tokens.TryGetValue(id, out var t) ? t : null;
    }

    /// <summary>Posts <paramref name="json"/>; <paramref name="token"/> "" sends no token, null the player's own.</summary>
    public async Task<(int status, string body)> Post(string path, string json, string? token = null, string contentType = "application/json")
    {
        // Raw bytes carry no content type of their own, so an empty contentType really sends none;
        // StringContent would add one.
        using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        if (contentType.Length > 0) content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = content };
        Authorize(request, token ?? TokenFor(path));
        // An error status does not throw here. A refusal can also arrive as HTTP 200 with another
        // code in the body's "c", so callers may need to check both.
        using var answer = await http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    public async Task<(int status, string body)> Get(string path, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        Authorize(request, token ?? TokenFor(path));
        using var answer = await http.SendAsync(request);
        return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    private static void Authorize(HttpRequestMessage request, string? token)
    {
        if (!string.IsNullOrEmpty(token)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    }

    /// <summary>
    /// Unlike the other bodies, this signature hashes the device name alone, without the prefix.
    /// </summary>
    public static string LoginBody(string device) => "{\"sign\":\"" + Md5(device) + "\",\"appVersion\":\"1.0.0\",\"lang\":\"en\",\"platform\":0}";

    /// <summary>
    /// The name is escaped only in the path ("night owl" becomes "night%20owl"); the signature uses
    /// it as given.
    /// </summary>
    public static string LoginPath(string device) => $"/game/v1/user/{Uri.EscapeDataString(device)}/login?{Cp}";

    /// <summary>Logs a device in the way the game does and keeps its session token; returns the player id.</summary>
    public async Task<int> Login(string device)
    {
        var (status, body) = await Post(LoginPath(device), LoginBody(device));
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(200, doc.RootElement.GetProperty("c").GetInt32());
        var d = doc.RootElement.GetProperty("d");
        int id = d.GetProperty("userId").GetInt32();
        // Logging in again replaces the token kept for this player.
        tokens[id] = d.GetProperty("token").GetString()!;
        return id;
    }

    /// <summary>A battle ticket for the player, as the game asks for one when a battle begins.</summary>
    public async Task<string> Ticket(int id)
    {
        // Needs a token in tokens for this player, from Login or set by hand.
        var (status, body) = await Post($"/game/v1/{id}/battle/start?{Cp}", "{}");
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(body);
        return doc.RootElement.GetProperty("d").GetProperty("ticket").GetString()!;
    }

    /// <summary>
    /// For player 7 with 10 coins, 10 exp and level 4 the signed text is "ab12c_7_10_10_4". The
    /// name is outside the signature and is left out of the body when null.
    /// </summary>
    public static string ProfileBody(int id, int coins, int exp, int level, string? name = null, string prefix = Prefix)
        => "{\"coinNum\":" + coins + ",\"expNum\":" + exp + ",\"level\":" + level + ",\"weaponList\":[1001,1003],\"characterList\":[9025],\"sign\":\""
           + Md5(prefix + id + "_" + coins + "_" + exp + "_" + level) + "\""
           + (name is null ? "" : ",\"username\":" + JsonSerializer.Serialize(name)) + "}";

    /// <summary>
    /// The signature covers player, coins and kills only: "ab12c_7_50_4" for player 7, 50 coins and
    /// 4 kills. Invariant formatting keeps a decimal point in the time whatever the machine's
    /// culture, as a comma would break the JSON.
    /// </summary>
    public static string BattleBody(int id, double time, int kills, int level, int coin, int exp, string prefix = Prefix, string? ticket = null)
        => "{\"gameTime\":" + time.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"gameKills\":" + kills + ",\"level\":" + level
           + ",\"rewardCoin\":" + coin + ",\"rewardExp\":" + exp + ",\"sign\":\"" + Md5(prefix + id + "_" + coin + "_" + kills) + "\""
           + (ticket is null ? "" : ",\"ticket\":\"" + ticket + "\"") + "}";

    public Task<(int status, string body)> Profile(int id, int coins, int exp, int level, string? name = null)
        => Post($"/game/v1/{id}/asset/report?{Cp}", ProfileBody(id, coins, exp, level, name));

    /// <summary>A whole battle as the game plays it: a ticket, the battle's time on the server's clock, the report.</summary>
    public async Task<(int status, string body)> Battle(int id, double time, int kills, int level = 3, int coin = 50, int exp = 80)
    {
        // The order matters: the ticket is dated before the clock moves, so the time reported
        // equals the time that passed on the server.
        var ticket = await Ticket(id);
        clock.Advance(time);
        return await Report(id, ticket, time, kills, level, coin, exp);
    }

    /// <summary>A battle report against <paramref name="ticket"/>, sent now.</summary>
    public Task<(int status, string body)> Report(int id, string ticket, double time, int kills, int level = 3, int coin = 50, int exp = 80)
        => Post($"/game/v1/{id}/battle/report?{Cp}", BattleBody(id, time, kills, level, coin, exp, ticket: ticket));

    public async Task<JsonElement> Rank(int id, int rankType, int timeType)
    {
        var (status, body) = await Get($"/game/v1/{id}/rank?rankType={rankType}&timeType={timeType}&{Cp}");
        Assert.Equal(200, status);
        using var doc = JsonDocument.Parse(body);
        Assert.Equal(200, doc.RootElement.GetProperty("c").GetInt32());
        // The clone outlives the document, which is disposed on return and would take its elements
        // with it.
        return doc.RootElement.GetProperty("d").Clone();
    }

    /// <summary>The leaderboard as "name=value, …" in order, and the own row's index.</summary>
    public async Task<(string rows, int own)> Board(int id, int rankType, int timeType)
    {
        var d = await Rank(id, rankType, timeType);
        // Values are read as doubles because an average can be a fraction: 2.5 prints as "2.5" and
        // a whole 4 as "4".
        var rows = d.GetProperty("rankList").EnumerateArray()
            .Select(r => r.GetProperty("username").GetString() + "=" + r.GetProperty("value").GetDouble().ToString(System.Globalization.CultureInfo.InvariantCulture))
            .ToArray();
        // The index counts from 1, and 0 means the player has no place. An empty board therefore
        // gives ("", 0).
        return (string.Join(", ", rows), d.GetProperty("userRank").GetProperty("index").GetInt32());
    }
}

/// <summary>A key space of its own in the test Redis (QUORVEL_TEST_REDIS, host:port); tests that need one skip without it.</summary>
public sealed class TestRedis : IDisposable
{
    public const string Variable = "QUORVEL_TEST_REDIS";

    public string connectionString { get; }
    /// <summary>
    /// Random for each instance, so tests sharing one Redis do not see or delete each other's keys.
    /// </summary>
    public string prefix { get; } = "test:" + Guid.NewGuid().ToString("N")[..12] + ":";
    /// <summary>
    /// The test's own connection, apart from the server's, so it can look at and delete keys behind
    /// the server's back.
    /// </summary>
    private readonly StackExchange.Redis.ConnectionMultiplexer _mux;

    private TestRedis(string cs)
    {
        connectionString = cs;
        _mux = StackExchange.Redis.ConnectionMultiplexer.Connect(cs);
    }

    public static TestRedis Create()
    {
        var cs = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(cs))
            Assert.Skip($"Redis not available: set {Variable} to host:port of a Redis the tests may write in (.ci/run starts one)");
        return new TestRedis(cs);
    }

    /// <summary>
    /// Meant for the settings argument of Start; entries in more win over the two set here.
    /// </summary>
    public Dictionary<string, string?> Settings(Dictionary<string, string?>? more = null)
    {
        var all = new Dictionary<string, string?> { ["ConnectionStrings:Redis"] = connectionString, ["Quorvel:RedisKeyPrefix"] = prefix };
        foreach (var kv in more ?? new()) all[kv.Key] = kv.Value;
        return all;
    }

    /// <summary>
    /// The key is given without the prefix, which is added here.
    /// </summary>
    public bool Exists(string key) => _mux.GetDatabase().KeyExists(prefix + key);

    /// <summary>Every key of this test, gone, as after a Redis restart.</summary>
    public void DeleteAll()
    {
        // Listing keys works on one Redis server at a time, so each endpoint is asked in turn.
        foreach (var endpoint in _mux.GetEndPoints())
        {
            var server = _mux.GetServer(endpoint);
            foreach (var key in server.Keys(pattern: prefix + "*")) _mux.GetDatabase().KeyDelete(key);
        }
    }

    /// <summary>Waits, bounded, until the server has <paramref name="key"/> in Redis.</summary>
    public async Task WaitFor(string key)
    {
        // At most 500 pauses of 20 ms, about 10 seconds plus the lookups. A cancelled test ends
        // the wait early.
        for (int wait = 0; wait < 500 && !Exists(key); wait++) await Task.Delay(20, TestContext.Current.CancellationToken);
        Assert.True(Exists(key), key + " in Redis");
    }

    public void Dispose()
    {
        // The keys go first, while the connection that deletes them is still open.
        DeleteAll();
        _mux.Dispose();
    }
}
