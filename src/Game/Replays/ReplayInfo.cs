using System.Reflection;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.Replays;

/// <summary>What a replay must agree on with the game that plays it: the version and the content it was played with.</summary>
public static class ReplayInfo
{
    private static ulong? s_contentHash;

    /// <summary>"1.0.0": the game's version, without build metadata.</summary>
    public static string GameVersion
    {
        get
        {
            var asm = typeof(ReplayInfo).Assembly;
            var v = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? asm.GetName().Version?.ToString() ?? "0.0.0";
            int plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
    }

    /// <summary>
    /// A hash of the content files that battles are made of (every JSON file: configuration, scenes, prefabs,
    /// brains), by path and bytes. Read once a run.
    /// </summary>
    public static ulong ContentHash => s_contentHash ??= HashContent(ContentPaths.root);

    public static ulong HashContent(string root)
    {
        ulong h = 14695981039346656037UL;
        if (!Directory.Exists(root)) return h;
        var files = Directory.GetFiles(root, "*.json", SearchOption.AllDirectories)
            .Select(f => (rel: Path.GetRelativePath(root, f).Replace('\\', '/'), f))
            .OrderBy(x => x.rel, StringComparer.Ordinal);
        foreach (var (rel, file) in files)
        {
            h = ReplayCodec.Fnv(Encoding.UTF8.GetBytes(rel), h);
            try { h = ReplayCodec.Fnv(File.ReadAllBytes(file), h); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return h;
    }

    /// <summary>Why this game cannot re-run <paramref name="r"/> faithfully, or null when it can.</summary>
    public static string? Mismatch(Replay r)
    {
        if (r.gameVersion != GameVersion) return $"this replay was recorded by Quorvel Battle {r.gameVersion}; this is {GameVersion}, which cannot re-run it";
        if (r.contentHash != ContentHash) return $"this replay was recorded with other game content (content {r.contentHash:x16}, here {ContentHash:x16}); it cannot be re-run here";
        return null;
    }
}
