namespace Quorvel.Server.Storage;

/// <summary>Everything the server keeps. One implementation per database; all times are Unix milliseconds of the server's clock.</summary>
public interface IGameStore : IAsyncDisposable
{
    /// <summary>"sqlite" or "postgresql", for logs and health answers.</summary>
    string Kind { get; }

    /// <summary>Creates the schema or brings it up to date. Safe to run on every start, and from several servers at once.</summary>
    Task MigrateAsync(CancellationToken ct);

    Task<bool> PingAsync(CancellationToken ct);

    /// <summary>Whether <paramref name="e"/> says the database is not there (yet): down, starting, or not made yet.</summary>
    bool IsUnreachable(Exception e);

    /// <summary>Writes one small row and throws when the store cannot (a full disk, a read-only file, a standby database).</summary>
    Task CheckWritableAsync(long now, CancellationToken ct);

    /// <summary>
    /// The player of a device (by its key), made on first sight: one insert-or-read, so parallel first logins of one
    /// device all get the same id. <paramref name="mayCreate"/> is asked only when this call made the player; when it
    /// says no, nothing is kept and <see cref="NewPlayerRefusedException"/> is thrown.
    /// </summary>
    Task<(int id, bool isNew)> LoginAsync(string deviceKey, long now, Func<int> newId, Func<bool> mayCreate, CancellationToken ct);

    Task<bool> PlayerExistsAsync(int id, CancellationToken ct);

    /// <summary>Saves the profile; returns the player's board rows it touched (today's, the week's, all time's).</summary>
    Task<IReadOnlyList<ScoreRow>> SaveProfileAsync(int id, ProfileUpdate profile, PeriodKeys periods, long now, CancellationToken ct);

    /// <summary>Records a taken battle: its row, the boards, and the experience it earned; returns the player's board rows as it left them.</summary>
    Task<IReadOnlyList<ScoreRow>> AddBattleAsync(int id, BattleRecord battle, PeriodKeys periods, long now, CancellationToken ct);

    /// <summary>
    /// Spends a battle's ticket (as <see cref="ISessionStore.SpendTicketAsync"/>) and, only when it was spent, records the
    /// battle (as <see cref="AddBattleAsync"/>); the rows are null when the ticket was not spent.
    /// </summary>
    Task<(TicketSpend spend, IReadOnlyList<ScoreRow>? rows)> SpendAndAddBattleAsync(
        int id, string ticketHash, long issuedNoEarlierThan, long issuedNoLaterThan, BattleRecord battle, PeriodKeys periods, long now, CancellationToken ct);

    /// <summary>The experience the player's taken battles gave, as reported in them.</summary>
    Task<long> ReadEarnedExpAsync(int id, CancellationToken ct);

    Task<string?> LoadTasksAsync(int id, long day, CancellationToken ct);
    Task SaveTasksAsync(int id, long day, string state, CancellationToken ct);

    /// <summary>The first <paramref name="limit"/> rows of one leaderboard, best first (ties by player id).</summary>
    Task<List<RankRow>> ReadTopAsync(int rankType, int timeType, long periodStart, int limit, CancellationToken ct);

    /// <summary>
    /// A player's name, weapon and figure on one board, and as many of those ahead of them as <paramref name="count"/>
    /// asks for (a rank cache or a tally may know the rest); null for no such player.
    /// </summary>
    Task<OwnPlace?> ReadOwnPlaceAsync(int rankType, int timeType, long periodStart, int id, PlaceCount count, CancellationToken ct);

    /// <summary>
    /// A board's rows counted by figure and by player id shifted right by <paramref name="idShift"/>: what a
    /// <see cref="PlaceTallies"/> tally is made of. As many rows as distinct pairs, whatever the number of players.
    /// </summary>
    Task<List<(double value, int bucket, long count)>> ReadBoardTallyAsync(int rankType, int timeType, long periodStart, int idShift, CancellationToken ct);

    /// <summary>Up to <paramref name="count"/> of a board's players and figures after <paramref name="afterPlayerId"/>, by id: a board read in slices.</summary>
    Task<List<(int playerId, double value)>> ReadBoardSliceAsync(int rankType, int timeType, long periodStart, int afterPlayerId, int count, CancellationToken ct);
}

/// <summary>The address a login came from may make no more new players for now.</summary>
public sealed class NewPlayerRefusedException() : Exception("too many new players from this address");

public sealed record ProfileUpdate(int coins, int exp, int level, string? name, int? weapon);

public sealed record BattleRecord(double gameTime, int kills, int level, int coins, int exp);

/// <summary>The starts of the periods a moment falls in: its UTC day, its week (from Monday) and all time (0).</summary>
public readonly record struct PeriodKeys(long day, long week)
{
    public const int Today = 1, Week = 2, AllTime = 3;

    public static PeriodKeys At(DateTimeOffset now)
    {
        var day = now.UtcDateTime.Date;
        int sinceMonday = ((int)day.DayOfWeek + 6) % 7;
        return new PeriodKeys(Ms(day), Ms(day.AddDays(-sinceMonday)));
    }

    public long StartOf(int timeType) => timeType switch { Today => day, Week => week, _ => 0 };

    private static long Ms(DateTime utc) => new DateTimeOffset(DateTime.SpecifyKind(utc, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
}

public sealed record RankQuery(int rankType, int timeType, long periodStart, int playerId, int limit);

public sealed record RankRow(int playerId, string name, int weapon, double value);

/// <summary>
/// One player's row on the boards of one period (1 today, 2 the week, 3 all time), as a write left it, and its
/// figures before that write (null: the write made the row).
/// </summary>
public readonly record struct ScoreRow(int period, long start, long kills, int battles, int best, int level, ScoreFigures? before = null);

/// <summary>A board row's figures.</summary>
public readonly record struct ScoreFigures(long kills, int battles, int best, int level);

/// <summary>
/// How much of a player's place the store counts: none of it, all of those ahead, or only those with the same figure
/// and an id from <see cref="tiesFrom"/> up to the player's own.
/// </summary>
public readonly record struct PlaceCount(int mode, int tiesFrom)
{
    public static readonly PlaceCount None = new(0, 0), All = new(1, 0);

    public static PlaceCount TiesFrom(int id) => new(2, id);
}

public sealed record OwnPlace(string name, int weapon, bool onBoard, double value, long ahead);

public sealed record RankPage(List<RankRow> rows, int ownIndex, double ownValue, string ownName, int ownWeapon);
