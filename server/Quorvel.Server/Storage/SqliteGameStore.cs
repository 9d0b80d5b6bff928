using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>The embedded store: one SQLite file, nothing to set up. Writers take turns inside the process.</summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private readonly string _connectionString;
    private readonly SemaphoreSlim _writer = new(1, 1);

    public SqliteGameStore(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (b.DefaultTimeout < 10) b.DefaultTimeout = 10;
        var file = b.DataSource;
        if (!string.IsNullOrEmpty(file) && file != ":memory:")
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        _connectionString = b.ToString();
    }

    public static SqliteGameStore InFolder(string dataDir) => new("Data Source=" + Path.Combine(dataDir, "quorvel.db"));

    public override string Kind => "sqlite";

    protected override string Greatest => "max";

    protected override string[] Migrations { get; } =
    {
        """
        CREATE TABLE players (id INTEGER PRIMARY KEY, device_key TEXT NOT NULL UNIQUE, name TEXT NOT NULL, weapon INTEGER NOT NULL,
            coins INTEGER NOT NULL, exp INTEGER NOT NULL, level INTEGER NOT NULL, clock_mark INTEGER NOT NULL,
            created INTEGER NOT NULL, seen INTEGER NOT NULL);
        CREATE TABLE battles (id INTEGER PRIMARY KEY AUTOINCREMENT, player_id INTEGER NOT NULL, played_at INTEGER NOT NULL,
            game_time REAL NOT NULL, kills INTEGER NOT NULL, level INTEGER NOT NULL, coins INTEGER NOT NULL, exp INTEGER NOT NULL);
        CREATE INDEX battles_player ON battles (player_id, played_at);
        CREATE TABLE scores (period INTEGER NOT NULL, start INTEGER NOT NULL, player_id INTEGER NOT NULL, kills INTEGER NOT NULL,
            battles INTEGER NOT NULL, best INTEGER NOT NULL, level INTEGER NOT NULL, PRIMARY KEY (period, start, player_id));
        CREATE INDEX scores_kills ON scores (period, start, kills);
        CREATE INDEX scores_best ON scores (period, start, best);
        CREATE INDEX scores_level ON scores (period, start, level);
        CREATE TABLE tasks (player_id INTEGER NOT NULL, day INTEGER NOT NULL, state TEXT NOT NULL, PRIMARY KEY (player_id, day))
        """,
    };

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        await using var cmd = conn.CreateCommand();
        // WAL lets readers run while one writer writes; NORMAL sync keeps every commit but the last few on power loss.
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000";
        await cmd.ExecuteNonQueryAsync(ct);
        return conn;
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await _writer.WaitAsync(ct);
        try
        {
            return await base.WriteAsync(work, ct);
        }
        finally
        {
            _writer.Release();
        }
    }

    public override ValueTask DisposeAsync()
    {
        SqliteConnection.ClearAllPools();
        _writer.Dispose();
        return ValueTask.CompletedTask;
    }
}
