using System.Collections.Concurrent;
using System.Globalization;
using Quorvel.Server.Storage;
using StackExchange.Redis;

namespace Quorvel.Server.Shared;

/// <summary>
/// Each board as a Redis sorted set, so a player's place is one O(log n) look-up instead of a count over the
/// store. The store stays the truth: a board that Redis does not have (new period, Redis restarted, writes
/// missed while it was away) is marked not ready, and until one server has loaded it again from the store,
/// in slices, places are counted in the store as without Redis. Day and week boards expire by themselves
/// after their period, so nothing sweeps them.
/// </summary>
public sealed class RedisRanks : IRankCache
{
    private const int SliceSize = 5000;
    private static readonly TimeSpan LoadLock = TimeSpan.FromSeconds(60);

    private readonly RedisLink _link;
    private readonly IGameStore _store;
    private readonly ILogger _log;
    private readonly ConcurrentDictionary<string, byte> _loading = new();
    // The boards this server has used in their current period, to mark them not ready after missed writes.
    private readonly ConcurrentDictionary<string, long> _used = new();
    private int _missed;

    private readonly TimeProvider _clock;

    public RedisRanks(RedisLink link, IGameStore store, TimeProvider clock, ILoggerFactory logs)
    {
        _clock = clock;
        _link = link;
        _store = store;
        _log = logs.CreateLogger("Quorvel.Server.Redis");
        _link.Restored += () => Interlocked.Exchange(ref _missed, 1);
    }

    public static string Key(int rankType, int timeType, long start)
        => string.Create(CultureInfo.InvariantCulture, $"board:{rankType}:{timeType}:{start}");

    public static string ReadyKey(string board) => board + ":ready";

    // Ties go by player id, lowest first; members of equal score sort by their text, so the text runs the other way.
    private static RedisValue Member(int playerId) => (int.MaxValue - playerId).ToString("D10", CultureInfo.InvariantCulture);

    /// <summary>How long a period's board is kept: until two days after the period ends, on the server's clock.</summary>
    private TimeSpan? Expiry(int timeType, long start)
    {
        int days = timeType switch { PeriodKeys.Today => 3, PeriodKeys.Week => 9, _ => 0 };
        if (days == 0) return null;
        var left = DateTimeOffset.FromUnixTimeMilliseconds(start).AddDays(days) - _clock.GetUtcNow();
        return left > TimeSpan.FromMinutes(1) ? left : TimeSpan.FromMinutes(1);
    }

    public async Task<long?> AheadOfAsync(int rankType, int timeType, long start, int playerId, CancellationToken ct)
    {
        var db = _link.Database;
        if (db is null) return null;
        var key = Key(rankType, timeType, start);
        Remember(key, start);
        try
        {
            if (Interlocked.Exchange(ref _missed, 0) == 1)
            {
                try { await MarkAllNotReady(db); }
                catch { Interlocked.Exchange(ref _missed, 1); throw; }
            }
            var ready = db.KeyExistsAsync(ReadyKey(key));
            var rank = db.SortedSetRankAsync(key, Member(playerId), Order.Descending);
            await Task.WhenAll(ready, rank);
            if (!ready.Result)
            {
                StartLoad(rankType, timeType, start, key);
                return null;
            }
            return rank.Result;
        }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            _log.LogWarning("Redis did not answer a place ({Error}); counted in the store", e.Message);
            return null;
        }
    }

    public async Task MovedAsync(int playerId, IReadOnlyList<ScoreRow> rows)
    {
        var db = _link.Database;
        if (db is null)
        {
            Interlocked.Exchange(ref _missed, 1);
            return;
        }
        var batch = db.CreateBatch();
        var sent = new List<Task>(16);
        var member = Member(playerId);
        foreach (var row in rows)
        {
            void Add(int rankType, double value)
            {
                var key = Key(rankType, row.period, row.start);
                sent.Add(batch.SortedSetAddAsync(key, member, value));
                if (Expiry(row.period, row.start) is { } at) sent.Add(batch.KeyExpireAsync(key, at));
            }
            if (row.battles > 0)
            {
                Add(1, row.kills);
                Add(2, (double)row.kills / row.battles);
                Add(3, row.best);
            }
            if (row.level > 0) Add(4, row.level);
        }
        batch.Execute();
        try { await Task.WhenAll(sent); }
        catch (Exception e) when (e is RedisException or TimeoutException)
        {
            Interlocked.Exchange(ref _missed, 1);
            _log.LogWarning("Redis missed a board write ({Error}); the boards will be loaded again from the store", e.Message);
        }
    }

    private void Remember(string key, long start)
    {
        if (_used.TryAdd(key, start) && _used.Count > 64)
        {
            // Old periods' boards drop out as new ones come in; the all-time boards (start 0) never do.
            foreach (var old in _used.Where(kv => kv.Value != 0).OrderBy(kv => kv.Value).Take(_used.Count - 32).ToList()) _used.TryRemove(old.Key, out _);
        }
    }

    private async Task MarkAllNotReady(IDatabase db)
    {
        foreach (var key in _used.Keys) await db.KeyDeleteAsync(ReadyKey(key));
    }

    private void StartLoad(int rankType, int timeType, long start, string key)
    {
        if (!_loading.TryAdd(key, 0)) return;
        _ = Task.Run(async () =>
        {
            try { await LoadAsync(rankType, timeType, start, key); }
            catch (Exception e) { _log.LogWarning("loading board {Board} into Redis failed ({Error}); places are counted in the store meanwhile", key, e.Message); }
            finally { _loading.TryRemove(key, out _); }
        });
    }

    /// <summary>
    /// Loads one board from the store, unless another server is at it. The set is emptied first and loaded
    /// with add-if-absent, so a write that lands meanwhile is never overwritten by the older row read for it.
    /// </summary>
    private async Task LoadAsync(int rankType, int timeType, long start, string key)
    {
        var db = _link.Database;
        if (db is null) return;
        var lockKey = key + ":loading";
        var token = Guid.NewGuid().ToString("N");
        if (!await db.StringSetAsync(lockKey, token, LoadLock, When.NotExists)) return;
        try
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            await db.KeyDeleteAsync(key);
            int after = 0;
            long loaded = 0;
            while (true)
            {
                var slice = await _store.ReadBoardSliceAsync(rankType, timeType, start, after, SliceSize, CancellationToken.None);
                if (slice.Count == 0) break;
                var entries = slice.Select(r => new SortedSetEntry(Member(r.playerId), r.value)).ToArray();
                await db.SortedSetAddAsync(key, entries, SortedSetWhen.NotExists);
                await db.KeyExpireAsync(lockKey, LoadLock);
                loaded += slice.Count;
                after = slice[^1].playerId;
                if (slice.Count < SliceSize) break;
            }
            var expiry = Expiry(timeType, start);
            if (expiry is { } at) await db.KeyExpireAsync(key, at);
            await db.StringSetAsync(ReadyKey(key), "1", expiry);
            _log.LogInformation("board {Board} loaded into Redis: {Rows} rows in {Seconds:0.0} s", key, loaded, started.Elapsed.TotalSeconds);
        }
        finally
        {
            // Only our own lock: it may have run out and been taken by another server.
            await db.ScriptEvaluateAsync("if redis.call('GET', KEYS[1]) == ARGV[1] then return redis.call('DEL', KEYS[1]) end return 0",
                new RedisKey[] { lockKey }, new RedisValue[] { token });
        }
    }
}
