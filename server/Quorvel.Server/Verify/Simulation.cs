using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvel.Server.Verify;

/// <summary>The game's own simulation, able to re-run a replay file and say how the battle ended.</summary>
public interface IReplaySimulation
{
    /// <summary>The game version and content hash of the replays this simulation re-runs (<see cref="ReplayHead.BuildKey"/>).</summary>
    string build { get; }

    /// <summary>Re-runs <paramref name="replay"/>; never throws for anything the file does.</summary>
    Task<RunOutcome> RunAsync(byte[] replay, CancellationToken ct);

    /// <summary>Gets ready for <paramref name="workers"/> re-runs at once before the first battle comes (nothing to do by default).</summary>
    Task PrepareAsync(int workers, CancellationToken ct) => Task.CompletedTask;
}

public enum RunKind
{
    /// <summary>The battle was re-run to its end; the result says how it ended.</summary>
    Finished,
    /// <summary>The game refused the file (it does not decode): no further try will change that.</summary>
    Refused,
    /// <summary>The re-run crashed, ran out of time or answered nothing readable: worth another try.</summary>
    Failed,
}

public sealed record RunOutcome(RunKind kind, string detail, RerunResult? result = null);

/// <summary>
/// How a re-run ended. The figures of the battle's own report (time, level, coins) are there when the game build
/// says them; kills and the state hashes always are.
/// </summary>
public sealed record RerunResult(bool matches, ulong stateHash, int kills, bool finished, double? departsBySeconds, double gameSeconds,
    double? battleSeconds = null, int? level = null, int? coins = null);

/// <summary>
/// Re-runs replays in child processes of the game build (<c>--headless --replay FILE --report FILE</c>): the game
/// layer keeps process-wide state, so one battle a process; a hostile replay can at worst end its own child. Each
/// run has a wall-time limit, after which the child and its children are ended.
/// </summary>
public sealed class GameProcessSimulation : IReplaySimulation
{
    private const int MaxReportBytes = 1 << 20;
    private const int MaxErrorChars = 2048;

    private readonly string _game;
    private readonly TimeSpan _limit;
    private readonly string _scratch;
    private readonly ILogger _log;

    public string build { get; }
    public string version { get; }

