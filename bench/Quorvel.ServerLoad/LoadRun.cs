/*
 * Measures the game server under a mixed HTTP load and judges the figures against fixed goals.
 * LoadRun.RunAsync takes a store from StoreSet, which fills it on first use, starts the scenario's
 * ServerProcess instances on it, runs Drive once unrecorded to warm up and once recorded, and
 * reads CPU counters just before and after the recorded pass. The samples become a ScenarioResult,
 * which SideBySide prints as a table and Goals.Judge turns into verdicts. Scenarios with the same
 * store, key and player count share one database, so writes of an earlier one are still there for
 * the next. The StoreSet has to outlive the scenarios, because disposing it drops the databases,
 * Redis keys and folders.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Npgsql;
using Quorvel.Server.Wire;

namespace Quorvel.ServerLoad;

/// <summary>One measured set-up: a store of so many players, so many server processes on it.</summary>
public sealed record Scenario(string name, string store, int players, int servers, string storeKey, bool redis = true);

/// <summary>
/// Built by LoadRun.Figures. An endpoint without samples keeps zeros throughout, so a zero here
/// means nothing was measured, not that it was fast.
/// </summary>
public sealed class EndpointFigures
{
    public int count { get; set; }
    /// <summary>
    /// Samples of this endpoint over the wall time of the whole pass, rounded to a whole number;
    /// the endpoints' rates therefore add up to about the total rate.
    /// </summary>
    public double perSecond { get; set; }
    public double p50Ms { get; set; }
    public double p99Ms { get; set; }
    public double maxMs { get; set; }
}

/// <summary>
/// The figures are rounded when RunAsync stores them, and Goals.Judge compares the rounded values
/// with its limits.
/// </summary>
public sealed class ScenarioResult
{
    public string name { get; set; } = "";
    public string store { get; set; } = "";
    /// <summary>
    /// True when the run has a Redis address and the scenario also asks for Redis; either one
    /// missing makes it false.
    /// </summary>
    public bool redis { get; set; }
    public int players { get; set; }
    public int servers { get; set; }
    public int clients { get; set; }
    /// <summary>
    /// Measured wall time, a little above the configured seconds, since requests under way at the
    /// deadline are still awaited.
    /// </summary>
    public double seconds { get; set; }
    /// <summary>Null when the store was filled for an earlier scenario of the run.</summary>
    public double? populateSeconds { get; set; }
    /// <summary>
    /// Null together with populateSeconds, when the store was reused.
    /// </summary>
    public long? populatedBattles { get; set; }
    public long? populatedBoardRows { get; set; }
    /// <summary>
    /// Number of samples, failed ones included. A battle counts as two requests, its start and its
    /// report.
    /// </summary>
    public int requests { get; set; }
    public double requestsPerSecond { get; set; }
    /// <summary>
    /// Counts answers other than HTTP 200 with code 200 in the body, transport errors and timeouts,
    /// and battle starts that gave no ticket.
    /// </summary>
    public int failures { get; set; }
    /// <summary>
    /// At most five, the first to be noted, each cut to the endpoint, status and the opening of the
    /// answer.
    /// </summary>
    public List<string> failureExamples { get; set; } = new();
    /// <summary>
    /// Keyed by the names in LoadRun.Endpoints, which Goals.Judge looks up by the same text.
    /// </summary>
    public Dictionary<string, EndpointFigures> endpoints { get; set; } = new();
    /// <summary>p99 of the rank reads of each board, "kills/today" and so on.</summary>
    public Dictionary<string, double> boardP99Ms { get; set; } = new();
    /// <summary>CPU the server processes spent per request, and the cores they and this load's own client kept busy.</summary>
    public double serverCpuMsPerRequest { get; set; }
    /// <summary>
    /// CPU seconds summed over the server processes, divided by wall seconds: 30 CPU seconds in a
    /// 20 second pass give 1.5 cores.
    /// </summary>
    public double serverCores { get; set; }
    public double clientCores { get; set; }
    /// <summary>The same for the stores the servers share, when on this machine: PostgreSQL's processes, Redis.</summary>
    public double? postgresCores { get; set; }
    /// <summary>
    /// Null when PostgreSQL was not measured or the pass has no samples, unlike
    /// serverCpuMsPerRequest, which is then 0.
    /// </summary>
    public double? postgresCpuMsPerRequest { get; set; }
    public double? redisCores { get; set; }
    /// <summary>Each server process's peak resident memory.</summary>
    public List<double> serverPeakMB { get; set; } = new();
    /// <summary>
    /// Filled by CrossServerChecks when a scenario has more than one server, otherwise empty. The
    /// values are boxed and of mixed type, so readers must test the type: a delay is a double, but
    /// the text "never" when nothing was seen.
    /// </summary>
    public Dictionary<string, object> checks { get; set; } = new();
}

/// <summary>The stores of one run: made on first use, filled once, dropped at the end.</summary>
public sealed class StoreSet(LoadOptions o) : IAsyncDisposable
{
    /// <summary>
    /// Stores that were filled to the end, by store, key and player count. An entry is added after
    /// the fill, so a fill that throws is not handed out later as a ready store.
    /// </summary>
    private readonly Dictionary<string, (string kind, string cs)> _made = new();
    private readonly List<string> _prefixes = new();

    /// <summary>The Redis key prefix of a store's servers: each store its own, so two scenarios never share boards.</summary>
    public static string RedisPrefix(string cs) => "bench:" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(cs)))[..12] + ":";
    /// <summary>
    /// Noted as soon as the database or folder exists and before the fill, so DisposeAsync also
    /// removes a store whose fill failed.
    /// </summary>
    private readonly List<string> _databases = new(), _folders = new();

    /// <summary>
    /// Returns the fill's figures to the caller that caused it and null to later ones, which is how
    /// a result shows "(reused)". Nothing here is locked, so calls must come one after another; two
    /// at once for one key could both create a store.
    /// </summary>
    public async Task<(string cs, PopulateResult? filled)> GetAsync(Scenario s)
    {
        string key = s.store + "/" + s.storeKey + "/" + s.players.ToString(CultureInfo.InvariantCulture);
        if (_made.TryGetValue(key, out var made)) return (made.cs, null);
        string cs;
        if (s.store == "postgresql")
        {
            // A name of lower-case letters, digits and underscores needs no quoting. It has to be
            // concatenated into the statement, because a database name cannot be passed as a
            // parameter.
            var db = "quorvel_load_" + Guid.NewGuid().ToString("N")[..12];
            await using (var conn = new NpgsqlConnection(o.postgres))
            {
                await conn.OpenAsync();
                await using var cmd = new NpgsqlCommand("CREATE DATABASE " + db, conn); // a generated name
                await cmd.ExecuteNonQueryAsync();
            }
            _databases.Add(db);
            // Keeps the host, user and other settings of the given connection string and changes
            // the database alone.
            cs = new NpgsqlConnectionStringBuilder(o.postgres) { Database = db }.ToString();
        }
        else
        {
            var dir = Path.Combine(Path.GetTempPath(), "quorvel-load-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            _folders.Add(dir);
            cs = "Data Source=" + Path.Combine(dir, "quorvel.db");
        }
        Console.Error.WriteLine($"   populating {s.players:N0} players ({s.store})");
        // The seed must be the one Drive uses, since Drive derives player ids and tokens from the
        // index and this seed instead of reading them from the store.
        var filled = await Populator.FillAsync(s.store, cs, s.players, o.seed, DateTimeOffset.UtcNow, CancellationToken.None);
        Console.Error.WriteLine($"   populated in {filled.seconds:0.0} s: {filled.battles:N0} battles, {filled.scoreRows:N0} board rows");
        _made[key] = (s.store, cs);
        _prefixes.Add(RedisPrefix(cs));
        return (cs, filled);
    }

    /// <summary>
    /// Call it after the servers have been stopped, as they work on these stores. Each kind of
    /// store is cleaned on its own, and a database that cannot be dropped is reported without
    /// ending the loop.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        // Keeping the stores also leaves their Redis keys in place; the printed connection strings
        // tell where to find the data.
        if (o.keep)
        {
            foreach (var (_, cs) in _made.Values) Console.Error.WriteLine("kept: " + cs);
            return;
        }
        // Idle pooled connections would still hold the databases open, and an open SQLite file
        // cannot be deleted on systems that lock files in use.
        NpgsqlConnection.ClearAllPools();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var db in _databases)
        {
            try
            {
                await using var conn = new NpgsqlConnection(o.postgres);
                await conn.OpenAsync();
                // FORCE ends sessions that are still connected; without it PostgreSQL refuses to
                // drop a database in use.
                await using var cmd = new NpgsqlCommand("DROP DATABASE IF EXISTS " + db + " WITH (FORCE)", conn);
                await cmd.ExecuteNonQueryAsync();
            }
            catch (NpgsqlException e) { Console.Error.WriteLine($"could not drop {db}: {e.Message}"); }
        }
        if (o.redis is not null)
        {
            // Key scans run against a single Redis endpoint, so every endpoint is scanned for each
            // prefix. The prefix ends in a colon after the hash, which limits the pattern to the
            // keys of one store.
            using var mux = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(o.redis);
            foreach (var prefix in _prefixes)
                foreach (var endpoint in mux.GetEndPoints())
                    await foreach (var k in mux.GetServer(endpoint).KeysAsync(pattern: prefix + "*")) await mux.GetDatabase().KeyDeleteAsync(k);
        }
        foreach (var dir in _folders)
        {
            // A folder left behind in the temp directory is no reason to fail a run whose
            // measurements are done.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}

/// <summary>A server process of our own, on a free loopback port.</summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process _p;
    /// <summary>
    /// The latest 20 lines of output and errors together, for the message when a start fails. The
    /// read callbacks arrive on other threads, hence the lock around each use.
    /// </summary>
    private readonly Queue<string> _lastLines = new();
    public string url { get; }

    private ServerProcess(Process p, string url)
    {
        _p = p;
        this.url = url;
    }

    /// <summary>
    /// Returns a server once /healthz has answered 200, so callers can send requests at once. If
    /// the process exits or 90 seconds pass, it is disposed and its last lines go into the
    /// exception; the index serves that message alone.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(Scenario s, string cs, LoadOptions o, int index)
    {
        int port;
        // Binding to port 0 makes the system choose a free port. The listener must be closed
        // before the server starts, or the server could not bind that port itself.
        using (var l = new TcpListener(IPAddress.Loopback, 0))
        {
            l.Start();
            port = ((IPEndPoint)l.LocalEndpoint).Port;
        }
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Quorvel.Server.exe" : "Quorvel.Server");
        var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        psi.ArgumentList.Add("--urls");
        psi.ArgumentList.Add($"http://127.0.0.1:{port}");
        psi.Environment["ConnectionStrings__Quorvel"] = cs;
        // The prefix comes from the connection string, so all servers of one store share their
        // boards in Redis while servers of another store do not see them.
        if (o.redis is not null && s.redis)
        {
            psi.Environment["ConnectionStrings__Redis"] = o.redis;
            psi.Environment["Quorvel__RedisKeyPrefix"] = StoreSet.RedisPrefix(cs);
        }
        // Has to be the prefix that Drive and BattleBody put into their signatures.
        psi.Environment["Quorvel__SignPrefix"] = LoadRun.Prefix;
        // Reports come back to back, faster than battles last; every other rule stays on.
        psi.Environment["Quorvel__TrustClientClock"] = "true";
        // CrossServerChecks works out how long to wait for a report from this same option, so the
        // servers have to run with it.
        psi.Environment["Quorvel__RankCacheMilliseconds"] = o.rankCacheMs.ToString(CultureInfo.InvariantCulture);
        psi.Environment["Logging__LogLevel__Default"] = "Warning";
        // Every simulated player comes from loopback: the per-address limits are not what is measured.
        psi.Environment["Quorvel__NewPlayersPerAddressPerHour"] = "100000000";
        psi.Environment["Quorvel__AddressRateLimitBurst"] = "100000000";
        psi.Environment["Quorvel__AddressRateLimitPerMinute"] = "100000000";
        psi.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + exe);
        var server = new ServerProcess(p, $"http://127.0.0.1:{port}");
        p.OutputDataReceived += (_, e) => server.Keep(e.Data);
        p.ErrorDataReceived += (_, e) => server.Keep(e.Data);
        // Both redirected streams must be read all the time: a full pipe would block the server on
        // its next write. The handlers are attached first so that no line is lost.
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var until = Stopwatch.StartNew();
        while (until.Elapsed < TimeSpan.FromSeconds(90))
        {
            // A process that has ended will not answer any more, so the rest of the 90 seconds is
            // not waited out.
            if (p.HasExited) break;
            try
            {
                using var answer = await http.GetAsync(server.url + "/healthz");
                if (answer.StatusCode == HttpStatusCode.OK) return server;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        var said = server.LastLines();
        await server.DisposeAsync();
        throw new InvalidOperationException($"server {index} did not come up: {said}");
    }

    private void Keep(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null) return;
        lock (_lastLines)
        {
            _lastLines.Enqueue(line);
            while (_lastLines.Count > 20) _lastLines.Dequeue();
        }
    }

    public string LastLines()
    {
        lock (_lastLines) return string.Join(" | ", _lastLines);
    }

    /// <summary>CPU time the process has used (user and system), in seconds; 0 where /proc does not say.</summary>
    public double CpuSeconds()
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{_p.Id}/stat");
            // The fields after the command name (which may hold spaces) start at its closing parenthesis.
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // Counted from the state field as 0, entries 11 and 12 are user and system time in
            // clock ticks, taken here as 100 a second: 250 and 50 ticks give 3.0 seconds. The
            // value is a running total, so callers subtract two readings.
            return (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / 100.0;
        }
        catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException) { return 0; }
    }

    /// <summary>The process's peak resident set (VmHWM), in MB; 0 where /proc does not say.</summary>
    public double PeakMB()
    {
        try
        {
            // The line gives a number in kB, so "VmHWM: 204800 kB" comes out as 200. The peak
            // covers the whole life of the process, warm-up included.
            foreach (var line in File.ReadLines($"/proc/{_p.Id}/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        }
        catch (IOException) { }
        return 0;
    }

    /// <summary>
    /// Kills the process rather than asking it to stop, then waits for its end, so that its port
    /// and database connections are released before the next scenario or the dropping of the store.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        if (!_p.HasExited)
        {
            _p.Kill();
            await _p.WaitForExitAsync();
        }
        _p.Dispose();
    }
}

/// <summary>Runs one scenario: fill (or reuse) the store, start the servers, warm up, measure, check, stop.</summary>
public static class LoadRun
{
    /// <summary>
    /// Given to the servers at start and used for signing reports, so both sides agree on it.
    /// </summary>
    public const string Prefix = "bench_";
    public const string Cp = "cp=io.games.quorvel.battle";
    /// <summary>The mix, in shares of all draws: stated in README.md, change both together. A battle is its start and its report.</summary>
    public static readonly (string name, double share)[] Mix =
    {
        ("rank read", 0.55), ("battle", 0.25), ("login", 0.10), ("profile report", 0.05), ("daily tasks", 0.05),
    };
    /// <summary>What is measured: each request on its own.</summary>
    public static readonly string[] Endpoints = { "rank read", "battle report", "login", "profile report", "daily tasks", "battle start" };
    /// <summary>
    /// Index of "battle start" in Endpoints. Operations 0 to 4 index both Mix and Endpoints, where
    /// the "battle" draw stands for its report; the start has no draw of its own and comes last.
    /// Reordering either array means changing the switch in Drive too.
    /// </summary>
    private const byte StartOp = 5;
    /// <summary>
    /// The order is that of the query numbers, which start at 1. A board's number is kind * 3 +
    /// period: "best/week" is 2 * 3 + 1 = 7 and is asked for as rankType=3 and timeType=2.
    /// </summary>
    private static readonly string[] Kinds = { "kills", "average", "best", "level" }, Periods = { "today", "week", "all" };

    public static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// The servers live for this one scenario and are stopped in the finally block even when a step
    /// throws, whereas the store stays with the StoreSet for later scenarios.
    /// </summary>
    internal static async Task<ScenarioResult> RunAsync(Scenario s, LoadOptions o, StoreSet stores)
    {
        var (cs, filled) = await stores.GetAsync(s);
        var servers = new List<ServerProcess>();
        try
        {
            // Started one after another and added as they come up, so if a later one fails, the
            // finally block still stops the earlier ones.
            for (int k = 0; k < s.servers; k++) servers.Add(await ServerProcess.StartAsync(s, cs, o, k));
            // One client for each server, with as many connections allowed as there are workers,
            // so no request waits for a connection on this side and adds that wait to its time.
            var handlers = servers.Select(p => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            { BaseAddress = new Uri(p.url), Timeout = TimeSpan.FromSeconds(10) }).ToArray();
            Console.Error.WriteLine($"   {s.servers} server(s) up; warming up {o.warmup:0} s");
            await Drive(s, o, handlers, o.warmup, record: false);
            // Comes after the warm-up because its reads trigger the loading; waiting earlier would
            // run into the timeout.
            if (o.redis is not null && s.redis) await WaitForRedisBoards(o, cs);
            Console.Error.WriteLine($"   measuring {o.seconds:0} s with {o.clients} clients");
            // These give readers of a running CPU total, or null when that store is not measured.
            // Null is carried through to the result, so "not measured" stays distinct from 0
            // cores.
            var pgCpu = s.store == "postgresql" ? await StoreCpu.PostgresAsync(cs) : null;
            var redisCpu = s.redis ? await StoreCpu.RedisAsync(o.redis) : null;
            double pgBefore = pgCpu?.Invoke() ?? 0, redisBefore = redisCpu is null ? 0 : await redisCpu();
            // Read directly before and after the recorded pass, so neither the warm-up nor the
            // cross-server checks count towards CPU per request.
            double cpuBefore = servers.Sum(p => p.CpuSeconds());
            var clientBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var (samples, wall, failures, examples) = await Drive(s, o, handlers, o.seconds, record: true);
            double serverCpu = servers.Sum(p => p.CpuSeconds()) - cpuBefore;
            double clientCpu = (Process.GetCurrentProcess().TotalProcessorTime - clientBefore).TotalSeconds;
            double? pgSpent = pgCpu is null ? null : pgCpu() - pgBefore;
            double? redisSpent = redisCpu is null ? null : await redisCpu() - redisBefore;
            var result = new ScenarioResult
            {
                name = s.name,
                store = s.store,
                redis = o.redis is not null && s.redis,
                players = s.players,
                servers = s.servers,
                clients = o.clients,
                seconds = Math.Round(wall, 2),
                populateSeconds = filled is null ? null : Math.Round(filled.seconds, 1),
                populatedBattles = filled?.battles,
                populatedBoardRows = filled?.scoreRows,
                requests = samples.Count,
                requestsPerSecond = Math.Round(samples.Count / wall),
                failures = failures,
                failureExamples = examples,
                serverCpuMsPerRequest = samples.Count == 0 ? 0 : Math.Round(serverCpu * 1000 / samples.Count, 3),
                serverCores = Math.Round(serverCpu / wall, 2),
                clientCores = Math.Round(clientCpu / wall, 2),
                postgresCores = pgSpent is { } pg ? Math.Round(pg / wall, 2) : null,
                postgresCpuMsPerRequest = pgSpent is { } pg2 && samples.Count > 0 ? Math.Round(pg2 * 1000 / samples.Count, 3) : null,
                redisCores = redisSpent is { } rc ? Math.Round(rc / wall, 2) : null,
            };
            // The index in Endpoints is the op number stored in the samples.
            for (int e = 0; e < Endpoints.Length; e++)
                result.endpoints[Endpoints[e]] = Figures(samples.Where(x => x.op == e).Select(x => x.ms).ToArray(), wall);
            // Four kinds times three periods make 12 boards. One that was not read during the pass
            // gets no entry instead of a zero.
            for (int b = 0; b < 12; b++)
            {
                // The test on op is needed because samples of the other operations carry board 0
                // as well.
                var ms = samples.Where(x => x.op == 0 && x.board == b).Select(x => x.ms).ToArray();
                if (ms.Length > 0) result.boardP99Ms[Kinds[b / 3] + "/" + Periods[b % 3]] = Figures(ms, wall).p99Ms;
            }
            // Runs after the figures are taken; its requests bypass the samples and so do not
            // change the rates or percentiles.
            if (s.servers > 1) await CrossServerChecks(s, o, handlers, result);
            // Has to be read while the processes are still running, before the finally block ends
            // them.
            result.serverPeakMB = servers.Select(p => Math.Round(p.PeakMB(), 1)).ToList();
            foreach (var h in handlers) h.Dispose();
            return result;
        }
        finally
        {
            foreach (var p in servers) await p.DisposeAsync();
        }
    }

    /// <summary>The warm-up read every board once, which sets their loading into Redis off; the measure starts when all are in.</summary>
    private static async Task WaitForRedisBoards(LoadOptions o, string cs)
    {
        // The caller must have checked that o.redis is set.
        using var mux = await StackExchange.Redis.ConnectionMultiplexer.ConnectAsync(o.redis!);
        var db = mux.GetDatabase();
        var periods = Quorvel.Server.Storage.PeriodKeys.At(DateTimeOffset.UtcNow);
        var prefix = StoreSet.RedisPrefix(cs);
        var waited = Stopwatch.StartNew();
        for (int r = 1; r <= 4; r++)
            for (int t = 1; t <= 3; t++)
            {
                var ready = prefix + Quorvel.Server.Shared.RedisRanks.ReadyKey(Quorvel.Server.Shared.RedisRanks.Key(r, t, periods.StartOf(t)));
                while (!await db.KeyExistsAsync(ready))
                {
                    // One limit of five minutes for the twelve boards together, as the clock is
                    // not restarted between them.
                    if (waited.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("boards not loaded into Redis: " + ready);
                    await Task.Delay(200);
                }
            }
        Console.Error.WriteLine($"   boards in Redis after {waited.Elapsed.TotalSeconds:0.0} s more");
    }

    private readonly record struct Sample(byte op, byte board, float ms);

    private static EndpointFigures Figures(float[] ms, double wall)
    {
        if (ms.Length == 0) return new EndpointFigures();
        // Sorts the caller's array in place, which is fine for the fresh arrays passed in; the
        // percentiles and the maximum below depend on the order.
        Array.Sort(ms);
        // Nearest rank: the smallest sample with at least the share q at or below it. With 150
        // samples, p99 is ceil(148.5) = 149, so index 148. The clamps keep the index inside the
        // array.
        double P(double q) => ms[Math.Min(ms.Length - 1, Math.Max(0, (int)Math.Ceiling(q * ms.Length) - 1))];
        return new EndpointFigures { count = ms.Length, perSecond = Math.Round(ms.Length / wall), p50Ms = Math.Round(P(0.5), 2), p99Ms = Math.Round(P(0.99), 2), maxMs = Math.Round(ms[^1], 2) };
    }

    /// <summary>
    /// Closed loop: each worker sends its next request when the last one is answered, so slower
    /// servers get fewer requests. With record false the same traffic runs but no samples or
    /// failures are kept.
    /// </summary>
    private static async Task<(List<Sample> samples, double wall, int failures, List<string> examples)> Drive(
        Scenario s, LoadOptions o, HttpClient[] http, double seconds, bool record)
    {
        // One list for each worker, so adding a sample needs no lock; they are merged at the end.
        var perWorker = new List<Sample>[o.clients];
        int failures = 0;
        var examples = new List<string>();
        var wall = Stopwatch.StartNew();
        var end = TimeSpan.FromSeconds(seconds);
        // The degree is set to the number of clients so that all workers run at the same time.
        // With a lower limit some would start after the deadline and send nothing.
        await Parallel.ForAsync(0, o.clients, new ParallelOptions { MaxDegreeOfParallelism = o.clients }, async (w, _) =>
        {
            var mine = perWorker[w] = new List<Sample>(4096);
            // Gives each worker a repeatable sequence, with another one for the recorded pass:
            // seed 1 and worker 3 give 7922 in the warm-up and 107922 in the measurement. The
            // measurement thus does not replay the warm-up's draws.
            var rng = new Random(o.seed * 7919 + w + (record ? 100_000 : 0));
            var client = http[w % http.Length];
            int fresh = 0;
            while (wall.Elapsed < end)
            {
                // Each client has players of its own, so no two play one player's battle at once (one open ticket each).
                int i = w + o.clients * rng.Next(Math.Max(1, s.players / o.clients));
                // Reached when there are fewer players than clients: with 3 players, worker 3
                // takes player 0 and shares it with worker 0. Otherwise the index stays in range:
                // 4 clients and 1,000 players give worker 2 the players 2, 6, up to 998.
                if (i >= s.players) i = w % s.players;
                var token = Populator.Token(i, o.seed);
                int id = Populator.PlayerId(i, s.players, o.seed);
                double pick = rng.NextDouble();
                byte op = 0;
                // Walks the running sum of the shares until it passes the draw: 0.85 is not below
                // 0.55 or 0.80 but is below 0.90, so op becomes 2, a login. The last entry is not
                // tested, so a rounding error in the sum still ends on a valid op.
                for (double acc = 0; op < Mix.Length - 1; op++)
                {
                    acc += Mix[op].share;
                    if (pick < acc) break;
                }
                byte board = 0;
                string path;
                string? body = null;
                switch (op)
                {
                    case 0:
                        int kind = rng.Next(4), period = rng.Next(3);
                        board = (byte)(kind * 3 + period);
                        path = $"/game/v1/{id}/rank?rankType={kind + 1}&timeType={period + 1}&{Cp}";
                        break;
                    case 1:
                        // The start is timed here by itself; the report it leads to is timed after
                        // the switch like the other operations.
                        long began = Stopwatch.GetTimestamp();
                        var (st, started) = await Send(client, $"/game/v1/{id}/battle/start?{Cp}", "{}", token);
                        float startMs = (float)Stopwatch.GetElapsedTime(began).TotalMilliseconds;
                        string ticket = "";
                        // The body carries a code of its own, so HTTP 200 alone does not mean
                        // success. Comparing the opening text avoids parsing answers that hold no
                        // ticket. If it does not match, the report is still sent, with an empty
                        // ticket.
                        if (st == 200 && started.StartsWith("{\"c\":200,", StringComparison.Ordinal))
                            ticket = JsonDocument.Parse(started).RootElement.GetProperty("d").GetProperty("ticket").GetString() ?? "";
                        if (record)
                        {
                            mine.Add(new Sample(StartOp, 0, startMs));
                            if (ticket.Length == 0) Fail(StartOp, st, started);
                        }
                        // The upper bounds are exclusive, so kills go up to 12, far below the
                        // 1,500 that CrossServerChecks needs to stand out at the top of a board.
                        int kills = rng.Next(0, 13), coin = rng.Next(10, 200), time = rng.Next(60, 240);
                        path = $"/game/v1/{id}/battle/report?{Cp}";
                        body = BattleBody(id, time, kills, coin, 90, ticket);
                        break;
                    case 2:
                        // Mostly returning players; one in ten a device never seen.
                        var device = rng.Next(10) == 0 ? $"bench-new-{o.seed}-{(record ? 1 : 0)}-{w}-{fresh++}-{s.storeKey}-{s.servers}" : Populator.Device(i);
                        path = $"/game/v1/user/{Uri.EscapeDataString(device)}/login?{Cp}";
                        body = JsonSerializer.Serialize(new WebLogin { sign = Md5(device), appVersion = "1.0.0", lang = "en", platform = 0 }, WireJson.Default.WebLogin);
                        break;
                    case 3:
                        int level = 1 + rng.Next(60), coins = rng.Next(100, 5000), exp = rng.Next(0, 20000);
                        path = $"/game/v1/{id}/asset/report?{Cp}";
                        // The signature covers the prefix, id, coins, experience and level in this
                        // order, and must be built from the same values as the fields. The name
                        // follows the "Load " and index pattern that CrossServerChecks looks for.
                        body = JsonSerializer.Serialize(new CommitGameInfo
                        {
                            coinNum = coins,
                            expNum = exp,
                            level = level,
                            weaponList = [1001, 1003],
                            characterList = [9025],
                            sign = Md5(Prefix + id + "_" + coins + "_" + exp + "_" + level),
                            username = "Load " + i,
                        }, WireJson.Default.CommitGameInfo);
                        break;
                    default:
                        path = $"/game/v1/{id}/daily/task?lang=en&{Cp}";
                        break;
                }
                long start = Stopwatch.GetTimestamp();
                // A login is sent without a bearer token; the other operations carry the player's.
                // The time includes reading the whole body, since Send returns it as text.
                var (status, answer) = await Send(client, path, body, op == 2 ? null : token);
                float ms = (float)Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!record) continue;
                mine.Add(new Sample(op, board, ms));
                // A failed request has already been added as a sample, so it counts in the rate
                // and the percentiles as well as in failures.
                if (status != 200 || !answer.StartsWith("{\"c\":200,", StringComparison.Ordinal)) Fail(op, status, answer);
            }
        });

        // Called by many workers at once, hence the atomic count and the lock on the examples.
        void Fail(byte op, int status, string answer)
        {
            Interlocked.Increment(ref failures);
            lock (examples) if (examples.Count < 5) examples.Add($"{Endpoints[op]}: {status} {answer[..Math.Min(answer.Length, 120)]}");
        }
        // Stopped after the last worker has finished, so late answers are in both the samples and
        // the time they are divided by.
        wall.Stop();
        return (perWorker.SelectMany(x => x).ToList(), wall.Elapsed.TotalSeconds, failures, examples);
    }

    /// <summary>
    /// Sends a GET when json is null and a POST otherwise. A transport error or timeout comes back
    /// as status 0 with the exception's text, so a worker goes on and the failure is counted like a
    /// bad answer.
    /// </summary>
    private static async Task<(int status, string body)> Send(HttpClient http, string path, string? json, string? token)
    {
        try
        {
            using var request = new HttpRequestMessage(json is null ? HttpMethod.Get : HttpMethod.Post, path);
            if (json is not null)
            {
                request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
                request.Content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            }
            if (token is not null) request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
            using var answer = await http.SendAsync(request);
            return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (0, e.GetType().Name + ": " + e.Message);
        }
    }

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    /// <summary>A battle report in the server's own wire record, signed as the game signs it.</summary>
    private static string BattleBody(int id, double time, int kills, int coin, int exp, string ticket)
        => JsonSerializer.Serialize(new CommitBattleInfo
        {
            gameTime = time,
            gameKills = kills,
            level = 4,
            rewardCoin = coin,
            rewardExp = exp,
            sign = Md5(Prefix + id + "_" + coin + "_" + kills),
            ticket = ticket,
        }, WireJson.Default.CommitBattleInfo);

    /// <summary>
    /// With several servers: a battle taken by the first is on the best-battle board read from the second within
    /// the cache's age, and one player's requests spread over all servers get no more than one allowance.
    /// </summary>
    private static async Task CrossServerChecks(Scenario s, LoadOptions o, HttpClient[] http, ScenarioResult result)
    {
        // Takes the last player, while the limit check below takes the one before it and the
        // polling readers stay below both, so none of them uses up another's allowance. This needs
        // at least three players.
        int i = s.players - 1, id = Populator.PlayerId(i, s.players, o.seed);
        var token = Populator.Token(i, o.seed);
        const int kills = 1500; // far above any populated best battle
        var (_, started) = await Send(http[0], $"/game/v1/{id}/battle/start?{Cp}", "{}", token);
        using var startDoc = JsonDocument.Parse(started);
        // Without a ticket the report goes out with an empty one. If it is then not accepted, the
        // polling is skipped and the check ends as "never".
        var ticket = startDoc.RootElement.TryGetProperty("d", out var t) && t.ValueKind == JsonValueKind.Object ? t.GetProperty("ticket").GetString() : "";
        var (status, body) = await Send(http[0], $"/game/v1/{id}/battle/report?{Cp}",
            BattleBody(id, 3000, kills, 100, 100, ticket ?? ""), token);
        // Starts once the first server has answered the report, so the delay runs from its
        // acceptance and not from its sending.
        var taken = Stopwatch.StartNew();
        double? seenAfter = null;
        if (status == 200 && body.StartsWith("{\"c\":200,", StringComparison.Ordinal))
        {
            // Read as a different player each time: one player's reads this fast would run into their own limit.
            for (int poll = 0; taken.Elapsed < TimeSpan.FromMilliseconds(o.rankCacheMs + 5000); poll++)
            {
                int reader = poll % Math.Min(1000, s.players - 2);
                // Report to the first server, reads from the second. The numbers 3 and 1 ask for
                // the best battles of today.
                var (_, board) = await Send(http[1], $"/game/v1/{Populator.PlayerId(reader, s.players, o.seed)}/rank?rankType=3&timeType=1&{Cp}", null,
                    Populator.Token(reader, o.seed));
                using var doc = JsonDocument.Parse(board);
                // An answer without a board is skipped, and the next reader asks at once, without
                // the pause.
                if (!doc.RootElement.TryGetProperty("d", out var d) || d.ValueKind != JsonValueKind.Object) continue;
                var list = d.GetProperty("rankList");
                // Looking at the first row is enough because of the high kill count. Name and
                // value must both match, as the player may already have a lower score.
                if (list.GetArrayLength() > 0 && list[0].GetProperty("username").GetString() == "Load " + i && list[0].GetProperty("value").GetDouble() >= kills)
                {
                    seenAfter = taken.Elapsed.TotalMilliseconds;
                    break;
                }
                await Task.Delay(10);
            }
        }
        result.checks["reportSeenOnAnotherServerAfterMs"] = seenAfter is null ? "never" : Math.Round(seenAfter.Value, 1);
        result.checks["rankCacheMs"] = o.rankCacheMs;

        // One player, three times the burst, round-robin over the servers.
        int j = s.players - 2, other = Populator.PlayerId(j, s.players, o.seed);
        // Must agree with the per-player limit the servers run with, which StartAsync does not
        // set. With three servers each gets 40 of the 120 requests, so if each kept an allowance
        // of its own nearly all would pass and the check would fail.
        const int burst = 40, perMinute = 240, sent = 3 * burst;
        int accepted = 0, refused = 0;
        var spent = Stopwatch.StartNew();
        for (int n = 0; n < sent; n++)
        {
            var (st, _) = await Send(http[n % http.Length], $"/game/v1/{other}/rank?rankType=4&timeType=3&{Cp}", null, Populator.Token(j, o.seed));
            // Answers that are neither 200 nor 429 go into neither count, so the two need not add
            // up to the number sent.
            if (st == 200) accepted++;
            else if (st == 429) refused++;
        }
        // The burst plus what is refilled while sending: 1.2 seconds are 0.02 minutes, times 240
        // is 4.8, rounded up to 5, so 45 may pass.
        int allowed = burst + (int)Math.Ceiling(spent.Elapsed.TotalMinutes * perMinute);
        result.checks["limitSent"] = sent;
        result.checks["limitAccepted"] = accepted;
        result.checks["limitRefused"] = refused;
        result.checks["limitAllowed"] = allowed;
        result.checks["limitHeldAcrossServers"] = accepted <= allowed;
    }

    /// <summary>The scenarios as columns, the figures as rows.</summary>
    internal static string SideBySide(List<ScenarioResult> rs)
    {
        var rows = new List<string[]> { new[] { "" }.Concat(rs.Select(r => r.name)).ToArray() };
        // Adds one row by applying f to each scenario, so every row has as many cells as the
        // header; the width calculation below relies on that.
        void Row(string label, Func<ScenarioResult, string> f) => rows.Add(new[] { label }.Concat(rs.Select(f)).ToArray());
        string F(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);
        Row("populate s", r => r.populateSeconds is { } p ? F(p) : "(reused)");
        Row("requests/s", r => F(r.requestsPerSecond));
        Row("failures", r => r.failures.ToString(CultureInfo.InvariantCulture));
        foreach (var name in Endpoints)
            Row(name + " p50/p99 ms", r => r.endpoints.TryGetValue(name, out var e) ? F(e.p50Ms) + " / " + F(e.p99Ms) : "-");
        Row("worst board p99 ms", r => r.boardP99Ms.Count == 0 ? "-" : r.boardP99Ms.MaxBy(kv => kv.Value).Key + " " + F(r.boardP99Ms.Values.Max()));
        Row("server CPU ms/request", r => F(r.serverCpuMsPerRequest));
        Row("cores busy: servers / client", r => F(r.serverCores) + " / " + F(r.clientCores));
        Row("cores busy: PostgreSQL / Redis", r => (r.postgresCores is { } pg ? F(pg) : "-") + " / " + (r.redisCores is { } rc ? F(rc) : "-"));
        Row("PostgreSQL CPU ms/request", r => r.postgresCpuMsPerRequest is { } pg ? F(pg) : "-");
        Row("server peak MB", r => string.Join(" ", r.serverPeakMB.Select(F)));
        Row("report seen elsewhere ms", r => r.checks.TryGetValue("reportSeenOnAnotherServerAfterMs", out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture)! : "-");
        // CrossServerChecks sets both values together, so finding limitAccepted means that
        // limitAllowed can be read too.
        Row("limit accepted/allowed", r => r.checks.TryGetValue("limitAccepted", out var a) ? $"{a}/{r.checks["limitAllowed"]}" : "-");
        int cols = rows[0].Length;
        // Each column is as wide as its longest cell, header included, which needs all rows to be
        // built first.
        var width = Enumerable.Range(0, cols).Select(c => rows.Max(r => r[c].Length)).ToArray();
        return string.Join("\n", rows.Select(r => string.Join("  ", r.Select((cell, c) => cell.PadRight(width[c])))));
    }
}

/// <summary>The goals of the scale-out work, as scenarios and as verdicts on their figures.</summary>
public static class Goals
{
    /// <summary>
    /// The PostgreSQL scenarios share key and player count and so one filled store. The first in
    /// the list pays for the fill and is the one that shows a populate time.
    /// </summary>
    public static List<Scenario> Scenarios(LoadOptions o) => new()
    {
        new("postgresql 1,000,000 players, 1 server", "postgresql", 1_000_000, 1, "goals"),
        new("postgresql 1,000,000 players, 3 servers", "postgresql", 1_000_000, 3, "goals"),
        // Without Redis: the places from the server's own tallies of each board and the store.
        new("postgresql 1,000,000 players, 1 server, no Redis", "postgresql", 1_000_000, 1, "goals", redis: false),
        // The embedded default: one machine, nothing beside it.
        new("sqlite 100,000 players, 1 server, no Redis", "sqlite", 100_000, 1, "goals", redis: false),
    };

    /// <summary>
    /// Scenarios with one server are held to absolute limits, the three-server one to comparisons
    /// and its cross-server checks. A goal whose scenario was not run is left out, not reported as
    /// missed.
    /// </summary>
    public static Dictionary<string, bool> Judge(List<ScenarioResult> rs)
    {
        var v = new Dictionary<string, bool>();
        foreach (var r in rs.Where(r => r.servers == 1))
        {
            // The direct lookup works because RunAsync adds an entry for each name in Endpoints,
            // even without samples.
            var rank = r.endpoints["rank read"];
            var battle = r.endpoints["battle report"];
            // PostgreSQL alone is held to the same goals as with Redis: the server must stand without it.
            var who = r.store + (r.store == "postgresql" && !r.redis ? " without Redis" : "");
            // The verdict text is the dictionary key, so the addition to the store's name keeps a
            // PostgreSQL result without Redis from overwriting the one with it.
            v[$"{who}: board reads p99 < 10 ms"] = rank.p99Ms < 10;
            v[$"{who}: battle reports p99 < 15 ms"] = battle.p99Ms < 15;
            v[$"{who}: >= 5,000 mixed requests/s"] = r.requestsPerSecond >= 5000;
            v[$"{who}: server memory < 300 MB"] = r.serverPeakMB.All(m => m < 300);
            v[$"{who}: no failures"] = r.failures == 0;
            // Null for a reused store, so this verdict comes from the scenario that did the
            // filling.
            if (r.populateSeconds is { } p && r.players >= 1_000_000) v[$"{r.store}: populating 1,000,000 players < 2 minutes"] = p < 120;
        }
        var one = rs.FirstOrDefault(r => r.store == "postgresql" && r.servers == 1 && r.redis);
        var three = rs.FirstOrDefault(r => r.store == "postgresql" && r.servers == 3);
        if (one is not null && three is not null)
        {
            // With 6,000 requests/s on one server, three must reach 12,000.
            v["3 servers >= 2x one server's requests/s"] = three.requestsPerSecond >= 2 * one.requestsPerSecond;
            // The delay may exceed the cache's age by 50 ms, so an age of 1,000 ms allows 1,050.
            // The text "never" is not a double and therefore counts as not met.
            v["a report on one server is on another's boards within the cache's age"] =
                three.checks.TryGetValue("reportSeenOnAnotherServerAfterMs", out var seen) && seen is double ms && ms <= (double)three.checks["rankCacheMs"] + 50;
            v["the per-player limit holds across servers"] = three.checks.TryGetValue("limitHeldAcrossServers", out var held) && held is true;
        }
        return v;
    }

    /// <summary>
    /// Judges the results anew on each call; the two labels have equal width so that the goals line
    /// up.
    /// </summary>
    public static string Lines(List<ScenarioResult> rs)
        => string.Join("\n", Judge(rs).Select(kv => (kv.Value ? "met      " : "NOT met  ") + kv.Key));
}
