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
            Log.Write(lv, "raylib: " + msg);
        }
        catch
        {
            // never throw across the native boundary
        }
    }

    public static void RouteLog()
    {
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
        Raylib_cs.Raylib.SetTraceLogLevel(Log.enabled ? TraceLogLevel.Info : TraceLogLevel.Warning);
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
