/*
 * Checks what a server writes to its log and how it starts, migrates and fails along with its
 * database. A log provider handed to Start collects the entries in one queue, which the tests
 * search for secrets once the requests are done. The schema tests start a server to create the
 * store, change that store with plain SQL so that it looks older or newer, and start another
 * server on it. A store without a connection string is SQLite, in quorvel.db under its data
 * directory; otherwise it is PostgreSQL.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Npgsql;
using static Quorvel.Server.Tests.RunningServer;

namespace Quorvel.Server.Tests;

/// <summary>Every log entry a server writes, with its structured fields.</summary>
public sealed class CapturedLogs : ILoggerProvider
{
    /// <summary>
    /// The text is the formatted message with any exception, and the fields are the named values
    /// behind it. A value may appear in one and not the other, so a search for secrets has to cover
    /// both.
    /// </summary>
    public sealed record Entry(string category, LogLevel level, string text, IReadOnlyDictionary<string, object?> fields);

    /// <summary>
    /// Requests are logged from several threads at once, so the queue must be a concurrent one.
    /// Going through it reads a snapshot, so a late entry does not break a loop.
    /// </summary>
    public readonly ConcurrentQueue<Entry> entries = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Nothing is released, so the entries can still be read after the server has been disposed.
    /// </summary>
    public void Dispose() { }

    private sealed class Logger(CapturedLogs owner, string category) : ILogger
    {
        /// <summary>
        /// Scopes are not recorded: a value that is only in a logging scope does not reach an
        /// Entry.
        /// </summary>
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level, but the logging filters run before a provider is asked. A test that
        /// wants everything must also lower the configured level.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var fields = new Dictionary<string, object?>();
            // Message templates arrive as name and value pairs, with the template itself among
            // them. Setting by key means a repeated name keeps its last value instead of throwing
            // inside the server's logging call.
            if (state is IEnumerable<KeyValuePair<string, object?>> pairs)
                foreach (var kv in pairs) fields[kv.Key] = kv.Value;
            // Formatters usually leave the exception out, so it is added here; otherwise a secret
            // in an exception message would go unseen. Without an exception only a space is added.
            owner.entries.Enqueue(new Entry(category, logLevel, formatter(state, exception) + " " + exception, fields));
        }
    }
}

public class StartAndLogTests
{
    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    [Fact]
    public async Task RequestLogsAreStructuredAndCarryNoDeviceIdSignatureOrPrefix()
    {
        using var store = TestStore.Create("sqlite");
        var logs = new CapturedLogs();
        // Trace lets the framework's most detailed entries through as well, so the search for
        // secrets covers more than the server's own lines.
        await using var server = await Start(store, settings: new() { ["Logging:LogLevel:Default"] = "Trace" },
            configure: b => b.Logging.AddProvider(logs));
        const string device = "secret-device-4f1c";
        int id = await server.Login(device);
        server.clock.Advance(100);
        var profile = ProfileBody(id, 120, 30, 2, "Ann");
        Assert.Equal(200, (await server.Post($"/game/v1/{id}/asset/report?{Cp}", profile)).status);
        var battle = BattleBody(id, 60, 3, 4, 50, 80);
        Assert.Equal(200, (await server.Post($"/game/v1/{id}/battle/report?{Cp}", battle)).status);
        // A refused one: its reason is logged, its signature is not.
        var forged = BattleBody(id, 60, 3, 4, 50, 80, "zz99z_");
        Assert.StartsWith("{\"c\":403,", (await server.Post($"/game/v1/{id}/battle/report?{Cp}", forged)).body);
        await server.Rank(id, 1, 1);

        var requests = logs.entries.Where(e => e.category == "Quorvel.Server.Requests").ToList();
        // The route is logged as its template, with {device} in place of the value, since the real
        // path would carry the device id. Exactly one entry may match, so a login logged twice
        // fails too.
        var login = Assert.Single(requests, e => Equals(e.fields.GetValueOrDefault("Route"), "/game/v1/user/{device}/login"));
        Assert.Equal(("POST", 200), (login.fields["Method"], login.fields["Status"]));
        // Compared as text, so the check does not depend on the type the player id was logged
        // with.
        Assert.Contains(requests, e => Equals(e.fields.GetValueOrDefault("Route"), "/game/v1/{id:int}/battle/report")
            && Equals(e.fields["Player"]?.ToString(), id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains(logs.entries, e => e.category == "Quorvel.Server.Refusals" && e.text.Contains("bad signature", StringComparison.Ordinal));

        // The device id both plain and hashed, the signing prefix, and the signature of each body
        // sent, the forged one included.
        string[] secrets =
        {
            device, Md5(device), Prefix, "zz99z_", Field(profile, "sign"), Field(battle, "sign"), Field(forged, "sign"),
        };
        foreach (var e in logs.entries)
        {
            var all = e.text + " " + string.Join(" ", e.fields.Values);
            foreach (var secret in secrets) Assert.DoesNotContain(secret, all, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task ALoginFloodIsLoggedWithoutTheDeviceIdOnlyAShortKeyedDigest()
    {
        using var store = TestStore.Create("sqlite");
        var logs = new CapturedLogs();
        // Three logins at once and one more a minute: eight in a row are sure to run into the
        // limit unless minutes pass between them.
        await using var server = await Start(store, settings: new() { ["Quorvel:RateLimitBurst"] = "3", ["Quorvel:RateLimitPerMinute"] = "1" },
            configure: b => b.Logging.AddProvider(logs));
        const string device = "flood-dev";
        var statuses = new List<int>();
        for (int i = 0; i < 8; i++) statuses.Add((await server.Post(LoginPath(device), LoginBody(device))).status);
        Assert.Contains(429, statuses);

        var refusals = logs.entries.Where(e => e.text.Contains("too many requests", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(refusals);
        // This digest can be worked out from the device id alone, so its start must not appear in
        // the log. Eight characters are enough to catch a client label of ten that was merely cut
        // from it.
        var digest = Quorvel.Server.GameEndpoints.DeviceKey(device);
        foreach (var e in logs.entries)
        {
            var all = e.text + " " + string.Join(" ", e.fields.Values);
            Assert.DoesNotContain(device, all, StringComparison.Ordinal);
            Assert.DoesNotContain(digest[..8], all, StringComparison.Ordinal);
        }
        Assert.All(refusals, e => Assert.Matches("^d:[0-9a-f]{10}$", e.fields["Client"]!.ToString()!));
        // One device is one client in the log: its refusals can be told apart from others', not traced back to it.
        Assert.Single(refusals.Select(e => e.fields["Client"]).Distinct());
    }

    /// <summary>
    /// Reads back a signature the body builder put in. A missing name throws, so a renamed field
    /// fails the test instead of leaving a secret unsearched.
    /// </summary>
    private static string Field(string json, string name)
        => System.Text.Json.JsonDocument.Parse(json).RootElement.GetProperty(name).GetString()!;

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task TwoServersStartingTogetherOnOneStoreBothComeUpWithOneSchema(string kind)
    {
        using var store = TestStore.Create(kind);
        // Both starts are under way before either is awaited, so they can meet while the schema is
        // being made. If one fails, WhenAll throws and the test fails.
        var starts = await Task.WhenAll(Start(store), Start(store));
        await using var a = starts[0];
        await using var b = starts[1];
        int id = await a.Login("shared");
        // The same device gets the same id from the other server, so both work on one set of
        // players.
        Assert.Equal(id, await b.Login("shared"));
        Assert.Equal(200, (await b.Get("/healthz")).status);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task AServerRefusesToStartOnASchemaNewerThanItKnows(string kind)
    {
        using var store = TestStore.Create(kind);
        // Started and disposed only to create the schema and its version row, which the update
        // below raises by one.
        await (await Start(store)).DisposeAsync();
        const string bump = "UPDATE schema_version SET version = version + 1";
        if (store.connectionString is null)
        {
            await using var conn = new SqliteConnection("Data Source=" + Path.Combine(store.dataDir, "quorvel.db"));
            await conn.OpenAsync(TestContext.Current.CancellationToken);
            await using var cmd = new SqliteCommand(bump, conn);
            // One changed row shows that the version was there and is held in a single row; with
            // none changed, the later start would prove nothing.
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync(TestContext.Current.CancellationToken));
        }
        else
        {
            await using var conn = new NpgsqlConnection(store.connectionString);
            await conn.OpenAsync(TestContext.Current.CancellationToken);
            await using var cmd = new NpgsqlCommand(bump, conn);
            Assert.Equal(1, await cmd.ExecuteNonQueryAsync(TestContext.Current.CancellationToken));
        }
        // An older server must not write into a schema it does not know.
        var e = await Assert.ThrowsAsync<ServerStartException>(() => Start(store));
        Assert.Contains("newer than this server knows", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one statement on a connection of its own, beside any server. The result is the first
    /// column of the first row, or null if there is no row, so it serves for updates and schema
    /// changes as well as queries. The text is run as given, so pass only statements written in
    /// these tests.
    /// </summary>
    private static async Task<object?> Sql(TestStore store, string sql)
    {
        var ct = TestContext.Current.CancellationToken;
        if (store.connectionString is null)
        {
            await using var conn = new SqliteConnection("Data Source=" + Path.Combine(store.dataDir, "quorvel.db"));
            await conn.OpenAsync(ct);
            await using var cmd = new SqliteCommand(sql, conn);
            return await cmd.ExecuteScalarAsync(ct);
        }
        await using (var conn = new NpgsqlConnection(store.connectionString))
        {
            await conn.OpenAsync(ct);
            await using var cmd = new NpgsqlCommand(sql, conn);
            return await cmd.ExecuteScalarAsync(ct);
        }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task AStoreLeftByTheFirstVersionIsMigratedAtStartAndKeepsItsData(string kind)
    {
        using var store = TestStore.Create(kind);
        int id;
        await using (var first = await Start(store))
        {
            id = await first.Login("old timer");
            await first.Profile(id, 10, 10, 1, "Old");
        }
        // Back to the first schema: its version and the indexes it had, without what came later.
        await Sql(store, "UPDATE schema_version SET version = 1");
        // All four go, and three come back below under the same names but with the older columns;
        // scores_average stays missing.
        foreach (var name in new[] { "scores_kills", "scores_average", "scores_best", "scores_level" })
            await Sql(store, "DROP INDEX " + name);
        foreach (var table in new[] { "sessions", "tickets", "health", "pending_battles" }) await Sql(store, "DROP TABLE " + table);
        await Sql(store, "ALTER TABLE players DROP COLUMN exp_earned");
        // An empty name makes this an unnamed player, whom the migration has to name.
        await Sql(store, "UPDATE players SET name = ''");
        // The old definitions lack the descending order and the player id. A migration that only
        // added missing indexes would find these names taken and leave them, which the count of
        // four below would catch.
        await Sql(store, "CREATE INDEX scores_kills ON scores (period, start, kills)");
        await Sql(store, "CREATE INDEX scores_best ON scores (period, start, best)");
        await Sql(store, "CREATE INDEX scores_level ON scores (period, start, level)");

        await using var second = await Start(store);
        // The version this server migrates to, so a new migration has to raise the 5. Convert
        // takes whichever integer type the database returns.
        Assert.Equal(5L, Convert.ToInt64(await Sql(store, "SELECT MAX(version) FROM schema_version"), System.Globalization.CultureInfo.InvariantCulture));
        // Every board has its ordered index, the old ones' definitions gone.
        var indexQuery = kind == "sqlite"
            ? "SELECT COUNT(*) FROM sqlite_master WHERE type = 'index' AND name LIKE 'scores_%' AND sql LIKE '%DESC, player_id)%'"
            : "SELECT COUNT(*) FROM pg_indexes WHERE indexname LIKE 'scores_%' AND indexdef LIKE '%DESC, player_id)%'";
        // SQLite keeps the text of the CREATE statement and PostgreSQL writes out its own, so for
        // SQLite the spacing used in the migration matters to this pattern.
        Assert.Equal(4L, Convert.ToInt64(await Sql(store, indexQuery), System.Globalization.CultureInfo.InvariantCulture));
        // The same id shows that the players outlived the migration. The login is also needed for
        // the board read below, because the old sessions went with their table.
        Assert.Equal(id, await second.Login("old timer"));
        // An unnamed player of the old store got a name of their own, not one made from the id.
        var (rows, own) = await second.Board(id, 4, 3);
        Assert.Matches("^Player [0-9]{4}=1$", rows);
        Assert.Equal(1, own);
    }

    [Fact]
    public async Task HealthAndGameRequestsSayTheStoreIsUnavailableWhenTheDatabaseGoesAway()
    {
        using var store = TestStore.Create("postgres");
        await using var server = await Start(store);
        Assert.Equal(200, (await server.Get("/healthz")).status);
        // Logged in while the database is still there, so the requests below carry a session that
        // was good and fail only because the store is gone.
        int id = await server.Login("stranded");
        // PostgreSQL does not drop the database a connection is using, so the drop goes through
        // the administrative connection. FORCE ends the server's open connections, which would
        // otherwise block it.
        var admin = Environment.GetEnvironmentVariable(TestStore.PostgresVariable)!;
        var db = new NpgsqlConnectionStringBuilder(store.connectionString).Database!;
        await using (var conn = new NpgsqlConnection(admin))
        {
            await conn.OpenAsync(TestContext.Current.CancellationToken);
            await using var cmd = new NpgsqlCommand("DROP DATABASE " + db + " WITH (FORCE)", conn); // the test's own generated name
            await cmd.ExecuteNonQueryAsync(TestContext.Current.CancellationToken);
        }
        Assert.Equal((503, "{\"status\":\"store unreachable\",\"store\":\"postgresql\"}"), await server.Get("/healthz"));
        // A game request says so in the envelope, not with an empty 500.
        Assert.Equal((503, "{\"c\":503,\"m\":\"store unavailable\",\"d\":null}"), await server.Get($"/game/v1/{id}/daily/task?lang=en&{Cp}"));
        // A report keeps false in d here too, as in its other refusals, so a client can read the
        // envelope the same way.
        Assert.Equal((503, "{\"c\":503,\"m\":\"store unavailable\",\"d\":false}"), await server.Profile(id, 1, 1, 1));
    }
}
