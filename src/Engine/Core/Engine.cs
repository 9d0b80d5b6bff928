namespace Quorvel.Engine;

/// <summary>The running engine: the current world and host. A test boots a fresh one per case.</summary>
public static class Engine
{
    private static World? s_world;

    public static World world => s_world ??= CreateWorld();
    public static EngineHost? host { get; internal set; }

    /// <summary>True while a host is driving frames (false in plain unit tests that only build objects).</summary>
    public static bool running => host is not null;

    internal static World CreateWorld()
    {
        var w = new World();
        s_world = w;
        return w;
    }

    /// <summary>Drops the whole world and every static the engine keeps, so a test starts clean.</summary>
    public static void Reset()
    {
        s_world?.Shutdown();
        s_world = null;
        Time.state = new TimeState();
        // Values a run left in the store (an interface size, a binding) must not reach code that runs without a host.
        Prefs.Open(null);
        // A failed transfer of one run must not make the next one start offline.
        Application.NetworkReachable = true;
        resetHooks?.Invoke();
    }

    /// <summary>Game singletons hook in here so that <see cref="Reset"/> clears them too.</summary>
    public static event Action? resetHooks;
}
