using System.Diagnostics;
using BenchmarkDotNet.Running;
using Quorvel.Battle;
using Quorvel.Engine;

namespace Quorvel.Benchmarks;

public static class Program
{
    // dotnet run -c Release --project bench/Quorvel.Benchmarks -- --filter '*Frame*'
    // dotnet run -c Release --project bench/Quorvel.Benchmarks -- --royale 4   (quick: battles in one process)
    // xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Quorvel.Benchmarks -- --render 300   (quick: one battle frame drawn N times; --window: into the window, with its buffer swap)
    public static int Main(string[] args)
    {
        if (args.Length >= 1 && args[0] == "--fighting")
            return QuickFighting(args.Length >= 2 && int.TryParse(args[1], out var r) ? r : 3, args.Contains("--profile"));
        if (args.Length >= 1 && args[0] == "--royale")
            return QuickRoyale(args.Length >= 2 && int.TryParse(args[1], out var n) ? n : 3, args.Contains("--profile"));
        if (args.Length >= 1 && args[0] == "--render")
            return QuickRender(args.Length >= 2 && int.TryParse(args[1], out var f) ? f : 300, !args.Contains("--window"));
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }

    /// <summary>Ten seconds of the busiest fighting (from 8 s in), as <see cref="BattleRoyaleBenchmarks.TenSecondsOfFighting"/>, repeated.</summary>
    private static int QuickFighting(int rounds, bool profile)
    {
        // Two whole battles first, so the measured rounds run on fully compiled code.
        for (int w = 0; w < 2; w++)
        {
            var warm = BattleRoyaleBenchmarks.StartRoyale(7, BattleRoyaleBenchmarks.Bots, out var wdir);
            BattleRoyaleBenchmarks.PlayOut(warm);
            warm.Dispose();
            Engine.Engine.Reset();
            try { Directory.Delete(wdir, true); } catch (IOException) { }
        }
        for (int b = 1; b <= rounds; b++)
        {
            var host = BattleRoyaleBenchmarks.StartRoyale(7, BattleRoyaleBenchmarks.Bots, out var dir);
            host.Step(8 * 60);
            host.stats.Reset(countAllocationsAtOnce: true);
            bool measured = profile && b == rounds;
            FrameProfiler.enabled = measured;
            FrameProfiler.Clear();
            var sw = Stopwatch.StartNew();
            MeasuredFrames(host, BattleRoyaleBenchmarks.FramesMeasured);
            double wall = sw.Elapsed.TotalSeconds;
            var (p50, _, p99) = host.stats.UpdatePercentiles();
            Console.WriteLine($"round {b}: {BattleRoyaleBenchmarks.FramesMeasured} frames in {wall * 1000:0} ms = {BattleRoyaleBenchmarks.FramesMeasured / 60.0 / wall:0}x real time; " +
                $"update p50 {p50:0.000} p99 {p99:0.000} ms; {host.stats.allocatedBytesPerFrame:0.0} B/frame, " +
                $"{100.0 * host.stats.framesWithoutAllocation / Math.Max(1, host.stats.allocationFramesCounted):0.0} % of frames allocate nothing");
            if (measured)
            {
                FrameProfiler.enabled = false;
                foreach (var line in FrameProfiler.Report(host.stats.frames)) Console.WriteLine("  " + line);
                Console.WriteLine("  physics: " + Engine.Engine.world.GetSystem<Quorvel.Engine.Physics.PhysicsWorld>().lastStep);
                foreach (var l in Engine.Engine.world.GetSystem<Quorvel.Engine.Physics.PhysicsWorld>().ContactSummary().Take(25)) Console.WriteLine("    " + l);
            }
            host.Dispose();
            Engine.Engine.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }

    /// <summary>The render benchmark's held battle frame drawn <paramref name="frames"/> times after a warm-up; mean and p50.</summary>
    private static int QuickRender(int frames, bool offscreen)
    {
        if (RenderBenchmarks.Open(offscreen) is not var (host, renderer, dir)) return 2;
        for (int i = 0; i < 30; i++) RenderBenchmarks.Draw(host, renderer);
        var ms = new double[frames];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            RenderBenchmarks.Draw(host, renderer);
            ms[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        double allocated = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)frames;
        Array.Sort(ms);
        Console.WriteLine($"battle frame: {frames} draws, mean {ms.Average():0.00} ms, p50 {ms[frames / 2]:0.00} ms, {allocated:0.0} B allocated per draw; " +
            $"{Quorvel.Engine.Rendering.RenderCounters.drawCalls} draw calls, {Quorvel.Engine.Rendering.RenderCounters.triangles} triangles");
        RenderBenchmarks.Close(host, renderer, dir);
        return 0;
    }

    // The second half of the battles under their own frame in a profile's stacks (compiled code only).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static float LaterBattle(HeadlessHost host) => BattleRoyaleBenchmarks.PlayOut(host);

    // Its own frame in a profile's stacks, apart from the set-up's frames.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void MeasuredFrames(HeadlessHost host, int frames) => host.Step(frames);

    /// <summary>
    /// Plays 30-bot battle royales one after another in this process and prints each one's speed; the first
    /// pays for the JIT, the later ones show the steady state.
    /// </summary>
    private static int QuickRoyale(int battles, bool profile)
    {
        for (int b = 1; b <= battles; b++)
        {
            var host = BattleRoyaleBenchmarks.StartRoyale(7, BattleRoyaleBenchmarks.Bots, out var dir);
            host.stats.Reset(countAllocationsAtOnce: true);
            bool measured = profile && b == battles;
            FrameProfiler.enabled = measured;
            FrameProfiler.Clear();
            int gc0 = GC.CollectionCount(0), gc2 = GC.CollectionCount(2);
            var sw = Stopwatch.StartNew();
            float seconds = b > battles / 2 ? LaterBattle(host) : BattleRoyaleBenchmarks.PlayOut(host);
            double wall = sw.Elapsed.TotalSeconds;
            var (p50, p95, p99) = host.stats.UpdatePercentiles();
            Console.WriteLine($"battle {b}: {seconds:0.0} game s in {wall:0.000} s = {seconds / wall:0}x real time; " +
                $"update p50 {p50:0.000} p95 {p95:0.000} p99 {p99:0.000} ms; {host.stats.allocatedBytesPerFrame:0} B/frame, " +
                $"{100.0 * host.stats.framesWithoutAllocation / Math.Max(1, host.stats.allocationFramesCounted):0.0} % of frames allocate nothing; " +
                $"GCs gen0 {GC.CollectionCount(0) - gc0} gen2 {GC.CollectionCount(2) - gc2}");
            if (measured)
            {
                FrameProfiler.enabled = false;
                foreach (var line in FrameProfiler.Report(host.stats.frames)) Console.WriteLine("  " + line);
            }
            host.Dispose();
            Engine.Engine.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        return 0;
    }
}
