using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.Engine;

/// <summary>
/// The typed key/value store of the player's settings and profile, one JSON file (prefs.json) in the data folder:
/// {"ints": {...}, "floats": {...}, "strings": {...}}; a key lives in one of the three.
/// Writes are atomic and keep the previous file as prefs.json.bak; a file that does not parse is set aside
/// (prefs.json.corrupt-TIMESTAMP), logged, and the store starts from the backup or empty.
/// </summary>
public static class Prefs
{
    private static readonly object s_lock = new();
    private static Dictionary<string, int> s_ints = new();
    private static Dictionary<string, float> s_floats = new();
    private static Dictionary<string, string> s_strings = new();
    private static string? s_file;
    private static bool s_loaded;
    private static bool s_dirty;

    public const string FileName = "prefs.json";

    public static string? filePath => s_file;
    public static bool isDirty => s_dirty;

    /// <summary>Points the store at a data folder and reads it (the host calls this at start-up).</summary>
    public static void Open(string? dataFolder)
    {
        lock (s_lock)
        {
            s_ints = new(); s_floats = new(); s_strings = new();
            s_dirty = false;
            s_loaded = true;
            s_file = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
            if (s_file is null) return;
            if (!TryRead(s_file, out var why))
            {
                if (File.Exists(s_file))
                {
                    var aside = s_file + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
                    try { File.Move(s_file, aside); } catch (IOException) { }
                    Log.Error($"prefs file {s_file} does not parse ({why}); kept as {Path.GetFileName(aside)}, starting from the backup");
                    s_ints = new(); s_floats = new(); s_strings = new();
                    if (!TryRead(s_file + ".bak", out _))
                    {
                        s_ints = new(); s_floats = new(); s_strings = new();
                        Log.Warn("prefs backup missing or unreadable; starting with empty preferences");
                    }
                    s_dirty = true;
                }
            }
        }
    }

    /// <summary>In-memory only (tests, tools).</summary>
    public static void OpenInMemory() => Open(null);

    private static bool TryRead(string file, out string why)
    {
        why = "";
        if (!File.Exists(file)) { why = "missing"; return false; }
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(file)) as JsonObject ?? throw new JsonException("not an object");
            var ints = new Dictionary<string, int>();
            var floats = new Dictionary<string, float>();
            var strings = new Dictionary<string, string>();
            if (node["ints"] is JsonObject io) foreach (var kv in io) ints[kv.Key] = kv.Value!.GetValue<int>();
            if (node["floats"] is JsonObject fo) foreach (var kv in fo) floats[kv.Key] = kv.Value!.GetValue<float>();
            if (node["strings"] is JsonObject so) foreach (var kv in so) strings[kv.Key] = kv.Value!.GetValue<string>();
            s_ints = ints; s_floats = floats; s_strings = strings;
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException or NullReferenceException)
        {
            why = e.Message;
            return false;
        }
    }

    private static void EnsureLoaded()
    {
        if (!s_loaded) Open(null);
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        lock (s_lock) { EnsureLoaded(); return s_ints.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static float GetFloat(string key, float defaultValue = 0f)
    {
        lock (s_lock) { EnsureLoaded(); return s_floats.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) { EnsureLoaded(); return s_strings.TryGetValue(key, out var v) ? v : defaultValue; }
    }

    public static void SetInt(string key, int value)
    {
        lock (s_lock) { EnsureLoaded(); s_floats.Remove(key); s_strings.Remove(key); s_ints[key] = value; s_dirty = true; }
    }

    public static void SetFloat(string key, float value)
    {
        lock (s_lock) { EnsureLoaded(); s_ints.Remove(key); s_strings.Remove(key); s_floats[key] = value; s_dirty = true; }
    }

    public static void SetString(string key, string value)
    {
        lock (s_lock) { EnsureLoaded(); s_ints.Remove(key); s_floats.Remove(key); s_strings[key] = value ?? ""; s_dirty = true; }
    }

    public static bool HasKey(string key)
    {
        lock (s_lock) { EnsureLoaded(); return s_ints.ContainsKey(key) || s_floats.ContainsKey(key) || s_strings.ContainsKey(key); }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_ints.Remove(key) | s_floats.Remove(key) | s_strings.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock) { EnsureLoaded(); s_ints.Clear(); s_floats.Clear(); s_strings.Clear(); s_dirty = true; }
    }

    /// <summary>
    /// Raised before the values are written out: a writer that keeps a record in memory and stores it only
    /// now and then stores it here, so what reaches the disk is always current.
    /// </summary>
    public static event Action? saving;

    public static void SaveIfDirty()
    {
        RaiseSaving();
        if (s_dirty) Save();
    }

    private static void RaiseSaving()
    {
        try { saving?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "a prefs writer failed to store its record"); }
    }

    /// <summary>Writes the file atomically: temp file, flush, keep the old one as backup, rename.</summary>
    public static void Save()
    {
        RaiseSaving();
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_file is null) { s_dirty = false; return; }
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(s_file)!);
                var json = Serialize();
                var tmp = s_file + ".tmp";
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                using (var w = new StreamWriter(fs, new System.Text.UTF8Encoding(false)))
                {
                    w.Write(json);
                    w.Flush();
                    fs.Flush(true);
                }
                if (File.Exists(s_file)) File.Copy(s_file, s_file + ".bak", true);
                File.Move(tmp, s_file, true);
                s_dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"prefs could not be saved to {s_file}: {e.Message}");
            }
        }
    }

    private static string Serialize()
    {
        var root = new JsonObject();
        var io = new JsonObject(); foreach (var kv in s_ints.OrderBy(k => k.Key, StringComparer.Ordinal)) io[kv.Key] = kv.Value;
        var fo = new JsonObject(); foreach (var kv in s_floats.OrderBy(k => k.Key, StringComparer.Ordinal)) fo[kv.Key] = kv.Value;
        var so = new JsonObject(); foreach (var kv in s_strings.OrderBy(k => k.Key, StringComparer.Ordinal)) so[kv.Key] = kv.Value;
        root["ints"] = io; root["floats"] = fo; root["strings"] = so;
        return root.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }
}
