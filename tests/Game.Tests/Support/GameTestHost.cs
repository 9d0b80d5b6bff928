using Quorvel.Config;
using Quorvel.Engine;

namespace Quorvel.Game.Tests;

/// <summary>Tests that touch game or engine singletons run one at a time in this collection.</summary>
[CollectionDefinition("game", DisableParallelization = true)]
public sealed class GameCollection { }

/// <summary>
/// A fresh headless world per test: seeded, with its own data folder (prefs.json lives there), the game's
/// types registered for content, and every singleton reset when it is disposed.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    public HeadlessHost host { get; }
    public string dataDir { get; }
    /// <summary>Error-level log lines written while this host lived.</summary>
    public List<string> errors { get; } = new();
    /// <summary>Every log line written while this host lived.</summary>
    public List<string> logLines { get; } = new();

    public GameTestHost(int seed = 1, string? dataDir = null)
    {
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        TypeRegistry.AddAssembly(typeof(ConfigManager).Assembly);
        Log.lineLogged += OnLine;
        host = new HeadlessHost(new HostOptions { seed = seed, dataDir = this.dataDir });
    }

    private void OnLine(LogLevel level, string line)
    {
        if (level == LogLevel.Error) lock (errors) errors.Add(line);
        lock (logLines) logLines.Add(line);
    }

    public World world => host.world;
    public void Step(int frames = 1) => host.Step(frames);
    public bool RunUntil(Func<bool> condition, float timeoutSeconds) => host.RunUntil(condition, timeoutSeconds);

    /// <summary>The configuration manager with every shipped table loaded.</summary>
    public ConfigManager LoadConfig()
    {
        var cfg = ConfigManager.Instance;
        cfg.InitConfig();
        return cfg;
    }

    public void Dispose()
    {
        host.Dispose();
        Engine.Engine.Reset();
        Log.lineLogged -= OnLine;
        try { if (Directory.Exists(dataDir)) Directory.Delete(dataDir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
