using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>A scene file: {"environment": {...}, "objects": [node, ...]}.</summary>
internal sealed class SceneFile
{
    public List<JsonElement> objects = new();
    public SceneEnvironment environment = new();
    /// <summary>The file was missing or did not parse.</summary>
    public bool broken;

    /// <summary>A file's parsed text, or why it has none, for the file as it was when parsed (size and time).</summary>
    private sealed record Parsed(long length, DateTime written, JsonDocument? doc, string? error);

    // Scenes are read again and again (every battle loads its map): each file is parsed once and its document kept.
    // Lazy, so a load on the main thread waits for a parse already running in the background instead of doing it twice.
    private static readonly Dictionary<string, Lazy<Parsed>> s_parsed = new(StringComparer.Ordinal);

    /// <summary>The parsed file at <paramref name="path"/>, or null with the reason.</summary>
    public static JsonDocument? Document(string path, out string? error)
    {
        long length;
        DateTime written;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) { error = "the file is missing"; return null; }
            length = info.Length;
            written = info.LastWriteTimeUtc;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }
        Lazy<Parsed> entry;
        lock (s_parsed)
        {
            if (!s_parsed.TryGetValue(path, out entry!) || (entry.IsValueCreated && (entry.Value.length != length || entry.Value.written != written)))
            {
                entry = new Lazy<Parsed>(() => Parse(path, length, written), LazyThreadSafetyMode.ExecutionAndPublication);
                s_parsed[path] = entry;
            }
        }
        var parsed = entry.Value;
        error = parsed.error;
        return parsed.doc;
    }

    private static Parsed Parse(string path, long length, DateTime written)
    {
        try { return new Parsed(length, written, JsonDocument.Parse(RegularFile.ReadAllBytes(path), ContentLoader.jsonOptions), null); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            return new Parsed(length, written, null, e.Message);
        }
    }

    /// <summary>Parses the named scenes on a background thread, so loading them later finds them ready.</summary>
    public static void Prefetch(IEnumerable<string> names)
    {
        var paths = new List<string>();
        foreach (var name in names)
            if (ContentPaths.Resolve("Scenes/" + name, ".json") is { } p) paths.Add(p);
        if (paths.Count == 0) return;
        ThreadPool.UnsafeQueueUserWorkItem(static list =>
        {
            foreach (var p in list) Document(p, out _);
        }, paths, preferLocal: false);
    }

    /// <summary>Forgets every parsed scene (tests that rewrite content files).</summary>
    public static void ClearCache()
    {
        lock (s_parsed) s_parsed.Clear();
    }

    public static SceneFile Read(string name)
    {
        var result = new SceneFile();
        var path = ContentPaths.Resolve("Scenes/" + name, ".json");
        if (path is null)
        {
            Log.ContentError("Scenes/" + name + ".json", "scene not found in the content folder; loading an empty scene");
            result.broken = true;
            return result;
        }
        var doc = Document(path, out var error);
        if (doc is null)
        {
            Log.ContentError(path, error + "; loading an empty scene");
            result.broken = true;
            return result;
        }
        var root = doc.RootElement;
        var ctx = new ContentContext(path);
        if (root.ValueKind == JsonValueKind.Array) { foreach (var o in root.EnumerateArray()) result.objects.Add(o); return result; }
        if (root.TryGetProperty("objects", out var objs) && objs.ValueKind == JsonValueKind.Array)
            foreach (var o in objs.EnumerateArray()) result.objects.Add(o);
        if (root.TryGetProperty("environment", out var env) && env.ValueKind == JsonValueKind.Object)
            foreach (var p in env.EnumerateObject()) ContentValues.SetMember(result.environment, p.Name, p.Value, ctx);
        return result;
    }
}
