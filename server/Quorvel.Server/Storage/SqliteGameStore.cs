using System.Data.Common;
using System.Threading.Channels;
using Microsoft.Data.Sqlite;

namespace Quorvel.Server.Storage;

/// <summary>
/// The embedded store: one SQLite file, nothing to set up. SQLite has one writer at a time, so writes go through
/// one queue: the writer takes whatever has gathered and commits it in one transaction. Under load that shares
/// the cost of a commit. When a batch fails, each of its writes is run again alone, so one failing write does
/// not undo the others.
/// </summary>
public sealed class SqliteGameStore : SqlGameStore
{
    private const int MaxBatch = 64;

    private readonly string _connectionString;
    private readonly string _file = "";
    private readonly Channel<PendingWrite> _writes = Channel.CreateUnbounded<PendingWrite>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    // The writer's own connection, open for the server's life, and its statements prepared once.
    private SqliteConnection? _writerConn;
    private readonly Dictionary<string, SqliteCommand> _prepared = new(StringComparer.Ordinal);

    public SqliteGameStore(string connectionString)
    {
        var b = new SqliteConnectionStringBuilder(connectionString) { Pooling = true };
        if (b.DefaultTimeout < 10) b.DefaultTimeout = 10;
        var file = b.DataSource;
        if (!string.IsNullOrEmpty(file) && file != ":memory:")
        {
            _file = Path.GetFullPath(file);
            var dir = Path.GetDirectoryName(_file);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        _connectionString = b.ToString();
        _writer = Task.Run(WriteLoop);
    }

    /// <summary>Below this much free space on the file's disk the store says it cannot write: a commit may need more at any time.</summary>
    public const long MinFreeBytes = 1 << 20;

    public override async Task CheckWritableAsync(long now, CancellationToken ct)
    {
        await base.CheckWritableAsync(now, ct);
        var dir = Path.GetDirectoryName(_file);
        if (string.IsNullOrEmpty(dir)) return;
        long free;
        try { free = new DriveInfo(dir).AvailableFreeSpace; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { return; }
        if (free < MinFreeBytes) throw new IOException($"{free} bytes free on the store's disk");
    }

    public static SqliteGameStore InFolder(string dataDir) => new("Data Source=" + Path.Combine(dataDir, "quorvel.db"));

    public override string Kind => "sqlite";

    protected override string Greatest => "max";

    protected override string[] Migrations { get; } = SharedMigrations(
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
        randomDigits: "(1000 + abs(random()) % 9000)", serialKey: "INTEGER PRIMARY KEY AUTOINCREMENT", bytes: "BLOB");

    /// <summary>A reader's connection. Readers need no settings: WAL is kept in the file, and a busy file is retried up to the command timeout.</summary>
    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync(ct);
        return conn;
    }

    private async Task<SqliteConnection> OpenWriterAsync()
    {
        var conn = new SqliteConnection(_connectionString);
        await conn.OpenAsync();
        await using var cmd = conn.CreateCommand();
        // WAL lets readers run beside the writer; NORMAL sync loses at most the last commits on a power cut, never the file.
        cmd.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL; PRAGMA busy_timeout = 10000";
        await cmd.ExecuteNonQueryAsync();
        return conn;
    }

    protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        var write = new PendingWrite<T>(work);
        if (!_writes.Writer.TryWrite(write)) throw new ObjectDisposedException(nameof(SqliteGameStore));
        return write.result.Task;
    }

    private async Task WriteLoop()
    {
        var batch = new List<PendingWrite>(MaxBatch);
        while (await _writes.Reader.WaitToReadAsync())
        {
            batch.Clear();
            while (batch.Count < MaxBatch && _writes.Reader.TryRead(out var w)) batch.Add(w);
            try
            {
                await CommitAsync(batch);
                foreach (var w in batch) w.Finish();
            }
            catch (Exception e)
            {
                DropWriterConnection();
                if (batch.Count == 1) { batch[0].Fail(e); continue; }
                foreach (var w in batch)
                {
                    try
                    {
                        await CommitAsync(new[] { w });
                        w.Finish();
                    }
                    catch (Exception alone)
                    {
                        DropWriterConnection();
                        w.Fail(alone);
                    }
                }
            }
        }
    }

    private async Task CommitAsync(IReadOnlyList<PendingWrite> writes)
    {
        // A connection that failed is dropped, so the next try starts clean.
        _writerConn ??= await OpenWriterAsync();
        await using var tx = await _writerConn.BeginTransactionAsync();
        foreach (var w in writes) await w.RunAsync(_writerConn, tx);
        await tx.CommitAsync();
    }

    private void DropWriterConnection()
    {
        foreach (var cmd in _prepared.Values) cmd.Dispose();
        _prepared.Clear();
        _writerConn?.Dispose();
        _writerConn = null;
    }

    protected override DbCommand? Reuse(DbConnection conn, DbTransaction? tx, string sql, (string name, object value)[] args)
    {
        // Only the writer loop uses the writer's connection, so the cache needs no lock.
        if (!ReferenceEquals(conn, _writerConn)) return null;
        if (!_prepared.TryGetValue(sql, out var cmd))
        {
            cmd = _writerConn.CreateCommand();
            cmd.CommandText = sql;
            _prepared[sql] = cmd;
        }
        cmd.Transaction = (SqliteTransaction?)tx;
        cmd.Parameters.Clear();
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private abstract class PendingWrite
    {
        public abstract Task RunAsync(DbConnection conn, DbTransaction tx);
        /// <summary>Hands out the outcome once the write is committed.</summary>
        public abstract void Finish();
        public abstract void Fail(Exception e);
    }

    private sealed class PendingWrite<T>(Func<DbConnection, DbTransaction, Task<T>> work) : PendingWrite
    {
        public readonly TaskCompletionSource<T> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private T? _value;

        public override async Task RunAsync(DbConnection conn, DbTransaction tx) => _value = await work(conn, tx);

        public override void Finish() => result.TrySetResult(_value!);

        public override void Fail(Exception e) => result.TrySetException(e);
    }

    public override async ValueTask DisposeAsync()
    {
        _writes.Writer.TryComplete();
        await _writer;
        DropWriterConnection();
        SqliteConnection.ClearAllPools();
    }
}
