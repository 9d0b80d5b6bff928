using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.Raylib;
using Quorvel.Engine.Rendering;

namespace Quorvel.Benchmarks;

/// <summary>
/// The window's cost of one battle frame: the 30-bot battle royale of <see cref="BattleRoyaleBenchmarks"/> in a real
/// 1280×720 window (under a virtual display), played 8 s in and then held still, drawn into an off-screen target the
/// window's size and waited for (no buffer swap, no frame cap). Draw calls and triangles of the frame are printed.
/// </summary>
[MemoryDiagnoser]
[WarmupCount(3)]
[IterationCount(10)]
public class RenderBenchmarks
{
    private EngineHost? _host;
    private RaylibRenderer? _renderer;
    private string _dir = "";
    private static readonly List<string> s_lines = new();

    /// <summary>Opens the window and plays into the battle; null when there is no display to open it on.</summary>
    public static (EngineHost host, RaylibRenderer renderer, string dir)? Open(bool offscreen = true)
    {
        if (!WindowHost.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine("render benchmark: " + why);
            return null;
        }
        var host = BattleRoyaleBenchmarks.StartRoyale(7, BattleRoyaleBenchmarks.Bots, out var dir, static o => new WindowHost(o) { fixedFrameDelta = 1f / 60f });
        host.Step(8 * 60);
        var renderer = (RaylibRenderer)host.renderer!;
        renderer.UseOffscreenTarget(offscreen);
        return (host, renderer, dir);
    }

    /// <summary>Draws the held frame once; its draw calls and triangles are in <see cref="RenderCounters"/>.</summary>
    public static void Draw(EngineHost host, RaylibRenderer renderer)
    {
        RenderCounters.BeginFrame();
        renderer.Render(host.world);
    }

    public static void Close(EngineHost host, RaylibRenderer renderer, string dir)
    {
        renderer.UseOffscreenTarget(false);
        host.Dispose();
        Engine.Engine.Reset();
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    [GlobalSetup]
    public void Setup()
    {
        var opened = Open() ?? throw new InvalidOperationException("the render benchmark needs a display (run it under xvfb-run)");
        (_host, _renderer, _dir) = opened;
    }

    [Benchmark]
    public void BattleFrame() => Draw(_host!, _renderer!);

    [GlobalCleanup]
    public void Cleanup()
    {
        lock (s_lines) s_lines.Add($"battle frame: {RenderCounters.drawCalls} draw calls, {RenderCounters.triangles} triangles");
        foreach (var l in s_lines) Console.WriteLine("// " + l);
        Close(_host!, _renderer!, _dir);
    }
}
