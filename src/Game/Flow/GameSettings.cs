using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>
/// The game's settings table: content/settings.json (shipped defaults), then settings.json in the data
/// folder, then QUORVEL_* environment variables, then the command line. Secrets are never logged.
/// </summary>
public static class GameSettings
{
    public static string serverBaseUrl = "";
    public static string signPrefix = "qv7k2_";
    /// <summary>Timeout of each game-server request, in seconds.</summary>
    public static float webTimeoutSeconds = 3f;
    public static string privacyUrl = "https://quorvel.example/privacy";
    public static string appVersion = "1.0.0";
    public static string attributionKey = "qvAttrDevKey000000000a";
    public static string adAppId = "quorvel-ads-app";
    public static string interstitialUnitId = "quorvel-interstitial";
    public static string[] rewardedUnitIds = { "quorvel-rewarded-1", "quorvel-rewarded-2", "quorvel-rewarded-3", "quorvel-rewarded-4", "quorvel-rewarded-5" };
    public static bool adsEnabled = true;
    public static float adVideoSeconds = 5f;
    public static float adLoadFailRate;
    public static float adLoadSeconds = 1f;
    /// <summary>How late the network reports a video's reward after its end (0: at once); tries the late-reward paths.</summary>
    public static float adRewardDelaySeconds;
    /// <summary>How long an interstitial card stays before it closes by itself (it can be skipped at once).</summary>
    public static float adInterstitialSeconds = 3f;
    /// <summary>The device registered as a test device on interstitial requests in development builds.</summary>
    public static string adTestDeviceId = "5f1c0d2e9a7b4c36b8e2a1d4c7f09e3b";
    public static string language = "";
    /// <summary>Bounds a daily task list from the server must keep (coins and activity per task, coins per chest).</summary>
    public static int taskCoinMax = 1000;
    public static int taskActiveMax = 100;
    public static int taskTargetMax = 1000000;
    public static int chestCoinMax = 5000;

    private static readonly string[] s_secretKeys = { "signPrefix", "attributionKey" };

    public static void Load(string dataFolder, IReadOnlyDictionary<string, string>? commandLine = null)
    {
        ApplyFile(Path.Combine(ContentPaths.root, "settings.json"));
        ApplyFile(Path.Combine(dataFolder, "settings.json"));
        foreach (var f in typeof(GameSettings).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            var env = Environment.GetEnvironmentVariable("QUORVEL_" + ToEnvName(f.Name));
            if (env is not null) SetText(f.Name, env, "environment");
        }
        if (commandLine is not null)
            foreach (var kv in commandLine) SetText(kv.Key, kv.Value, "command line");
        Application.version = appVersion;
    }

    private static string ToEnvName(string field)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var ch in field)
        {
            if (char.IsUpper(ch) && sb.Length > 0) sb.Append('_');
            sb.Append(char.ToUpperInvariant(ch));
        }
        return sb.ToString();
    }

    private static void ApplyFile(string path)
    {
        if (!File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { DebugHelper.LogError($"settings {path}: not an object; ignored"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name.StartsWith("//", StringComparison.Ordinal)) continue;
                if (p.Value.ValueKind == JsonValueKind.Array && p.Name == "rewardedUnitIds")
                {
                    rewardedUnitIds = p.Value.EnumerateArray().Select(e => e.GetString() ?? "").Where(s => s.Length > 0).ToArray();
                    continue;
                }
                SetText(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(), path);
            }
        }
        catch (Exception e) when (e is JsonException or IOException)
        {
            DebugHelper.LogError($"settings {path} does not parse ({e.Message}); using the defaults");
        }
    }

    public static bool SetText(string name, string text, string source)
    {
        var f = typeof(GameSettings).GetField(name, System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static);
        if (f is null || f.IsInitOnly) { DebugHelper.LogWarning($"settings ({source}): unknown setting '{name}'"); return false; }
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            object v = f.FieldType == typeof(string) ? text
                : f.FieldType == typeof(bool) ? bool.Parse(text)
                : f.FieldType == typeof(float) ? float.Parse(text, inv)
                : f.FieldType == typeof(int) ? int.Parse(text, inv)
                : f.FieldType == typeof(string[]) ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : throw new FormatException("unsupported");
            f.SetValue(null, v);
            bool secret = Array.IndexOf(s_secretKeys, name) >= 0;
            DebugHelper.Log($"setting {name} = {(secret ? "(hidden)" : text)} from {source}");
            return true;
        }
        catch (FormatException)
        {
            DebugHelper.LogError($"settings ({source}): '{name}' has a bad value; keeping the previous one");
            return false;
        }
    }

    public static bool online => !string.IsNullOrWhiteSpace(serverBaseUrl);
}
