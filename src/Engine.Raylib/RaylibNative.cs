using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>Bits raylib's bindings don't cover: its log routed into ours, and a depth-only clear.</summary>
internal static unsafe class RaylibNative
{
    [DllImport("libc", CallingConvention = CallingConvention.Cdecl, EntryPoint = "vsnprintf")]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, IntPtr args);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            byte* buf = stackalloc byte[1024];
            int n = OperatingSystem.IsLinux() ? vsnprintf(buf, 1024, text, (IntPtr)args) : -1;
            string msg = n >= 0 ? new string((sbyte*)buf, 0, Math.Min(n, 1023)) : new string(text);
            var lv = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            // raylib's own warnings (a missing glyph, a slow shader) are not game errors.
            if (lv == LogLevel.Error) lv = LogLevel.Warning;
            s_captured?.Add(msg);
            if (s_forward) Log.Write(lv, "raylib: " + msg);
        }
        catch
        {
            // never throw across the native boundary
        }
    }

    [ThreadStatic] private static List<string>? s_captured;
    [ThreadStatic] private static bool s_quiet;
    private static bool s_forward => !s_quiet;

    /// <summary>
    /// Runs <paramref name="action"/> and returns raylib's log lines written meanwhile (a shader compiler's message).
    /// <paramref name="quiet"/>: the lines are only returned, not logged (a try the caller repairs).
    /// </summary>
    public static List<string> CaptureLog(Action action, bool quiet = false)
    {
        var lines = new List<string>();
        s_captured = lines;
        s_quiet = quiet;
        try { action(); }
        finally { s_captured = null; s_quiet = false; }
        return lines;
    }

    public static void RouteLog()
    {
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
        Raylib_cs.Raylib.SetTraceLogLevel(Log.enabled ? TraceLogLevel.Info : TraceLogLevel.Warning);
    }

    [DllImport("libc", EntryPoint = "dup")] private static extern int dup(int fd);
    [DllImport("libc", EntryPoint = "dup2")] private static extern int dup2(int fd, int fd2);
    [DllImport("libc", EntryPoint = "close")] private static extern int close(int fd);
    [DllImport("libc", EntryPoint = "open")] private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    /// <summary>
    /// Runs <paramref name="action"/> with the process's stderr sent to a file, and returns what was written there.
    /// The sound library (ALSA) prints its complaints straight to stderr, past raylib's log; this keeps them out of
    /// the player's terminal. Elsewhere than Linux it just runs the action.
    /// </summary>
    public static string CaptureStderr(Action action)
    {
        if (!OperatingSystem.IsLinux()) { action(); return ""; }
        string file = Path.Combine(Path.GetTempPath(), $"quorvel-stderr-{Environment.ProcessId}-{Guid.NewGuid():N}.txt");
        int saved = -1, fd = -1;
        try
        {
            const int O_WRONLY = 1, O_CREAT = 0x40, O_TRUNC = 0x200;
            fd = open(file, O_WRONLY | O_CREAT | O_TRUNC, 0x180);
            saved = fd >= 0 ? dup(2) : -1;
            if (saved < 0 || dup2(fd, 2) < 0) { action(); return ""; }
            try { action(); }
            finally { dup2(saved, 2); }
            return File.Exists(file) ? RegularFile.ReadAllText(file) : "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or IOException)
        {
            return "";
        }
        finally
        {
            if (saved >= 0) close(saved);
            if (fd >= 0) close(fd);
            try { File.Delete(file); } catch (IOException) { }
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void glFinish();

    private static bool s_noFinish;

    /// <summary>Waits until the GPU has drawn everything sent (a software GL draws only then).</summary>
    public static void Finish()
    {
        Rlgl.DrawRenderBatchActive();
        if (s_noFinish) return;
        try { glFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_noFinish = true;
            Log.Warn("renderer: glFinish is not available; off-screen frames are timed without waiting for the GPU");
        }
    }

    /// <summary>Clears depth only (the colour mask also applies to clears).</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
    }
}
