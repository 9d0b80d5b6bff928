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

    Task SaveProfileAsync(int id, ProfileUpdate profile, PeriodKeys periods, long now, CancellationToken ct);

    /// <summary>Records a taken battle: its row, the boards, and the experience it earned.</summary>
    Task AddBattleAsync(int id, BattleRecord battle, PeriodKeys periods, long now, CancellationToken ct);

    /// <summary>The experience the player's taken battles gave, as reported in them.</summary>
    Task<long> ReadEarnedExpAsync(int id, CancellationToken ct);

    Task<string?> LoadTasksAsync(int id, long day, CancellationToken ct);
    Task SaveTasksAsync(int id, long day, string state, CancellationToken ct);

    /// <summary>Every row of one leaderboard, best first (ties by player id).</summary>
    Task<List<RankRow>> ReadBoardAsync(int rankType, int timeType, long periodStart, CancellationToken ct);

    Task<(string name, int weapon)?> ReadPlayerAsync(int id, CancellationToken ct);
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

public sealed record RankPage(List<RankRow> rows, int ownIndex, double ownValue, string ownName, int ownWeapon);
