using System.Data.Common;
using Npgsql;

namespace Quorvel.Server.Storage;

/// <summary>The shared store: PostgreSQL, for several servers behind one load balancer.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    // Any fixed number shared by every server of this game: it names the migration lock.
    private const long MigrationLockKey = 0x5155_4f52_5645_4cL;

    public const int DefaultPoolSize = 32;

    /// <summary>
    /// Owns the connection pool: disposing a connection from OpenAsync returns it to the pool, and
    /// disposing the store closes the pool.
    /// </summary>
    private readonly NpgsqlDataSource _source;

    public PostgresGameStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The database's own limit (100 by default) is shared by every server and tool: a burst waits for a pooled
        // connection rather than failing on "too many clients". A connection string may set its own size.
        if (!connectionString.Contains("Maximum Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("Max Pool Size", StringComparison.OrdinalIgnoreCase)
            && !connectionString.Contains("MaxPoolSize", StringComparison.OrdinalIgnoreCase))
            b.MaxPoolSize = DefaultPoolSize;
        // The server sends a handful of statements over and over: prepared once per connection, each is parsed
        // and planned once. A setting in the connection string wins.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    /// <summary>
    /// RankBoards compares this with "sqlite"; any other value makes it judge a board by age alone.
    /// </summary>
    public override string Kind => "postgresql";

    /// <summary>
    /// MAX is only an aggregate in PostgreSQL, so comparing two values in a row needs GREATEST.
    /// </summary>
    protected override string Greatest => "GREATEST";

    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    protected override string[] Migrations { get; } = SharedMigrations(
        """
        CREATE TABLE players (id INTEGER PRIMARY KEY, device_key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, weapon INTEGER NOT NULL,
            coins INTEGER NOT NULL, exp INTEGER NOT NULL, level INTEGER NOT NULL, clock_mark BIGINT NOT NULL,
            created BIGINT NOT NULL, seen BIGINT NOT NULL);
        CREATE TABLE battles (id BIGSERIAL PRIMARY KEY, player_id INTEGER NOT NULL, played_at BIGINT NOT NULL,
            game_time DOUBLE PRECISION NOT NULL, kills INTEGER NOT NULL, level INTEGER NOT NULL, coins INTEGER NOT NULL, exp INTEGER NOT NULL);
        CREATE INDEX battles_player ON battles (player_id, played_at);
        CREATE TABLE scores (period INTEGER NOT NULL, start BIGINT NOT NULL, player_id INTEGER NOT NULL, kills BIGINT NOT NULL,
            battles INTEGER NOT NULL, best INTEGER NOT NULL, level INTEGER NOT NULL, PRIMARY KEY (period, start, player_id));
        CREATE INDEX scores_kills ON scores (period, start, kills);
        CREATE INDEX scores_best ON scores (period, start, best);
        CREATE INDEX scores_level ON scores (period, start, level);
        CREATE TABLE tasks (player_id INTEGER NOT NULL, day BIGINT NOT NULL, state TEXT NOT NULL, PRIMARY KEY (player_id, day))
        """,
        randomDigits: "CAST(1000 + floor(random() * 9000) AS INTEGER)", serialKey: "BIGSERIAL PRIMARY KEY", bytes: "BYTEA");

    /// <summary>The same writes as the shared form, as one statement: one round trip, and its own transaction.</summary>
    public override Task<IReadOnlyList<ScoreRow>> AddBattleAsync(int id, BattleRecord b, PeriodKeys periods, long now, CancellationToken ct)
        => Retrying<IReadOnlyList<ScoreRow>>(async () =>
        {
            await using var conn = await OpenAsync(ct);
            // The rows as they were come from the statement's own snapshot (o), taken before any of its writes.
            return await Rows(conn, null,
                "WITH o AS (SELECT period, start, kills, battles, best, level FROM scores WHERE player_id = @id "
                + "AND ((period = 1 AND start = @day) OR (period = 2 AND start = @week) OR (period = 3 AND start = 0))), "
                + "p AS (UPDATE players SET seen = @now, exp_earned = exp_earned + @e WHERE id = @id RETURNING level), "
                + "b AS (INSERT INTO battles (player_id, played_at, game_time, kills, level, coins, exp) VALUES (@id, @now, @t, @k, @l, @c, @e)), "
                + "n AS (INSERT INTO scores (period, start, player_id, kills, battles, best, level) "
                + "SELECT v.period, v.start, @id, @k, 1, @k, p.level FROM p, (VALUES (1, @day), (2, @week), (3, CAST(0 AS BIGINT))) AS v (period, start) "
                + "ON CONFLICT (period, start, player_id) DO UPDATE SET kills = scores.kills + excluded.kills, battles = scores.battles + 1, best = GREATEST(scores.best, excluded.best)"
                + ReturnRows + ") "
                + "SELECT n.period, n.start, n.kills, n.battles, n.best, n.level, o.kills, o.battles, o.best, o.level "
                + "FROM n LEFT JOIN o ON o.period = n.period AND o.start = n.start",
                ct, ("now", now), ("id", id), ("e", (long)b.exp), ("t", b.gameTime), ("k", b.kills), ("l", b.level), ("c", b.coins),
                ("day", periods.day), ("week", periods.week));
        });

    /// <summary>Two round trips, each its own transaction: a transaction around both would cost a third.</summary>
    public override async Task<(TicketSpend spend, IReadOnlyList<ScoreRow>? rows)> SpendAndAddBattleAsync(
        int id, string ticketHash, long issuedNoEarlierThan, long issuedNoLaterThan, BattleRecord b, PeriodKeys periods, long now, CancellationToken ct)
    {
        var spend = await SpendTicketAsync(id, ticketHash, issuedNoEarlierThan, issuedNoLaterThan, ct);
        return spend == TicketSpend.Spent ? (spend, await AddBattleAsync(id, b, periods, now, ct)) : (spend, null);
    }

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    /// <summary>
    /// The lock belongs to the transaction and is freed by commit or rollback. A second server
    /// waits here, then reads the version the first one left.
    /// </summary>
    protected override async Task LockForMigrationAsync(DbConnection conn, DbTransaction tx, CancellationToken ct)
    {
        await Exec(conn, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MigrationLockKey));
    }

    // After a database restart the pool still holds connections the server closed: the first use of one fails.
    protected override bool IsStaleConnection(Exception e)
        => e is PostgresException { SqlState: PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown }
            || (e is NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException } && e is not PostgresException)
            || (e is NpgsqlException n && n.InnerException is EndOfStreamException);

    public override bool IsUnreachable(Exception e) => e switch
    {
        // Starting up, shutting down, or the database not made yet.
        PostgresException p => p.SqlState is PostgresErrorCodes.CannotConnectNow or PostgresErrorCodes.AdminShutdown or PostgresErrorCodes.CrashShutdown
            or PostgresErrorCodes.InvalidCatalogName || p.SqlState.StartsWith("08", StringComparison.Ordinal),
        NpgsqlException => true,
        System.Net.Sockets.SocketException or TimeoutException => true,
        _ => false,
    };

    protected override void ClearPool() => _source.Clear();

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
