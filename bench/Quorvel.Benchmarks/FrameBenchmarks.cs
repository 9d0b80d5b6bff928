/*
 * Times a frame of the engine loop over many near-empty scripts, so the cost lies in calling
 * updates and resuming coroutines rather than in the work they do.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;

namespace Quorvel.Benchmarks;

/// <summary>One frame of the core loop with 2,000 live behaviours, each with an Update and a running coroutine.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private HeadlessHost _host = null!;

    public sealed class Ticker : Behaviour
    {
        public int ticks;
        public int resumes;
        protected internal override void Update() => ticks++;
        public IEnumerator Loop()
        {
            // Never ends, so the coroutine stays live through all measured frames; each resume
            // makes one pass and yields again.
            while (true)
            {
                resumes++;
                yield return null;
            }
        }
    }

    [Params(2000)]
    public int behaviours;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { seed = 1, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-bench") });
        for (int i = 0; i < behaviours; i++)
        {
            var t = new GameObject("b" + i).AddComponent<Ticker>();
            t.StartCoroutine(t.Loop());
        }
        // Runs ten frames untimed, keeping first-frame work out of the measurement.
        _host.Step(10);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
