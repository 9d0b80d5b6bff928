/*
 * Runs the load benchmark from the command line, or passes everything after a leading --verify to
 * VerifyRun. LoadOptions.Parse turns the arguments into options, which become either the goal
 * scenarios or the one scenario of Single. The scenarios run one after another on a shared
 * StoreSet, and their results go into one report with the machine's load before and after. Exit
 * codes are 0 for no failures, 1 for failures and 2 for a bad command line.
 */
using System.Globalization;
using System.Text.Json;
using Quorvel.ServerLoad;

// The game server under a mixed load, on loopback, the way it runs for real: the server in its own processes
// (one or several on one store), a store filled with players first. See README.md beside this file.
if (args.Length > 0 && args[0] == "--verify") return await VerifyRun.MainAsync(args[1..]);
var o = LoadOptions.Parse(args);
if (o is null)
{
    Console.Error.WriteLine(LoadOptions.Usage);
    return 2;
}
var machine = new Dictionary<string, object>
{
    ["cores"] = Environment.ProcessorCount,
    ["loadAverageBefore"] = LoadRun.LoadAverage(),
};
var scenarios = o.goals ? Goals.Scenarios(o) : new List<Scenario> { o.Single() };
var results = new List<ScenarioResult>();
// Shared by the scenarios and disposed when the block ends, so the stores are finished with before
// the closing load average is read.
await using (var stores = new StoreSet(o))
{
    foreach (var s in scenarios)
    {
        Console.Error.WriteLine($"-- {s.name}");
        results.Add(await LoadRun.RunAsync(s, o, stores));
    }
}
machine["loadAverageAfter"] = LoadRun.LoadAverage();

var report = new Dictionary<string, object> { ["machine"] = machine, ["scenarios"] = results };
if (o.goals) report["goals"] = Goals.Judge(results);
var json = JsonSerializer.Serialize(report, new JsonSerializerOptions { WriteIndented = true });
// The file gets the JSON alone, while standard output carries the tables ahead of it.
if (o.jsonPath is not null) await File.WriteAllTextAsync(o.jsonPath, json);
Console.WriteLine(LoadRun.SideBySide(results));
if (o.goals) Console.WriteLine(Goals.Lines(results));
Console.WriteLine(json);
// Only failures count here; the verdicts of Goals.Judge go into the report and don't change the
// exit code.
return results.All(r => r.failures == 0) ? 0 : 1;

/// <summary>The command line.</summary>
public sealed class LoadOptions
{
    public const string Usage = """
        Quorvel.ServerLoad [--store sqlite|postgresql] [--postgres "Host=…"] [--populate N] [--servers K] [--clients 32]
                           [--seconds 20] [--warmup 5] [--seed 1] [--rank-cache-ms 1000] [--redis host:port] [--json PATH] [--goals] [--keep]
          --postgres   a cluster the benchmark may create (and drop) its own databases in
          --keep       keep the filled stores (their connection strings are printed) instead of dropping them
          --goals      every goal in one run: PostgreSQL 1,000,000 players with one and three servers, SQLite 100,000
        """;

    public string store = "sqlite";
    public string? postgres, redis, jsonPath;
    public int populate = 10_000, servers = 1, clients = 32, seed = 1;
    public double seconds = 20, warmup = 5, rankCacheMs = 1000;
    public bool goals, keep;

    /// <summary>
    /// Returns null for a command line it can't use, after which the caller prints the usage and
    /// exits.
    /// </summary>
    public static LoadOptions? Parse(string[] args)
    {
        var o = new LoadOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Moves the loop's own i onto the value, so the loop goes on behind it: for "--clients
            // 8", i goes from 0 to 1 here and to 2 in the loop. When the value is missing, i
            // hasn't moved and the message names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " wants a value");
            int Int() => int.Parse(Next(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            double Real() => double.Parse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture);
            try
            {
                switch (args[i])
                {
                    // Both spellings are stored as "postgresql", the form the check below compares
                    // with.
                    case "--store": o.store = Next() is "postgres" or "postgresql" ? "postgresql" : "sqlite"; break;
                    case "--postgres": o.postgres = Next(); break;
                    case "--redis": o.redis = Next(); break;
                    case "--json": o.jsonPath = Next(); break;
                    case "--populate": o.populate = Int(); break;
                    case "--servers": o.servers = Int(); break;
                    case "--clients": o.clients = Int(); break;
                    case "--seed": o.seed = Int(); break;
                    case "--seconds": o.seconds = Real(); break;
                    case "--warmup": o.warmup = Real(); break;
                    case "--rank-cache-ms": o.rankCacheMs = Real(); break;
                    case "--goals": o.goals = true; break;
                    case "--keep": o.keep = true; break;
                    default: Console.Error.WriteLine("unknown option " + args[i]); return null;
                }
            }
            catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
            {
                Console.Error.WriteLine(e.Message);
                return null;
            }
        }
        // The goals include PostgreSQL scenarios, so they need a cluster whatever --store says.
        if ((o.goals || o.store == "postgresql") && string.IsNullOrWhiteSpace(o.postgres))
        {
            Console.Error.WriteLine("PostgreSQL wants --postgres \"Host=…\" (tests/Server.Tests/pg-throwaway.sh starts one)");
            return null;
        }
        if (o.populate < 1 || o.servers < 1 || o.clients < 1 || o.seconds <= 0) return null;
        return o;
    }

    /// <summary>
    /// With the defaults the name reads "sqlite 10,000 players, 1 server" under an English culture.
    /// </summary>
    public Scenario Single() => new(
        $"{store} {populate:N0} players, {servers} server{(servers == 1 ? "" : "s")}", store, populate, servers, "main");
}
