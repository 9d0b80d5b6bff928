using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Quorvel.Server;
using Quorvel.Server.Storage;
using Quorvel.Server.Verify;

namespace Quorvel.ServerLoad;

/// <summary>
/// <c>--verify</c>: battle reports with real replays (recorded by the game build), sent at a steady rate to a
/// server that re-runs them with that build; how many verified battles a worker gets through, how long a
/// report waits until it is settled, and (with <c>--tamper</c>) that every altered report is rejected.
/// </summary>
public static class VerifyRun
{
    public const string Usage = """
        Quorvel.ServerLoad --verify --game PATH --replays DIR [--rate 20] [--workers 1] [--postgres "Host=…"] [--tamper] [--json PATH]
          --game     the game build that re-runs replays (its executable or Quorvel.dll)
          --replays  a folder of recorded battles (*.qvr), e.g. what tools/replay-check.sh leaves
          --tamper   also send each battle altered (kills, time, seed swapped, frames dropped); all must be rejected
        """;

    private const string Prefix = "bench_";

    public static async Task<int> MainAsync(string[] args)
    {
        string? game = null, replays = null, postgres = null, json = null;
        double rate = 20;
        int workers = 1;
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
                case "--tamper": tamper = true; break;
                default: Console.Error.WriteLine("unknown option " + args[i]); Console.Error.WriteLine(Usage); return 2;
            }
        }
        if (game is null || replays is null || !Directory.Exists(replays)) { Console.Error.WriteLine(Usage); return 2; }

        var battles = new List<(string name, byte[] file, ReplayHead head, string kind)>();
        foreach (var path in Directory.GetFiles(replays, "*.qvr").Order(StringComparer.Ordinal))
        {
            var file = await File.ReadAllBytesAsync(path);
            var head = ReplayHead.Read(file, out var why);
            if (head is null) { Console.Error.WriteLine($"{Path.GetFileName(path)}: {why}; left out"); continue; }
            battles.Add((Path.GetFileName(path), file, head, "honest"));
            if (tamper)
            {
                var kind = new[] { "kills", "time", "seed", "frames" }[battles.Count(b => b.kind == "honest") % 4];
                var altered = Tamper(file, kind, out var alteredHead);
                battles.Add((Path.GetFileName(path) + "+" + kind, altered, alteredHead, kind));
            }
        }
        if (battles.Count == 0) { Console.Error.WriteLine("no replays in " + replays); return 2; }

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
            database = "quorvel_verify_" + Guid.NewGuid().ToString("N")[..12];
            await using (var conn = new Npgsql.NpgsqlConnection(postgres))
            {
                await conn.OpenAsync();
                await using var cmd = new Npgsql.NpgsqlCommand("CREATE DATABASE " + database, conn); // a generated name
                await cmd.ExecuteNonQueryAsync();
            }
            settings["ConnectionStrings:Quorvel"] = new Npgsql.NpgsqlConnectionStringBuilder(postgres) { Database = database }.ToString();
        }
        var app = ServerApp.Create(["--urls", "http://127.0.0.1:0"], b => b.Configuration.AddInMemoryCollection(settings));
        await app.StartAsync();
        var store = app.Services.GetRequiredService<IVerifyStore>();
        using var http = new HttpClient { BaseAddress = new Uri(app.Urls.First()) };
        var result = new Dictionary<string, object>();
        try
        {
            // Players and tickets first: what is timed is a report's way to its verdict.
            var players = new List<(int id, string token, string ticket)>();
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

            var sent = new long[battles.Count];
            var clock = Stopwatch.StartNew();
            var refusals = new List<string>();
            for (int i = 0; i < battles.Count; i++)
            {
                // A steady rate: each report leaves at its own moment, whatever the last one took.
                var due = TimeSpan.FromSeconds(i / rate) - clock.Elapsed;
                if (due > TimeSpan.Zero) await Task.Delay(due);
                var (name, file, head, _) = battles[i];
                var (id, token, ticket) = players[i];
                int kills = head.kills;
                var body = "{\"gameTime\":" + head.seconds.ToString("0.###", CultureInfo.InvariantCulture) + ",\"gameKills\":" + kills
                    + ",\"level\":1,\"rewardCoin\":0,\"rewardExp\":0,\"sign\":\"" + Md5(Prefix + id + "_0_" + kills) + "\",\"ticket\":\"" + ticket
                    + "\",\"replay\":\"" + Convert.ToBase64String(file) + "\"}";
                sent[i] = clock.ElapsedMilliseconds;
                using var answer = await Send(http, HttpMethod.Post, $"/game/v1/{id}/battle/report?cp=io.games.quorvel.battle", body, token);
                var text = await answer.Content.ReadAsStringAsync();
                if (!text.Contains("\"pending\"", StringComparison.Ordinal)) refusals.Add(name + ": " + text);
            }

            // Battle ids are the store's, in the order reported (a fresh store).
            var settled = new long[battles.Count];
            var states = new PendingState?[battles.Count];
            int open = battles.Count - refusals.Count;
            var deadline = clock.Elapsed + TimeSpan.FromSeconds(60 + battles.Count * 10.0 / Math.Max(1, workers));
            while (open > 0 && clock.Elapsed < deadline)
            {
                for (int i = 0; i < battles.Count; i++)
                {
                    if (states[i] is not null) continue;
                    var s = await store.ReadPendingAsync(i + 1, CancellationToken.None);
                    if (s is null || s.state == VerifyState.Pending) continue;
                    states[i] = s;
                    settled[i] = clock.ElapsedMilliseconds;
                    open--;
                }
                await Task.Delay(20);
            }
            var waits = Enumerable.Range(0, battles.Count).Where(i => states[i] is not null).Select(i => (double)(settled[i] - sent[i])).Order().ToArray();
            double wall = (settled.Max() - sent.Min()) / 1000.0;
            double battleSeconds = Enumerable.Range(0, battles.Count).Where(i => states[i] is not null).Sum(i => battles[i].head.seconds);
            int honest = battles.Count(b => b.kind == "honest");
            int honestVerified = Enumerable.Range(0, battles.Count).Count(i => battles[i].kind == "honest" && states[i]?.state == VerifyState.Verified);
            int altered = battles.Count - honest;
            int alteredRejected = Enumerable.Range(0, battles.Count).Count(i => battles[i].kind != "honest" && states[i]?.state == VerifyState.Rejected);
            result["battles"] = battles.Count;
            result["workers"] = workers;
            result["ratePerSecond"] = rate;
            result["honestVerified"] = $"{honestVerified}/{honest}";
            if (tamper) result["tamperedRejected"] = $"{alteredRejected + refusals.Count}/{altered} ({refusals.Count} refused at the door)";
            result["secondsFromReportToSettled"] = new { p50 = Pct(waits, 0.5), p95 = Pct(waits, 0.95), max = waits.Length > 0 ? waits[^1] / 1000 : 0 };
            result["wallSeconds"] = Math.Round(wall, 2);
            result["battleSecondsVerified"] = Math.Round(battleSeconds, 1);
            result["verified90sBattlesPerSecondPerWorker"] = Math.Round(battleSeconds / 90 / wall / workers, 2);
            result["loadAverage"] = LoadRun.LoadAverage();
            result["cores"] = Environment.ProcessorCount;
            var odd = Enumerable.Range(0, battles.Count)
                .Where(i => (battles[i].kind == "honest") != (states[i]?.state == VerifyState.Verified))
                .Select(i => battles[i].name + ": " + (states[i]?.state.ToString() ?? "not settled") + " " + states[i]?.reason).Concat(refusals.Where(_ => !tamper)).ToList();
            result["unexpected"] = odd;
            var reasons = Enumerable.Range(0, battles.Count).Where(i => states[i]?.state == VerifyState.Rejected)
                .GroupBy(i => battles[i].kind).ToDictionary(g => g.Key, g => g.Select(i => states[i]!.reason).Distinct().Take(3).ToList());
            result["rejectedBy"] = reasons;
        }
        finally
        {
            await app.StopAsync();
            await app.DisposeAsync();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (database is not null)
            {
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
        return ((List<string>)result["unexpected"]).Count == 0 ? 0 : 1;
    }

    private static double Pct(double[] sorted, double q) => sorted.Length == 0 ? 0 : Math.Round(sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))] / 1000, 2);

    private static async Task<HttpResponseMessage> Send(HttpClient http, HttpMethod method, string path, string json, string? token)
    {
        var request = new HttpRequestMessage(method, path) { Content = new StringContent(json, Encoding.UTF8, "application/json") };
        if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await http.SendAsync(request);
    }

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// The replay altered the way a cheat would: kills or time raised (in the report and the replay's own summary
    /// alike), another seed, or frames cut from the end. The file is packed again with a fresh check sum, so only
    /// the re-run can tell.
    /// </summary>
    private static byte[] Tamper(byte[] file, string kind, out ReplayHead head)
    {
        var body = Unpack(file);
        int at = 0;
        int Var() { int v = 0, s = 0; while (true) { int b = body[at++]; v |= (b & 0x7F) << s; s += 7; if ((b & 0x80) == 0) return v; } }
        int n = Var(); // version
        at += n;
        at += 8; // content hash
        int seedAt = at;
        at += 4 + 1;
        Var(); // bots
        at += 13 + 56;
        n = Var(); // map
        at += n;
        at += 9;
        Var(); // placing
        int killsAt = at;
        int kills = Var();
        int secondsAt = at;
        var list = new List<byte>(body);
        switch (kind)
        {
            case "seed":
                BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(seedAt), BinaryPrimitives.ReadInt32LittleEndian(body.AsSpan(seedAt)) + 1);
                list = new List<byte>(body);
                break;
            case "time":
                float sec = BinaryPrimitives.ReadSingleLittleEndian(body.AsSpan(secondsAt));
                BinaryPrimitives.WriteSingleLittleEndian(body.AsSpan(secondsAt), sec + 30);
                list = new List<byte>(body);
                break;
            case "kills":
                list.RemoveRange(killsAt, secondsAt - killsAt);
                list.InsertRange(killsAt, VarBytes(kills + 2));
                break;
            case "frames":
                // The last tenth of the battle's frames gone: the frame count says so, the columns do not.
                at = secondsAt + 4;
                int countAt = at;
                int frames = Var();
                list.RemoveRange(countAt, at - countAt);
                list.InsertRange(countAt, VarBytes(frames - Math.Max(1, frames / 10)));
                break;
        }
        var packed = Pack(list.ToArray());
        head = ReplayHead.Read(packed, out _) ?? throw new InvalidOperationException("altered replay unreadable");
        return packed;
    }

    private static byte[] VarBytes(int v)
    {
        var b = new List<byte>();
        uint u = (uint)v;
        while (u >= 0x80) { b.Add((byte)(u | 0x80)); u >>= 7; }
        b.Add((byte)u);
        return b.ToArray();
    }

    private static byte[] Unpack(byte[] file)
    {
        using var d = new DeflateStream(new MemoryStream(file, 24, file.Length - 24), CompressionMode.Decompress);
        var o = new MemoryStream();
        d.CopyTo(o);
        return o.ToArray();
    }

    private static byte[] Pack(byte[] body)
    {
        var packed = new MemoryStream();
        using (var d = new DeflateStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(body);
        var p = packed.ToArray();
        var file = new byte[24 + p.Length];
        "QVRP"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt16LittleEndian(file.AsSpan(4), 1);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(8), (uint)p.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(12), (uint)body.Length);
        BinaryPrimitives.WriteUInt64LittleEndian(file.AsSpan(16), ReplayHead.Fnv1a(p));
        p.CopyTo(file, 24);
        return file;
    }
}
