namespace Quorvel.Services;

/// <summary>The social service: app activation and app events, with a hidden/shown callback.</summary>
public static class SocialSdk
{
    public static bool IsInitialized { get; private set; }
    private static Action<bool>? s_hideHandler;

    public static void Init(Action onInitComplete, Action<bool> onHideGame)
    {
        IsInitialized = true;
        s_hideHandler = onHideGame;
        onInitComplete();
    }

    public static void ActivateApp() => AnalyticsSink.Write("social", "activate_app", null, null);

    public static void LogAppEvent(string name, Dictionary<string, object>? parameters = null)
    {
        if (parameters is null || parameters.Count == 0) { AnalyticsSink.Write("social", name, null, null); return; }
        foreach (var kv in parameters) AnalyticsSink.Write("social", name, kv.Key, Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The service hides (true) or shows (false) the game, e.g. behind its own dialog.</summary>
    public static void SimulateHide(bool hidden) => s_hideHandler?.Invoke(hidden);

    internal static void Reset() { IsInitialized = false; s_hideHandler = null; }
}
