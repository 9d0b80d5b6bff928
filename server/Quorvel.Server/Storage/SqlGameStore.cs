/*
 * Keeps a game's players, sessions, tickets, battles, tasks and ranking boards in a relational
 * database, with SQL text its subclasses share. Apart from the migration, database calls run their
 * work through Retrying; writes then go through WriteAsync, which gives them one connection and
 * one transaction, while reads open a connection of their own. The work reaches the database
 * through Exec, Rows and Scalar, or through a Command whose reader it walks itself. MigrateAsync
 * has to run first, since it makes the tables the rest relies on. A battle reaches the boards
 * directly or by way of a pending row that a verifier claims and settles; both end in the same
 * writes to players, battles and scores.
 */
using System.Data.Common;
using System.Globalization;

namespace Quorvel.Server.Storage;

/// <summary>
/// The store in plain SQL that SQLite and PostgreSQL both speak; the two subclasses give the connection,
/// the schema's few dialect words and how writers take turns. Every value goes in as a parameter.
/// </summary>
public abstract class SqlGameStore : IGameStore, ISessionStore, IVerifyStore
{
    public abstract string Kind { get; }

    /// <summary>The migrations in order; the schema's version is how many have run.</summary>
    protected abstract string[] Migrations { get; }

    /// <summary>
    /// The migrations both stores run, after each one's own first (the tables, in its own types), in its words for
    /// four random digits, a key that numbers itself, and bytes.
    /// </summary>
    protected static string[] SharedMigrations(string tables, string randomDigits, string serialKey, string bytes) =>
    [
        tables,
        // Boards are read whole now and kept in memory: the per-figure indexes only slowed every battle down.
        """
        DROP INDEX scores_kills;
        DROP INDEX scores_best;
        DROP INDEX scores_level
        """,
        // Sessions and battle tickets; the experience taken battles gave (it bounds the level); unnamed players get a
        // name of their own instead of one made from their id.
        $"""
        CREATE TABLE sessions (token_hash TEXT PRIMARY KEY, player_id INTEGER NOT NULL, expires BIGINT NOT NULL);
        CREATE INDEX sessions_player ON sessions (player_id);
        CREATE TABLE tickets (player_id INTEGER PRIMARY KEY, ticket_hash TEXT NOT NULL, issued BIGINT NOT NULL);
        CREATE TABLE health (id INTEGER PRIMARY KEY, at BIGINT NOT NULL);
        INSERT INTO health (id, at) VALUES (1, 0);
        ALTER TABLE players ADD COLUMN exp_earned BIGINT NOT NULL DEFAULT 0;
        UPDATE players SET exp_earned = COALESCE((SELECT SUM(b.exp) FROM battles b WHERE b.player_id = players.id), 0);
        UPDATE players SET name = 'Player ' || {randomDigits} WHERE name = ''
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
        $"""
        CREATE TABLE pending_battles (id {serialKey}, player_id INTEGER NOT NULL, reported_at BIGINT NOT NULL,
            game_time DOUBLE PRECISION NOT NULL, kills INTEGER NOT NULL, level INTEGER NOT NULL, coins INTEGER NOT NULL, exp INTEGER NOT NULL,
            game_version TEXT NOT NULL, replay {bytes} NOT NULL, state INTEGER NOT NULL DEFAULT 0, attempts INTEGER NOT NULL DEFAULT 0,
            lease_until BIGINT NOT NULL DEFAULT 0, reason TEXT NOT NULL DEFAULT '', verifier TEXT NOT NULL DEFAULT '', settled_at BIGINT NOT NULL DEFAULT 0);
        CREATE INDEX pending_battles_open ON pending_battles (game_version, id) WHERE state = 0;
        CREATE INDEX pending_battles_player ON pending_battles (player_id) WHERE state = 0
        """,
    ];

    /// <summary>The SQL function that takes the larger of two values.</summary>
    protected abstract string Greatest { get; }

    /// <summary>
    /// The caller owns the connection and disposes it when its work ends, so each piece of work,
    /// and each second try by Retrying, opens one anew.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs one write transaction; a store may serialise them.</summary>
    protected virtual async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken ct)
    {
        await using var conn = await OpenAsync(ct);
        // If the work throws, the commit below is not reached and disposing the transaction rolls
        // its writes back. Work that returns normally is committed, even when its result says that
        // nothing was done, such as a null claim.
        await using var tx = await conn.BeginTransactionAsync(ct);
        var result = await work(conn, tx);
        await tx.CommitAsync(ct);
        return result;
    }

    /// <summary>Takes the store-wide lock that keeps two servers from migrating at once (PostgreSQL).</summary>
    protected virtual Task LockForMigrationAsync(DbConnection conn, DbTransaction tx, CancellationToken ct) => Task.CompletedTask;

    /// <summary>
    /// Brings the schema up to date in one transaction, so a statement that fails takes the whole
    /// upgrade back. The stored version is the index of the next migration to run: at version 3 of
    /// 5, the entries at index 3 and 4 run and 5 is stored. Entries are therefore only to be
    /// appended; inserting or reordering them would shift the meaning of versions already stored.
    /// </summary>
    public async Task MigrateAsync(CancellationToken ct)
    {
        await WriteAsync(async (conn, tx) =>
        {
            // The lock comes before the version is read: otherwise two servers could read the same
            // version and both run the same migrations. In PostgreSQL it is held until the
            // transaction ends.
            await LockForMigrationAsync(conn, tx, ct);
            await Exec(conn, tx, "CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)", ct);
            var current = await Scalar(conn, tx, "SELECT MAX(version) FROM schema_version", ct);
            // MAX over an empty table gives one NULL row, which arrives as DBNull; a new database
            // therefore counts as version 0 and runs everything.
            int version = current is null or DBNull ? 0 : Convert.ToInt32(current, CultureInfo.InvariantCulture);
            if (version > Migrations.Length)
                throw new InvalidOperationException($"the database schema is version {version}, newer than this server knows ({Migrations.Length})");
            for (int v = version; v < Migrations.Length; v++)
            {
                // Statements are run one by one, cut at each semicolon without regard to quotes,
                // so a migration must not hold a semicolon inside a literal or a comment. Blank
                // pieces are dropped.
                foreach (var statement in Migrations[v].Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    await Exec(conn, tx, statement, ct);
            }
            if (version < Migrations.Length)
            {
                // Delete and insert leave a single row whatever was there before. A database
                // already up to date skips this and keeps its row as it is.
                await Exec(conn, tx, "DELETE FROM schema_version", ct);
                await Exec(conn, tx, "INSERT INTO schema_version (version) VALUES (@v)", ct, ("v", Migrations.Length));
            }
            return 0;
        }, ct);
    }

    /// <summary>
    /// Tells whether the database answers and has been migrated. COUNT(*) gives a row even for an
    /// empty table, so false comes from the exceptions below: a missing schema_version table, for
    /// one, raises a DbException. A cancelled call is not turned into false; its exception goes to
    /// the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            return await Retrying(async () =>
            {
                await using var conn = await OpenAsync(ct);
                return await Scalar(conn, null, "SELECT COUNT(*) FROM schema_version", ct) is not null;
            });
        }
        catch (DbException) { return false; }
        catch (InvalidOperationException) { return false; }
        catch (TimeoutException) { return false; }
    }

    /// <summary>
    /// Proves that a write can be committed by updating the one health row the migrations insert. A
    /// failure shows as an exception, since there is no result to look at.
    /// </summary>
    public virtual Task CheckWritableAsync(long now, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) => await Exec(conn, tx, "UPDATE health SET at = @now WHERE id = 1", ct, ("now", now)), ct));

    /// <summary>
    /// Finds the player of a device key or makes one, all in a single transaction. The lookup comes
    /// first, so a returning device calls neither newId nor mayCreate. As the work can run a second
    /// time after a stale connection, both callbacks must bear being called again.
    /// </summary>
    public Task<(int id, bool isNew)> LoginAsync(string deviceKey, long now, Func<int> newId, Func<bool> mayCreate, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) =>
        {
            const string find = "SELECT id FROM players WHERE device_key = @k";
            var found = await Scalar(conn, tx, find, ct, ("k", deviceKey));
            if (found is not null and not DBNull) return (Convert.ToInt32(found, CultureInfo.InvariantCulture), false);
            for (int attempt = 0; ; attempt++)
            {
                // Each round asks for a new id, because the one before may have been refused as
                // already taken.
                int id = newId();
                // Nothing on a clash of either key: a parallel first login of this device, or an id already taken.
                int made = await Exec(conn, tx,
                    "INSERT INTO players (id, device_key, name, weapon, coins, exp, level, clock_mark, created, seen, exp_earned) "
                    + "VALUES (@id, @k, @n, 0, 0, 0, 0, @now, @now, @now, 0) ON CONFLICT DO NOTHING",
                    ct, ("id", id), ("k", deviceKey), ("n", DefaultName()), ("now", now));
                if (made == 1)
                {
                    // Permission is asked only after a row was really inserted, so a login that
                    // ends at an existing player does not ask for it. Throwing here leaves
                    // WriteAsync before its commit, which takes the new row back.
                    if (!mayCreate()) throw new NewPlayerRefusedException();
                    return (id, true);
                }
                // No row was made, so one of the two keys clashed. If the device key is found now,
                // a parallel login made the player and its id is returned as not new; if not, the
                // id was the one taken and the loop goes on.
                found = await Scalar(conn, tx, find, ct, ("k", deviceKey));
                if (found is not null and not DBNull) return (Convert.ToInt32(found, CultureInfo.InvariantCulture), false);
                // The counter starts at 0 and is checked after a failed insert, so the 52nd
                // failure in a row gives up.
                if (attempt > 50) throw new InvalidOperationException("no free player id");
            }
        }, ct));

    /// <summary>The name a player has until they choose one: four random digits, nothing taken from the id.</summary>
    private static string DefaultName()
        => "Player " + System.Security.Cryptography.RandomNumberGenerator.GetInt32(1000, 10000).ToString(CultureInfo.InvariantCulture);

    public Task<bool> PlayerExistsAsync(int id, CancellationToken ct)
        => Retrying(async () =>
        {
            await using var conn = await OpenAsync(ct);
            // The query yields 1 for a known id and no row otherwise, which Scalar reports as
            // null.
            return await Scalar(conn, null, "SELECT 1 FROM players WHERE id = @id", ct, ("id", id)) is not null and not DBNull;
        });

    /// <summary>
    /// Rows reads these columns by position, so their order must match its indexes 0 to 5. The
    /// one-statement battle write in PostgresGameStore builds on the same text.
    /// </summary>
    protected const string ReturnRows = " RETURNING period, start, kills, battles, best, level";

    /// <summary>
    /// Saves the profile and carries the level to the player's three current board rows. A row made
    /// here starts with 0 kills and 0 battles, so it can show on the level board but not on the
    /// others, whose filter wants battles &gt; 0. On an existing row only the level changes and the
    /// battle figures stay.
    /// </summary>
    public Task<IReadOnlyList<ScoreRow>> SaveProfileAsync(int id, ProfileUpdate p, PeriodKeys periods, long now, CancellationToken ct)
        => Retrying(() => WriteAsync<IReadOnlyList<ScoreRow>>(async (conn, tx) =>
        {
            // Older games send no name: the one on file stays.
            var set = "coins = @c, exp = @e, level = @l, seen = @now" + (p.name is null ? "" : ", name = @n") + (p.weapon is null ? "" : ", weapon = @w");
            // The name and weapon are bound even when the SET part leaves them out; the empty name
            // and the 0 are then not written anywhere, they only avoid binding a null.
            await Exec(conn, tx, "UPDATE players SET " + set + " WHERE id = @id",
                ct, ("c", p.coins), ("e", p.exp), ("l", p.level), ("now", now), ("n", p.name ?? ""), ("w", p.weapon ?? 0), ("id", id));
            // This read has to come before the upsert in the same transaction; after it, the old
            // figures would be gone.
            var before = await Before(conn, tx, id, periods, ct);
            // The three periods' rows in one statement: today, this week, all time.
            return WithBefore(await Rows(conn, tx,
                "INSERT INTO scores (period, start, player_id, kills, battles, best, level) "
                + "VALUES (1, @day, @id, 0, 0, 0, @l), (2, @week, @id, 0, 0, 0, @l), (3, 0, @id, 0, 0, 0, @l) "
                + "ON CONFLICT (period, start, player_id) DO UPDATE SET level = excluded.level" + ReturnRows,
                ct, ("day", periods.day), ("week", periods.week), ("id", id), ("l", p.level)), before);
        }, ct));

    /// <summary>The player's rows of the current periods as they are before a write in <paramref name="tx"/>.</summary>
    private async Task<List<ScoreRow>> Before(DbConnection conn, DbTransaction tx, int id, PeriodKeys periods, CancellationToken ct)
        => await Rows(conn, tx,
            "SELECT period, start, kills, battles, best, level FROM scores WHERE player_id = @id "
            + "AND ((period = 1 AND start = @day) OR (period = 2 AND start = @week) OR (period = 3 AND start = 0))",
            ct, ("id", id), ("day", periods.day), ("week", periods.week));

    /// <summary>
    /// Gives each written row the figures it had before, matched by period and start since the two
    /// lists need not agree in order or length. A row without a match keeps a null before, which
    /// tells the caller that the write created it. With one row per period, the nested loop stays
    /// tiny.
    /// </summary>
    private static List<ScoreRow> WithBefore(List<ScoreRow> after, List<ScoreRow> before)
    {
        for (int i = 0; i < after.Count; i++)
        {
            var a = after[i];
            // The with expression makes a changed copy, so it has to be stored back at its index.
            foreach (var b in before)
                if (b.period == a.period && b.start == a.start) after[i] = a with { before = new ScoreFigures(b.kills, b.battles, b.best, b.level) };
        }
        return after;
    }

    /// <summary>
    /// PostgresGameStore replaces this with a single statement, yet SettlePendingAsync uses
    /// AddBattleIn on both databases. A change to what a battle writes therefore has to be made in
    /// both places.
    /// </summary>
    public virtual Task<IReadOnlyList<ScoreRow>> AddBattleAsync(int id, BattleRecord b, PeriodKeys periods, long now, CancellationToken ct)
        => Retrying(() => WriteAsync<IReadOnlyList<ScoreRow>>(async (conn, tx) => await AddBattleIn(conn, tx, id, b, periods, now, ct), ct));

    /// <summary>A taken battle's writes inside <paramref name="tx"/>: the player's experience, the battle's row, the boards.</summary>
    private async Task<List<ScoreRow>> AddBattleIn(DbConnection conn, DbTransaction tx, int id, BattleRecord b, PeriodKeys periods, long now, CancellationToken ct)
    {
        // The earned experience only adds up here, apart from the profile's own exp, which
        // SaveProfileAsync overwrites. In PostgreSQL this update also locks the player's row until
        // the commit, so a second write for the same player that starts with such an update waits,
        // and then reads the first one's figures as its before.
        await Exec(conn, tx, "UPDATE players SET seen = @now, exp_earned = exp_earned + @e WHERE id = @id", ct, ("now", now), ("id", id), ("e", (long)b.exp));
        // The battle's row stores the level reported with the battle, while the board rows below
        // take theirs from the player.
        await Exec(conn, tx,
            "INSERT INTO battles (player_id, played_at, game_time, kills, level, coins, exp) VALUES (@id, @now, @t, @k, @l, @c, @e)",
            ct, ("id", id), ("now", now), ("t", b.gameTime), ("k", b.kills), ("l", b.level), ("c", b.coins), ("e", b.exp));
        // Read before the upsert adds the battle, so that these are the figures without it.
        var before = await Before(conn, tx, id, periods, ct);
        // One upsert covers day, week and all time. With 40 kills, 3 battles and a best of 20 on
        // file, a battle of 25 kills gives 65, 4 and 25; without a row it starts at 25, 1 and 25
        // with the player's present level. On a conflict the level is left alone, since
        // SaveProfileAsync looks after it.
        return WithBefore(await Rows(conn, tx,
            "INSERT INTO scores (period, start, player_id, kills, battles, best, level) VALUES "
            + "(1, @day, @id, @k, 1, @k, (SELECT level FROM players WHERE id = @id)), "
            + "(2, @week, @id, @k, 1, @k, (SELECT level FROM players WHERE id = @id)), "
            + "(3, 0, @id, @k, 1, @k, (SELECT level FROM players WHERE id = @id)) "
            + $"ON CONFLICT (period, start, player_id) DO UPDATE SET kills = scores.kills + excluded.kills, battles = scores.battles + 1, best = {Greatest}(scores.best, excluded.best)"
            + ReturnRows,
            ct, ("day", periods.day), ("week", periods.week), ("id", id), ("k", b.kills)), before);
    }

    /// <summary>What a claim adds to its pick of the oldest open battle so that two verifiers never pick the same (PostgreSQL).</summary>
    protected virtual string SkipLocked => "";

    /// <summary>
    /// Stores the battle without touching battles, scores or the earned experience; those wait for
    /// SettlePendingAsync. The new row takes the column defaults: state 0, no attempts and a lease
    /// of 0, which counts as run out. The reason is stored only; ClaimPendingAsync picks by
    /// version, lease and attempts.
    /// </summary>
    public Task<long> AddPendingBattleAsync(int playerId, BattleRecord b, string gameVersion, byte[] replay, string reason, long now, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) =>
        {
            await Exec(conn, tx, "UPDATE players SET seen = @now WHERE id = @id", ct, ("now", now), ("id", playerId));
            var id = await Scalar(conn, tx,
                "INSERT INTO pending_battles (player_id, reported_at, game_time, kills, level, coins, exp, game_version, replay, reason) "
                + "VALUES (@id, @now, @t, @k, @l, @c, @e, @v, @r, @why) RETURNING id",
                ct, ("id", playerId), ("now", now), ("t", b.gameTime), ("k", b.kills), ("l", b.level), ("c", b.coins), ("e", b.exp),
                ("v", gameVersion), ("r", replay), ("why", reason));
            return Convert.ToInt64(id, CultureInfo.InvariantCulture);
        }, ct));

    /// <summary>
    /// Hands out the battle with the lowest id that fits. The lease test is strict: one that runs
    /// until 1000 still holds at 1000 and is free at 1001. With a maxAttempts of 3, rows with 0, 1
    /// or 2 attempts qualify and come back as attempt 1, 2 or 3. That number goes along in the
    /// claim and is what settling and releasing compare with the row.
    /// </summary>
    public Task<PendingBattle?> ClaimPendingAsync(string gameVersion, int maxAttempts, long now, long leaseUntil, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) =>
        {
            // Pick and update are one statement, so no other claim fits between them. In
            // PostgreSQL the added clause locks the picked row and lets a parallel claim pass on
            // to the next one instead of waiting for it.
            await using var cmd = Command(conn, tx,
                "UPDATE pending_battles SET attempts = attempts + 1, lease_until = @until WHERE id = "
                + "(SELECT id FROM pending_battles WHERE state = 0 AND game_version = @v AND lease_until < @now AND attempts < @max ORDER BY id LIMIT 1"
                + SkipLocked + ") RETURNING id, player_id, game_time, kills, level, coins, exp, replay, attempts, reported_at",
                ("until", leaseUntil), ("v", gameVersion), ("now", now), ("max", maxAttempts));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // Nothing to claim is a normal outcome: null is returned and the transaction commits
            // without a change. The reader and command are disposed as this work returns, before
            // WriteAsync commits on the same connection.
            if (!await r.ReadAsync(ct)) return null;
            // Columns are read by position, so the RETURNING list and these indexes have to change
            // together. The attempts read are those after the increment.
            var battle = new BattleRecord(Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetInt32(6));
            return new PendingBattle(r.GetInt64(0), r.GetInt32(1), battle, gameVersion, (byte[])r.GetValue(7), r.GetInt32(8), r.GetInt64(9));
        }, ct));

    /// <summary>
    /// Closes a claimed battle and, when verified, records it in the same transaction, so a failing
    /// board write leaves the battle pending. The battle goes in with this call's now and periods,
    /// not with the time it was reported.
    /// </summary>
    public Task<IReadOnlyList<ScoreRow>?> SettlePendingAsync(PendingBattle claim, bool verified, string reason, string verifier, PeriodKeys periods, long now, CancellationToken ct)
        => Retrying(() => WriteAsync<IReadOnlyList<ScoreRow>?>(async (conn, tx) =>
        {
            // Only the latest claim settles: a verifier whose lease ran out finds its try already taken over.
            int settled = await Exec(conn, tx,
                "UPDATE pending_battles SET state = @s, reason = @why, verifier = @by, settled_at = @now, lease_until = 0 "
                + "WHERE id = @id AND state = 0 AND attempts = @a",
                ct, ("s", (int)(verified ? VerifyState.Verified : VerifyState.Rejected)), ("why", reason), ("by", verifier), ("now", now),
                ("id", claim.battleId), ("a", claim.attempt));
            // The update matches on the attempt number, not on the lease. If attempt 1 ran out and
            // the battle was claimed again as attempt 2, the first holder matches no row and gets
            // null; if nobody took it over, a late holder can still settle.
            if (settled != 1) return null;
            // An empty list means settled without board rows, which the caller must keep apart
            // from the null above.
            if (!verified) return Array.Empty<ScoreRow>();
            return await AddBattleIn(conn, tx, claim.playerId, claim.battle, periods, now, ct);
        }, ct));

    /// <summary>
    /// Ends the lease at once instead of letting it run out. For a claim with attempt 2, the row
    /// goes back to 1 attempt, or stays at 2 with keepTry; once the kept tries reach maxAttempts,
    /// ClaimPendingAsync no longer picks the battle, though its state stays pending. A claim that
    /// no longer matches changes nothing, and the caller is not told.
    /// </summary>
    public Task ReleasePendingAsync(PendingBattle claim, string reason, CancellationToken ct, bool keepTry = false)
        => Retrying(() => WriteAsync(async (conn, tx) => await Exec(conn, tx,
            "UPDATE pending_battles SET attempts = attempts - @back, lease_until = 0, reason = @why WHERE id = @id AND state = 0 AND attempts = @a",
            ct, ("back", keepTry ? 0 : 1), ("why", reason), ("id", claim.battleId), ("a", claim.attempt)), ct));

    public Task<PendingState?> ReadPendingAsync(long battleId, CancellationToken ct)
        => Retrying(async () =>
        {
            await using var conn = await OpenAsync(ct);
            await using var cmd = Command(conn, null, "SELECT state, attempts, reason, verifier, player_id FROM pending_battles WHERE id = @id", ("id", battleId));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            // The stored number is cast straight to VerifyState, so the enum's values are part of
            // the stored data. Pending must stay 0, as the queries and partial indexes spell out
            // state = 0.
            return await r.ReadAsync(ct) ? new PendingState((VerifyState)r.GetInt32(0), r.GetInt32(1), r.GetString(2), r.GetString(3), r.GetInt32(4)) : null;
        });

    /// <summary>
    /// Counts by state alone, so battles held by a verifier and those out of tries are included
    /// until they are settled.
    /// </summary>
    public Task<int> CountPendingAsync(int playerId, CancellationToken ct)
        => Retrying(async () =>
        {
            await using var conn = await OpenAsync(ct);
            var n = await Scalar(conn, null, "SELECT COUNT(*) FROM pending_battles WHERE player_id = @id AND state = 0", ct, ("id", playerId));
            return Convert.ToInt32(n, CultureInfo.InvariantCulture);
        });

    public Task<long> ReadEarnedExpAsync(int id, CancellationToken ct)
        => Retrying(async () =>
        {
            await using var conn = await OpenAsync(ct);
            var v = await Scalar(conn, null, "SELECT exp_earned FROM players WHERE id = @id", ct, ("id", id));
            // An unknown player reads as 0, the same as one who has earned nothing.
            return v is null or DBNull ? 0L : Convert.ToInt64(v, CultureInfo.InvariantCulture);
        });

    /// <summary>
    /// Clears the player's own expired sessions along the way, which keeps the table from filling
    /// with them. Sessions still running are left, so a player can have several at once.
    /// </summary>
    public Task CreateSessionAsync(string tokenHash, int playerId, long expires, long now, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) =>
        {
            await Exec(conn, tx, "DELETE FROM sessions WHERE player_id = @id AND expires < @now", ct, ("id", playerId), ("now", now));
            return await Exec(conn, tx, "INSERT INTO sessions (token_hash, player_id, expires) VALUES (@h, @id, @x)", ct,
                ("h", tokenHash), ("id", playerId), ("x", expires));
        }, ct));

    /// <summary>
    /// Looks up by the token's hash and returns the expiry unchecked: a session past its time is
    /// still found, and the caller has to compare expires with the clock. Null means no such hash.
    /// </summary>
    public Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct)
        => Retrying(async () =>
        {
            await using var conn = await OpenAsync(ct);
            await using var cmd = Command(conn, null, "SELECT player_id, expires FROM sessions WHERE token_hash = @h", ("h", tokenHash));
            await using var r = await cmd.ExecuteReaderAsync(ct);
            return await r.ReadAsync(ct) ? new SessionRecord(r.GetInt32(0), r.GetInt64(1)) : null;
        });

    /// <summary>
    /// The condition on expires lets a renewal only lengthen a session, so parallel renewals end at
    /// the latest time in whatever order they arrive. An unknown hash changes nothing and raises no
    /// error.
    /// </summary>
    public Task RenewSessionAsync(string tokenHash, long expires, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) => await Exec(conn, tx,
            "UPDATE sessions SET expires = @x WHERE token_hash = @h AND expires < @x", ct, ("h", tokenHash), ("x", expires)), ct));

    /// <summary>
    /// The table is keyed by player, so there is one open ticket each: issuing another overwrites
    /// the hash, and the earlier ticket can no longer be spent.
    /// </summary>
    public Task IssueTicketAsync(int playerId, string ticketHash, long issued, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) => await Exec(conn, tx,
            "INSERT INTO tickets (player_id, ticket_hash, issued) VALUES (@id, @h, @at) "
            + "ON CONFLICT (player_id) DO UPDATE SET ticket_hash = excluded.ticket_hash, issued = excluded.issued",
            ct, ("id", playerId), ("h", ticketHash), ("at", issued)), ct));

    public Task<TicketSpend> SpendTicketAsync(int playerId, string ticketHash, long issuedNoEarlierThan, long issuedNoLaterThan, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) => await SpendIn(conn, tx, playerId, ticketHash, issuedNoEarlierThan, issuedNoLaterThan, ct), ct));

    /// <summary>
    /// Both time limits are inclusive. With limits 100 and 500, a ticket issued at 500 is spent,
    /// one issued at 501 is TooEarly, and one issued at 99 is Unknown, as is a wrong hash or a
    /// ticket already used.
    /// </summary>
    private async Task<TicketSpend> SpendIn(DbConnection conn, DbTransaction tx, int playerId, string ticketHash, long issuedNoEarlierThan, long issuedNoLaterThan, CancellationToken ct)
    {
        // One conditional delete: two reports of one ticket cannot both spend it.
        int spent = await Exec(conn, tx,
            "DELETE FROM tickets WHERE player_id = @id AND ticket_hash = @h AND issued >= @from AND issued <= @to",
            ct, ("id", playerId), ("h", ticketHash), ("from", issuedNoEarlierThan), ("to", issuedNoLaterThan));
        if (spent == 1) return TicketSpend.Spent;
        // Reached only when nothing was deleted, to find out why. A ticket that is too early stays
        // in the table and can be spent once the upper limit has moved past its issue time.
        var open = await Scalar(conn, tx, "SELECT issued FROM tickets WHERE player_id = @id AND ticket_hash = @h", ct, ("id", playerId), ("h", ticketHash));
        return open is not null and not DBNull && Convert.ToInt64(open, CultureInfo.InvariantCulture) > issuedNoLaterThan
            ? TicketSpend.TooEarly : TicketSpend.Unknown;
    }

    /// <summary>
    /// Spends the battle's ticket and, when it was spent, records the battle, in one write: over SQLite one turn of
    /// the writer instead of two. The rows are null when the ticket was not spent.
    /// </summary>
    public virtual Task<(TicketSpend spend, IReadOnlyList<ScoreRow>? rows)> SpendAndAddBattleAsync(
        int id, string ticketHash, long issuedNoEarlierThan, long issuedNoLaterThan, BattleRecord b, PeriodKeys periods, long now, CancellationToken ct)
        => Retrying(() => WriteAsync<(TicketSpend, IReadOnlyList<ScoreRow>?)>(async (conn, tx) =>
        {
            // Ticket and battle share the transaction: if recording the battle throws, the
            // ticket's deletion is rolled back too and the same report can be tried again.
            var spend = await SpendIn(conn, tx, id, ticketHash, issuedNoEarlierThan, issuedNoLaterThan, ct);
            return spend == TicketSpend.Spent ? (spend, await AddBattleIn(conn, tx, id, b, periods, now, ct)) : (spend, null);
        }, ct));

    public virtual bool IsUnreachable(Exception e) => false;

    /// <summary>Whether <paramref name="e"/> came from a pooled connection the database had already closed (a restart).</summary>
    protected virtual bool IsStaleConnection(Exception e) => false;

    /// <summary>Forgets every pooled connection, so the next open makes a fresh one.</summary>
    protected virtual void ClearPool() { }

    /// <summary>Runs <paramref name="work"/>, once more on a fresh connection when the first failed on a stale one.</summary>
    protected async Task<T> Retrying<T>(Func<Task<T>> work)
    {
        try
        {
            // The await matters: returning the bare task would let its exception pass this try
            // unseen. The work may run twice, so it must open its own connection and transaction
            // inside, which is why Retrying wraps WriteAsync and not the other way round.
            return await work();
        }
        catch (Exception e) when (IsStaleConnection(e))
        {
            // Clearing comes before the second try, or that one could draw another dead connection
            // from the pool. A failure of the second try goes to the caller.
            ClearPool();
            return await work();
        }
    }

    private Task Retrying(Func<Task> work) => Retrying(async () => { await work(); return 0; });

    public Task<string?> LoadTasksAsync(int id, long day, CancellationToken ct)
        => Retrying(async () =>
        {
            await using var conn = await OpenAsync(ct);
            // Without a row for that player and day the result is null, which the cast passes on.
            return await Scalar(conn, null, "SELECT state FROM tasks WHERE player_id = @id AND day = @d", ct, ("id", id), ("d", day)) as string;
        });

    /// <summary>
    /// The day's state is replaced as a whole, not merged, so the caller has to pass all of it; the
    /// last save wins.
    /// </summary>
    public Task SaveTasksAsync(int id, long day, string state, CancellationToken ct)
        => Retrying(() => WriteAsync(async (conn, tx) => await Exec(conn, tx,
            "INSERT INTO tasks (player_id, day, state) VALUES (@id, @d, @s) ON CONFLICT (player_id, day) DO UPDATE SET state = excluded.state",
            ct, ("id", id), ("d", day), ("s", state)), ct));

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

    public Task<List<RankRow>> ReadTopAsync(int rankType, int timeType, long periodStart, int limit, CancellationToken ct)
        => Retrying(() => ReadTopOnceAsync(rankType, timeType, periodStart, limit, ct));

    private async Task<List<RankRow>> ReadTopOnceAsync(int rankType, int timeType, long periodStart, int limit, CancellationToken ct)
    {
        // These two are pieces of SQL and cannot be bound as parameters. They come from BoardOf's
        // fixed cases, where an unlisted rankType falls to the level board.
        var (metric, filter) = BoardOf(rankType);
        await using var conn = await OpenAsync(ct);
        var rows = new List<RankRow>(limit);
        // The inner query cuts the board to the limit in index order before players are joined.
        // The join promises no order, so the outer query sorts again. Equal figures go by lower
        // id: 10 for player 7, 10 for player 3 and 12 for player 9 come out as 9, 3, 7.
        await using var cmd = Command(conn, null,
            $"SELECT t.player_id, p.name, p.weapon, t.v FROM (SELECT player_id, {metric} AS v FROM scores "
            + $"WHERE period = @p AND start = @s AND {filter} ORDER BY {metric} DESC, player_id LIMIT @n) t "
            + "JOIN players p ON p.id = t.player_id ORDER BY t.v DESC, t.player_id",
            ("p", timeType), ("s", periodStart), ("n", limit));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // The figure is a whole number on some boards and a fraction on the average board, so it
        // is converted instead of read as one fixed type.
        while (await r.ReadAsync(ct))
            rows.Add(new RankRow(r.GetInt32(0), r.GetString(1), r.GetInt32(2), Convert.ToDouble(r.GetValue(3), CultureInfo.InvariantCulture)));
        return rows;
    }

    public Task<OwnPlace?> ReadOwnPlaceAsync(int rankType, int timeType, long periodStart, int id, PlaceCount count, CancellationToken ct)
        => Retrying(() => ReadOwnPlaceOnceAsync(rankType, timeType, periodStart, id, count, ct));

    /// <summary>
    /// Returns null when there is no such player, and a result with onBoard false and zeros when
    /// the player exists but is not on this board. Otherwise the last value is how many are ahead,
    /// so the leader has 0.
    /// </summary>
    private async Task<OwnPlace?> ReadOwnPlaceOnceAsync(int rankType, int timeType, long periodStart, int id, PlaceCount count, CancellationToken ct)
    {
        var (metric, filter) = BoardOf(rankType);
        // Those ahead: a higher figure, or the same one and a lower id. A player off the board counts nobody.
        // Ties alone, from a given id, are one short range of the board's index; the whole count is most of it.
        var ties = $"(SELECT COUNT(*) FROM scores WHERE period = @p AND start = @s AND {filter} AND {metric} = me.v AND player_id >= @from AND player_id < @id)";
        // Take a player 7 with figure 10, and others with 12 (player 2), 10 (player 3) and 10
        // (player 9). Mode 1 counts player 2 as higher and player 3 as a tie with a lower id, so 2
        // are ahead. Mode 2 counts ties only, from tiesFrom up: with 5 it finds none here, and the
        // caller has to know the rest. In any other mode nothing is counted.
        var ahead = count.mode switch
        {
            1 => $"(SELECT COUNT(*) FROM scores WHERE period = @p AND start = @s AND {filter} AND {metric} > me.v) + " + ties,
            2 => ties,
            _ => "0",
        };
        await using var conn = await OpenAsync(ct);
        // The join on a condition that is true for any row keeps the player's name and weapon even
        // when me is empty. Its figure is then NULL, and since comparisons with NULL do not hold,
        // the counts come to 0.
        var sql = $"WITH me AS (SELECT {metric} AS v FROM scores WHERE period = @p AND start = @s AND player_id = @id AND {filter}) "
            + $"SELECT p.name, p.weapon, me.v, {ahead} FROM players p LEFT JOIN me ON 1 = 1 WHERE p.id = @id";
        await using var cmd = count.mode == 0
            ? Command(conn, null, sql, ("p", timeType), ("s", periodStart), ("id", id))
            : Command(conn, null, sql, ("p", timeType), ("s", periodStart), ("id", id), ("from", count.mode == 2 ? count.tiesFrom : int.MinValue));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        // A NULL figure is the sign that the join found no board row.
        bool onBoard = !r.IsDBNull(2);
        return new OwnPlace(r.GetString(0), r.GetInt32(1), onBoard,
            onBoard ? Convert.ToDouble(r.GetValue(2), CultureInfo.InvariantCulture) : 0,
            onBoard ? Convert.ToInt64(r.GetValue(3), CultureInfo.InvariantCulture) : 0);
    }

    public Task<List<(double value, int bucket, long count)>> ReadBoardTallyAsync(int rankType, int timeType, long periodStart, int idShift, CancellationToken ct)
        => Retrying(() => ReadBoardTallyOnceAsync(rankType, timeType, periodStart, idShift, ct));

    /// <summary>
    /// Sums up a whole board as counts per figure and block of player ids. The shift sets the block
    /// size: with 10, ids 1024 to 2047 share bucket 1. The rows come in no set order, and a
    /// combination with no players has no row.
    /// </summary>
    private async Task<List<(double value, int bucket, long count)>> ReadBoardTallyOnceAsync(int rankType, int timeType, long periodStart, int idShift, CancellationToken ct)
    {
        var (metric, filter) = BoardOf(rankType);
        await using var conn = await OpenAsync(ct);
        // The shift is this server's own constant, never outside input.
        await using var cmd = Command(conn, null,
            $"SELECT {metric}, player_id >> {idShift.ToString(CultureInfo.InvariantCulture)}, COUNT(*) FROM scores "
            + $"WHERE period = @p AND start = @s AND {filter} GROUP BY 1, 2",
            ("p", timeType), ("s", periodStart));
        var rows = new List<(double, int, long)>();
        await using var r = await cmd.ExecuteReaderAsync(ct);
        while (await r.ReadAsync(ct))
            rows.Add((Convert.ToDouble(r.GetValue(0), CultureInfo.InvariantCulture), Convert.ToInt32(r.GetValue(1), CultureInfo.InvariantCulture),
                Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture)));
        return rows;
    }

    public Task<List<(int playerId, double value)>> ReadBoardSliceAsync(int rankType, int timeType, long periodStart, int afterPlayerId, int count, CancellationToken ct)
        => Retrying(() => ReadBoardSliceOnceAsync(rankType, timeType, periodStart, afterPlayerId, count, ct));

    /// <summary>
    /// Pages through a board by player id, not by rank. The caller passes the last id of one page
    /// as afterPlayerId for the next, and a page shorter than count is the last. As paging goes by
    /// id and not by offset, rows added or dropped between calls do not shift later pages. Each
    /// page is a read of its own, so together they are not one snapshot.
    /// </summary>
    private async Task<List<(int playerId, double value)>> ReadBoardSliceOnceAsync(int rankType, int timeType, long periodStart, int afterPlayerId, int count, CancellationToken ct)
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

    /// <summary>
    /// Builds a command the caller must dispose. Parameter names are given without the @ that the
    /// SQL text uses. With a null tx the command belongs to no explicit transaction, as the plain
    /// reads here need.
    /// </summary>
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

    /// <summary>
    /// Returns the number of rows changed, which callers use as the outcome: 1 tells LoginAsync,
    /// SpendIn and SettlePendingAsync that their conditional write took hold.
    /// </summary>
    protected async Task<int> Exec(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        // A command from Reuse belongs to its long-lived connection and must not be disposed here;
        // only one made below is.
        var kept = Reuse(conn, tx, sql, args);
        if (kept is not null) return await kept.ExecuteNonQueryAsync(ct);
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected async Task<List<ScoreRow>> Rows(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        var kept = Reuse(conn, tx, sql, args);
        // At most one of the two commands exists. Awaiting disposal of a null is allowed and does
        // nothing, so a kept command stays open for its next use.
        await using var fresh = kept is null ? Command(conn, tx, sql, args) : null;
        var cmd = kept ?? fresh!;
        var rows = new List<ScoreRow>(3);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        // Ten columns: the row's figures before the write too (none where it made the row).
        bool before = r.FieldCount >= 10;
        while (await r.ReadAsync(ct))
        {
            // Columns 6 to 9 come from an outer join on the old row, so a NULL in the first of
            // them means there was none. With only six columns this stays null and WithBefore
            // fills it in where the caller has read the old rows.
            ScoreFigures? was = before && !r.IsDBNull(6)
                ? new ScoreFigures(r.GetInt64(6), r.GetInt32(7), r.GetInt32(8), r.GetInt32(9)) : null;
            rows.Add(new ScoreRow(r.GetInt32(0), r.GetInt64(1), r.GetInt64(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), was));
        }
        return rows;
    }

    /// <summary>
    /// Gives the first column of the first row: null when there is no row, DBNull when the value is
    /// SQL NULL. Callers that can meet both have to test for both.
    /// </summary>
    protected async Task<object?> Scalar(DbConnection conn, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        var kept = Reuse(conn, tx, sql, args);
        if (kept is not null) return await kept.ExecuteScalarAsync(ct);
        await using var cmd = Command(conn, tx, sql, args);
        return await cmd.ExecuteScalarAsync(ct);
    }
}
