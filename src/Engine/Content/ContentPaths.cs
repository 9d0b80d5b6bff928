/*
 * Finds the content folder on the first read of root and maps resource paths to files below it and
 * back. Resolve and ResolveFolder check the path with IsSafeRelative first. Both return null for a
 * refused or missing path, so callers must test the result.
 */
namespace Quorvel.Engine;

/// <summary>Where the shipped content lives: next to the executable, or found by walking up from it (development).</summary>
public static class ContentPaths
{
    private static string? s_root;

    public static string root
    {
        get => s_root ??= Locate();
        set => s_root = value;
    }

    private static string Locate()
    {
        var env = Environment.GetEnvironmentVariable("QUORVEL_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return Path.GetFullPath(env);
        if (!string.IsNullOrEmpty(env)) Log.Warn($"QUORVEL_CONTENT={env} is not a folder; looking for the content next to the game");
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // settings.json marks the right folder; a "content" folder without it is passed over
            // and the walk continues upwards.
            if (File.Exists(Path.Combine(candidate, "settings.json"))) return candidate;
        }
        // Last resort, returned without checking that it exists.
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>Maps a resource path ("Prefabs/UI/UIMain") to a file, trying the given extensions.</summary>
    public static string? Resolve(string resourcePath, params string[] extensions)
    {
        if (!IsSafeRelative(resourcePath)) return null;
        var basePath = Path.Combine(root, resourcePath.Replace('\\', '/'));
        if (Path.HasExtension(basePath) && File.Exists(basePath)) return basePath;
        // The order of the extensions decides when several files share a base name.
        foreach (var ext in extensions)
        {
            var p = basePath + ext;
            if (File.Exists(p)) return p;
        }
        return File.Exists(basePath) ? basePath : null;
    }

    public static string? ResolveFolder(string folder)
    {
        if (!IsSafeRelative(folder)) return null;
        var p = Path.Combine(root, folder);
        return Directory.Exists(p) ? p : null;
    }

    /// <summary>Resource paths stay inside the content folder.</summary>
    public static bool IsSafeRelative(string path)
    {
        // Path.Combine would drop the root in front of a rooted path.
        if (string.IsNullOrEmpty(path) || Path.IsPathRooted(path)) return false;
        foreach (var seg in path.Split('/', '\\'))
            if (seg == "..") return false;
        return true;
    }

    public static string ToResourcePath(string file)
    {
        // Forward slashes give the same path on any platform; "Prefabs\UI\UIMain.json" becomes
        // "Prefabs/UI/UIMain".
        var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
        var ext = Path.GetExtension(rel);
        return ext.Length > 0 ? rel[..^ext.Length] : rel;
    }
}
