/*
 * Turns a resource path and a type into an asset and remembers the result. Load tidies the path,
 * looks in the cache and otherwise calls LoadUncached, which tries registered loaders before the
 * built-in kinds: templates, components on a template, texts and records. LoadAll walks a folder
 * and sends each suitable file through Load, so both share one cache. The lock s_lock guards the
 * two dictionaries and is held only while they are touched, never while an asset is being built.
 * Cached assets are shared between callers, so code that wants to change one should clone it
 * first, as ContentBuilder does.
 */
using System.Text.Json;

namespace Quorvel.Engine;

/// <summary>
/// Loads content by resource path ("Prefabs/UI/UIMain" → content/Prefabs/UI/UIMain.json).
/// Templates and records are cached per path; folders load in a stable order (file name, ordinal).
/// </summary>
public static class ContentLoader
{
    internal static readonly JsonDocumentOptions jsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    /// <summary>
    /// The type is part of the key, so asking for a path as GameObject and then as a component type
    /// builds two separate templates. Null results are stored too: a path that failed once keeps
    /// giving null until ClearCache, even if the file appears later.
    /// </summary>
    private static readonly Dictionary<(string, Type), object?> s_cache = new();
    private static readonly Dictionary<Type, Func<string, EngineObject?>> s_loaders = new();
    private static readonly object s_lock = new();

    /// <summary>Other modules teach the loader their asset kinds (audio clips, atlases, fonts...).</summary>
    public static void RegisterLoader(Type assetType, Func<string, EngineObject?> loader)
    {
        // A second registration for the same type replaces the first, but assets already in the
        // cache stay as they are.
        lock (s_lock) s_loaders[assetType] = loader;
    }

    public static T? Load<T>(string path) where T : EngineObject => Load(path, typeof(T)) as T;

