/*
 * Turns calls to three service classes into events that all pass through AnalyticsSink.Write,
 * which first tells in-process watchers and then appends one JSON line to a file. The service
 * classes keep only small static state, such as an init flag, a hide callback or a one-shot
 * failure switch. Configure has to run with logging on before anything reaches the file, while
 * watchers hear events regardless. Parameters are flattened on the way: an event with several of
 * them becomes several lines under the same name.
 */
using System.Text;
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Services;

/// <summary>
/// Stand-ins for the analytics, social and attribution services. Events go as JSON lines to
/// analytics.jsonl in the data folder when the development log is on, and nowhere otherwise.
/// </summary>
public static class AnalyticsSink
{
    /// <summary>
    /// Serialises the appends, so lines written from different threads cannot mix or collide on the
    /// open file.
    /// </summary>
    private static readonly object s_lock = new();
    public static bool enabled { get; set; }
    public static string? filePath { get; set; }
    /// <summary>Tests watch events here.</summary>
    public static event Action<string, string?, string?>? logged;

    public static void Configure(bool on, string dataFolder)
    {
        // Calling this again with true also turns logging back on after a write error switched it
        // off.
        enabled = on;
        filePath = Path.Combine(dataFolder, "analytics.jsonl");
    }

    public static void Write(string service, string name, string? key, string? value)
    {
        // Raised before the enabled check and on the calling thread, so watchers get events with
        // the file off, and an exception from a watcher reaches the caller.
        logged?.Invoke(name, key, value);
        if (!enabled || filePath is null) return;
        var sb = new StringBuilder(96);
        using (var ms = new MemoryStream())
        {
            // The writer buffers, so it must be disposed before ms is read; otherwise the JSON
            // could be missing or cut short.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("t", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("service", service);
                w.WriteString("event", name);
                // A null key leaves the property out, while a null value with a key is written as
                // an empty string.
                if (key is not null) w.WriteString(key, value ?? "");
                w.WriteEndObject();
            }
            sb.Append(Encoding.UTF8.GetString(ms.ToArray()));
        }
        try
        {
            lock (s_lock) File.AppendAllText(filePath, sb.Append('\n').ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One failed append stops further file output, so a locked or read-only file costs one
            // warning instead of one per event. The failing event is not retried.
            enabled = false;
            Log.Warn($"analytics file {filePath} not writable ({e.Message}); analytics off");
        }
    }
}

/// <summary>The social service: app activation and app events, with a hidden/shown callback.</summary>
public static class SocialSdk
{
    public static bool IsInitialized { get; private set; }
    private static Action<bool>? s_hideHandler;

    /// <summary>
    /// Runs onInitComplete before returning, with the flag and the hide handler already set, so the
    /// callback can rely on both. A second call replaces the handler.
    /// </summary>
    public static void Init(Action onInitComplete, Action<bool> onHideUnity)
    {
        IsInitialized = true;
        s_hideHandler = onHideUnity;
        onInitComplete();
    }

    public static void ActivateApp() => AnalyticsSink.Write("social", "activate_app", null, null);

    /// <summary>
    /// Writes one line per parameter: level 3 and mode "hard" give two lines with the same event
    /// name. Invariant formatting keeps 1.5 as "1.5" in every locale.
    /// </summary>
    public static void LogAppEvent(string name, Dictionary<string, object>? parameters = null)
    {
        if (parameters is null || parameters.Count == 0) { AnalyticsSink.Write("social", name, null, null); return; }
        foreach (var kv in parameters) AnalyticsSink.Write("social", name, kv.Key, Convert.ToString(kv.Value, System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The service hides (true) or shows (false) the game, e.g. behind its own dialog.</summary>
    public static void SimulateHide(bool hidden) => s_hideHandler?.Invoke(hidden);

    internal static void Reset() { IsInitialized = false; s_hideHandler = null; }
}

public static class AnalyticsSdk
{
    /// <summary>Tests make the service throw to check that the game goes on.</summary>
    public static bool failNext { get; set; }

    public static void LogEvent(string name)
    {
        // The switch is cleared before the throw, so exactly one call fails and its event is not
        // written.
        if (failNext) { failNext = false; throw new InvalidOperationException("analytics service failure"); }
        AnalyticsSink.Write("analytics", name, null, null);
    }

    public static void LogEvent(string name, string key, string value)
    {
        if (failNext) { failNext = false; throw new InvalidOperationException("analytics service failure"); }
        AnalyticsSink.Write("analytics", name, key, value);
    }
}

public static class AttributionSdk
{
    public static string? devKey { get; private set; }
    public static string? appId { get; private set; }
    public static bool started { get; private set; }

    public static void SetAppId(string key, string id) { devKey = key; appId = id; }
    public static void Start(string key, string callbackReceiver) { started = !string.IsNullOrEmpty(key) || true; _ = callbackReceiver; }

    /// <summary>
    /// Each pair becomes its own line; an empty dictionary still leaves one line without a key, so
    /// the event itself is not lost.
    /// </summary>
    public static void TrackEvent(string name, Dictionary<string, string> values)
    {
        foreach (var kv in values) AnalyticsSink.Write("attribution", name, kv.Key, kv.Value);
        if (values.Count == 0) AnalyticsSink.Write("attribution", name, null, null);
    }

    internal static void Reset() { devKey = null; appId = null; started = false; }
}
