/*
 * Fills an empty game store with generated players, so a load run can start on a populated server.
 * FillAsync migrates the schema and hands over to FillPostgresAsync or FillSqlite, which refuse a
 * store that has players, drop the plain indexes, write the rows and build the indexes again. Both
 * call Generate once per player index; it draws figures from a seeded Rng and pushes rows into a
 * Sink, which writes them as COPY streams or prepared inserts and counts battles and score rows
 * for the result. PlayerId, Device and Token depend only on their arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Quorvel.Server.Storage;

namespace Quorvel.ServerLoad;

/// <summary>What a fill wrote and how long it took.</summary>
public sealed record PopulateResult(int players, long battles, long scoreRows, double seconds);

/// <summary>
/// Fills an empty store with players and their battles of the last two weeks, as the server would have
/// written them: the players, every battle, each player's rows on today's, the week's and the all-time
/// boards, and a session for each (every populated player is logged in). Seeded: the same seed and count give the same players, ids and figures (the battles' times move
/// with the clock). The store's own indexes are set aside during the fill and made again after it, in bulk.
/// </summary>
public static class Populator
{
    public const int FirstId = 1_000_000;
    private const long TwoWeeksMs = 14L * 86_400_000;

    /// <summary>The device the load logs in with as player <paramref name="i"/>.</summary>
    public static string Device(int i) => "load-device-" + i.ToString(CultureInfo.InvariantCulture);

    /// <summary>Player <paramref name="i"/>'s session token (each populated player is logged in, as an active player is). Benchmark data only.</summary>
    public static string Token(int i, int seed) => string.Create(CultureInfo.InvariantCulture, $"load-{seed}-{i}");

    /// <summary>Player <paramref name="i"/>'s id: spread over the server's id range like random ids, yet known without asking.</summary>
    public static int PlayerId(int i, int count, int seed)
    {
        // Each player owns a band of stride ids, so two indexes can't share an id. With a count of
        // 10,000 the stride is 2,146,483,646 / 10,000 = 214,648, and player 3 lands between
        // 1,643,944 and 1,858,591. The highest id is at most FirstId + count * stride - 1, which
        // stays below int.MaxValue.
        long stride = Math.Max(1, (int.MaxValue - (long)FirstId - 1) / Math.Max(1, count));
        var r = new Rng(seed, i);
        return (int)(FirstId + i * stride + (long)(r.Next() % (ulong)stride));
    }

    /// <summary>
    /// Times the migration, the rows and the index builds together. A kind other than "postgresql"
    /// is opened as SQLite. The count's upper limit keeps the id stride in PlayerId at 21 or more.
    /// </summary>
    public static async Task<PopulateResult> FillAsync(string kind, string connectionString, int count, int seed, DateTimeOffset now, CancellationToken ct)
    {
        if (count is < 1 or > 100_000_000) throw new ArgumentOutOfRangeException(nameof(count));
        var clock = Stopwatch.StartNew();
        // The server's own migrations make the schema, so the fill writes exactly what a server reads.
        await using (IGameStore store = kind == "postgresql" ? new PostgresGameStore(connectionString) : new SqliteGameStore(connectionString))
            await store.MigrateAsync(ct);
        var (battles, scores) = kind == "postgresql"
            ? await FillPostgresAsync(connectionString, count, seed, now.ToUnixTimeMilliseconds(), ct)
            : FillSqlite(connectionString, count, seed, now.ToUnixTimeMilliseconds());
        return new PopulateResult(count, battles, scores, clock.Elapsed.TotalSeconds);
    }

    /// <summary>
    /// Decides which PostgreSQL indexes are set aside and which tables are vacuumed. FillSqlite
    /// names the same four in its own query, so a new table has to go into both.
    /// </summary>
    private static readonly string[] Tables = { "players", "battles", "scores", "sessions" };
    private const long SessionMs = 30L * 86_400_000;

    private static async Task<(long battles, long scores)> FillPostgresAsync(string cs, int count, int seed, long now, CancellationToken ct)
    {
        await using var source = NpgsqlDataSource.Create(cs);
        var indexes = new List<string>();
        await using (var conn = await source.OpenConnectionAsync(ct))
        {
            await using (var check = new NpgsqlCommand("SELECT EXISTS (SELECT 1 FROM players)", conn))
                if ((bool)(await check.ExecuteScalarAsync(ct))!) throw new InvalidOperationException("the store already has players: populate fills an empty one");
            // The indexes that are not constraints are made again after the fill, from their own definitions.
            await using (var list = new NpgsqlCommand(
                "SELECT indexname, indexdef FROM pg_indexes WHERE schemaname = current_schema() AND tablename = ANY(@t) "
                + "AND indexname NOT IN (SELECT conname FROM pg_constraint)", conn))
            {
                list.Parameters.AddWithValue("t", Tables);
                // Names are gathered first because the connection can't run a DROP while the
                // reader is open on it. The definitions go to the outer list, which outlives this
                // connection.
                var names = new List<string>();
                await using (var r = await list.ExecuteReaderAsync(ct))
                    while (await r.ReadAsync(ct)) { names.Add(r.GetString(0)); indexes.Add(r.GetString(1)); }
                foreach (var name in names)
                {
                    await using var drop = new NpgsqlCommand("DROP INDEX " + new NpgsqlCommandBuilder().QuoteIdentifier(name), conn);
                    await drop.ExecuteNonQueryAsync(ct);
                }
            }
        }

        // Several slices at once, each with its own three COPY streams.
        int slices = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        long battles = 0, scores = 0;
        await Parallel.ForAsync(0, slices, ct, async (s, token) =>
        {
            // One slice's end is computed like the next one's start, so no player is skipped or
            // written twice. Ten players in four slices become 0-2, 2-5, 5-7 and 7-10, upper ends
            // excluded.
            int from = (int)((long)count * s / slices), to = (int)((long)count * (s + 1) / slices);
            // A connection is taken up by its COPY until that import ends, and Generate writes to
            // the tables in turn, so each table needs its own. Eight slices hold 32 connections at
            // once.
            await using var pc = await source.OpenConnectionAsync(token);
            await using var bc = await source.OpenConnectionAsync(token);
            await using var sc = await source.OpenConnectionAsync(token);
            await using var tc = await source.OpenConnectionAsync(token);
            await using var players = await pc.BeginBinaryImportAsync(
                "COPY players (id, device_key, name, weapon, coins, exp, level, clock_mark, created, seen, exp_earned) FROM STDIN (FORMAT BINARY)", token);
            await using var sessions = await tc.BeginBinaryImportAsync(
                "COPY sessions (token_hash, player_id, expires) FROM STDIN (FORMAT BINARY)", token);
            await using var battleRows = await bc.BeginBinaryImportAsync(
                "COPY battles (player_id, played_at, game_time, kills, level, coins, exp) FROM STDIN (FORMAT BINARY)", token);
            await using var scoreRows = await sc.BeginBinaryImportAsync(
                "COPY scores (period, start, player_id, kills, battles, best, level) FROM STDIN (FORMAT BINARY)", token);
            var sink = new PostgresSink(players, battleRows, scoreRows, sessions);
            for (int i = from; i < to; i++) Generate(i, count, seed, now, sink);
            // An importer disposed without completing cancels its COPY, so after an exception the
            // streams not yet completed write nothing.
            await players.CompleteAsync(token);
            await battleRows.CompleteAsync(token);
            await scoreRows.CompleteAsync(token);
            await sessions.CompleteAsync(token);
            Interlocked.Add(ref battles, sink.battles);
            Interlocked.Add(ref scores, sink.scores);
        });

        await Parallel.ForEachAsync(indexes, ct, async (sql, token) =>
        {
            await using var conn = await source.OpenConnectionAsync(token);
            // No time limit, as an index over a full table can take longer than the default
            // command timeout.
            await using var cmd = new NpgsqlCommand(sql, conn) { CommandTimeout = 0 };
            await cmd.ExecuteNonQueryAsync(token);
        });
        // Fresh statistics for the planner, and a visibility map so counts can stay in the index.
        await Parallel.ForEachAsync(Tables, ct, async (table, token) =>
        {
            await using var conn = await source.OpenConnectionAsync(token);
            await using var cmd = new NpgsqlCommand("VACUUM (ANALYZE) " + table, conn) { CommandTimeout = 0 };
            await cmd.ExecuteNonQueryAsync(token);
        });
        return (battles, scores);
    }

    /// <summary>
    /// The same fill on one connection and in one transaction: dropped indexes, rows and rebuilt
    /// indexes are committed together, and an exception before Commit rolls all of it back.
    /// </summary>
    private static (long battles, long scores) FillSqlite(string cs, int count, int seed, long now)
    {
        using var conn = new SqliteConnection(cs);
        conn.Open();
        using (var check = new SqliteCommand("SELECT EXISTS (SELECT 1 FROM players)", conn))
            if (Convert.ToInt64(check.ExecuteScalar(), CultureInfo.InvariantCulture) != 0)
                throw new InvalidOperationException("the store already has players: populate fills an empty one");
        using var tx = conn.BeginTransaction();
        var indexes = new List<(string name, string sql)>();
        // Indexes that SQLite makes itself for PRIMARY KEY and UNIQUE have a null sql and can't be
        // dropped, so they are passed over. The reader is closed when the loop ends, before the
        // first drop.
        using (var list = new SqliteCommand("SELECT name, sql FROM sqlite_master WHERE type = 'index' AND sql IS NOT NULL AND tbl_name IN ('players', 'battles', 'scores', 'sessions')", conn, tx))
        using (var r = list.ExecuteReader())
            while (r.Read()) indexes.Add((r.GetString(0), r.GetString(1)));
        foreach (var (name, _) in indexes)
        {
            using var drop = new SqliteCommand("DROP INDEX \"" + name.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"", conn, tx);
            drop.ExecuteNonQuery();
        }
        var sink = new SqliteSink(conn, tx);
        for (int i = 0; i < count; i++) Generate(i, count, seed, now, sink);
        foreach (var (_, sql) in indexes)
        {
            using var make = new SqliteCommand(sql, conn, tx);
            make.ExecuteNonQuery();
        }
        tx.Commit();
        using (var analyze = new SqliteCommand("ANALYZE", conn)) analyze.ExecuteNonQuery();
        return (sink.battles, sink.scores);
    }

    /// <summary>One player and their last two weeks: a level, up to a dozen battles, and the board rows those make.</summary>
    private static void Generate(int i, int count, int seed, long now, Sink sink)
    {
        int id = PlayerId(i, count, seed);
        // A separate stream from the one PlayerId uses. The order of draws is part of the result:
        // adding, removing or moving one changes the player's later figures for the same seed.
        var r = new Rng(seed ^ 0x5eed, i);
        // Most players are low level; a few have played a long time.
        int level = 1 + (int)(r.Unit() * r.Unit() * 60);
        int weapon = 1001 + r.Below(8);
        // 14 to 73 days before now; battles are at most 14 days old, so none predates its account.
        long created = now - TwoWeeksMs - r.Below(60) * 86_400_000L;
        // A third played no battle in these two weeks; the rest a handful, some many.
        int played = r.Below(3) == 0 ? 0 : 1 + (int)(r.Unit() * r.Unit() * 12);
        // The time of the newest battle, or of creation for a player without battles. It fills
        // both clock_mark and seen.
        long last = created;
        // One entry for each day and each week the player fought in, not just the current ones.
        // Battles on two days of one week make two day entries and one week entry.
        var boards = new Dictionary<(int period, long start), (long kills, int battles, int best)>();
        long allKills = 0, expEarned = 0;
        int allBattles = 0, allBest = 0;
        for (int b = 0; b < played; b++)
        {
            // From 14 days ago to one millisecond before now. Battles don't come in time order,
            // which is why last takes a maximum.
            long at = now - 1 - (long)(r.Unit() * TwoWeeksMs);
            // The product of two fractions below 1 leans towards small numbers: 0.5 and 0.5 give
            // 0.25 * 15 = 3.75, so 3 kills, and the most is 14. The level is drawn the same way,
            // from 1 to 60.
            int kills = (int)(r.Unit() * r.Unit() * 15);
            double time = 60 + r.Below(180);
            int exp = 80 + r.Below(200);
            sink.Battle(id, at, time, kills, level, 50 + r.Below(150), exp);
            expEarned += exp;
            last = Math.Max(last, at);
            var keys = PeriodKeys.At(DateTimeOffset.FromUnixTimeMilliseconds(at));
            foreach (var key in new[] { (PeriodKeys.Today, keys.day), (PeriodKeys.Week, keys.week) })
            {
                // A missing key leaves v at zeros, so the first battle needs no case of its own.
                // Battles with 3 and 7 kills on one day give (3, 1, 3), then (10, 2, 7).
                boards.TryGetValue(key, out var v);
                boards[key] = (v.kills + kills, v.battles + 1, Math.Max(v.best, kills));
            }
            allKills += kills;
            allBattles++;
            allBest = Math.Max(allBest, kills);
        }
        var device = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Device(i))));
        sink.Player(id, device, "Load " + i.ToString(CultureInfo.InvariantCulture), weapon, 100 + r.Below(5000), r.Below(20000), level, last, created, last, expEarned);
        sink.Session(Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(Token(i, seed)))), id, now + SessionMs);
        // Every player has reported a profile, so all are on the all-time level board.
        sink.Score(PeriodKeys.AllTime, 0, id, allKills, allBattles, allBest, level);
        // A player without battles has no entries here and ends with the all-time row alone, its
        // kills and battles at zero.
        foreach (var ((period, start), v) in boards) sink.Score(period, start, id, v.kills, v.battles, v.best, level);
    }

    /// <summary>
    /// Lets one generator serve both databases. The counters are plain fields, so a sink belongs to
    /// one slice, and FillPostgresAsync adds up the slices' totals atomically.
    /// </summary>
    private abstract class Sink
    {
        public long battles, scores;
        public abstract void Player(int id, string deviceKey, string name, int weapon, int coins, int exp, int level, long clockMark, long created, long seen, long expEarned);
        public abstract void Session(string tokenHash, int id, long expires);
        public abstract void Battle(int id, long at, double time, int kills, int level, int coins, int exp);
        public abstract void Score(int period, long start, int id, long kills, int battles, int best, int level);
    }

    /// <summary>
    /// Binary COPY carries neither column names nor conversions, so each chain of cells must follow
    /// the column list and types of its COPY statement in FillPostgresAsync.
    /// </summary>
    private sealed class PostgresSink(NpgsqlBinaryImporter players, NpgsqlBinaryImporter battleRows, NpgsqlBinaryImporter scoreRows, NpgsqlBinaryImporter sessions) : Sink
    {
        public override void Session(string tokenHash, int id, long expires) => Row(sessions).Text(tokenHash).Int(id).Long(expires);

        public override void Player(int id, string deviceKey, string name, int weapon, int coins, int exp, int level, long clockMark, long created, long seen, long expEarned)
            => Row(players).Int(id).Text(deviceKey, name).Int(weapon, coins, exp, level).Long(clockMark, created, seen, expEarned);

        public override void Battle(int id, long at, double time, int kills, int level, int coins, int exp)
        {
            battles++;
            Row(battleRows).Int(id).Long(at).Real(time).Int(kills, level, coins, exp);
        }

        public override void Score(int period, long start, int id, long kills, int battles, int best, int level)
        {
            scores++;
            Row(scoreRows).Int(period).Long(start).Int(id).Long(kills).Int(battles, best, level);
        }

        private static Cells Row(NpgsqlBinaryImporter to)
        {
            to.StartRow();
            return new Cells(to);
        }

        /// <summary>The cells of one row, in the table's column order and types.</summary>
        private readonly struct Cells(NpgsqlBinaryImporter to)
        {
            public Cells Int(params ReadOnlySpan<int> values)
            {
                foreach (var v in values) to.Write(v, NpgsqlDbType.Integer);
                return this;
            }

            public Cells Long(params ReadOnlySpan<long> values)
            {
                foreach (var v in values) to.Write(v, NpgsqlDbType.Bigint);
                return this;
            }

            public Cells Text(params ReadOnlySpan<string> values)
            {
                foreach (var v in values) to.Write(v, NpgsqlDbType.Text);
                return this;
            }

            public Cells Real(double value)
            {
                to.Write(value, NpgsqlDbType.Double);
                return this;
            }
        }
    }

    private sealed class SqliteSink : Sink
    {
        private readonly SqliteCommand _player, _battle, _score, _session;

        public SqliteSink(SqliteConnection conn, SqliteTransaction tx)
        {
            _player = Prepare(conn, tx, "INSERT INTO players (id, device_key, name, weapon, coins, exp, level, clock_mark, created, seen, exp_earned) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11)", 11);
            _session = Prepare(conn, tx, "INSERT INTO sessions (token_hash, player_id, expires) VALUES ($1, $2, $3)", 3);
            _battle = Prepare(conn, tx, "INSERT INTO battles (player_id, played_at, game_time, kills, level, coins, exp) VALUES ($1, $2, $3, $4, $5, $6, $7)", 7);
            _score = Prepare(conn, tx, "INSERT INTO scores (period, start, player_id, kills, battles, best, level) VALUES ($1, $2, $3, $4, $5, $6, $7)", 7);
        }

        private static SqliteCommand Prepare(SqliteConnection conn, SqliteTransaction tx, string sql, int args)
        {
            var cmd = new SqliteCommand(sql, conn, tx);
            // Added in number order, so Parameters[0] is $1, which Run relies on. The values stay
            // null until the first Run.
            for (int a = 1; a <= args; a++) cmd.Parameters.Add(new SqliteParameter("$" + a.ToString(CultureInfo.InvariantCulture), null));
            cmd.Prepare();
            return cmd;
        }

        /// <summary>
        /// Values are matched by position, so callers pass them in the insert's column order and as
        /// many as were prepared; a shorter list would leave the previous row's values in the rest.
        /// </summary>
        private static void Run(SqliteCommand cmd, params object[] values)
        {
            for (int a = 0; a < values.Length; a++) cmd.Parameters[a].Value = values[a];
            cmd.ExecuteNonQuery();
        }

        public override void Player(int id, string deviceKey, string name, int weapon, int coins, int exp, int level, long clockMark, long created, long seen, long expEarned)
            => Run(_player, id, deviceKey, name, weapon, coins, exp, level, clockMark, created, seen, expEarned);

        public override void Session(string tokenHash, int id, long expires) => Run(_session, tokenHash, id, expires);

        public override void Battle(int id, long at, double time, int kills, int level, int coins, int exp)
        {
            battles++;
            Run(_battle, id, at, time, kills, level, coins, exp);
        }

        public override void Score(int period, long start, int id, long kills, int battles, int best, int level)
        {
            scores++;
            Run(_score, period, start, id, kills, battles, best, level);
        }
    }

    /// <summary>A small seeded generator (SplitMix64), one per player, so slices filled in parallel still repeat.</summary>
    private struct Rng
    {
        /// <summary>
        /// Changed by each draw. As Rng is a struct, a copy taken by value would repeat the same
        /// numbers.
        /// </summary>
        private ulong _s;

        public Rng(int seed, int i)
        {
            // Different multipliers keep seed 1 with index 2 apart from seed 2 with index 1. The
            // products are meant to wrap, and unchecked also lets a negative seed through.
            _s = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL ^ (ulong)i * 0xD1B54A32D192ED03UL);
        }

        public ulong Next()
        {
            unchecked
            {
                _s += 0x9E3779B97F4A7C15UL;
                ulong z = _s;
                z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
                z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
                return z ^ (z >> 31);
            }
        }

        /// <summary>
        /// Gives 0 to n - 1; n must be above 0. The remainder is taken on the unsigned value, so
        /// the result can't be negative.
        /// </summary>
        public int Below(int n) => (int)(Next() % (ulong)n);

        /// <summary>
        /// Keeps the top 53 bits, as many as a double holds exactly, and scales them by 2^-53. The
        /// result can be 0 but not 1, so the ranges in Generate stop short of their upper limit.
        /// </summary>
        public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
    }
}
