using System.Data.Common;
using System.Globalization;

namespace Quorvel.Server.Storage;

/// <summary>
/// The store in plain SQL that SQLite and PostgreSQL both speak; the two subclasses give the connection,
/// the schema's few dialect words and how writers take turns. Every value goes in as a parameter.
/// </summary>
public abstract class SqlGameStore : IGameStore
{
    public abstract string Kind { get; }

    /// <summary>The migrations in order; the schema's version is how many have run.</summary>
    protected abstract string[] Migrations { get; }

    /// <summary>The SQL function that takes the larger of two values.</summary>
    protected abstract string Greatest { get; }

    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs one write transaction; a store may serialise them.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        await using var tx = await conn.BeginTransactionAsync(ct);
        var result = await work(conn, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>Takes the store-wide lock that keeps two servers from migrating at once (PostgreSQL).</summary>
    protected virtual Task LockForMigrationAsync(DbConnection conn, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    public async Task MigrateAsync(CancellationToken ct)
    {
        await WriteAsync(async (conn, tx) =>
        {
            await LockForMigrationAsync(conn, tx, ct);
            await Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
            var current = await Scalar(conn, tx, "SELECT MAX(version) FROM schema_version", ct);
            int version = current is null or DBNull ? 0 : Convert.ToInt32(current, CultureInfo.InvariantCulture);
            if (version > Migrations.Length)
                throw new InvalidOperationException($"the database schema is version {version}, newer than this server knows ({Migrations.Length})");
            for (int v = version; v < Migrations.Length; v++)
            {
                foreach (var statement in Migrations[v].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await Exec(conn, tx, statement, ct);
            }
            if (version < Migrations.Length)
            {
                await Exec(conn, tx, "DELETE FROM schema_version", ct);
                await Exec(conn, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", Migrations.Length));
            }
            return 0;
        }, ct);
    }

    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            await using var conn = await OpenAsync(ct);
            return await Scalar(conn, null, "SELECT COUNT(*) FROM schema_version", ct) is not null;
        }
        catch (DbException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (TimeoutException) { return false; }
    }

    public Task<(int id, bool isNew)> LoginAsync(string deviceKey, long now, Func<int> newId, CancellationToken ct)
        => WriteAsync(async (conn, tx) =>
        {
            var found = await Scalar(conn, tx, "SELECT id FROM players WHERE device_key = @k", ct, ("k", deviceKey));
            if (found is not null and not DBNull)
            {
                int id = Convert.ToInt32(found, CultureInfo.InvariantCulture);
                await Exec(conn, tx, "UPDATE players SET clock_mark = @now, seen = @now WHERE id = @id", ct, ("now", now), ("id", id));
                return (id, false);
            }
            for (int attempt = 0; ; attempt++)
            {
                int id = newId();
                var taken = await Scalar(conn, tx, "SELECT 1 FROM players WHERE id = @id", ct, ("id", id));
                if (taken is not null and not DBNull)
                {
                    if (attempt > 50) throw new InvalidOperationException("no free player id");
                    continue;
                }
                await Exec(conn, tx,
                    "INSERT INTO players (id, device_key, name, weapon, coins, exp, level, clock_mark, created, seen) VALUES (@id, @k, '', 0, 0, 0, 0, @now, @now, @now)",
                    ct, ("id", id), ("k", deviceKey), ("now", now));
                return (id, true);
            }
        }, ct);

    public async Task<bool> PlayerExistsAsync(int id, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        return await Scalar(conn, null, "SELECT 1 FROM players WHERE id = @id", ct, ("id", id)) is not null and not DBNull;
    }

    private const string ReturnRows = " RETURNING period, start, kills, battles, best, level";

    public Task<IReadOnlyList<ScoreRow>> SaveProfileAsync(int id, ProfileUpdate p, PeriodKeys periods, long now, CancellationToken ct)
        => WriteAsync<IReadOnlyList<ScoreRow>>(async (conn, tx) =>
        {
            // Older games send no name: the one on file stays.
            var set = "coins = @c, exp = @e, level = @l, seen = @now" + (p.name is null ? "" : ", name = @n") + (p.weapon is null ? "" : ", weapon = @w");
            await Exec(conn, tx, "UPDATE players SET " + set + " WHERE id = @id",
                ct, ("c", p.coins), ("e", p.exp), ("l", p.level), ("now", now), ("n", p.name ?? ""), ("w", p.weapon ?? 0), ("id", id));
            // The three periods' rows in one statement: today, this week, all time.
            return await Rows(conn, tx,
                "INSERT INTO scores (period, start, player_id, kills, battles, best, level) "
                + "VALUES (1, @day, @id, 0, 0, 0, @l), (2, @week, @id, 0, 0, 0, @l), (3, 0, @id, 0, 0, 0, @l) "
                + "ON CONFLICT (period, start, player_id) DO UPDATE SET level = excluded.level" + ReturnRows,
                ct, ("day", periods.day), ("week", periods.week), ("id", id), ("l", p.level));
        }, ct);

    public Task<IReadOnlyList<ScoreRow>?> AddBattleAsync(int id, BattleRecord b, PeriodKeys periods, long now, long markNoLaterThan, CancellationToken ct)
        => WriteAsync(async (conn, tx) =>
        {
            // One conditional update checks and moves the clock mark, so parallel reports cannot both spend the same time.
            int moved = await Exec(conn, tx,
                "UPDATE players SET clock_mark = @now, seen = @now WHERE id = @id AND clock_mark <= @limit",
                ct, ("now", now), ("id", id), ("limit", markNoLaterThan));
            if (moved == 0) return null;
            await Exec(conn, tx,
                "INSERT INTO battles (player_id, played_at, game_time, kills, level, coins, exp) VALUES (@id, @now, @t, @k, @l, @c, @e)",
                ct, ("id", id), ("now", now), ("t", b.gameTime), ("k", b.kills), ("l", b.level), ("c", b.coins), ("e", b.exp));
            IReadOnlyList<ScoreRow> rows = await Rows(conn, tx,
                "INSERT INTO scores (period, start, player_id, kills, battles, best, level) VALUES "
                + "(1, @day, @id, @k, 1, @k, (SELECT level FROM players WHERE id = @id)), "
                + "(2, @week, @id, @k, 1, @k, (SELECT level FROM players WHERE id = @id)), "
                + "(3, 0, @id, @k, 1, @k, (SELECT level FROM players WHERE id = @id)) "
                + $"ON CONFLICT (period, start, player_id) DO UPDATE SET kills = scores.kills + excluded.kills, battles = scores.battles + 1, best = {Greatest}(scores.best, excluded.best)"
                + ReturnRows,
                ct, ("day", periods.day), ("week", periods.week), ("id", id), ("k", b.kills));
            return rows;
        }, ct);

    public async Task<string?> LoadTasksAsync(int id, long day, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        return await Scalar(conn, null, "SELECT state FROM tasks WHERE player_id = @id AND day = @d", ct, ("id", id), ("d", day)) as string;
    }

    public Task SaveTasksAsync(int id, long day, string state, CancellationToken ct)
        => WriteAsync(async (conn, tx) => await Exec(conn, tx,
            "INSERT INTO tasks (player_id, day, state) VALUES (@id, @d, @s) ON CONFLICT (player_id, day) DO UPDATE SET state = excluded.state",
            ct, ("id", id), ("d", day), ("s", state)), ct);

    /// <summary>
    /// A board's figure and who is on it. Each has an index in the board's order (figure first, then player id),
    /// so the top is read in order and a place is two counts over one range of that index.
    /// </summary>
    internal static (string metric, string filter) BoardOf(int rankType) => rankType switch
    {
        1 => ("kills", "battles > 0"),
        2 => ("CAST(kills AS DOUBLE PRECISION) / battles", "battles > 0"),
        3 => ("best", "battles > 0"),
        _ => ("level", "level > 0"),
    };

    public async Task<List<RankRow>> ReadTopAsync(int rankType, int timeType, long periodStart, int limit, CancellationToken ct)
    {
        var (metric, filter) = BoardOf(rankType);
        await using var conn = await OpenAsync(ct);
        var rows = new List<RankRow>(limit);
        await using var cmd = Command(conn, null,
            $"SELECT t.player_id, p.name, p.weapon, t.v FROM (SELECT player_id, {metric} AS v FROM scores "
            + $"WHERE period = @p AND start = @s AND {filter} ORDER BY {metric} DESC, player_id LIMIT @n) t "
            + "JOIN players p ON p.id = t.player_id ORDER BY t.v DESC, t.player_id",
            ("p", timeType), ("s", periodStart), ("n", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new RankRow(r.GetInt32(0), r.GetString(1), r.GetInt32(2), Convert.ToDouble(r.GetValue(3), CultureInfo.InvariantCulture)));
        return rows;
    }

    public async Task<OwnPlace?> ReadOwnPlaceAsync(int rankType, int timeType, long periodStart, int id, bool countPlace, CancellationToken ct)
    {
        var (metric, filter) = BoardOf(rankType);
        // Those ahead: a higher figure, or the same one and a lower id. A player off the board counts nobody.
        var ahead = countPlace
            ? $"(SELECT COUNT(*) FROM scores WHERE period = @p AND start = @s AND {filter} AND {metric} > me.v) + "
              + $"(SELECT COUNT(*) FROM scores WHERE period = @p AND start = @s AND {filter} AND {metric} = me.v AND player_id < @id)"
            : "0";
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            $"WITH me AS (SELECT {metric} AS v FROM scores WHERE period = @p AND start = @s AND player_id = @id AND {filter}) "
            + $"SELECT p.name, p.weapon, me.v, {ahead} FROM players p LEFT JOIN me ON 1 = 1 WHERE p.id = @id",
            ("p", timeType), ("s", periodStart), ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        bool onBoard = !r.IsDBNull(2);
        return new OwnPlace(r.GetString(0), r.GetInt32(1), onBoard,
            onBoard ? Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture) : 0,
            onBoard ? Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture) : 0);
    }

    public async Task<List<(int playerId, double value)>> ReadBoardSliceAsync(int rankType, int timeType, long periodStart, int afterPlayerId, int count, CancellationToken ct)
    {
        var (metric, filter) = BoardOf(rankType);
        await using var conn = await OpenAsync(ct);
        await using var cmd = Command(conn, null,
            $"SELECT player_id, {metric} FROM scores WHERE period = @p AND start = @s AND player_id > @after AND {filter} ORDER BY player_id LIMIT @n",
            ("p", timeType), ("s", periodStart), ("after", afterPlayerId), ("n", count));
        var rows = new List<(int, double)>(count);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct)) rows.Add((r.GetInt32(0), Convert.ToDouble(r.GetValue(1), CultureInfo.InvariantCulture)));
        return rows;
    }

    public abstract ValueTask DisposeAsync();

    protected static DbCommand Command(DbConnection conn, DbTransaction? tx, string sql, params (string name, object value)[] args)
    {
        var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>A command already prepared on a long-lived connection, with these arguments bound; null for a fresh one.</summary>
    protected virtual DbCommand? Reuse(DbConnection conn, DbTransaction? tx, string sql, (string name, object value)[] args) => null;

    protected async Task<int> Exec(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        var kept = Reuse(conn, tx, sql, args);
        if (kept is not null) return await kept.ExecuteNonQueryAsync(ct);
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    private async Task<List<ScoreRow>> Rows(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        var kept = Reuse(conn, tx, sql, args);
        await using var fresh = kept is null ? Command(conn, tx, sql, args) : null;
        var cmd = kept ?? fresh!;
        var rows = new List<ScoreRow>(3);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add(new ScoreRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5)));
        return rows;
    }

    protected async Task<object?> Scalar(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        var kept = Reuse(conn, tx, sql, args);
        if (kept is not null) return await kept.ExecuteScalarAsync(ct);
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
