using System.Globalization;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Replays;

/// <summary>
/// The replays folder in the data folder: the last <see cref="Keep"/> battles, written whole or not at all.
/// A replay someone sent is imported by dropping it in here; files this game did not name are never pruned.
/// </summary>
public static class ReplayStore
{
    public const int Keep = 20;
    public const string FolderName = "replays";
    public const string Extension = ".qvr";
    public const string Prefix = "replay-";

    public static string Folder => Path.Combine(Application.persistentDataPath, FolderName);

    /// <summary>Writes <paramref name="replay"/> (to a temporary name, then moved into place) and drops the oldest past the limit.</summary>
    public static string? Save(Replay replay, string? folder = null)
    {
        folder ??= Folder;
        var stamp = replay.recordedUtc.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, Prefix + stamp + Extension);
        try
        {
            Directory.CreateDirectory(folder);
            for (int i = 1; File.Exists(path) && i < 100; i++) path = Path.Combine(folder, $"{Prefix}{stamp}-{i}{Extension}");
            WriteAtomically(path, ReplayCodec.Write(replay));
            Prune(folder);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            DebugHelper.LogError($"replay: cannot write {path}: {e.Message}");
            return null;
        }
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    private static void Prune(string folder)
    {
        var own = Directory.GetFiles(folder, Prefix + "*" + Extension).OrderByDescending(Path.GetFileName, StringComparer.Ordinal).ToList();
        foreach (var old in own.Skip(Keep))
        {
            try { File.Delete(old); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugHelper.LogWarning($"replay: cannot drop {old}: {e.Message}"); }
        }
    }

    /// <summary>Reads a replay file; a bad one throws <see cref="ReplayFormatException"/>, an unreadable one too.</summary>
    public static Replay Load(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayFormatException($"there is no file {path}");
            if (info.Length > ReplayCodec.MaxFileBytes) throw new ReplayFormatException($"not a playable replay: it is {info.Length} bytes, more than a replay can be ({ReplayCodec.MaxFileBytes})");
            return ReplayCodec.Read(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new ReplayFormatException($"cannot read {path}: {e.Message}");
        }
    }

    /// <summary>A file of the folder and what its head says.</summary>
    public sealed record Entry(string path, Replay replay);

    /// <summary>The folder's replays, newest first; a file that is not a playable replay is left out and logged.</summary>
    public static List<Entry> List(string? folder = null)
    {
        folder ??= Folder;
        var list = new List<Entry>();
        if (!Directory.Exists(folder)) return list;
        foreach (var f in Directory.GetFiles(folder, "*" + Extension))
        {
            try { list.Add(new Entry(f, Load(f))); }
            catch (ReplayFormatException e) { DebugHelper.LogWarning($"replay: {Path.GetFileName(f)} left out: {e.Message}"); }
        }
        list.Sort((a, b) => b.replay.recordedUtc.CompareTo(a.replay.recordedUtc));
        return list;
    }

    public static bool Delete(string path)
    {
        try { File.Delete(path); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { DebugHelper.LogWarning($"replay: cannot delete {path}: {e.Message}"); return false; }
    }
}
