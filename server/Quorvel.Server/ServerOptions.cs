namespace Quorvel.Server;

/// <summary>The server's settings, bound from the "Quorvel" section (appsettings.json, QUORVEL__ or Quorvel__ environment, command line).</summary>
public sealed class ServerOptions
{
    /// <summary>The game's shipped signing prefix (content/settings.json "signPrefix"); change both together.</summary>
    public const string DefaultSignPrefix = "qv7k2_";

    public string SignPrefix { get; set; } = DefaultSignPrefix;
    /// <summary>Development only: battle time is not checked against the server's clock (fast headless games).</summary>
    public bool TrustClientClock { get; set; }
    /// <summary>Where the SQLite file lives when no connection string is given.</summary>
    public string? DataDir { get; set; }
    /// <summary>The "cp" query value every request must carry.</summary>
    public string AppId { get; set; } = "io.games.quorvel.battle";
    public int MaxBodyBytes { get; set; } = 16 * 1024;
    /// <summary>Requests one device (or player id) may send at once, and how fast the allowance refills.</summary>
    public int RateLimitBurst { get; set; } = 40;
    public int RateLimitPerMinute { get; set; } = 240;
    public int RankListSize { get; set; } = 50;
    /// <summary>How old a leaderboard may be when it is read; 0 rebuilds it after every change.</summary>
    public double RankCacheMilliseconds { get; set; } = 1000;
    /// <summary>Begins every Redis key of this game (ConnectionStrings:Redis), so one Redis can serve several.</summary>
    public string RedisKeyPrefix { get; set; } = "quorvel:";
    /// <summary>How much more battle time than the server saw pass is still taken (clock drift, transfer time).</summary>
    public double ClockSlackSeconds { get; set; } = 5;
    public int MaxNameLength { get; set; } = 16;

    // What one battle can give at most. Generous on purpose: an honest battle must never be refused.
    public double MaxBattleSeconds { get; set; } = 3600;
    public int MaxKillsBase { get; set; } = 3;
    public double MaxKillsPerSecond { get; set; } = 0.5;
    public int MaxBattleLevel { get; set; } = 100;
    public int CoinBase { get; set; } = 200;
    public int CoinPerKill { get; set; } = 20;
    public double CoinPerSecond { get; set; } = 5;
    public int ExpBase { get; set; } = 200;
    public int ExpPerKill { get; set; } = 400;
    public double ExpPerSecond { get; set; } = 30;
    /// <summary>Rewards may be doubled by a video at the battle's end.</summary>
    public double RewardFactor { get; set; } = 2;
    public int MaxPlayerLevel { get; set; } = 200;
    public int MaxListEntries { get; set; } = 256;

    public string ResolveDataDir()
    {
        if (!string.IsNullOrWhiteSpace(DataDir)) return Path.GetFullPath(DataDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "quorvel-server");
    }
}
