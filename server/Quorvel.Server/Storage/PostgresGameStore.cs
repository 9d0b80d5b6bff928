using System.Data.Common;
using Npgsql;

namespace Quorvel.Server.Storage;

/// <summary>The shared store: PostgreSQL, for several servers behind one load balancer.</summary>
public sealed class PostgresGameStore : SqlGameStore
{
    // Any fixed number shared by every server of this game: it names the migration lock.
    private const long MigrationLockKey = 0x5155_4f52_5645_4cL;

    private readonly NpgsqlDataSource _source;

    public PostgresGameStore(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        // The server sends a handful of statements over and over: prepared once per connection, each is parsed
        // and planned once. A setting in the connection string wins.
        if (b.MaxAutoPrepare == 0) b.MaxAutoPrepare = 32;
        _source = NpgsqlDataSource.Create(b.ConnectionString);
    }

    public override string Kind => "postgresql";

    protected override string Greatest => "GREATEST";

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
        // Boards are read from the store again, in order, so each board has its index back: the figure, then
        // the player id, over the board's rows only.
        """
        CREATE INDEX scores_kills ON scores (period, start, kills DESC, player_id) WHERE battles > 0;
        CREATE INDEX scores_average ON scores (period, start, (CAST(kills AS DOUBLE PRECISION) / battles) DESC, player_id) WHERE battles > 0;
        CREATE INDEX scores_best ON scores (period, start, best DESC, player_id) WHERE battles > 0;
        CREATE INDEX scores_level ON scores (period, start, level DESC, player_id) WHERE level > 0
        """,
    };

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await _source.OpenConnectionAsync(ct);

    protected override async Task LockForMigrationAsync(DbConnection conn, DbTransaction tx, CancellationToken ct)
    {
        await Exec(conn, tx, "SELECT pg_advisory_xact_lock(@k)", ct, ("k", MigrationLockKey));
    }

    public override ValueTask DisposeAsync() => _source.DisposeAsync();
}
