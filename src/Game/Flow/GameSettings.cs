/*
 * Keeps one settings table and changes it by field name. Load takes its sources in turn: ApplyFile
 * reduces each JSON file to name and text pairs, and environment variables and the command line
 * already have that form. Nearly all of them end in SetText, which finds the table's field by
 * reflection, converts the text to the field's type, checks its range and stores it. The static
 * properties read and write the same table, so other code needs no reference to it.
 */
using System.ComponentModel.DataAnnotations;
using System.Reflection;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>
/// The game's settings: the current <see cref="GameSettingsTable"/> (documented there, defaults included),
/// filled from content/settings.json (shipped), then settings.json in the data folder, then QUORVEL_*
/// environment variables, then the command line. The engine's reset restores the defaults. Secrets are never logged.
/// </summary>
public static class GameSettings
{
    /// <summary>
    /// Load and SetText share these flags, so a public instance field added to the table gets an
    /// environment name and can be set by name without more code here.
    /// </summary>
    private const BindingFlags TableFields = BindingFlags.Public | BindingFlags.Instance;

    /// <summary>The settings in force.</summary>
    public static GameSettingsTable current { get; private set; } = new();

    static GameSettings()
    {
        // The hook swaps the whole table, so a reference to the old one kept across a reset goes
        // stale; read through current or the properties below.
        Engine.Engine.resetHooks += () => current = new GameSettingsTable();
    }

    /// <summary>
    /// These properties look up current on each access and so follow a reset. Setting one writes
    /// straight to the table, without the conversion, range check or log line of SetText.
    /// </summary>
    public static string serverBaseUrl { get => current.serverBaseUrl; set => current.serverBaseUrl = value; }
    public static string signPrefix { get => current.signPrefix; set => current.signPrefix = value; }
    public static float webTimeoutSeconds { get => current.webTimeoutSeconds; set => current.webTimeoutSeconds = value; }
    public static string privacyUrl { get => current.privacyUrl; set => current.privacyUrl = value; }
    public static string appVersion { get => current.appVersion; set => current.appVersion = value; }
    public static string attributionKey { get => current.attributionKey; set => current.attributionKey = value; }
    public static string adAppId { get => current.adAppId; set => current.adAppId = value; }
    public static string interstitialUnitId { get => current.interstitialUnitId; set => current.interstitialUnitId = value; }
    public static string[] rewardedUnitIds { get => current.rewardedUnitIds; set => current.rewardedUnitIds = value; }
    public static bool adsEnabled { get => current.adsEnabled; set => current.adsEnabled = value; }
    public static float adVideoSeconds { get => current.adVideoSeconds; set => current.adVideoSeconds = value; }
    public static float adLoadFailRate { get => current.adLoadFailRate; set => current.adLoadFailRate = value; }
    public static float adLoadSeconds { get => current.adLoadSeconds; set => current.adLoadSeconds = value; }
    public static float adRewardDelaySeconds { get => current.adRewardDelaySeconds; set => current.adRewardDelaySeconds = value; }
    public static float adInterstitialSeconds { get => current.adInterstitialSeconds; set => current.adInterstitialSeconds = value; }
    public static string adTestDeviceId { get => current.adTestDeviceId; set => current.adTestDeviceId = value; }
    public static string language { get => current.language; set => current.language = value; }
    public static int taskCoinMax { get => current.taskCoinMax; set => current.taskCoinMax = value; }
    public static int taskActiveMax { get => current.taskActiveMax; set => current.taskActiveMax = value; }
    public static int taskTargetMax { get => current.taskTargetMax; set => current.taskTargetMax = value; }
    public static int chestCoinMax { get => current.chestCoinMax; set => current.chestCoinMax = value; }

    /// <summary>
    /// SetText compares names with this list and logs "(hidden)" in place of the value; the names
    /// must match the table's fields exactly, case included.
    /// </summary>
    private static readonly string[] s_secretKeys = { "signPrefix", "attributionKey" };

    /// <summary>
    /// Writes over the table in force without clearing it first, so a setting that no source names
    /// keeps the value it had before the call.
    /// </summary>
    public static void Load(string dataFolder, IReadOnlyDictionary<string, string>? commandLine = null)
    {
        // The order is the precedence: a later source replaces only the names it carries. With
        // language set in the shipped file and not in the data folder's, the shipped value stays.
        ApplyFile(Path.Combine(ContentPaths.root, "settings.json"));
        ApplyFile(Path.Combine(dataFolder, "settings.json"));
        foreach (var f in typeof(GameSettingsTable).GetFields(TableFields))
        {
            // An unset variable gives null and leaves the field alone.
            var env = Environment.GetEnvironmentVariable("QUORVEL_" + ToEnvName(f.Name));
            if (env is not null) SetText(f.Name, env, "environment");
        }
        // An unknown name or bad value is logged by SetText and its false result ignored, so one
        // wrong option does not stop the rest.
        if (commandLine is not null)
            foreach (var kv in commandLine) SetText(kv.Key, kv.Value, "command line");
        // The build's version is the only one: a settings file cannot make the game report another.
        if (appVersion != Application.buildVersion)
        {
            DebugHelper.LogWarning($"settings: appVersion {Log.Quote(appVersion, 40)} is not this build's {Application.buildVersion}; the build's is used");
            appVersion = Application.buildVersion;
        }
        // Set only after the check above, so the engine's version is the build's whatever the
        // sources said.
        Application.version = appVersion;
        foreach (var secret in s_secretKeys)
            Log.AddSecret(typeof(GameSettings).GetField(secret)?.GetValue(null) as string);
    }

