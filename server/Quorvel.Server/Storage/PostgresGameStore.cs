using System.Data.Common;
using Npgsql;

namespace Quorvel.Server.Storage;

/// <summary>The shared store: PostgreSQL, for several servers behind one load balancer.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    // Any fixed number shared by every server of this game: it names the migration lock.
    private const long MigrationLockKey = 0x5155_4f52_5645_4cL;

    public const int DefaultPoolSize = 32;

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

    public override string Kind => "postgresql";

    protected override string Greatest => "GREATEST";

    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    protected override string[] Migrations { get; } =
    {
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
        // Boards are read whole now and kept in memory: the per-figure indexes only slowed every battle down.
        """
        DROP INDEX scores_kills;
        DROP INDEX scores_best;
        DROP INDEX scores_level
        """,
        // Sessions and battle tickets; the experience taken battles gave (it bounds the level); unnamed players get a
        // name of their own instead of one made from their id.
        """
        CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, player_id INTEGER NOT NULL, expires BIGINT NOT NULL);
        CREATE INDEX sessions_player ON sessions (player_id);
        CREATE TABLE tickets (player_id INTEGER PRIMARY KEY, ticket_hash TEXT NOT NULL, issued BIGINT NOT NULL);
        CREATE TABLE health (id INTEGER PRIMARY KEY, at BIGINT NOT NULL);
        INSERT INTO health (id, at) VALUES (1, 0);
        ALTER TABLE players ADD COLUMN exp_earned BIGINT NOT NULL DEFAULT 0;
        UPDATE players SET exp_earned = COALESCE((SELECT SUM(b.exp) FROM battles b WHERE b.player_id = players.id), 0);
        UPDATE players SET name = 'Player ' || CAST(1000 + floor(random() * 9000) AS INTEGER) WHERE name = ''
        """,
        // Boards are read from the store again, in order, so each board has its index back: the figure, then
        // the player id, over the board's rows only.
        """
        CREATE INDEX scores_kills ON scores (period, start, kills DESC, player_id) WHERE battles > 0;
        CREATE INDEX scores_average ON scores (period, start, (CAST(kills AS DOUBLE PRECISION) / battles) DESC, player_id) WHERE battles > 0;
        CREATE INDEX scores_best ON scores (period, start, best DESC, player_id) WHERE battles > 0;
        CREATE INDEX scores_level ON scores (period, start, level DESC, player_id) WHERE level > 0
        """,
        // Battles reported with their replay wait here until a verifier has re-run them.
        """
        CREATE TABLE pending_battles (id BIGSERIAL PRIMARY KEY, player_id INTEGER NOT NULL, reported_at BIGINT NOT NULL,
            game_time DOUBLE PRECISION NOT NULL, kills INTEGER NOT NULL, level INTEGER NOT NULL, coins INTEGER NOT NULL, exp INTEGER NOT NULL,
            game_version TEXT NOT NULL, replay BYTEA NOT NULL, state INTEGER NOT NULL DEFAULT 0, attempts INTEGER NOT NULL DEFAULT 0,
            lease_until BIGINT NOT NULL DEFAULT 0, reason TEXT NOT NULL DEFAULT '', verifier TEXT NOT NULL DEFAULT '', settled_at BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX pending_battles_open ON pending_battles (game_version, id) WHERE state = 0;
        CREATE INDEX pending_battles_player ON pending_battles (player_id) WHERE state = 0
        """,
    };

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

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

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
