using System.Diagnostics;
using Quorvel.Engine;

namespace Quorvel.Flow;

/// <summary>
/// How long the launch takes in wall time from the process start: when the loading screen first shows and when the
/// main menu does. The loading screen must stay a second; anything beyond that and the menu's first frame is waiting.
/// </summary>
public static class LaunchClock
{
    private static double s_loadingAt = -1;
    private static bool s_reported;

    static LaunchClock() { Engine.Engine.resetHooks += () => { s_loadingAt = -1; s_reported = false; }; }

    private static double Now => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;

    /// <summary>Called at the loading state's first update: its screen went up as this frame began.</summary>
    public static void LoadingShown()
    {
        if (s_loadingAt < 0) s_loadingAt = Now - Time.realtimeThisFrame;
    }

    public static void MenuShown()
    {
        if (s_reported || s_loadingAt < 0) return;
        s_reported = true;
        double now = Now;
        Log.Info($"launch: loading screen at {s_loadingAt:0.000} s, main menu at {now:0.000} s ({now - s_loadingAt - 1.0:0.000} s beyond the loading screen's second)");
    }
}
