using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Quorvel.Server.Verify;

/// <summary>
/// Re-runs replays in long-lived children of the game build (<c>--headless --replay-serve</c>): each child re-runs
/// one replay after another, the game reset between them, so only its first pays the start and the compiling.
/// A child runs one replay at a time; there are as many as replays re-run at once. Messages are frames (a 4-byte
/// little-endian length, then the bytes), capped both ways. A child that runs past the time limit, dies, or
/// answers anything but a bounded JSON frame is ended and a fresh one started for the next replay; the replay's
/// try counts as failed. Whatever a replay does, it can end at worst its own child.
/// </summary>
public sealed class WarmGameSimulation : IReplaySimulation, IDisposable
{
    /// <summary>The largest answer a child may send: a run's report is a few hundred bytes.</summary>
    public const int MaxAnswerBytes = 64 * 1024;
    private const int MaxErrorChars = 2048;

    private readonly string _game;
    private readonly TimeSpan _limit;
    private readonly ConcurrentBag<Child> _idle = new();
    private readonly object _gate = new();
    private ILogger _log;
    private double _retiredCpu;
    private long _started, _runs;
    private bool _disposed;

    public string build { get; }

    private WarmGameSimulation(string game, string build, TimeSpan limit, ILogger log)
    {
        _game = game;
        this.build = build;
        _limit = limit;
        _log = log;
    }

    /// <summary>
    /// The simulation of the configured game build: kept warm when the build answers <c>--replay-serve</c> with its
    /// own version and content, else one process a replay (a build from before that mode).
    /// </summary>
    public static IReplaySimulation Open(ServerOptions o, ILogger log)
    {
        var once = GameProcessSimulation.Open(o, log);
        var game = Path.GetFullPath(o.VerifyGame!);
        var warm = new WarmGameSimulation(game, once.build, TimeSpan.FromSeconds(o.VerifySeconds), log);
        string? why;
        try
        {
            using var probe = warm.StartAsync(CancellationToken.None).GetAwaiter().GetResult();
            why = probe.hello == once.build ? null : $"its children re-run {probe.hello}, not {once.build}";
        }
        catch (ChildException e) { why = e.Message; }
        if (why is null)
        {
            log.LogInformation("verifying replays in long-lived game processes (--replay-serve)");
            return warm;
        }
        log.LogWarning("this game build keeps no process warm ({Why}): a process a replay", why);
        return once;
    }

    /// <summary>The server's own log once it runs (the start's log is gone by then).</summary>
    public void UseLog(ILogger log) => _log = log;

    /// <summary>CPU time (user and system) of every child so far, in seconds: what the re-runs cost.</summary>
    public double cpuSeconds
    {
        get
        {
            double live = _idle.Sum(c => c.Cpu());
            lock (_gate) return _retiredCpu + live;
        }
    }

    /// <summary>Children started so far (one per worker, plus one per child ended by a replay).</summary>
    public long childrenStarted => Interlocked.Read(ref _started);

    public long runs => Interlocked.Read(ref _runs);

    /// <summary>A child per worker started at once, so the first battles do not wait for the game to start.</summary>
    public async Task PrepareAsync(int workers, CancellationToken ct)
    {
        var starts = Enumerable.Range(0, Math.Max(0, workers - _idle.Count)).Select(async _ =>
        {
            try { _idle.Add(await StartAsync(ct)); }
            catch (ChildException e) { _log.LogWarning("a verification child did not start: {Why}", e.Message); }
        }).ToList();
        await Task.WhenAll(starts);
    }

    public async Task<RunOutcome> RunAsync(byte[] replay, CancellationToken ct)
    {
        if (!_idle.TryTake(out var child))
        {
            try { child = await StartAsync(ct); }
            catch (ChildException e) { return new RunOutcome(RunKind.Failed, "the simulation did not start: " + e.Message); }
        }
        bool keep = false;
        try
        {
            Interlocked.Increment(ref _runs);
            var (outcome, healthy) = await child.RunAsync(replay, _limit, ct);
            keep = healthy;
            if (!healthy) _log.LogWarning("verification child {Pid} ended: {Why}", child.pid, outcome.detail);
            return outcome;
        }
        finally
        {
            if (keep && !_disposed) _idle.Add(child);
            else Retire(child);
        }
    }

