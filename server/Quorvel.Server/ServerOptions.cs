namespace Quorvel.Server;

/// <summary>The server's settings, bound from the "Quorvel" section (appsettings.json, QUORVEL__ or Quorvel__ environment, command line).</summary>
public sealed class ServerOptions
{
    /// <summary>The game's shipped signing prefix (content/settings.json "signPrefix"); change both together.</summary>
    public const string DefaultSignPrefix = "qv7k2_";

    public string SignPrefix { get; set; } = DefaultSignPrefix;
    /// <summary>Development only: battle and task time are not checked against the server's clock (fast headless games).</summary>
    public bool TrustClientClock { get; set; }
    /// <summary>Where the game's content folder is (the level curve); empty: beside the server, else found above it.</summary>
    public string? ContentDir { get; set; }
    /// <summary>Where the SQLite file lives when no connection string is given.</summary>
    public string? DataDir { get; set; }
    /// <summary>The "cp" query value every request must carry.</summary>
    public string AppId { get; set; } = "io.games.quorvel.battle";
    public int MaxBodyBytes { get; set; } = 16 * 1024;
    /// <summary>Requests one session (or one device at login) may send at once, and how fast the allowance refills.</summary>
    public int RateLimitBurst { get; set; } = 40;
    public int RateLimitPerMinute { get; set; } = 240;
    /// <summary>The same for all requests from one client address.</summary>
    public int AddressRateLimitBurst { get; set; } = 400;
    public int AddressRateLimitPerMinute { get; set; } = 2400;
    /// <summary>New players one client address may make in an hour.</summary>
    public int NewPlayersPerAddressPerHour { get; set; } = 30;
    /// <summary>How long a session lasts unused; one in use is renewed.</summary>
    public double SessionHours { get; set; } = 720;
    /// <summary>The longest wait between two tries to reach the database at start.</summary>
    public double StoreRetryMaxSeconds { get; set; } = 30;
    public int RankListSize { get; set; } = 50;
    /// <summary>How old a leaderboard may be when it is read; 0 rebuilds it after every change.</summary>
    public double RankCacheMilliseconds { get; set; } = 1000;
    /// <summary>
    /// How old a board's tally (its rows counted by figure, for places without Redis) may be before it is counted again
    /// in the background. This server's own writes keep it current meanwhile; other servers' writes show after this.
    /// </summary>
    public double PlaceTallySeconds { get; set; } = 30;
    /// <summary>
    /// The reverse proxies in front of the server, comma-separated addresses or networks ("10.0.0.2, 10.1.0.0/16").
    /// Only a request from one of them has its client address taken from X-Forwarded-For; empty: the header is ignored.
    /// </summary>
    public string TrustedProxies { get; set; } = "";

    /// <summary>The networks of <see cref="TrustedProxies"/>; null when one of them is not an address or a network.</summary>
    public List<System.Net.IPNetwork>? ProxyNetworks()
    {
        var list = new List<System.Net.IPNetwork>();
        foreach (var part in TrustedProxies.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (System.Net.IPNetwork.TryParse(part, out var net)) list.Add(net);
            else if (System.Net.IPAddress.TryParse(part, out var ip)) list.Add(new System.Net.IPNetwork(ip, ip.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork ? 32 : 128));
            else return null;
        }
        return list;
    }

    /// <summary>Begins every Redis key of this game (ConnectionStrings:Redis), so one Redis can serve several.</summary>
    public string RedisKeyPrefix { get; set; } = "quorvel:";
    /// <summary>How much more battle time than the server saw pass since the battle's ticket is still taken (transfer time, frame steps).</summary>
    public double ClockSlackSeconds { get; set; } = 2;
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

    /// <summary>
    /// The game build whose simulation re-runs reported replays: its executable, or its Quorvel.dll (run with dotnet).
    /// Empty: this server carries no simulation and verifies nothing itself.
    /// </summary>
    public string? VerifyGame { get; set; }
    /// <summary>Only verified battles reach the boards; unset: true when <see cref="VerifyGame"/> is set.</summary>
    public bool? RequireVerifiedBattles { get; set; }
    /// <summary>Replays re-run at once in this process; -1: the core count less one (at least 1); 0: none (verifiers run elsewhere). SQLite runs one.</summary>
    public int VerifyWorkers { get; set; } = -1;
    /// <summary>The longest one re-run may take (wall seconds); the child is ended past it and the try counts as failed.</summary>
    public double VerifySeconds { get; set; } = 60;
    /// <summary>Tries one replay gets before it is rejected as one that cannot be re-run.</summary>
    public int VerifyAttempts { get; set; } = 3;
    /// <summary>The largest replay a battle report may carry, in bytes of the replay file.</summary>
    public int MaxReplayBytes { get; set; } = Verify.ReplayHead.MaxFileBytes;

    /// <summary>Whether battles wait for a verifier before they count.</summary>
    public bool VerifiedBattlesOnly() => RequireVerifiedBattles ?? !string.IsNullOrWhiteSpace(VerifyGame);

    public int WorkerCount(bool sqlite) => sqlite ? 1 : VerifyWorkers > 0 ? VerifyWorkers : Math.Max(1, Environment.ProcessorCount - 1);

