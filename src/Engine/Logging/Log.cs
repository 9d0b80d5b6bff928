using System.Text;

namespace Quorvel.Engine;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one log sink. Lines are written only when <see cref="enabled"/> is on (the --log switch);
/// errors are always counted, so the run report can tell a clean run from one that logged errors.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static int s_errors;
    private static int s_warnings;

    public static bool enabled { get; set; }
    public static TextWriter output { get; set; } = Console.Error;
    /// <summary>Extra listener for tests and the desktop log file; receives every line, even when disabled.</summary>
    public static event Action<LogLevel, string>? lineLogged;

    public static int errorCount => Volatile.Read(ref s_errors);
    public static int warningCount => Volatile.Read(ref s_warnings);

    public static void ResetCounters()
    {
        Interlocked.Exchange(ref s_errors, 0);
        Interlocked.Exchange(ref s_warnings, 0);
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Exception(Exception e, string? context = null)
        => Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);

    public static void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Interlocked.Increment(ref s_errors);
        else if (level == LogLevel.Warning) Interlocked.Increment(ref s_warnings);
        lineLogged?.Invoke(level, message);
        if (!enabled) return;
        var sb = new StringBuilder(message.Length + 24);
        sb.Append('[').Append(level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" }).Append("] ");
        sb.Append(message);
        lock (s_lock)
        {
            output.WriteLine(sb.ToString());
            output.Flush();
        }
    }
}
