using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;
using Quorvel.Server;

// A bounded load test of the game server on loopback: the server runs in this process on a free port,
// players log in first, then a fixed number of mixed leaderboard reads and battle reports is sent by a
// fixed number of concurrent clients. Prints requests a second and latency percentiles.
//   dotnet run -c Release --project bench/Quorvel.ServerLoad -- [--requests 4000] [--concurrency 32] [--players 200]
//       [--reads 0.6 (share of rank reads)] [--postgres "Host=..."]
// A battle report is timed with the battle's start (its ticket) before it.
// Players default to one per 20 requests, so no one runs into the per-device limit (its refusals would be
// quick answers and flatter the figures).
int requests = 4000, concurrency = 32, players = 0;
double readShare = 0.6;
string? postgres = null;
for (int i = 0; i < args.Length - 1; i++)
{
    switch (args[i])
    {
        case "--requests": requests = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--concurrency": concurrency = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--players": players = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--postgres": postgres = args[++i]; break;
        case "--reads": readShare = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
    }
}

const string Prefix = "qv7k2_";
const string Cp = "cp=io.games.quorvel.battle";
if (players <= 0) players = Math.Max(200, requests / 20);
if (players <= 0) players = Math.Max(200, requests / 20);
var dataDir = Path.Combine(Path.GetTempPath(), "quorvel-load-" + Guid.NewGuid().ToString("N"));
var settings = new Dictionary<string, string?>
{
    ["Quorvel:DataDir"] = dataDir,
    // Battle reports are sent back to back, faster than battles last; every other rule stays on.
    ["Quorvel:TrustClientClock"] = "true",
    // Every simulated player comes from loopback: the per-address limits are not what is measured here.
    ["Quorvel:NewPlayersPerAddressPerHour"] = "1000000",
    ["Quorvel:AddressRateLimitBurst"] = "1000000",
    ["Quorvel:AddressRateLimitPerMinute"] = "60000000",
    ["Logging:LogLevel:Default"] = "Warning",
};
if (postgres is not null) settings["ConnectionStrings:Quorvel"] = postgres;
var app = ServerApp.Create(new[] { "--urls", "http://127.0.0.1:0" }, b => b.Configuration.AddInMemoryCollection(settings));
await app.StartAsync();
var baseUrl = app.Urls.First();
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = concurrency }) { BaseAddress = new Uri(baseUrl) };

static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));
async Task<(int status, string body)> Send(string path, string? json, string? token = null)
{
    using var request = new HttpRequestMessage(json is null ? HttpMethod.Get : HttpMethod.Post, path);
    if (json is not null)
    {
        request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
    }
    if (token is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
    using var answer = await http.SendAsync(request);
    return ((int)answer.StatusCode, await answer.Content.ReadAsStringAsync());
}

var ids = new int[players];
var tokens = new string[players];
// A player plays one battle at a time: its ticket, then its report.
var playing = Enumerable.Range(0, players).Select(_ => new SemaphoreSlim(1)).ToArray();
await Parallel.ForAsync(0, players, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (p, _) =>
{
    var device = "load-device-" + p.ToString(CultureInfo.InvariantCulture);
    var (_, body) = await Send($"/game/v1/user/{device}/login?{Cp}", "{\"sign\":\"" + Md5(device) + "\",\"appVersion\":\"1\",\"lang\":\"en\",\"platform\":0}");
    var d = JsonDocument.Parse(body).RootElement.GetProperty("d");
    ids[p] = d.GetProperty("userId").GetInt32();
    tokens[p] = d.GetProperty("token").GetString()!;
    int level = 1 + p % 30;
    await Send($"/game/v1/{ids[p]}/asset/report?{Cp}",
        "{\"coinNum\":100,\"expNum\":10,\"level\":" + level + ",\"weaponList\":[1001],\"characterList\":[9025],\"sign\":\"" + Md5(Prefix + ids[p] + "_100_10_" + level) + "\",\"username\":\"Load " + p + "\"}", tokens[p]);
});

var latencies = new double[requests];
int failures = 0, reads = 0;
var wall = Stopwatch.StartNew();
await Parallel.ForAsync(0, requests, new ParallelOptions { MaxDegreeOfParallelism = concurrency }, async (n, _) =>
{
    var rng = new Random(n);
    int who = rng.Next(players);
    int id = ids[who];
    bool read = rng.NextDouble() < readShare;
    string path, body = "";
    if (read)
    {
        path = $"/game/v1/{id}/rank?rankType={rng.Next(1, 5)}&timeType={rng.Next(1, 4)}&{Cp}";
        Interlocked.Increment(ref reads);
    }
    else
    {
        int kills = rng.Next(0, 12), coin = rng.Next(10, 200);
        path = $"/game/v1/{id}/battle/report?{Cp}";
        body = "{\"gameTime\":" + rng.Next(60, 240) + ",\"gameKills\":" + kills + ",\"level\":4,\"rewardCoin\":" + coin + ",\"rewardExp\":90,\"sign\":\"" + Md5(Prefix + id + "_" + coin + "_" + kills) + "\"}";
    }
    long start = Stopwatch.GetTimestamp();
    int status;
    string answer;
    if (read) (status, answer) = await Send(path, null, tokens[who]);
    else
    {
        await playing[who].WaitAsync();
        try
        {
            var (_, started) = await Send($"/game/v1/{id}/battle/start?{Cp}", "{}", tokens[who]);
            var ticket = JsonDocument.Parse(started).RootElement.GetProperty("d").GetProperty("ticket").GetString();
            (status, answer) = await Send(path, body[..^1] + ",\"ticket\":\"" + ticket + "\"}", tokens[who]);
        }
        finally { playing[who].Release(); }
    }
    latencies[n] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    if (status != 200 || !answer.StartsWith("{\"c\":200,", StringComparison.Ordinal)) Interlocked.Increment(ref failures);
});
wall.Stop();

Array.Sort(latencies);
double P(double q) => latencies[Math.Min(latencies.Length - 1, (int)Math.Ceiling(q * latencies.Length) - 1)];
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"store {(postgres is null ? "sqlite" : "postgresql")}: {requests} requests ({reads} rank reads, {requests - reads} battle reports) by {concurrency} clients over {players} players"));
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"{requests / wall.Elapsed.TotalSeconds:0} requests/s; latency p50 {P(0.50):0.00} ms, p95 {P(0.95):0.00} ms, p99 {P(0.99):0.00} ms, max {latencies[^1]:0.00} ms; failures {failures}"));
await app.StopAsync();
await app.DisposeAsync();
try { Directory.Delete(dataDir, true); } catch (IOException) { }
return failures == 0 ? 0 : 1;
