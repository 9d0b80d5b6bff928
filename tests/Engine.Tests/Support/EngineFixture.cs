using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

/// <summary>Tests that touch the engine's statics run one at a time in this collection.</summary>
[CollectionDefinition("engine", DisableParallelization = true)]
public sealed class EngineCollection { }

/// <summary>A fresh headless world per test, seeded, with an in-memory or temp-folder prefs store.</summary>
public sealed class TestHost : IDisposable
{
    public HeadlessHost host { get; }
    public string dataDir { get; }

    public TestHost(int seed = 1, string? dataDir = null)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quorvel-tests", Guid.NewGuid().ToString("N"));
        host = new HeadlessHost(new HostOptions { seed = seed, dataDir = this.dataDir });
    }

    public void Step(int frames = 1) => host.Step(frames);
    public bool RunUntil(Func<bool> condition, float timeoutSeconds) => host.RunUntil(condition, timeoutSeconds);
    public World world => host.world;

    public void Dispose()
    {
        host.Dispose();
        Engine.Reset();
    }
}