    public static EngineObject? Load(string path, Type type)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        // Gives one spelling per asset, so "\Prefabs\UI\UIMain" and "Prefabs/UI/UIMain/" share a
        // cache entry. Letter case is kept and does make a different key.
        path = path.Replace('\\', '/').Trim('/');
        lock (s_lock)
        {
            if (s_cache.TryGetValue((path, type), out var cached)) return cached as EngineObject;
        }
        // Runs outside the lock, so a slow file read does not hold up lookups on other threads.
        // Two threads that miss together each load the asset, and the later store is the one that
        // stays cached.
        var result = LoadUncached(path, type);
        lock (s_lock) s_cache[(path, type)] = result;
        return result;
    }

    private static EngineObject? LoadUncached(string path, Type type)
    {
        Func<string, EngineObject?>? loader = null;
        lock (s_lock)
        {
            // Climbs from the asked type through its base classes and stops at the first
            // registered loader, so a loader also serves subclasses unless a nearer one exists.
            for (var t = type; t is not null && loader is null; t = t.BaseType) s_loaders.TryGetValue(t, out loader);
        }
        if (loader is not null) return loader(path);
        if (type == typeof(GameObject) || type == typeof(EngineObject)) return LoadTemplate(path);
        // The component is looked up on the built template, which stays alive behind it; null when
        // the template lacks one.
        if (typeof(Component).IsAssignableFrom(type)) return LoadTemplate(path)?.GetComponent(type) as EngineObject;
        if (type == typeof(TextAsset)) return LoadText(path);
        if (typeof(DataAsset).IsAssignableFrom(type)) return LoadRecord(path, type);
        return null;
    }

    /// <summary>
    /// A direct call reads the file anew each time; only Load caches the text.
    /// </summary>
    public static TextAsset? LoadText(string path)
    {
        var file = ContentPaths.Resolve(path, ".txt", ".json", "");
        if (file is null) return null;
        // Cuts a leading byte order mark, so the text begins with its first real character.
        try { return new TextAsset(RegularFile.ReadAllText(file).TrimStart('\uFEFF'), Path.GetFileNameWithoutExtension(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.ContentError(file, e.Message); return null; }
    }

    private static GameObject? LoadTemplate(string path)
    {
        var file = ContentPaths.Resolve(path, ".json");
        if (file is null) return null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(RegularFile.ReadAllText(file), jsonOptions); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.ContentError(file, e.Message);
            return null;
        }
        GameObject go;
        // Values of the wrong kind can throw out of BuildNode, for example a layer of 1.5, where
        // GetInt32 raises a FormatException. The template is then given up as a whole and logged.
        try { go = ContentBuilder.BuildRoot(doc.RootElement, path); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or ArgumentException or KeyNotFoundException)
        {
            Log.ContentError(file, e.Message);
            return null;
        }
        // Without a "name" key the root is called after its file: Prefabs/UI/UIMain.json gives
        // "UIMain". This also replaces the name a root took over from a nested template.
        if (!doc.RootElement.TryGetProperty("name", out _)) go.name = Path.GetFileNameWithoutExtension(file);
        return go;
    }

    private static EngineObject? LoadRecord(string path, Type type)
    {
        var file = ContentPaths.Resolve(path, ".json");
        if (file is null) return null;
        return ReadRecordFile(file, type, path);
    }

    private static EngineObject? ReadRecordFile(string file, Type type, string resourcePath)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(RegularFile.ReadAllText(file), jsonOptions); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.ContentError(file, e.Message);
            return null;
        }
        var rec = ReadRecord(doc.RootElement, type, new ContentContext(file));
        // Runs after the fields are read, so resourcePath is always the path asked for, while the
        // file name serves only when the record set no name.
        if (rec is DataAsset da)
        {
            da.resourcePath = resourcePath;
            if (string.IsNullOrEmpty(da.name)) da.name = Path.GetFileNameWithoutExtension(file);
        }
        return rec;
    }

    /// <summary>Reads a record whose keys are its field names; "$type" picks the concrete class.</summary>
    public static EngineObject? ReadRecord(JsonElement e, Type type, ContentContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object) { ctx.Error("a record must be an object"); return null; }
        var concrete = type;
        if (e.TryGetProperty("$type", out var tn) && tn.ValueKind == JsonValueKind.String)
        {
            var found = TypeRegistry.Find(tn.GetString()!);
            if (found is null) { ctx.Error($"unknown record type '{tn.GetString()}'"); return null; }
            if (!type.IsAssignableFrom(found)) return null; // another kind of record in the same folder
            concrete = found;
        }
        // Checked after "$type" has had its chance, so an abstract base may be asked for as long
        // as the record names a concrete class.
        if (concrete.IsAbstract) { ctx.Error($"record of abstract type {concrete.Name} needs a \"$type\""); return null; }
        EngineObject obj;
        try { obj = (EngineObject)Activator.CreateInstance(concrete)!; }
        catch (Exception ex) { ctx.Error($"cannot create {concrete.Name}: {ex.Message}"); return null; }
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name == "$type" || p.Name == "//") continue;
            // A string "name" goes to the asset's own name unless the record class has a field
            // called "name"; in that case SetMember fills the field.
            if (p.Name == "name" && p.Value.ValueKind == JsonValueKind.String && ContentValues.FindField(concrete, "name") is null) { obj.name = p.Value.GetString()!; continue; }
            ContentValues.SetMember(obj, p.Name, p.Value, ctx);
        }
        return obj;
    }

    public static T[] LoadAll<T>(string folder) where T : EngineObject
    {
        var list = new List<T>();
        foreach (var o in LoadAll(folder, typeof(T))) if (o is T t) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Every asset of the kind under the folder (sub-folders included), sorted by path.</summary>
    public static List<EngineObject> LoadAll(string folder, Type type)
    {
        var result = new List<EngineObject>();
        var dir = ContentPaths.ResolveFolder(folder.Trim('/'));
        if (dir is null) return result;
        var files = Directory.GetFiles(dir, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetFileName(f).StartsWith('.') && !f.EndsWith(".md", StringComparison.OrdinalIgnoreCase))
            .Select(f => Path.GetRelativePath(dir, f).Replace('\\', '/'))
            .OrderBy(f => f, StringComparer.Ordinal)
            .ToList();
        // The paths are relative and in ordinal order, so results don't depend on how the file
        // system lists them: "B.json" comes before "a.json", and "a.json" before "a/x.json", since
        // '.' sorts below '/'.
        foreach (var rel in files)
        {
            var resPath = ContentPaths.ToResourcePath(Path.Combine(dir, rel));
            if (typeof(DataAsset).IsAssignableFrom(type))
            {
                if (!rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
                // Checking first keeps records of other kinds away from Load, which would cache a
                // null for each. It reads the file from disk on every call, even when the asset
                // itself is cached.
                if (!MayHoldType(Path.Combine(dir, rel), type)) continue;
            }
            else if (type == typeof(GameObject) && !rel.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) continue;
            var asset = Load(resPath, type);
            if (asset is not null) result.Add(asset);
        }
        return result;
    }

    private static bool MayHoldType(string file, Type type)
    {
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllText(file), jsonOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return false;
            // An untagged record fits any concrete type asked for, but no abstract one. Skipping
            // it here spares the error ReadRecord would log for an abstract type without "$type".
            if (!doc.RootElement.TryGetProperty("$type", out var tn)) return !type.IsAbstract;
            var t = TypeRegistry.Find(tn.GetString() ?? "");
            return t is not null && type.IsAssignableFrom(t);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.ContentError(file, e.Message);
            return false;
        }
    }

    /// <summary>Forgets cached assets (tests that rewrite content files).</summary>
    public static void ClearCache()
    {
        // Registered loaders stay, and assets already handed out remain usable; the next Load
        // simply builds new ones.
        lock (s_lock) s_cache.Clear();
        SceneFile.ClearCache();
    }
}
