namespace Quorvel.Engine;

/// <summary>
/// One copy of the game per data folder: two would save over each other's progress. The lock is an open file held
/// exclusively (an advisory lock on Linux, a sharing lock on Windows); the system drops it when the process ends,
/// however it ends, so a lock left by a killed game is simply taken by the next start.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "quorvel.lock";

    public enum Outcome { Taken, Busy, Unavailable }

    private FileStream? _file;

    private InstanceLock(FileStream file) { _file = file; }

    /// <summary>
    /// Takes the folder's lock. <see cref="Outcome.Busy"/>: another copy holds it. <see cref="Outcome.Unavailable"/>:
    /// the folder cannot hold a lock file (read-only, a file in its place); the game then cannot save there either,
    /// so it goes on without one.
    /// </summary>
    public static Outcome TryTake(string folder, out InstanceLock? taken, out string why)
    {
        taken = null;
        why = "";
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None);
            taken = new InstanceLock(fs);
            return Outcome.Taken;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            why = e.Message;
            return Outcome.Busy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            why = e.Message;
            return Outcome.Unavailable;
        }
    }

    private static bool IsHeldElsewhere(IOException e)
    {
        if (OperatingSystem.IsWindows()) return (e.HResult & 0xFFFF) is 32 or 33; // sharing or lock violation
        return e.HResult is 11 or 35; // EWOULDBLOCK (Linux, macOS) from the lock the file's open takes
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
