/*
 * Forwards messages to the engine log at info, warning, error or exception level. The overloads
 * taking an object append it to the message, while the Format variants first build their text
 * through the private Format helper, which falls back to plain joining when the template does not
 * fit.
 */
using Quorvel.Engine;

namespace Quorvel.Services;

/// <summary>The game's diagnostic log. Silent unless the development log is on (--log).</summary>
public static class DebugHelper
{
    public static void Log(string message) => Engine.Log.Info(message);
    /// <summary>
    /// A null object leaves the message as it is, with no trailing space.
    /// </summary>
    public static void Log(string message, object? obj) => Engine.Log.Info(obj is null ? message : $"{message} {obj}");
    public static void LogError(string message) => Engine.Log.Error(message);
    public static void LogError(string message, object? obj) => Engine.Log.Error(obj is null ? message : $"{message} {obj}");
    public static void LogWarning(string message) => Engine.Log.Warn(message);
    public static void LogWarning(string message, object? obj) => Engine.Log.Warn(obj is null ? message : $"{message} {obj}");
    public static void LogException(Exception e) => Engine.Log.Exception(e);
    public static void LogFormat(string format, object? a) => Engine.Log.Info(Format(format, a));
    public static void LogFormat(string format, object? a, object? b) => Engine.Log.Info(Format(format, a, b));
    public static void LogFormat(string format, object? a, object? b, object? c) => Engine.Log.Info(Format(format, a, b, c));
    public static void LogErrorFormat(string format, object? obj) => Engine.Log.Error(Format(format, obj));
    public static void LogWarningFormat(string format, object? obj) => Engine.Log.Warn(Format(format, obj));
    public static bool IsTest() => Application.isDevelopmentBuild;

    /// <summary>
    /// Invariant culture keeps numbers alike on every machine: 1.5 is never written as 1,5.
    /// </summary>
    private static string Format(string format, params object?[] args)
    {
        // A template asking for more arguments than it gets throws FormatException; "hp {0}/{1}"
        // with only 5 then logs as "hp {0}/{1} 5", so a bad template costs neither the message nor
        // the caller.
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException) { return format + " " + string.Join(", ", args); }
    }
}
