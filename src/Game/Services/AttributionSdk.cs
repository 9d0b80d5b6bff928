/*
 * Holds the key, app id and started flag in static state, and turns tracked events into
 * AnalyticsSink rows tagged "attribution". TrackEvent reads none of that state, so it writes the
 * same rows before or after SetAppId and Start.
 */
namespace Quorvel.Services;

/// <summary>The attribution service stand-in: the app id and tracked events, written to the analytics sink.</summary>
public static class AttributionSdk
{
    public static string? devKey { get; private set; }
    public static string? appId { get; private set; }
    public static bool started { get; private set; }

    public static void SetAppId(string key, string id) { devKey = key; appId = id; }
    public static void Start(string key, string callbackReceiver) { started = !string.IsNullOrEmpty(key) || true; _ = callbackReceiver; }

    public static void TrackEvent(string name, Dictionary<string, string> values)
    {
        // One row per pair: two values give two rows sharing the event name.
        foreach (var kv in values) AnalyticsSink.Write("attribution", name, kv.Key, kv.Value);
        // Without values the loop writes nothing, so a single row with null key and value still
        // records the event.
        if (values.Count == 0) AnalyticsSink.Write("attribution", name, null, null);
    }

    internal static void Reset() { devKey = null; appId = null; started = false; }
}