    private GameProcessSimulation(string game, TimeSpan limit, string version, ulong contentHash, ILogger log)
    {
        _game = game;
        _limit = limit;
        _log = log;
        this.version = version;
        build = ReplayHead.BuildKey(version, contentHash);
        _scratch = Path.Combine(Path.GetTempPath(), "quorvel-verify-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(_scratch);
    }

    /// <summary>The simulation of the configured game build; a path that is not a game build stops the start (one line naming the option).</summary>
    public static GameProcessSimulation Open(ServerOptions o, ILogger log)
    {
        var game = Path.GetFullPath(o.VerifyGame!);
        if (!File.Exists(game)) throw new ServerStartException($"Quorvel:VerifyGame names no file: {game}");
        var (code, output, _) = RunOnce(game, ["--version"], TimeSpan.FromSeconds(60), null).GetAwaiter().GetResult();
        const string Lead = "Quorvel Battle ";
        var line = output.Split('\n', StringSplitOptions.TrimEntries).FirstOrDefault(l => l.StartsWith(Lead, StringComparison.Ordinal));
        if (code != 0 || line is null) throw new ServerStartException($"Quorvel:VerifyGame is not a game build that answers --version: {game}");
        var version = line[Lead.Length..].Trim();
        var content = FindContent(Path.GetDirectoryName(game)!);
        if (content is null) throw new ServerStartException($"Quorvel:VerifyGame has no content folder beside or above it: {game}");
        var sim = new GameProcessSimulation(game, TimeSpan.FromSeconds(o.VerifySeconds), version, ContentHash(content), log);
        log.LogInformation("verifying replays of Quorvel Battle {Build} with {Game}", sim.build, game);
        return sim;
    }

    /// <summary>
    /// The content folder the game build plays from, found as the game finds it: the nearest "content" at or above
    /// its folder that holds the game's settings.json (a build placed beside the server's own content copy, which
    /// holds only the level curve, plays from its own).
    /// </summary>
    private static string? FindContent(string from)
    {
        for (var dir = new DirectoryInfo(from); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        return null;
    }

    /// <summary>FNV-1a 64 over every JSON file of the content folder, by relative path and bytes, in ordinal path order (what a replay records).</summary>
    public static ulong ContentHash(string root)
    {
        ulong h = 14695981039346656037UL;
        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => (rel: Path.GetRelativePath(root, f).Replace('\\', '/'), f))
            .OrderBy(x => x.rel, StringComparer.Ordinal);
        foreach (var (rel, file) in files)
        {
            foreach (var b in Encoding.UTF8.GetBytes(rel)) { h ^= b; h *= 1099511628211UL; }
            foreach (var b in File.ReadAllBytes(file)) { h ^= b; h *= 1099511628211UL; }
        }
        return h;
    }

    public async Task<RunOutcome> RunAsync(byte[] replay, CancellationToken ct)
    {
        var dir = Path.Combine(_scratch, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var file = Path.Combine(dir, "battle.qvr");
            var report = Path.Combine(dir, "report.json");
            await File.WriteAllBytesAsync(file, replay, ct);
            var (code, _, errors) = await RunOnce(_game, ["--headless", "--replay", file, "--report", report, "--data-dir", Path.Combine(dir, "data")], _limit, ct);
            if (code is null) return new RunOutcome(RunKind.Failed, $"the re-run took longer than {_limit.TotalSeconds:0} s");
            var said = FirstLine(errors, file);
            if (code == 2) return new RunOutcome(RunKind.Refused, "the game refused the replay: " + said);
            if (code != 0) return new RunOutcome(RunKind.Failed, $"the re-run ended with exit code {code}" + (said.Length > 0 ? ": " + said : ""));
            return ReadReport(report);
        }
        finally
        {
            try { Directory.Delete(dir, true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _log.LogWarning("could not remove {Dir}: {Why}", dir, e.Message); }
        }
    }

    private static string FirstLine(string errors, string file)
    {
        var line = errors.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        line = line.Replace("Quorvel: ", "", StringComparison.Ordinal).Replace(file + ": ", "", StringComparison.Ordinal);
        return line.Length > 300 ? line[..300] : line;
    }

    /// <summary>The child's --report, read as untrusted too: bounded, and every field checked for its kind.</summary>
    private static RunOutcome ReadReport(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return new RunOutcome(RunKind.Failed, "the re-run wrote no report");
            if (info.Length > MaxReportBytes) return new RunOutcome(RunKind.Failed, "the re-run's report is too large");
            return ParseReport(File.ReadAllBytes(path));
        }
        catch (IOException)
        {
            return new RunOutcome(RunKind.Failed, "the re-run's report is not readable");
        }
    }

    /// <summary>A re-run's report (the JSON of <c>--report</c>), read as untrusted: every field checked for its kind.</summary>
    internal static RunOutcome ParseReport(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            var replay = root.GetProperty("replay");
            bool matches = replay.GetProperty("matches").GetBoolean();
            var hashText = replay.GetProperty("stateHash").GetString() ?? "";
            if (!ulong.TryParse(hashText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hash))
                return new RunOutcome(RunKind.Failed, "the re-run's report has no state hash");
            double? departs = replay.TryGetProperty("departsBySeconds", out var d) && d.ValueKind == JsonValueKind.Number ? d.GetDouble() : null;
            int kills = root.GetProperty("kills").GetInt32();
            bool finished = root.GetProperty("battlesFinished").GetInt32() >= 1;
            double gameSeconds = root.GetProperty("gameSeconds").GetDouble();
            double? seconds = null;
            int? level = null, coins = null;
            if (replay.TryGetProperty("battle", out var battle) && battle.ValueKind == JsonValueKind.Object)
            {
                seconds = battle.GetProperty("time").GetDouble();
                level = battle.GetProperty("level").GetInt32();
                coins = battle.GetProperty("coins").GetInt32();
                kills = battle.GetProperty("kills").GetInt32();
            }
            return new RunOutcome(RunKind.Finished, "", new RerunResult(matches, hash, kills, finished, departs, gameSeconds, seconds, level, coins));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new RunOutcome(RunKind.Failed, "the re-run's report is not readable");
        }
    }

    /// <summary>The game (an executable, or a .dll run by dotnet) with <paramref name="args"/>, its streams redirected, no shell.</summary>
    internal static ProcessStartInfo GameStart(string game, IEnumerable<string> args)
    {
        var start = new ProcessStartInfo
        {
            FileName = game.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : game,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (start.FileName == "dotnet") start.ArgumentList.Add(game);
        foreach (var a in args) start.ArgumentList.Add(a);
        // A development hook of the game must not be set off by the server's own surroundings.
        foreach (var key in start.Environment.Keys.Where(k => k.StartsWith("QUORVEL_", StringComparison.Ordinal)).ToList()) start.Environment.Remove(key);
        return start;
    }

    /// <summary>Runs the game once with <paramref name="args"/> (no shell); exit code null when it ran past <paramref name="limit"/> and was ended.</summary>
    private static async Task<(int? code, string output, string errors)> RunOnce(string game, string[] args, TimeSpan limit, CancellationToken? outer)
    {
        using var p = Process.Start(GameStart(game, args)) ?? throw new InvalidOperationException("the game did not start");
        p.StandardInput.Close();
        var output = Bounded(p.StandardOutput);
        var errors = Bounded(p.StandardError);
        using var timeout = outer is { } o ? CancellationTokenSource.CreateLinkedTokenSource(o) : new CancellationTokenSource();
        timeout.CancelAfter(limit);
        try
        {
            await p.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            await p.WaitForExitAsync(CancellationToken.None);
            outer?.ThrowIfCancellationRequested();
            return (null, await output, await errors);
        }
        return (p.ExitCode, await output, await errors);
    }

    /// <summary>The first few thousand characters of a stream; the rest is read and dropped, so the child never blocks on a full pipe.</summary>
    private static async Task<string> Bounded(StreamReader reader)
    {
        var kept = new StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = await reader.ReadAsync(buffer)) > 0)
            if (kept.Length < MaxErrorChars) kept.Append(buffer, 0, Math.Min(n, MaxErrorChars - kept.Length));
        return kept.ToString();
    }
}