    /// <summary>The first setting that is out of its range, as one line naming it; null when all are sound.</summary>
    public string? Problem()
    {
        static bool Finite(double v) => double.IsFinite(v);
        var checks = new (bool ok, string what)[]
        {
            (MaxBodyBytes >= 1024, "Quorvel:MaxBodyBytes must be at least 1024"),
            (RateLimitBurst >= 1, "Quorvel:RateLimitBurst must be at least 1"),
            (RateLimitPerMinute >= 1, "Quorvel:RateLimitPerMinute must be at least 1"),
            (AddressRateLimitBurst >= 1, "Quorvel:AddressRateLimitBurst must be at least 1"),
            (AddressRateLimitPerMinute >= 1, "Quorvel:AddressRateLimitPerMinute must be at least 1"),
            (NewPlayersPerAddressPerHour >= 1, "Quorvel:NewPlayersPerAddressPerHour must be at least 1"),
            (Finite(SessionHours) && SessionHours >= 0.01, "Quorvel:SessionHours must be a number of at least 0.01"),
            (Finite(StoreRetryMaxSeconds) && StoreRetryMaxSeconds >= 0.1, "Quorvel:StoreRetryMaxSeconds must be a number of at least 0.1"),
            (RankListSize is >= 1 and <= 200, "Quorvel:RankListSize must be 1 to 200"),
            (ProxyNetworks() is not null, "Quorvel:TrustedProxies must be addresses or networks (10.0.0.2, 10.1.0.0/16), comma-separated"),
            (Finite(RankCacheMilliseconds) && RankCacheMilliseconds >= 0, "Quorvel:RankCacheMilliseconds must not be negative"),
            (Finite(PlaceTallySeconds) && PlaceTallySeconds >= 0, "Quorvel:PlaceTallySeconds must not be negative"),
            (Finite(ClockSlackSeconds) && ClockSlackSeconds >= 0, "Quorvel:ClockSlackSeconds must not be negative"),
            (MaxNameLength is >= 1 and <= 64, "Quorvel:MaxNameLength must be 1 to 64"),
            (Finite(MaxBattleSeconds) && MaxBattleSeconds > 0, "Quorvel:MaxBattleSeconds must be above 0"),
            (MaxKillsBase >= 0 && Finite(MaxKillsPerSecond) && MaxKillsPerSecond >= 0, "Quorvel:MaxKillsBase and MaxKillsPerSecond must not be negative"),
            (MaxBattleLevel >= 1, "Quorvel:MaxBattleLevel must be at least 1"),
            (CoinBase >= 0 && CoinPerKill >= 0 && Finite(CoinPerSecond) && CoinPerSecond >= 0, "Quorvel:CoinBase, CoinPerKill and CoinPerSecond must not be negative"),
            (ExpBase >= 0 && ExpPerKill >= 0 && Finite(ExpPerSecond) && ExpPerSecond >= 0, "Quorvel:ExpBase, ExpPerKill and ExpPerSecond must not be negative"),
            (Finite(RewardFactor) && RewardFactor >= 1, "Quorvel:RewardFactor must be at least 1"),
            (MaxPlayerLevel >= 1, "Quorvel:MaxPlayerLevel must be at least 1"),
            (MaxListEntries >= 1, "Quorvel:MaxListEntries must be at least 1"),
            (VerifyWorkers is >= -1 and <= 256, "Quorvel:VerifyWorkers must be -1 (the core count less one), 0 (none here) or 1 to 256"),
            (Finite(VerifySeconds) && VerifySeconds >= 1, "Quorvel:VerifySeconds must be a number of at least 1"),
            (VerifyAttempts is >= 1 and <= 100, "Quorvel:VerifyAttempts must be 1 to 100"),
            (MaxReplayBytes is >= 256 and <= Verify.ReplayHead.MaxFileBytes, $"Quorvel:MaxReplayBytes must be 256 to {Verify.ReplayHead.MaxFileBytes}"),
            (!string.IsNullOrWhiteSpace(AppId), "Quorvel:AppId must not be empty"),
            (!string.IsNullOrEmpty(SignPrefix), "Quorvel:SignPrefix must not be empty"),
        };
        foreach (var (ok, what) in checks)
            if (!ok) return what;
        return null;
    }

    /// <summary>
    /// The "Quorvel" section bound to the options; a value that is not of its option's kind, or out of its range,
    /// is a <see cref="ServerStartException"/> naming the option.
    /// </summary>
    public static ServerOptions Load(IConfiguration config)
    {
        var section = config.GetSection("Quorvel");
        foreach (var prop in typeof(ServerOptions).GetProperties())
        {
            var raw = section[prop.Name];
            // An empty value leaves an option that may be unset (null in appsettings.json) unset.
            if (raw is null || (raw.Length == 0 && Nullable.GetUnderlyingType(prop.PropertyType) is not null)) continue;
            var inv = System.Globalization.CultureInfo.InvariantCulture;
            bool ok = prop.PropertyType == typeof(int) ? int.TryParse(raw, System.Globalization.NumberStyles.Integer, inv, out _)
                : prop.PropertyType == typeof(double) ? double.TryParse(raw, System.Globalization.NumberStyles.Float, inv, out _)
                : (prop.PropertyType != typeof(bool) && prop.PropertyType != typeof(bool?)) || bool.TryParse(raw, out _);
            if (!ok) throw new ServerStartException($"Quorvel:{prop.Name} must be {KindOf(prop.PropertyType)}, not \"{Shorten(raw)}\"");
        }
        var options = section.Get<ServerOptions>() ?? new ServerOptions();
        var problem = options.Problem();
        if (problem is not null) throw new ServerStartException(problem);
        return options;
    }

    private static string KindOf(Type t) => t == typeof(int) ? "a whole number" : t == typeof(double) ? "a number" : "true or false";

    private static string Shorten(string raw) => raw.Length > 40 ? raw[..40] + "…" : raw;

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

/// <summary>A setting or the data folder makes starting pointless: one line for the operator, exit code 2.</summary>
public sealed class ServerStartException(string message) : Exception(message);
