using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Benchmarks;

/// <summary>
/// Battle royale on a shipped map with 30 bots and the player's fighter on autoplay, started the way --battle
/// starts one: <see cref="WholeBattle"/> plays one from its first frame to the last fighter standing (the
/// boot and loading are set-up, outside the measured time; the game length is printed, so speed = game
/// seconds / measured time); <see cref="TenSecondsOfFighting"/> measures ten seconds of the busiest part
/// (from 8 s in, all 31 fighters up) for its time and allocation per frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(GameRuntimeConfig))]
public class BattleRoyaleBenchmarks
{
    /// <summary>
    /// The runtime settings the game ships with (its code optimised at the first call). A mutator, not a job of its
    /// own: it sets the variable on whatever jobs run (the default, or one given with <c>--job short</c>) instead of
    /// adding a second run in another JIT mode.
    /// </summary>
    private sealed class GameRuntimeConfig : ManualConfig
    {
        public GameRuntimeConfig() => AddJob(Job.Default.WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TC_QuickJit", "0")).AsMutator());
    }

    public const int Bots = 30;
    public const int FramesMeasured = 600;

    private HeadlessHost? _host;
    private string _dir = "";

    /// <summary>Boots the game for a player past the tutorial and enters a battle royale; returns when its clock runs.</summary>
    public static HeadlessHost StartRoyale(int seed, int bots, out string dataDir)
        => (HeadlessHost)StartRoyale(seed, bots, out dataDir, static o => new HeadlessHost(o));

    /// <summary>As above on a host of the caller's making (the render benchmark's window).</summary>
    public static EngineHost StartRoyale(int seed, int bots, out string dataDir, Func<HostOptions, EngineHost> makeHost)
    {
        TypeRegistry.AddAssembly(typeof(MapItemGenerator).Assembly);
        dataDir = Path.Combine(Path.GetTempPath(), "quorvel-bench-royale", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        File.WriteAllText(Path.Combine(dataDir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
        var host = makeHost(new HostOptions { seed = seed, dataDir = dataDir, fps = 0 });
        Autoplay.enabled = true;
        GameBoot.Boot(host, new BootOptions());
        BattleLauncher.StartBattle(1, "Lowpoly01", bots);
        if (!host.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f))
            throw new InvalidOperationException("the battle did not start");
        return host;
    }

    /// <summary>Plays on until one fighter is left; the battle's game seconds.</summary>
    public static float PlayOut(HeadlessHost host, float maxSeconds = 600f)
    {
        float start = Time.time;
        var gen = MapItemGenerator.Instance;
        if (!host.RunUntil(() => gen.GetRemainingPlayerNum() <= 1, maxSeconds))
            throw new InvalidOperationException($"{gen.GetRemainingPlayerNum()} fighters still stand after {maxSeconds} s");
        return Time.time - start;
    }

    private void Stop()
    {
        _host?.Dispose();
        _host = null;
        Engine.Engine.Reset();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    // ---------------------------------------------------------------- a whole battle

    private static readonly List<string> s_lines = new();

    [IterationSetup(Target = nameof(WholeBattle))]
    public void StartBattle()
    {
        _host = StartRoyale(7, Bots, out _dir);
        _host.stats.Reset(countAllocationsAtOnce: true);
    }

    [Benchmark]
    [IterationCount(6)]
    [WarmupCount(3)]
    [InvocationCount(1)]
    public float WholeBattle()
    {
        var host = _host!;
        float seconds = PlayOut(host);
        var (p50, p95, p99) = host.stats.UpdatePercentiles();
        lock (s_lines) s_lines.Add($"battle of {seconds:0.0} game s; frame update p50 {p50:0.000} ms, p95 {p95:0.000} ms, p99 {p99:0.000} ms; {host.stats.allocatedBytesPerFrame:0.0} B allocated per frame");
        return seconds;
    }

    [IterationCleanup(Target = nameof(WholeBattle))]
    public void AfterBattle() => Stop();

    // ---------------------------------------------------------------- ten seconds of fighting

    [IterationSetup(Target = nameof(TenSecondsOfFighting))]
    public void StartFighting()
    {
        _host = StartRoyale(7, Bots, out _dir);
        // Past the start: the pools have grown to what the fight needs and the code paths are warm.
        _host.Step(8 * 60);
    }

    [Benchmark]
    [IterationCount(8)]
    [WarmupCount(4)]
    [InvocationCount(1)]
    public void TenSecondsOfFighting() => _host!.Step(FramesMeasured);

    [IterationCleanup(Target = nameof(TenSecondsOfFighting))]
    public void AfterFighting() => Stop();

    [GlobalCleanup]
    public void Report()
    {
        lock (s_lines)
            foreach (var l in s_lines.Distinct()) Console.WriteLine("// " + l);
    }
}
