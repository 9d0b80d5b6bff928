using System.Diagnostics;
using Quorvel.Server.Storage;

namespace Quorvel.Server;

/// <summary>
/// Leaderboard reads. The top of a board is read from the store's index in order and kept for at most
/// <see cref="ServerOptions.RankCacheMilliseconds"/>; a player's own place is asked of the rank cache when one is
/// configured, else taken from the boards' tallies and one short count in the store. Nothing here grows with the
/// number of players: twelve short pages and twelve tallies of the boards' distinct figures at most.
/// Over SQLite only this process writes, so a kept page is also read again after a change; over PostgreSQL other
/// servers write too, so there a page is read again on age alone.
/// </summary>
public sealed class RankBoards
{
    private sealed record Page(List<RankRow> rows, long version, long readAt);

    private sealed class Slot
    {
        public Page? page;
        public Task<Page>? pending;
        public long pendingVersion;
    }

    private readonly IGameStore _store;
    private readonly IRankCache? _ranks;
    private readonly PlaceTallies _tallies;
    private readonly double _maxAgeMs;
    private readonly bool _shared;
    private readonly int _limit;
    private readonly Dictionary<(int rankType, int timeType), (long start, Slot slot)> _slots = new();
    private long _version;

    public RankBoards(IGameStore store, ServerOptions options, PlaceTallies tallies, IRankCache? ranks = null)
    {
        _store = store;
        _ranks = ranks;
        _tallies = tallies;
        _maxAgeMs = Math.Max(0, options.RankCacheMilliseconds);
        _shared = store.Kind != "sqlite";
        _limit = Math.Clamp(options.RankListSize, 1, 200);
    }

    /// <summary>Call after a write that moved a player on the boards (a taken battle or profile), with their rows as it left them.</summary>
    public Task ChangedAsync(int playerId, IReadOnlyList<ScoreRow> rows)
    {
        Interlocked.Increment(ref _version);
        _tallies.Moved(playerId, rows);
        return _ranks?.MovedAsync(playerId, rows) ?? Task.CompletedTask;
    }

    public async Task<RankPage> ReadAsync(RankQuery q, CancellationToken ct)
    {
        var page = await PageFor(q.rankType, q.timeType, q.periodStart, ct);
        var top = page.rows.Count <= q.limit ? page.rows : page.rows.GetRange(0, q.limit);
        // A player on the page shown takes their place from it, so the two never disagree.
        int at = page.rows.FindIndex(r => r.playerId == q.playerId);
        if (at >= 0)
        {
            var row = page.rows[at];
            return new RankPage(top, at + 1, row.value, row.name, row.weapon);
        }
        long? ahead = null;
        OwnPlace? own = null;
        if (_ranks is not null)
        {
            // The place from the rank cache and the row from the store at once.
            var asked = _ranks.AheadOfAsync(q.rankType, q.timeType, q.periodStart, q.playerId, ct);
            own = await _store.ReadOwnPlaceAsync(q.rankType, q.timeType, q.periodStart, q.playerId, PlaceCount.None, ct);
            ahead = await asked;
            if (own is not { onBoard: true }) ahead = 0;
        }
        if (ahead is null)
        {
            // Without the rank cache (or when it cannot say): the ties in the player's own id range from the store, the rest from the tally.
            own = await _store.ReadOwnPlaceAsync(q.rankType, q.timeType, q.periodStart, q.playerId, PlaceCount.TiesFrom(PlaceTallies.RangeStart(q.playerId)), ct);
            if (own is { onBoard: true })
                ahead = own.ahead + await _tallies.AheadAsync(q.rankType, q.timeType, q.periodStart, own.value, q.playerId, ct);
        }
        if (own is null || !own.onBoard) return new RankPage(top, 0, 0, own?.name ?? "", own?.weapon ?? 0);
        long place = 1 + (ahead ?? 0);
        return new RankPage(top, place > int.MaxValue ? int.MaxValue : (int)place, own.value, own.name, own.weapon);
    }

    private async Task<Page> PageFor(int rankType, int timeType, long start, CancellationToken ct)
    {
        long version = Volatile.Read(ref _version);
        Slot slot;
        Task<Page> read;
        lock (_slots)
        {
            // A new day or week starts from an empty slot: the old period's rows are simply never asked for again.
            if (!_slots.TryGetValue((rankType, timeType), out var entry) || entry.start != start)
                _slots[(rankType, timeType)] = entry = (start, new Slot());
            slot = entry.slot;
            if (slot.page is { } p && Fresh(p, version)) return p;
            // Readers of a stale page share one read, unless it started before the latest change.
            if (slot.pending is null || slot.pendingVersion != version)
            {
                slot.pending = Read(rankType, timeType, start, version);
                slot.pendingVersion = version;
            }
            read = slot.pending;
        }
        try
        {
            var page = await read.WaitAsync(ct);
            lock (_slots)
            {
                if (slot.page is null || page.version >= slot.page.version) slot.page = page;
                if (slot.pending == read) slot.pending = null;
            }
            return page;
        }
        catch (Exception) when (read.IsFaulted || read.IsCanceled)
        {
            lock (_slots) { if (slot.pending == read) slot.pending = null; }
            throw;
        }
    }

    private bool Fresh(Page p, long version)
    {
        bool young = Stopwatch.GetElapsedTime(p.readAt).TotalMilliseconds < _maxAgeMs;
        return young || (!_shared && p.version == version);
    }

    private async Task<Page> Read(int rankType, int timeType, long start, long version)
    {
        long readAt = Stopwatch.GetTimestamp();
        var rows = await _store.ReadTopAsync(rankType, timeType, start, _limit, CancellationToken.None);
        return new Page(rows, version, readAt);
    }
}

/// <summary>Where a player's place can be had without counting in the store (a sorted set per board).</summary>
public interface IRankCache
{
    /// <summary>How many are ahead of the player on that board; null when the cache cannot say (not loaded, unreachable, not there).</summary>
    Task<long?> AheadOfAsync(int rankType, int timeType, long periodStart, int playerId, CancellationToken ct);

    /// <summary>
    /// A player's rows after a write the store took. Awaited before the answer, so a player sees their own
    /// report on the next read; never throws (a cache that missed a write loads its boards again).
    /// </summary>
    Task MovedAsync(int playerId, IReadOnlyList<ScoreRow> rows);
}
