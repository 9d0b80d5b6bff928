using System.Globalization;
using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>
/// The typed key/value store of the player's settings and profile, one JSON file (prefs.json) in the data folder:
/// {"ints": {...}, "floats": {...}, "strings": {...}}; a key lives in one of the three.
/// Writes are atomic (temp file, flush, rename) and keep the previous file as prefs.json.bak.
/// A file that is not exactly that shape is set aside (prefs.json.corrupt-TIMESTAMP), logged, and the store starts
/// from the newest good copy (the backup, or a finished temp file) or empty. A file that cannot be read or moved
/// is never saved over.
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
    private static string? s_saveBlocked;

    public const string FileName = "prefs.json";
    public const string BackupSuffix = ".bak";
    public const string TempSuffix = ".tmp";
    public const string CorruptInfix = ".corrupt-";
    /// <summary>Bigger than any store the game writes by far; a bigger file is not read into memory.</summary>
    public const long MaxFileBytes = 16L << 20;

    public static string? filePath => s_file;
    public static bool isDirty => s_dirty;
    /// <summary>Why saving is off this run (the main file could not be read or moved), or null.</summary>
    public static string? saveBlockedReason => s_saveBlocked;
    /// <summary>Which file the values came from at open: "prefs.json", "prefs.json.bak", "prefs.json.tmp", or "" (none).</summary>
    public static string loadedFrom { get; private set; } = "";

    private enum ReadOutcome { Ok, Missing, Corrupt, Unreadable }

    private sealed class Values
    {
        public readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, float> floats = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> strings = new(StringComparer.Ordinal);
    }

    /// <summary>Points the store at a data folder and reads it (the host calls this at start-up). Never throws.</summary>
    public static void Open(string? dataFolder)
    {
        lock (s_lock)
        {
            s_ints = new(); s_floats = new(); s_strings = new();
            s_dirty = false;
            s_loaded = true;
            s_saveBlocked = null;
            loadedFrom = "";
            s_file = dataFolder is null ? null : Path.Combine(dataFolder, FileName);
            if (s_file is null) return;
            try { OpenFolder(s_file); }
            catch (Exception e)
            {
                // Whatever went wrong, the game goes on in memory and does not write over what it could not read.
                s_saveBlocked = e.Message;
                Log.Tell("prefs", $"preferences in {Path.GetDirectoryName(s_file)} could not be opened ({e.Message}); progress of this run will not be saved");
            }
        }
    }

    private static void OpenFolder(string main)
    {
        var outcome = TryRead(main, out var values, out var why);
        if (outcome == ReadOutcome.Ok) { Use(values!, FileName); return; }

        if (outcome == ReadOutcome.Unreadable)
        {
            s_saveBlocked = why;
            Log.Tell("prefs", $"preferences {main} cannot be read ({why}); it is left as it is and progress of this run will not be saved");
        }
        else if (outcome == ReadOutcome.Corrupt)
        {
            if (SetAside(main, out var aside, out var moveWhy))
                Log.Error($"preferences {main} are damaged ({why}); kept as {Path.GetFileName(aside)}");
            else
            {
                s_saveBlocked = moveWhy;
                Log.Tell("prefs", $"preferences {main} are damaged ({why}) and could not be set aside ({moveWhy}); progress of this run will not be saved");
            }
        }

        // The newest good copy: the backup, or a temp file a save finished writing but did not get to rename.
        var bak = main + BackupSuffix;
        var tmp = main + TempSuffix;
        var bakOutcome = TryRead(bak, out var bakValues, out var bakWhy);
        var tmpOutcome = TryRead(tmp, out var tmpValues, out _);
        if (bakOutcome == ReadOutcome.Corrupt && SetAside(bak, out var bakAside, out _))
            Log.Warn($"preferences backup {bak} is damaged ({bakWhy}); kept as {Path.GetFileName(bakAside)}");
        bool useTmp = tmpOutcome == ReadOutcome.Ok
            && (bakOutcome != ReadOutcome.Ok || LastWrite(tmp) > LastWrite(bak));
        if (useTmp)
        {
            Use(tmpValues!, FileName + TempSuffix);
            // Finish the interrupted save, so the next one cannot overwrite the only good copy while writing.
            if (s_saveBlocked is null && !File.Exists(main) && !Directory.Exists(main))
            {
                try { File.Move(tmp, main); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { s_dirty = true; }
            }
            Log.Warn($"preferences recovered from the unfinished save {Path.GetFileName(tmp)}");
        }
        else if (bakOutcome == ReadOutcome.Ok)
        {
            Use(bakValues!, FileName + BackupSuffix);
            // A missing main file after a run is a failed save or a kill: say it only when something was wrong.
            Log.Warn($"preferences recovered from the backup {Path.GetFileName(bak)}");
            s_dirty = true;
        }
        else if (outcome != ReadOutcome.Missing || bakOutcome != ReadOutcome.Missing || tmpOutcome != ReadOutcome.Missing)
            Log.Warn("no good copy of the preferences was found; starting with empty preferences");
    }

    private static DateTime LastWrite(string file)
    {
        try { return File.GetLastWriteTimeUtc(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return DateTime.MinValue; }
    }

    private static void Use(Values v, string source)
    {
        s_ints = v.ints; s_floats = v.floats; s_strings = v.strings;
        loadedFrom = source;
    }

    private static bool SetAside(string file, out string aside, out string why)
    {
        why = "";
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        aside = file + CorruptInfix + stamp;
        for (int n = 2; File.Exists(aside) || Directory.Exists(aside); n++) aside = file + CorruptInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (Directory.Exists(file)) Directory.Move(file, aside);
            else File.Move(file, aside);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return false;
        }
    }

    /// <summary>In-memory only (tests, tools).</summary>
    public static void OpenInMemory() => Open(null);

    private static ReadOutcome TryRead(string file, out Values? values, out string why)
    {
        values = null;
        why = "";
        byte[] bytes;
        try
        {
            if (Directory.Exists(file)) { why = "a folder is in its place"; return ReadOutcome.Unreadable; }
            if (!File.Exists(file)) { why = "missing"; return ReadOutcome.Missing; }
            // A pipe or a device would block or never end; it holds no preferences, so it is set aside like garbage.
            if (RegularFile.Kind(file) is { } kind) { why = $"it is {kind}, not a plain file"; return ReadOutcome.Corrupt; }
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            if (fs.Length > MaxFileBytes) { why = $"{fs.Length} bytes, far more than preferences hold"; return ReadOutcome.Corrupt; }
            bytes = new byte[fs.Length];
            fs.ReadExactly(bytes);
        }
        catch (FileNotFoundException) { why = "missing"; return ReadOutcome.Missing; }
        catch (DirectoryNotFoundException) { why = "missing"; return ReadOutcome.Missing; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            why = e.Message;
            return ReadOutcome.Unreadable;
        }
        try
        {
            values = Parse(bytes);
            return ReadOutcome.Ok;
        }
        catch (JsonException e)
        {
            why = e.Message;
            return ReadOutcome.Corrupt;
        }
        catch (InvalidOperationException e)
        {
            // Valid JSON that is no text: an escaped lone surrogate ("\udc00") cannot become a string.
            why = e.Message;
            return ReadOutcome.Corrupt;
        }
    }

    /// <summary>Reads exactly the shape <see cref="Save"/> writes; anything else is a damaged file.</summary>
    private static Values Parse(byte[] bytes)
    {
        var v = new Values();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var doc = JsonDocument.Parse(bytes);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        var sections = new HashSet<string>(StringComparer.Ordinal);
        foreach (var section in root.EnumerateObject())
        {
            if (!sections.Add(section.Name)) throw new JsonException($"section \"{Log.Quote(section.Name, 40)}\" twice");
            if (section.Name is not ("ints" or "floats" or "strings")) throw new JsonException($"unknown section \"{Log.Quote(section.Name, 40)}\"");
            if (section.Value.ValueKind != JsonValueKind.Object) throw new JsonException($"section \"{section.Name}\" is not an object");
            foreach (var p in section.Value.EnumerateObject())
            {
                if (!seen.Add(p.Name)) throw new JsonException($"key \"{Log.Quote(p.Name, 40)}\" twice");
                switch (section.Name)
                {
                    case "ints":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var i))
                            throw new JsonException($"int \"{Log.Quote(p.Name, 40)}\" is not a whole number in range");
                        v.ints[p.Name] = i;
                        break;
                    case "floats":
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetDouble(out var d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                            throw new JsonException($"float \"{Log.Quote(p.Name, 40)}\" is not a finite number in range");
                        v.floats[p.Name] = (float)d;
                        break;
                    default:
                        if (p.Value.ValueKind != JsonValueKind.String) throw new JsonException($"string \"{Log.Quote(p.Name, 40)}\" is not a string");
                        v.strings[p.Name] = p.Value.GetString()!;
                        break;
                }
            }
        }
        return v;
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

    /// <summary>Stores a float; infinities and NaN are refused (the file could not be read back).</summary>
    public static void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) { Log.Warn($"prefs: {key} = {value.ToString(CultureInfo.InvariantCulture)} refused, not a finite number"); return; }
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

    /// <summary>
    /// Writes the file atomically: temp file, flush, the current file becomes the backup, the temp file the
    /// current one. Returns false (logged, said once on stderr) when it could not.
    /// </summary>
    public static bool Save()
    {
        RaiseSaving();
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_file is null) { s_dirty = false; return true; }
            if (s_saveBlocked is not null)
            {
                Log.Error($"prefs not saved: {s_file} could not be read or moved at start ({s_saveBlocked})");
                return false;
            }
            var tmp = s_file + TempSuffix;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(s_file)!);
                // A folder where a file should be cannot be written over; move it out of the way, keeping it.
                if (Directory.Exists(tmp)) SetAside(tmp, out _, out _);
                if (Directory.Exists(s_file + BackupSuffix)) SetAside(s_file + BackupSuffix, out _, out _);
                var bytes = Serialize();
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
                {
                    fs.Write(bytes);
                    fs.Flush(true);
                }
                // Renames, not copies: they need no disk space and leave a good file under one of the names at every moment.
                if (File.Exists(s_file)) File.Move(s_file, s_file + BackupSuffix, true);
                File.Move(tmp, s_file, true);
                s_dirty = false;
                Log.Debug("prefs saved");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Tell("data-folder", $"preferences could not be saved to {s_file} ({e.Message}); progress stays in memory and the game goes on");
                return false;
            }
        }
    }

    /// <summary>
    /// Runs <paramref name="change"/> and saves once, as one step: when the save fails, or the change answers
    /// false (refused), every value is put back as it was before, so memory never holds what the file does not;
    /// a refused change saves nothing. A store that has no file, or that said at start it cannot save this run,
    /// keeps the change in memory (as it keeps everything else). With <paramref name="keepIfNotSaved"/> a change
    /// whose save fails stays in memory, to go out with the next save that works. Returns whether it was saved
    /// (or kept by a store that saves nothing this run).
    /// </summary>
    public static bool Commit(Func<bool> change, bool keepIfNotSaved = false)
    {
        lock (s_lock)
        {
            EnsureLoaded();
            var ints = new Dictionary<string, int>(s_ints, s_ints.Comparer);
            var floats = new Dictionary<string, float>(s_floats, s_floats.Comparer);
            var strings = new Dictionary<string, string>(s_strings, s_strings.Comparer);
            bool dirty = s_dirty;
            bool made;
            try { made = change(); }
            catch
            {
                s_ints = ints; s_floats = floats; s_strings = strings; s_dirty = dirty;
                throw;
            }
            if (!made) { s_ints = ints; s_floats = floats; s_strings = strings; s_dirty = dirty; return false; }
            if (Save() || s_saveBlocked is not null) return true;
            if (keepIfNotSaved) return false;
            s_ints = ints; s_floats = floats; s_strings = strings; s_dirty = dirty;
            return false;
        }
    }

    private static byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteStartObject("ints");
            foreach (var kv in s_ints.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in s_floats.OrderBy(k => k.Key, StringComparer.Ordinal))
                if (float.IsFinite(kv.Value)) w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("strings");
            foreach (var kv in s_strings.OrderBy(k => k.Key, StringComparer.Ordinal)) w.WriteString(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }
}