    /// <summary>
    /// Puts an underscore before each capital except at the start and uppercases the rest: adAppId
    /// becomes AD_APP_ID, read as QUORVEL_AD_APP_ID.
    /// </summary>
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

    /// <summary>
    /// Applies one JSON file of flat name and value pairs. A bad entry is logged and skipped while
    /// the others still apply.
    /// </summary>
    private static void ApplyFile(string path)
    {
        // File.Exists is false for a folder, so without this test a folder of that name would be
        // passed over silently.
        if (Directory.Exists(path)) { DebugHelper.LogError($"settings {path} is a folder, not a file; using the defaults"); return; }
        // A missing file is normal and changes nothing.
        if (!File.Exists(path)) return;
        try
        {
            // The whole text is parsed before any value is set, so a syntax error leaves the table
            // as it was.
            using var doc = JsonDocument.Parse(RegularFile.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) { DebugHelper.LogError($"settings {path}: not an object; ignored"); return; }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // A key starting with two slashes serves as a note in the file and would otherwise
                // be warned about as unknown.
                if (p.Name.StartsWith("//", StringComparison.Ordinal)) continue;
                // The one setting that may be a JSON array; it is stored here directly. Written as
                // a single comma-separated text, it goes through SetText instead.
                if (p.Value.ValueKind == JsonValueKind.Array && p.Name == "rewardedUnitIds")
                {
                    // One element that is not a text refuses the whole list, while empty texts are
                    // just dropped: ["a", "", "b"] gives two units.
                    if (p.Value.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String))
                        current.rewardedUnitIds = p.Value.EnumerateArray().Select(e => e.GetString() ?? "").Where(s => s.Length > 0).ToArray();
                    else DebugHelper.LogError($"settings ({path}): 'rewardedUnitIds' must be a list of texts; keeping the previous one");
                    continue;
                }
                if (p.Value.ValueKind is not (JsonValueKind.String or JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False))
                {
                    DebugHelper.LogError($"settings ({path}): '{Log.Quote(p.Name, 60)}' is {p.Value.ValueKind.ToString().ToLowerInvariant()}, not a text, number or true/false; keeping the previous one");
                    continue;
                }
                // Numbers and true/false pass as their raw JSON text, so 2.5 reaches SetText as
                // "2.5", just as it would from the command line.
                SetText(p.Name, p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText(), path);
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            DebugHelper.LogError($"settings {path} does not parse ({e.Message}); using the defaults");
        }
    }

    /// <summary>
    /// Sets one field from text and returns true only if it was stored. Unknown names, unreadable
    /// text and values out of range are logged and return false, with the old value kept.
    /// </summary>
    public static bool SetText(string name, string text, string source)
    {
        // The lookup is case-sensitive: "Language" does not find language.
        var f = typeof(GameSettingsTable).GetField(name, TableFields);
        if (f is null || f.IsInitOnly) { DebugHelper.LogWarning($"settings ({source}): unknown setting '{Log.Quote(name, 60)}'"); return false; }
        // The invariant culture makes "0.5" mean the same on a machine whose decimal sign is a
        // comma.
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        try
        {
            // The field's type picks the parser, so 2.5 for an int field is refused rather than
            // rounded. For a list, "a, ,b" gives "a" and "b". A table field of another type needs
            // a branch here, or it ends in the catch below.
            object v = f.FieldType == typeof(string) ? text
                : f.FieldType == typeof(bool) ? bool.Parse(text)
                : f.FieldType == typeof(float) ? float.Parse(text, inv)
                : f.FieldType == typeof(int) ? int.Parse(text, inv)
                : f.FieldType == typeof(string[]) ? text.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : throw new FormatException("unsupported");
            // NaN and infinities are never a setting; the table's ranges bound the rest.
            if (v is float x && !float.IsFinite(x)) throw new FormatException("not a finite number");
            // Fields without a range pass. Both bounds are allowed: webTimeoutSeconds takes 0.1
            // but refuses 0 and stays at its 3 second default.
            if (f.GetCustomAttribute<RangeAttribute>() is { } range && !range.IsValid(v))
            {
                DebugHelper.LogError($"settings ({source}): '{name}' = {text} is outside {range.Minimum}..{range.Maximum}; keeping {f.GetValue(current)}");
                return false;
            }
            // Reached only after conversion and checks, so a refused value never touches the
            // table.
            f.SetValue(current, v);
            bool secret = Array.IndexOf(s_secretKeys, name) >= 0;
            DebugHelper.Log($"setting {name} = {(secret ? "(hidden)" : text.Length == 0 ? "(empty)" : text)} from {source}");
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or ArgumentException)
        {
            DebugHelper.LogError($"settings ({source}): '{name}' has a bad value; keeping the previous one");
            return false;
        }
    }

    /// <summary>
    /// An empty or blank server address means offline play; the battle state asks this before
    /// requesting a ticket.
    /// </summary>
    public static bool online => !string.IsNullOrWhiteSpace(serverBaseUrl);
}
