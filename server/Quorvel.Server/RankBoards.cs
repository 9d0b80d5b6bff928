using System.Diagnostics;
using Quorvel.Server.Storage;

namespace Quorvel.Server;

/// <summary>
/// Leaderboards are read far more often than they change, so each one is kept in memory whole and rebuilt from
/// the store after a change, at most once every <see cref="ServerOptions.RankCacheMilliseconds"/>: a read sees a
/// board at most that old. Over PostgreSQL other servers write too, so there a board is rebuilt on age alone.
/// </summary>
public sealed class RankBoards
{
    private sealed record Board(List<RankRow> rows, Dictionary<int, int> position, long version, long builtAt);

    private sealed class Slot
    {
        public Board? board;
        public Task<Board>? pending;
        public long pendingVersion;
    }

    private readonly IGameStore _store;
    private readonly double _maxAgeMs;
    private readonly bool _shared;
    private readonly Dictionary<(int rankType, int timeType), (long start, Slot slot)> _slots = new();
    private long _version;

    public RankBoards(IGameStore store, ServerOptions options)
    {
        _store = store;
        _maxAgeMs = Math.Max(0, options.RankCacheMilliseconds);
        _shared = store.Kind != "sqlite";
    }

    /// <summary>Call after a write that can move any leaderboard (a taken battle or profile).</summary>
    public void Changed() => Interlocked.Increment(ref _version);

    public async Task<RankPage> ReadAsync(RankQuery q, CancellationToken ct)
    {
        var board = await BoardFor(q.rankType, q.timeType, q.periodStart, ct);
        var top = board.rows.Count <= q.limit ? board.rows : board.rows.GetRange(0, q.limit);
        if (board.position.TryGetValue(q.playerId, out int at))
        {
            var own = board.rows[at];
            return new RankPage(top, at + 1, own.value, own.name, own.weapon);
        }
        var player = await _store.ReadPlayerAsync(q.playerId, ct);
        return new RankPage(top, 0, 0, player?.name ?? "", player?.weapon ?? 0);
    }

    private async Task<Board> BoardFor(int rankType, int timeType, long start, CancellationToken ct)
    {
        long version = Volatile.Read(ref _version);
        Slot slot;
        Task<Board> build;
        lock (_slots)
        {
            // A new day or week replaces the old period's board.
            if (!_slots.TryGetValue((rankType, timeType), out var entry) || entry.start != start)
                _slots[(rankType, timeType)] = entry = (start, new Slot());
            slot = entry.slot;
            if (slot.board is { } b && Fresh(b, version)) return b;
            // Readers of a stale board share one rebuild, unless it started before the latest change.
            if (slot.pending is null || slot.pendingVersion != version)
            {
                slot.pending = Build(rankType, timeType, start, version);
                slot.pendingVersion = version;
            }
            build = slot.pending;
        }
        try
        {
            var board = await build.WaitAsync(ct);
            lock (_slots)
            {
                if (slot.board is null || board.version >= slot.board.version) slot.board = board;
                if (slot.pending == build) slot.pending = null;
            }
            return board;
        }
        catch (Exception) when (build.IsFaulted || build.IsCanceled)
        {
            lock (_slots) { if (slot.pending == build) slot.pending = null; }
            throw;
        }
    }

    private bool Fresh(Board b, long version)
    {
        bool young = Stopwatch.GetElapsedTime(b.builtAt).TotalMilliseconds < _maxAgeMs;
        return young || (!_shared && b.version == version);
    }

    private async Task<Board> Build(int rankType, int timeType, long start, long version)
    {
        long builtAt = Stopwatch.GetTimestamp();
        var rows = await _store.ReadBoardAsync(rankType, timeType, start, CancellationToken.None);
        var position = new Dictionary<int, int>(rows.Count);
        for (int i = 0; i < rows.Count; i++) position[rows[i].playerId] = i;
        return new Board(rows, position, version, builtAt);
    }
}