    private void Retire(Child child)
    {
        double cpu = child.Cpu();
        child.Dispose();
        lock (_gate) _retiredCpu += cpu;
    }

    private async Task<Child> StartAsync(CancellationToken ct)
    {
        Interlocked.Increment(ref _started);
        var child = Child.Start(_game);
        try
        {
            await child.HelloAsync(_limit, ct);
            return child;
        }
        catch
        {
            child.Dispose();
            throw;
        }
    }

    public void Dispose()
    {
        _disposed = true;
        while (_idle.TryTake(out var c)) Retire(c);
    }

    private sealed class ChildException(string message) : Exception(message);

    /// <summary>One game process in serve mode, and the frames to and from it.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _p;
        private readonly Stream _in, _out;
        private readonly StringBuilder _errors = new();
        private readonly Task _drain;
        private TimeSpan _cpu;

        public int pid { get; }
        public string hello { get; private set; } = "";

        private Child(Process p)
        {
            _p = p;
            pid = p.Id;
            _in = p.StandardInput.BaseStream;
            _out = p.StandardOutput.BaseStream;
            _drain = Drain(p.StandardError);
        }

        public static Child Start(string game)
        {
            var start = GameProcessSimulation.GameStart(game, ["--headless", "--replay-serve"]);
            try { return new Child(Process.Start(start) ?? throw new ChildException("the game did not start")); }
            catch (System.ComponentModel.Win32Exception e) { throw new ChildException("the game did not start: " + e.Message); }
        }

        /// <summary>The child's first frame: its build ("1.0.0+…"); a child that answers none in time is not one.</summary>
        public async Task HelloAsync(TimeSpan limit, CancellationToken ct)
        {
            var (frame, why) = await Answer(limit, ct);
            if (frame is null) throw new ChildException(why);
            try
            {
                using var doc = JsonDocument.Parse(frame);
                var root = doc.RootElement;
                if (root.GetProperty("serve").GetInt32() != 1) throw new ChildException("it speaks another serve protocol");
                var content = ulong.Parse(root.GetProperty("content").GetString() ?? "", NumberStyles.HexNumber, CultureInfo.InvariantCulture);
                hello = ReplayHead.BuildKey(root.GetProperty("version").GetString() ?? "", content);
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException or OverflowException)
            {
                throw new ChildException("its first answer is not a hello");
            }
        }

        /// <summary>Re-runs one replay; healthy false when the child must be ended (it is, by its owner).</summary>
        public async Task<(RunOutcome outcome, bool healthy)> RunAsync(byte[] replay, TimeSpan limit, CancellationToken ct)
        {
            try
            {
                var head = new byte[4];
                BinaryPrimitives.WriteUInt32LittleEndian(head, (uint)replay.Length);
                await _in.WriteAsync(head, ct);
                await _in.WriteAsync(replay, ct);
                await _in.FlushAsync(ct);
            }
            catch (IOException)
            {
                return (new RunOutcome(RunKind.Failed, Ended("the re-run ended")), false);
            }
            var (frame, why) = await Answer(limit, ct);
            if (frame is null) return (new RunOutcome(RunKind.Failed, why), false);
            try
            {
                using var doc = JsonDocument.Parse(frame);
                var root = doc.RootElement;
                if (root.ValueKind != JsonValueKind.Object) return (new RunOutcome(RunKind.Failed, "the re-run's report is not readable"), false);
                if (root.TryGetProperty("refused", out var refused))
                    return (new RunOutcome(RunKind.Refused, "the game refused the replay: " + Short(refused.GetString())), true);
                if (root.TryGetProperty("error", out var error))
                    return (new RunOutcome(RunKind.Failed, "the re-run crashed: " + Short(error.GetString())), false);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                return (new RunOutcome(RunKind.Failed, "the re-run's report is not readable"), false);
            }
            var outcome = GameProcessSimulation.ParseReport(frame);
            // A report that does not read is a child gone wrong, whatever the replay was.
            return (outcome, outcome.kind != RunKind.Failed);
        }

