using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>How a run starts: the flow from the launch scene, or straight into a scene for development.</summary>
public sealed class BootOptions
{
    /// <summary>Load this scene instead of the launch scene (development and test scenes).</summary>
    public string? scene;
    /// <summary>Start with the splash, which builds the launch scene behind it (the player's start).</summary>
    public bool splash;
    public bool log;
    public IReadOnlyDictionary<string, string>? settings;
}

/// <summary>Counters of the run, for the report printed at exit: a service of the game's root, dropped with it.</summary>
public sealed class RunReport
{
    public int battlesStarted;
    public int battlesFinished;
    public int kills;
    public int deaths;
    public int coinsEarned;
}

public static class GameBoot
{
    /// <summary>Prepares the game for a fresh host and loads the first scene.</summary>
    public static void Boot(EngineHost host, BootOptions options)
    {
        TypeRegistry.AddAssembly(typeof(GameBoot).Assembly);
        Application.isDevelopmentBuild = options.log;
        GameSettings.Load(Application.persistentDataPath, options.settings);
        GameServices.Boot();
        AnalyticsSink.Configure(options.log, Application.persistentDataPath);
        UI.GamepadSupport.Install();
        var first = options.scene ?? (options.splash ? Logo.SceneName : Core.SceneLoadManager.strLaunch);
        // The splash is only a greeting: one that would not load is skipped, not an empty screen for ever.
        if (options.scene is null && options.splash && EssentialContent.Problem(Logo.SceneName) is { } why)
        {
            DebugHelper.LogWarning("splash skipped: " + why);
            first = Core.SceneLoadManager.strLaunch;
        }
        DebugHelper.Log($"booting into scene '{first}'");
        SceneManager.LoadScene(first);
    }
}
