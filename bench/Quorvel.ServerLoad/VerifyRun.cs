/*
 * Measures how fast a server verifies recorded battles by running them again, and checks the
 * verdicts. MainAsync loads replays with their reports, adds altered copies made by Tamper if
 * asked, and starts the server in this process on a new data folder or database. It logs in one
 * player per battle, sends the reports at a fixed rate, then polls the server's own IVerifyStore
 * until each accepted battle has a verdict or the deadline passes. The lists and arrays of a run
 * share one index, so players[i], sent[i] and states[i] all belong to battles[i]. The server and
 * its database are removed before the figures are printed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Replays;
using Quorvel.Server;
using Quorvel.Server.Storage;
using Quorvel.Server.Verify;

namespace Quorvel.ServerLoad;

/// <summary>
/// <c>--verify</c>: battle reports with real replays (recorded by the game build), sent at a steady rate to a
/// server that re-runs them with that build; how many 90-second battles a core verifies a second, how long a
/// report waits until it is settled, and (with <c>--tamper</c>) that every altered report is rejected.
/// </summary>
public static class VerifyRun
{
    public const string Usage = """
        Quorvel.ServerLoad --verify --game PATH --replays DIR [--rate 20] [--workers 1] [--repeat 1] [--postgres "Host=…"] [--tamper] [--json PATH]
          --game     the game build that re-runs replays (its executable or Quorvel.dll)
          --replays  a folder of recorded battles: NAME.qvr and the battle's report NAME.report.json (tools/verify-set.sh)
          --repeat   send each battle this many times (each by another player), for a longer run
          --tamper   also send each battle once altered (kills, coins, level, inputs cut, frames dropped, seed swapped); all must be rejected
        """;

    /// <summary>
    /// Goes both into the server's settings and into the sign of each report, so the two agree.
    /// </summary>
    private const string Prefix = "bench_";

    /// <summary>The ways a cheat alters a battle, in turn: the report's figures, or the replay itself.</summary>
    public static readonly string[] TamperKinds = ["kills", "coins", "level", "inputs", "frames", "seed"];

    private sealed record Figures(double time, int kills, int level, int coins, int exp);

    /// <summary>
    /// The report is kept apart from the file because an altered battle may claim figures its
    /// replay doesn't have. The kind is "honest" or one of TamperKinds, and the verdict expected at
    /// the end follows from it.
    /// </summary>
    private sealed record Battle(string name, byte[] file, Figures report, string kind, double seconds);

    /// <summary>
    /// Returns 0 when each battle ended as expected, 1 when one didn't, and 2 for unusable
    /// arguments or a folder without usable replays.
    /// </summary>
    public static async Task<int> MainAsync(string[] args)
    {
        string? game = null, replays = null, postgres = null, json = null;
        double rate = 20;
        int workers = 1, repeat = 1;
        bool tamper = false;
        for (int i = 0; i < args.Length; i++)
        {
            string Next() => i + 1 < args.Length ? args[++i] : "";
            switch (args[i])
            {
                case "--game": game = Next(); break;
                case "--replays": replays = Next(); break;
                case "--postgres": postgres = Next(); break;
                case "--json": json = Next(); break;
                case "--rate": rate = double.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--workers": workers = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--repeat": repeat = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--tamper": tamper = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); Console.Error.WriteLine(Usage); return 2;
            }
        }
        if (game is null || replays is null || !Directory.Exists(replays) || rate <= 0 || workers < 1 || repeat < 1) { Console.Error.WriteLine(Usage); return 2; }

        var honest = new List<Battle>();
        // A fixed order, whatever the file system lists first, so the same replay gets the same
        // kind of alteration on each run.
        foreach (var path in Directory.GetFiles(replays, "*.qvr").Order(StringComparer.Ordinal))
        {
            var file = await File.ReadAllBytesAsync(path);
            var name = Path.GetFileNameWithoutExtension(path);
            Replay replay;
            // A replay that can't be read, or has no report beside it, is left out with a message
            // and the run goes on with the rest.
            try { replay = ReplayCodec.Read(file); }
            catch (ReplayFormatException e) { Console.Error.WriteLine($"{name}: {e.Message}; left out"); continue; }
            var reportFile = Path.Combine(replays, name + ".report.json");
            if (!File.Exists(reportFile)) { Console.Error.WriteLine($"{name}: no {name}.report.json beside it; left out"); continue; }
            using var doc = JsonDocument.Parse(await File.ReadAllBytesAsync(reportFile));
            var r = doc.RootElement;
            var figures = new Figures(r.GetProperty("gameTime").GetDouble(), r.GetProperty("gameKills").GetInt32(), r.GetProperty("level").GetInt32(),
                r.GetProperty("rewardCoin").GetInt32(), r.GetProperty("rewardExp").GetInt32());
            honest.Add(new Battle(name, file, figures, "honest", replay.seconds));
        }
        if (honest.Count == 0) { Console.Error.WriteLine("no replays with reports in " + replays); return 2; }
        var battles = new List<Battle>();
        // Only honest battles are repeated; altered ones are added once. Twelve replays with
        // --repeat 3 and --tamper make 36 + 12 = 48 battles, two of each altered kind.
        for (int k = 0; k < repeat; k++) battles.AddRange(honest);
        if (tamper)
            for (int i = 0; i < honest.Count; i++)
                battles.Add(Tamper(honest[i], TamperKinds[i % TamperKinds.Length]));
        // Honest and altered mixed, the same order every run.
        battles = battles.OrderBy(b => Fnv(b.name + "/" + b.kind + "/" + battles.IndexOf(b))).ToList();

        var dir = Path.Combine(Path.GetTempPath(), "quorvel-verify-bench-" + Guid.NewGuid().ToString("N"));
        var settings = new Dictionary<string, string?>
        {
            ["Quorvel:SignPrefix"] = Prefix,
            ["Quorvel:DataDir"] = dir,
            ["Quorvel:VerifyGame"] = game,
            ["Quorvel:VerifyWorkers"] = workers.ToString(CultureInfo.InvariantCulture),
            // Reports come faster than battles last; every other rule stays on.
            ["Quorvel:TrustClientClock"] = "true",
            ["Quorvel:NewPlayersPerAddressPerHour"] = "100000000",
            ["Quorvel:AddressRateLimitBurst"] = "100000000",
            ["Quorvel:AddressRateLimitPerMinute"] = "100000000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        string? database = null;
        if (postgres is not null)
        {
            // A new name for each run, so the server starts on an empty database. The polling
            // below counts on that, as it expects battle numbers from 1.
            database = "quorvel_verify_" + Guid.NewGuid().ToString("N")[..12];
            await using (var conn = new Npgsql.NpgsqlConnection(postgres))
            {
                await conn.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + database, conn); // a generated name
                await cmd.ExecuteNonQueryAsync();
            }
            settings["ConnectionStrings:Quorvel"] = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString();
        }
        else if (workers > 1) Console.Error.WriteLine("SQLite runs one verification worker; --postgres for more");
        string loadBefore = LoadAverage();
        // Port 0 lets the system choose a free port, so the address is known, and read from
        // app.Urls, only after the start.
        var app = ServerApp.Create(["--urls", "http://127.0.0.1:0"], b => b.Configuration.AddInMemoryCollection(settings));
        await app.StartAsync();
        var store = app.Services.GetRequiredService<IVerifyStore>();
        // Null when the server uses another kind of simulation. The CPU figures then come out as
        // 0, gameProcessesStarted as -1 and warm as false.
        var sim = app.Services.GetRequiredService<IReplaySimulation>() as WarmGameSimulation;
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        var result = new Dictionary<string, object>();
        try
        {
            // Players and tickets first: what is timed is a report's way to its verdict.
            var players = new List<(int id, string token, string ticket)>();
            // One player for each battle, repeats and altered copies included. The verdicts are
            // matched by player id later, so two battles can't share a player.
            for (int i = 0; i < battles.Count; i++)
            {
                var device = "verify-bench-" + i.ToString(CultureInfo.InvariantCulture);
                using var login = await Send(http, HttpMethod.Post, $"/game/v1/user/{device}/login?cp=io.games.quorvel.battle",
                    "{\"sign\":\"" + Md5(device) + "\",\"appVersion\":\"1.0.0\",\"lang\":\"en\",\"platform\":0}", null);
                using var l = JsonDocument.Parse(await login.Content.ReadAsStringAsync());
                var d = l.RootElement.GetProperty("d");
                int id = d.GetProperty("userId").GetInt32();
                var token = d.GetProperty("token").GetString()!;
                using var start = await Send(http, HttpMethod.Post, $"/game/v1/{id}/battle/start?cp=io.games.quorvel.battle", "{}", token);
                using var t = JsonDocument.Parse(await start.Content.ReadAsStringAsync());
                players.Add((id, token, t.RootElement.GetProperty("d").GetProperty("ticket").GetString()!));
            }

            // Taken after the logins and subtracted at the end, so CPU time the simulation spent
            // before the reports isn't counted.
            double cpuBefore = sim?.cpuSeconds ?? 0;
            var sent = new long[battles.Count];
            var refusals = new string?[battles.Count];
            var clock = Stopwatch.StartNew();
            var reports = new List<Task>();
            for (int i = 0; i < battles.Count; i++)
            {
                // A steady rate: each report leaves at its own moment, whatever the others take.
                var due = TimeSpan.FromSeconds(i / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due);
                // The for loop has a single i that the tasks would all share, so each task gets
                // its own copy.
                int at = i;
                // Building the body encodes a whole replay, so it runs in a task where it can't
                // hold up the next report.
                reports.Add(Task.Run(async () =>
                {
                    var (name, file, f, _, _) = battles[at];
                    var (id, token, ticket) = players[at];
                    // The sign is computed from the figures being sent, so an altered report is
                    // still signed to match its own content.
                    var body = "{\"gameTime\":" + f.time.ToString("0.###", CultureInfo.InvariantCulture) + ",\"gameKills\":" + f.kills
                        + ",\"level\":" + f.level + ",\"rewardCoin\":" + f.coins + ",\"rewardExp\":" + f.exp
                        + ",\"sign\":\"" + Md5(Prefix + id + "_" + f.coins + "_" + f.kills) + "\",\"ticket\":\"" + ticket
                        + "\",\"replay\":\"" + Convert.ToBase64String(file) + "\"}";
                    // Stamped just before sending, so the measured wait includes the upload and
                    // the server's answer.
                    sent[at] = clock.ElapsedMilliseconds;
                    using var answer = await Send(http, HttpMethod.Post, $"/game/v1/{id}/battle/report?cp=io.games.quorvel.battle", body, token);
                    var text = await answer.Content.ReadAsStringAsync();
                    // Any answer without "pending" counts as a refusal, and its text is kept for
                    // the list of unexpected results. Such a battle is not waited for.
                    if (!text.Contains("\"pending\"", StringComparison.Ordinal)) refusals[at] = text;
                }));
            }
            await Task.WhenAll(reports);
            // The store numbers battles in the order it took them, which may not be the order sent: each stored
            // battle is matched to the sent one by its player.
            var byPlayer = new Dictionary<int, int>();
            for (int i = 0; i < battles.Count; i++) byPlayer[players[i].id] = i;
            var settled = new long[battles.Count];
            var states = new PendingState?[battles.Count];
            var seen = new bool[battles.Count + 1];
            int open = battles.Count - refusals.Count(r => r is not null);
            // Counted from the moment all reports are answered: one minute, plus five seconds a
            // battle shared among the workers. 100 battles on 2 workers get 60 + 250 = 310
            // seconds.
            var deadline = clock.Elapsed + TimeSpan.FromSeconds(60 + battles.Count * 5.0 / workers);
            while (open > 0 && clock.Elapsed < deadline)
            {
                // Battle numbers run from 1 to the number sent, which is why seen has one slot
                // more. Numbers already settled are not read again.
                for (int bid = 1; bid < seen.Length; bid++)
                {
                    if (seen[bid]) continue;
                    var s = await store.ReadPendingAsync(bid, CancellationToken.None);
                    // Skips a number the store doesn't have, a battle still waiting, and a player
                    // who isn't part of this run.
                    if (s is null || s.state == VerifyState.Pending || !byPlayer.TryGetValue(s.playerId, out var i)) continue;
                    seen[bid] = true;
                    states[i] = s;
                    // The time the poll noticed the verdict, so it can lag by the 10 ms pause and
                    // the length of a pass.
                    settled[i] = clock.ElapsedMilliseconds;
                    open--;
                }
                await Task.Delay(10);
            }
            double cpu = (sim?.cpuSeconds ?? 0) - cpuBefore;
            // Battles with a verdict, whichever it is. Refused ones and those still open at the
            // deadline stay out of the times and rates.
            var done = Enumerable.Range(0, battles.Count).Where(i => states[i] is not null).ToArray();
            var waits = done.Select(i => (double)(settled[i] - sent[i])).Order().ToArray();
            // From the first report sent to the last verdict seen, in seconds.
            double wall = done.Length == 0 ? 0 : (done.Max(i => settled[i]) - sent.Min()) / 1000.0;
            double battleSeconds = done.Sum(i => battles[i].seconds);
            // Restates battles of different lengths as 90-second ones: 450 seconds of play count
            // as 5. With 2.5 CPU seconds spent, that is 2 battles per CPU second and 500 ms each.
            double per90 = battleSeconds / 90;
            int honestCount = battles.Count(b => b.kind == "honest");
            int honestVerified = done.Count(i => battles[i].kind == "honest" && states[i]!.state == VerifyState.Verified);
            int altered = battles.Count - honestCount;
            int alteredRejected = done.Count(i => battles[i].kind != "honest" && states[i]!.state == VerifyState.Rejected);
            int alteredRefused = Enumerable.Range(0, battles.Count).Count(i => battles[i].kind != "honest" && refusals[i] is not null);
            result["battles"] = battles.Count;
            result["battleSecondsMinMedianMax"] = Summary(honest.Select(b => b.seconds));
            result["workers"] = workers;
            result["store"] = postgres is null ? "sqlite" : "postgresql";
            result["ratePerSecond"] = rate;
            result["honestVerified"] = $"{honestVerified}/{honestCount}";
            if (tamper)
            {
                // A refusal counts as a rejection too: 5 rejected by the re-run and 1 refused, out
                // of 6, read "6/6 (1 refused at the door)".
                result["tamperedRejected"] = $"{alteredRejected + alteredRefused}/{altered} ({alteredRefused} refused at the door)";
                result["tamperedRejectedByKind"] = TamperKinds.ToDictionary(k => k, k =>
                    $"{Enumerable.Range(0, battles.Count).Count(i => battles[i].kind == k && (refusals[i] is not null || states[i]?.state == VerifyState.Rejected))}/{battles.Count(b => b.kind == k)}");
            }
            result["secondsFromReportToSettled"] = new { p50 = Pct(waits, 0.5), p99 = Pct(waits, 0.99), max = waits.Length > 0 ? Math.Round(waits[^1] / 1000, 2) : 0 };
            result["wallSeconds"] = Math.Round(wall, 2);
            result["battleSecondsVerified"] = Math.Round(battleSeconds, 1);
            // What a core does: the re-running children's own CPU time, whatever else the machine runs.
            result["simulationCpuSeconds"] = Math.Round(cpu, 2);
            result["verified90sBattlesPerCpuSecond"] = cpu > 0 ? Math.Round(per90 / cpu, 2) : 0;
            result["cpuMillisecondsPer90sBattle"] = per90 > 0 ? Math.Round(cpu * 1000 / per90, 0) : 0;
            // And what the machine gave: the wall clock, per worker.
            result["verified90sBattlesPerSecondPerWorker"] = wall > 0 ? Math.Round(per90 / wall / workers, 2) : 0;
            result["verified90sBattlesPerSecond"] = wall > 0 ? Math.Round(per90 / wall, 2) : 0;
            result["gameProcessesStarted"] = sim?.childrenStarted ?? -1;
            result["warm"] = sim is not null;
            result["loadAverage"] = new { before = loadBefore, after = LoadAverage() };
            result["cores"] = Environment.ProcessorCount;
            // An honest battle is listed unless it was verified, even if refused or never settled.
            // An altered one is listed if it was neither refused nor rejected. The text is the
            // refusal when there is one, otherwise the state and its reason.
            var odd = Enumerable.Range(0, battles.Count)
                .Where(i => battles[i].kind == "honest" ? states[i]?.state != VerifyState.Verified : refusals[i] is null && states[i]?.state != VerifyState.Rejected)
                .Select(i => battles[i].name + "/" + battles[i].kind + ": " + (refusals[i] ?? (states[i]?.state.ToString() ?? "not settled") + " " + states[i]?.reason)).ToList();
            result["unexpected"] = odd;
            // At most three different reasons per kind. Honest battles that were rejected show up
            // here as well, under "honest".
            result["firstMismatchByKind"] = done.Where(i => states[i]!.state == VerifyState.Rejected)
                .GroupBy(i => battles[i].kind).ToDictionary(g => g.Key, g => g.Select(i => states[i]!.reason).Distinct().Take(3).ToList());
        }
        finally
        {
            // Runs after a failure too. The server stops first, so that it is done with its folder
            // and database before they are removed.
            await app.StopAsync();
            await app.DisposeAsync();
            // Covers a folder that was never made as well as one with files still in use.
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (database is not null)
            {
                // Pooled connections would still count as sessions on the database. The drop goes
                // through the connection string as given, since PostgreSQL can't drop the database
                // a session is connected to; FORCE ends what sessions remain.
                Npgsql.NpgsqlConnection.ClearAllPools();
                await using var conn = new Npgsql.NpgsqlConnection(postgres);
                await conn.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand("DROP DATABASE IF EXISTS " + database + " WITH (FORCE)", conn);
                await cmd.ExecuteNonQueryAsync();
            }
        }
        var text2 = JsonSerializer.Serialize(result, new JsonSerializerOptions { WriteIndented = true });
        if (json is not null) await File.WriteAllTextAsync(json, text2);
        Console.WriteLine(text2);
        // The cast needs "unexpected" to stay a List<string>, as stored above.
        return ((List<string>)result["unexpected"]).Count == 0 ? 0 : 1;
    }

    /// <summary>
    /// Lowest, middle and highest as whole numbers. With an even count the upper of the two middle
    /// values is taken: 60, 80, 90 and 100 give "60/90/100".
    /// </summary>
    private static string Summary(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? "" : string.Create(CultureInfo.InvariantCulture, $"{v[0]:0}/{v[v.Length / 2]:0}/{v[^1]:0}");
    }

    /// <summary>
    /// Expects milliseconds in ascending order and gives seconds. With 100 values, p50 is index 50
    /// and p99 index 99; the Min keeps a q of 1 inside the array.
    /// </summary>
    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] / 1000, 2);

    /// <summary>
    /// The first three fields are the averages over 1, 5 and 15 minutes. A system without /proc
    /// gives "?".
    /// </summary>
    private static string LoadAverage()
    {
        try { return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "?"; }
    }

    /// <summary>
    /// Not string.GetHashCode, which differs from one process to the next and would change the
    /// order of battles.
    /// </summary>
    private static ulong Fnv(string s) => ReplayHead.Fnv1a(Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// An error status doesn't throw, so the caller can read the refusal from the body. The caller
    /// also disposes the response.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string json, string? token)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(request);
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The battle altered the way a cheat would: the report's kills (and the replay's own count with them, so the
    /// door lets it in), coins or level raised; or the replay's inputs cut from half-way, its last tenth of frames
    /// dropped, or its random state swapped. A replay altered is written again whole, with a fresh check sum, so
    /// only the re-run can tell.
    /// </summary>
    private static Battle Tamper(Battle b, string kind)
    {
        // Read anew from the bytes, so the changes stay out of the honest battle, which is sent as
        // well.
        var r = ReplayCodec.Read(b.file);
        var f = b.report;
        switch (kind)
        {
            case "kills":
                r.kills += 2;
                f = f with { kills = f.kills + 2 };
                break;
            // Coins and level change only in the report, so the replay still carries what was
            // played and the two disagree.
            case "coins": f = f with { coins = f.coins + 15 }; break;
            case "level": f = f with { level = f.level + 1 }; break;
            case "inputs":
                // The player's input from half-way on: the stick and buttons of each frame, and the screens pressed.
                // An autoplayed battle is played by its brain again, which makes that input itself; a cheat that
                // feeds its own passes the battle off as played by hand.
                for (int i = r.frameCount / 2; i < r.frameCount; i++) r.frames[i].input = default;
                // Uses the same border as the loop above: of 5,400 frames, those from 2,700 on
                // lose their input and their events.
                r.events.RemoveAll(e => e.frame >= r.frameCount / 2);
                r.autoplay = false;
                break;
            case "frames":
                // A tenth, but at least one, so that a short replay changes too: 5,400 frames
                // become 4,860, and 5 become 4.
                r.frameCount -= Math.Max(1, r.frameCount / 10);
                break;
            case "seed":
                // Not the first number: the generator never reads it.
                r.random = (int[])r.random.Clone();
                // XOR with a value other than zero changes the number whatever it was.
                r.random[10] ^= 0x5a5a;
                break;
        }
        // Keeps the name and changes the kind, which tells the copy from its honest twin in the
        // sorting and the results.
        return new Battle(b.name, ReplayCodec.Write(r), f, kind, r.seconds);
    }
}
