/*
 * Collects events from the service classes, hands each to in-process watchers and then, when
 * enabled and given a path by Configure, appends it to a file as one JSON line.
 */
using System.Text;
using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Services;

/// <summary>
/// Where the analytics, social and attribution stand-ins write their events: JSON lines in
/// analytics.jsonl in the data folder when the development log is on, and nowhere otherwise.
/// </summary>
public static class AnalyticsSink
{
    private static readonly object s_lock = new();
    public static bool enabled { get; set; }
    public static string? filePath { get; set; }
    /// <summary>Tests watch events here.</summary>
    public static event Action<string, string?, string?>? logged;

    public static void Configure(bool on, string dataFolder)
    {
        enabled = on;
        filePath = Path.Combine(dataFolder, "analytics.jsonl");
    }

    public static void Write(string service, string name, string? key, string? value)
    {
        // Comes before the enabled check, so watchers see events even when nothing is written;
        // they are not told the service.
        logged?.Invoke(name, key, value);
        if (!enabled || filePath is null) return;
        var sb = new StringBuilder(96);
        using (var ms = new MemoryStream())
        {
            // Disposing the writer flushes its buffer into ms, which has to happen before ToArray.
            using (var w = new Utf8JsonWriter(ms))
            {
                w.WriteStartObject();
                w.WriteString("t", DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture));
                w.WriteString("service", service);
                w.WriteString("event", name);
                if (key is not null) w.WriteString(key, value ?? "");
                w.WriteEndObject();
            }
            sb.Append(Encoding.UTF8.GetString(ms.ToArray()));
        }
        try
        {
            // Holding the lock for the whole append keeps lines from several threads whole.
            lock (s_lock) File.AppendAllText(filePath, sb.Append('\n').ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Stays off until Configure or the setter turns it on again, so a bad path warns once
            // rather than on each event.
            enabled = false;
            Log.Warn($"analytics file {filePath} not writable ({e.Message}); analytics off");
        }
    }
}
