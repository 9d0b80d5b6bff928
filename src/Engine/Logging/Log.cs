using System.Globalization;
using System.Text;

namespace Quorvel.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one log sink. Development lines go to stderr only when <see cref="enabled"/> is on (the --log switch);
/// info and up also go to the run's log file when one is open, and the last of them are kept for a crash report.
/// Errors are always counted, so the run report can tell a clean run from one that logged errors.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static int s_errors;
    private static int s_warnings;
    private static StreamWriter? s_file;
    // The ring of recent lines keeps the parts, not a formatted line: logging inside a frame allocates nothing.
    private static readonly long[] s_recentTicks = new long[RecentLines];
    private static readonly LogLevel[] s_recentLevels = new LogLevel[RecentLines];
    private static readonly string[] s_recentMessages = new string[RecentLines];
    private static readonly char[] s_stamp = new char[32];
    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private static int s_recentNext;
    private static int s_recentCount;
    private static readonly HashSet<string> s_told = new(StringComparer.Ordinal);
    private static readonly List<string> s_secrets = new();

    public const string FileName = "quorvel.log";
    public const string PreviousFileName = "quorvel.1.log";
    /// <summary>Lines kept in memory for a crash report.</summary>
    public const int RecentLines = 200;

    public static bool enabled { get; set; }
    public static TextWriter output { get; set; } = Console.Error;
    /// <summary>Where the lines a player must see go (one per problem, with or without --log).</summary>
    public static TextWriter playerOutput { get; set; } = Console.Error;
    /// <summary>Extra listener for tests; receives every line, even when disabled.</summary>
    public static event Action<LogLevel, string>? lineLogged;

    public static int errorCount => Volatile.Read(ref s_errors);
    public static int warningCount => Volatile.Read(ref s_warnings);
    public static string? filePath { get; private set; }

    public static void ResetCounters()
    {
        Interlocked.Exchange(ref s_errors, 0);
        Interlocked.Exchange(ref s_warnings, 0);
        lock (s_lock) s_told.Clear();
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    /// <summary>
    /// An error the player must hear about even without --log: logged, and said once per
    /// <paramref name="topic"/> on stderr (a broken file, an unwritable data folder).
    /// </summary>
    public static void Tell(string topic, string message)
    {
        Write(LogLevel.Error, message);
        bool first;
        lock (s_lock) first = s_told.Add(topic);
        if (!first || enabled) return; // with --log the line is already on stderr
        try
        {
            lock (s_lock)
            {
                playerOutput.WriteLine("Quorvel: " + Hide(message));
                playerOutput.Flush();
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
    }

    /// <summary>Whether <see cref="Tell"/> has already spoken about this topic in this run.</summary>
    public static bool Told(string topic)
    {
        lock (s_lock) return s_told.Contains(topic);
    }

    /// <summary>A broken content file: one stderr line per file, every problem counted.</summary>
    public static void ContentError(string where, string reason)
    {
        // "Prefabs/UI/UIMain:bg" names a node of a file: one line per file, not per node.
        int colon = where.IndexOf(':', Path.IsPathFullyQualified(where) && OperatingSystem.IsWindows() ? 2 : 0);
        var file = colon > 1 ? where[..colon] : where;
        // A file named by its path and by its resource path ("Data/Language/English") is one file.
        if (Path.IsPathFullyQualified(file)) file = ContentPaths.ToResourcePath(file);
        Tell("content:" + file, $"content {where}: {reason}");
    }

    /// <summary>A value that must never reach a log line or a crash report (keys, signing prefixes).</summary>
    public static void AddSecret(string? value)
    {
        if (string.IsNullOrEmpty(value) || value.Length < 4) return;
        lock (s_lock) if (!s_secrets.Contains(value)) s_secrets.Add(value);
    }

    /// <summary>The text with every registered secret replaced.</summary>
    public static string Redact(string text)
    {
        lock (s_lock) return Hide(text);
    }

    private static string Hide(string line)
    {
        for (int i = 0; i < s_secrets.Count; i++)
            if (line.Contains(s_secrets[i], StringComparison.Ordinal)) line = line.Replace(s_secrets[i], "(hidden)", StringComparison.Ordinal);
        return line;
    }

    /// <summary>
    /// Outside text (a server's answer, a stored name) as it may appear in a log line: control, format and
    /// direction characters escaped as \uXXXX, and cut after <paramref name="max"/> characters.
    /// </summary>
    public static string Quote(string? text, int max = 200)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var sb = new StringBuilder(Math.Min(text.Length, max) + 24);
        int i = 0;
        for (; i < text.Length && i < max; i++)
        {
            char c = text[i];
            var cat = CharUnicodeInfo.GetUnicodeCategory(c);
            bool lonely = char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
                && !(char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1]));
            if (c == '\\') sb.Append("\\\\");
            else if (char.IsControl(c) || cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator || lonely)
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        if (i < text.Length) sb.Append("... (").Append(text.Length.ToString(CultureInfo.InvariantCulture)).Append(" chars)");
        return sb.ToString();
    }

    /// <summary>
    /// Starts the run's log file in <paramref name="folder"/>, keeping the previous run's as quorvel.1.log.
    /// False (and said once on stderr) when the folder, or only the log file, cannot be written.
    /// </summary>
    public static bool OpenFile(string folder)
    {
        CloseFile();
        var path = Path.Combine(folder, FileName);
        string? notKept = null;
        try
        {
            Directory.CreateDirectory(folder);
            if (File.Exists(path))
            {
                // A previous log that cannot be moved (a folder in the way of quorvel.1.log) is added to, not lost.
                try { File.Move(path, Path.Combine(folder, PreviousFileName), true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { notKept = e.Message; }
            }
            if (Directory.Exists(path)) throw new IOException($"a folder is in the place of {path}");
            var fs = new FileStream(path, notKept is null ? FileMode.Create : FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            lock (s_lock)
            {
                s_file = new StreamWriter(fs, new UTF8Encoding(false));
                filePath = path;
            }
            if (notKept is not null) Warn($"the previous run's log could not become {PreviousFileName} ({notKept}); this run's lines follow it");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            if (CanWriteIn(folder)) Tell("log", $"the log file {path} cannot be written ({e.Message}); this run keeps no log file");
            else Tell("data-folder", $"the data folder {folder} cannot be written ({e.Message}); nothing will be saved this run");
            return false;
        }
    }

    // Whether a file can be made in the folder: a log file in the way is not a data folder the game cannot write.
    private static bool CanWriteIn(string folder)
    {
        var probe = Path.Combine(folder, ".write-test-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { return false; }
    }

    public static void CloseFile()
    {
        lock (s_lock)
        {
            try { s_file?.Dispose(); } catch (IOException) { }
            s_file = null;
            filePath = null;
        }
    }

    /// <summary>The last info-and-up lines of this run, oldest first.</summary>
    public static string[] RecentLinesSnapshot()
    {
        lock (s_lock)
        {
            var result = new string[s_recentCount];
            int start = (s_recentNext - s_recentCount + RecentLines) % RecentLines;
            for (int i = 0; i < s_recentCount; i++)
            {
                int k = (start + i) % RecentLines;
                result[i] = new DateTime(s_recentTicks[k], DateTimeKind.Utc).ToString(StampFormat, CultureInfo.InvariantCulture)
                    + " [" + Tag(s_recentLevels[k]) + "] " + s_recentMessages[k];
            }
            return result;
        }
    }

    private static string Tag(LogLevel level) => level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref s_errors);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref s_warnings);
        lineLogged?.Invoke(level, message);
        if (!enabled && level == LogLevel.Debug) return;
        var tag = Tag(level);
        lock (s_lock)
        {
            message = Hide(message);
            if (enabled)
            {
                try { output.WriteLine("[" + tag + "] " + message); output.Flush(); }
                catch (Exception e) when (e is IOException or ObjectDisposedException) { }
            }
            if (level == LogLevel.Debug) return;
            long ticks = DateTime.UtcNow.Ticks;
            s_recentTicks[s_recentNext] = ticks;
            s_recentLevels[s_recentNext] = level;
            s_recentMessages[s_recentNext] = message;
            s_recentNext = (s_recentNext + 1) % RecentLines;
            if (s_recentCount < RecentLines) s_recentCount++;
            if (s_file is null) return;
            try
            {
                new DateTime(ticks, DateTimeKind.Utc).TryFormat(s_stamp, out int n, StampFormat, CultureInfo.InvariantCulture);
                s_file.Write(s_stamp, 0, n);
                s_file.Write(" [");
                s_file.Write(tag);
                s_file.Write("] ");
                s_file.WriteLine(message);
                s_file.Flush();
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
                // A full disk: stop writing the file rather than fail every line.
                try { s_file.Dispose(); } catch (IOException) { }
                s_file = null;
            }
        }
    }
}
