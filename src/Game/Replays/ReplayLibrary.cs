using System.Buffers.Binary;
using Quorvel.Services;

namespace Quorvel.Replays;

/// <summary>
/// What the Replays page lists: every replay file of the folder, newest first, each either playable here, made by
/// another version of the game (or with other content), or not a replay this game can read. A file that cannot be
/// played is still listed (so the player sees it and can delete it); it is never opened for watching.
/// </summary>
public static class ReplayLibrary
{
    public enum Status { Playable, OtherVersion, Broken }

    /// <summary>One file of the folder; <see cref="replay"/> is null when the file could not be read.</summary>
    public sealed record Entry(string path, Status status, Replay? replay, DateTime whenUtc, string why)
    {
        public string fileName => Path.GetFileName(path);
        public bool playable => status == Status.Playable;
    }

    /// <summary>The folder's replays, newest first (by the date recorded, else the file's time); files of the same moment by name.</summary>
    public static List<Entry> Read(string? folder = null, Func<Replay, string?>? mismatch = null)
    {
        folder ??= ReplayStore.Folder;
        mismatch ??= ReplayInfo.Mismatch;
        var list = new List<Entry>();
        string[] files;
        try { files = Directory.Exists(folder) ? Directory.GetFiles(folder, "*" + ReplayStore.Extension) : Array.Empty<string>(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DebugHelper.LogWarning($"replays: cannot list {folder}: {e.Message}");
            return list;
        }
        foreach (var f in files) list.Add(ReadOne(f, mismatch));
        Sort(list);
        return list;
    }

    public static void Sort(List<Entry> list)
        => list.Sort((a, b) =>
        {
            int c = b.whenUtc.CompareTo(a.whenUtc);
            return c != 0 ? c : string.CompareOrdinal(b.fileName, a.fileName);
        });

    private static Entry ReadOne(string path, Func<Replay, string?> mismatch)
    {
        DateTime fileTime = NamedTime(Path.GetFileName(path)) ?? DateTime.MinValue;
        if (fileTime == DateTime.MinValue)
        {
            try { fileTime = File.GetLastWriteTimeUtc(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        try
        {
            var r = ReplayStore.Load(path);
            var why = mismatch(r);
            return new Entry(path, why is null ? Status.Playable : Status.OtherVersion, r, r.recordedUtc, why ?? "");
        }
        catch (ReplayFormatException e)
        {
            var status = OtherFormat(path) ? Status.OtherVersion : Status.Broken;
            DebugHelper.LogWarning($"replays: {Path.GetFileName(path)} cannot be played: {e.Message}");
            return new Entry(path, status, null, fileTime, e.Message);
        }
    }

    /// <summary>The moment in a name this game gave ("replay-20270102-180127-345.qvr"), or null.</summary>
    public static DateTime? NamedTime(string fileName)
    {
        if (!fileName.StartsWith(ReplayStore.Prefix, StringComparison.Ordinal) || fileName.Length < ReplayStore.Prefix.Length + 19) return null;
        var stamp = fileName.AsSpan(ReplayStore.Prefix.Length, 19);
        return DateTime.TryParseExact(stamp, "yyyyMMdd-HHmmss-fff", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.AdjustToUniversal | System.Globalization.DateTimeStyles.AssumeUniversal, out var t) ? t : null;
    }

    /// <summary>A replay file's head in another format version: a replay of another version of the game, not a damaged file.</summary>
    private static bool OtherFormat(string path)
    {
        try
        {
            Span<byte> head = stackalloc byte[6];
            using var f = File.OpenRead(path);
            if (f.ReadAtLeast(head, head.Length, false) < head.Length) return false;
            return head[..4].SequenceEqual(ReplayCodec.Magic) && BinaryPrimitives.ReadUInt16LittleEndian(head[4..]) != ReplayCodec.FormatVersion;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Deletes an entry's file; false (logged) when it could not be.</summary>
    public static bool Delete(Entry entry)
    {
        if (!ReplayStore.Delete(entry.path)) return false;
        DebugHelper.Log($"replays: deleted {entry.fileName}");
        return true;
    }

    /// <summary>"2:05": battle seconds as minutes and seconds.</summary>
    public static string Clock(float seconds)
    {
        int s = Math.Max(0, (int)seconds);
        return $"{s / 60}:{s % 60:00}";
    }
}
