using System.Diagnostics;
using Quorvel.Server.Storage;

namespace Quorvel.Server;

/// <summary>
/// Each board counted in memory by figure, so that a player's place needs no count over most of the store's index
/// (at a million players that count read hundreds of thousands of index entries per request). Those with a higher
/// figure are a sum over the board's few distinct figures; those with the same figure and a lower id a sum over whole
/// id ranges, plus one short count in the store within the player's own range. A board is counted from the store
/// once per period (one GROUP BY), kept current by this server's own writes, and counted again in the background
/// when older than <see cref="ServerOptions.PlaceTallySeconds"/>, which takes in other servers' writes. Its size is
/// the board's distinct figures times at most 256 id ranges, whatever the number of players.
/// </summary>
public sealed class PlaceTallies
{
    /// <summary>Player ids are below 2^31: shifted by this, they fall in 256 ranges.</summary>
    public const int IdShift = 23;

    private readonly IGameStore _store;
    private readonly double _maxAgeMs;
    private readonly ILogger _log;
    private readonly Dictionary<(int rankType, int timeType), Board> _boards = new();

    public PlaceTallies(IGameStore store, ServerOptions options, ILoggerFactory logs)
    {
        _store = store;
        _maxAgeMs = Math.Max(0, options.PlaceTallySeconds) * 1000;
        _log = logs.CreateLogger("Quorvel.Server.Boards");
    }

    /// <summary>The first id of the range <paramref name="playerId"/> is in: the store counts ties from there.</summary>
    public static int RangeStart(int playerId) => playerId >> IdShift << IdShift;

    /// <summary>Whether a row is on a board of <paramref name="rankType"/>, and its figure there (as the store computes it).</summary>
    public static (bool on, double value) Figure(int rankType, long kills, int battles, int best, int level) => rankType switch
    {
        1 => (battles > 0, kills),
        2 => (battles > 0, battles > 0 ? (double)kills / battles : 0),
        3 => (battles > 0, best),
        _ => (level > 0, level),
    };

    /// <summary>
    /// How many are ahead of a player of figure <paramref name="value"/> on a board, leaving out those of the same
    /// figure in the player's own id range (from <see cref="RangeStart"/>): the store counts those.
    /// </summary>
    public async Task<long> AheadAsync(int rankType, int timeType, long start, double value, int playerId, CancellationToken ct)
    {
        Board board;
        lock (_boards)
        {
            // A new day or week is a new board; the old one is dropped with its period.
            if (!_boards.TryGetValue((rankType, timeType), out board!) || board.start != start)
                _boards[(rankType, timeType)] = board = new Board(this, rankType, timeType, start);
        }
        return await board.AheadAsync(value, playerId, ct);
    }

    /// <summary>A player's rows after a write this server made (with their figures before it).</summary>
    public void Moved(int playerId, IReadOnlyList<ScoreRow> rows)
    {
        foreach (var row in rows)
            for (int rankType = 1; rankType <= 4; rankType++)
            {
                Board? board;
                lock (_boards)
                {
                    if (!_boards.TryGetValue((rankType, row.period), out board) || board.start != row.start) continue;
                }
                board.Apply(playerId, row);
            }
    }

    private sealed class Board(PlaceTallies owner, int rankType, int timeType, long start)
    {
        public readonly long start = start;
        private readonly object _gate = new();
        private Counts? _counts;
        private long _countedAt;
        private Task? _counting;
        // The writes taken while a count runs: applied again to the new count, which may have been read before them.
        private List<(int playerId, ScoreRow row)>? _during;

        public async Task<long> AheadAsync(double value, int playerId, CancellationToken ct)
        {
            while (true)
            {
                Task wait;
                lock (_gate)
                {
                    if (_counts is not null)
                    {
                        if (_counting is null && Stopwatch.GetElapsedTime(_countedAt).TotalMilliseconds >= owner._maxAgeMs) StartCount();
                        return _counts.Ahead(value, playerId >> IdShift);
                    }
                    if (_counting is null) StartCount();
                    wait = _counting!;
                }
                // The first count of a board: every reader waits for the one count (a failed one fails them all).
                await wait.WaitAsync(ct);
            }
        }

        public void Apply(int playerId, ScoreRow row)
        {
            lock (_gate)
            {
                _counts?.Apply(rankType, playerId, row);
                _during?.Add((playerId, row));
            }
        }

        private void StartCount()
        {
            _during = new();
            _counting = Task.Run(CountAsync);
        }

        private async Task CountAsync()
        {
            try
            {
                var rows = await owner._store.ReadBoardTallyAsync(rankType, timeType, start, IdShift, CancellationToken.None);
                var counts = new Counts(rows);
                lock (_gate)
                {
                    // A write that committed just before the count read it is counted twice until the next count: one
                    // place at most, for a moment. Missing it would be the same mistake for as long.
                    foreach (var (id, row) in _during!) counts.Apply(rankType, id, row);
                    _counts = counts;
                    _countedAt = Stopwatch.GetTimestamp();
                }
            }
            catch (Exception e)
            {
                bool first;
                lock (_gate) first = _counts is null;
                if (first) throw;
                // The old count serves on; the next read tries again.
                owner._log.LogWarning("board {Board}/{Period}: counting it again failed, the last count serves on: {Error}", rankType, timeType, e.Message);
            }
            finally
            {
                lock (_gate)
                {
                    _during = null;
                    _counting = null;
                }
            }
        }
    }

    /// <summary>One board's rows by figure, and by figure and id range. Used under its board's lock.</summary>
    private sealed class Counts
    {
        private readonly Dictionary<double, long> _byValue = new();
        private readonly Dictionary<(double value, int range), long> _byRange = new();

        public Counts(List<(double value, int bucket, long count)> rows)
        {
            foreach (var (value, bucket, count) in rows) Add(value, bucket, count);
        }

        public long Ahead(double value, int range)
        {
            long ahead = 0;
            foreach (var (v, n) in _byValue)
                if (v > value) ahead += n;
            if (_byValue.ContainsKey(value))
                for (int r = 0; r < range; r++) ahead += _byRange.GetValueOrDefault((value, r));
            return ahead;
        }

        public void Apply(int rankType, int playerId, ScoreRow row)
        {
            var (wasOn, was) = row.before is { } b ? Figure(rankType, b.kills, b.battles, b.best, b.level) : (false, 0);
            var (isOn, now) = Figure(rankType, row.kills, row.battles, row.best, row.level);
            if (wasOn == isOn && was.Equals(now)) return;
            int range = playerId >> IdShift;
            if (wasOn) Add(was, range, -1);
            if (isOn) Add(now, range, 1);
        }

        private void Add(double value, int range, long n)
        {
            Bump(_byValue, value, n);
            Bump(_byRange, (value, range), n);
        }

        private static void Bump<TKey>(Dictionary<TKey, long> counts, TKey key, long n) where TKey : notnull
        {
            long left = counts.GetValueOrDefault(key) + n;
            if (left > 0) counts[key] = left;
            else counts.Remove(key);
        }
    }
}