        /// <summary>The next frame within <paramref name="limit"/>, or null and why not (the child is then to be ended).</summary>
        private async Task<(byte[]? frame, string why)> Answer(TimeSpan limit, CancellationToken ct)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
            timeout.CancelAfter(limit);
            var read = ReadFrame(timeout.Token);
            try
            {
                return await read.WaitAsync(timeout.Token);
            }
            catch (OperationCanceledException)
            {
                Kill();
                try { await read; }
                catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
                ct.ThrowIfCancellationRequested();
                return (null, string.Create(CultureInfo.InvariantCulture, $"the re-run took longer than {limit.TotalSeconds:0} s"));
            }
            catch (IOException)
            {
                return (null, Ended("the re-run ended"));
            }
        }

        private async Task<(byte[]? frame, string why)> ReadFrame(CancellationToken ct)
        {
            var head = new byte[4];
            if (!await Fill(head, ct)) return (null, Ended("the re-run ended"));
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(head);
            if (length > MaxAnswerBytes) return (null, $"the re-run answered {length} bytes, over {MaxAnswerBytes}");
            var body = new byte[length];
            if (!await Fill(body, ct)) return (null, Ended("the re-run ended inside its answer"));
            return (body, "");
        }

        private async Task<bool> Fill(byte[] into, CancellationToken ct)
        {
            int got = 0;
            while (got < into.Length)
            {
                int n = await _out.ReadAsync(into.AsMemory(got), ct);
                if (n == 0) return false;
                got += n;
            }
            return true;
        }

        /// <summary>Why the child stopped answering: its exit code and the first line it wrote to stderr.</summary>
        private string Ended(string what)
        {
            string code = "";
            if (_p.WaitForExit(TimeSpan.FromSeconds(2))) code = " with exit code " + _p.ExitCode.ToString(CultureInfo.InvariantCulture);
            _drain.Wait(TimeSpan.FromSeconds(1));
            string said;
            lock (_errors)
                said = _errors.ToString().Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            said = said.Replace("Quorvel: ", "", StringComparison.Ordinal);
            return what + code + (said.Length > 0 ? ": " + Short(said) : "");
        }

        private static string Short(string? s)
        {
            s ??= "";
            return s.Length > 300 ? s[..300] : s;
        }

        /// <summary>The first few thousand characters of stderr; the rest is read and dropped, so the child never blocks on a full pipe.</summary>
        private async Task Drain(StreamReader reader)
        {
            var buffer = new char[4096];
            try
            {
                int n;
                while ((n = await reader.ReadAsync(buffer)) > 0)
                    lock (_errors)
                        if (_errors.Length < MaxErrorChars) _errors.Append(buffer, 0, Math.Min(n, MaxErrorChars - _errors.Length));
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        }

        /// <summary>The child's CPU time so far in seconds (the last reading once it has ended).</summary>
        public double Cpu()
        {
            try { if (!_p.HasExited) _cpu = _p.TotalProcessorTime; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException) { }
            return _cpu.TotalSeconds;
        }

        private void Kill()
        {
            Cpu();
            try { _p.Kill(entireProcessTree: true); }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception) { }
        }

        public void Dispose()
        {
            Cpu();
            // A polite end first: a child that reads the end of its input leaves on its own.
            try { _in.Dispose(); }
            catch (IOException) { }
            if (!_p.WaitForExit(TimeSpan.FromSeconds(2))) Kill();
            _p.WaitForExit(TimeSpan.FromSeconds(5));
            _p.Dispose();
        }
    }
}
