using RaylibApi = Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// The window's size, place and fullscreen state, remembered in the prefs between runs. Going fullscreen keeps
/// the windowed size and place, and leaving fullscreen puts the window back there (raylib alone would leave it
/// at the monitor's size).
/// </summary>
internal static class WindowPlacement
{
    public const string XKey = "WINDOW_X", YKey = "WINDOW_Y", WidthKey = "WINDOW_W", HeightKey = "WINDOW_H", FullscreenKey = "WINDOW_FULLSCREEN";
    public const int MinWidth = 640, MinHeight = 384;

    private static int s_x, s_y, s_w, s_h;
    private static bool s_known;

    /// <summary>After the window opens: the stored size and place unless the command line gave a size, then fullscreen if asked or stored.</summary>
    public static void Restore(HostOptions o)
    {
        int m = RaylibApi.GetCurrentMonitor();
        int mw = Math.Max(MinWidth, RaylibApi.GetMonitorWidth(m)), mh = Math.Max(MinHeight, RaylibApi.GetMonitorHeight(m));
        bool useStored = !o.windowSizeGiven && Prefs.HasKey(WidthKey) && Prefs.HasKey(HeightKey);
        if (useStored)
        {
            int w = Prefs.GetInt(WidthKey), h = Prefs.GetInt(HeightKey);
            if (w >= MinWidth && h >= MinHeight && w <= mw && h <= mh) RaylibApi.SetWindowSize(w, h);
            else Log.Warn($"window: stored size {w}x{h} does not fit the monitor ({mw}x{mh}); using {RaylibApi.GetScreenWidth()}x{RaylibApi.GetScreenHeight()}");
            if (Prefs.HasKey(XKey) && Prefs.HasKey(YKey))
            {
                int x = Prefs.GetInt(XKey), y = Prefs.GetInt(YKey);
                // Keep at least the title bar's corner on the monitor (a monitor unplugged since would hide it).
                if (x >= 0 && y >= 0 && x < mw - 100 && y < mh - 60) RaylibApi.SetWindowPosition(x, y);
            }
        }
        Track();
        if (o.fullscreen || (!o.windowSizeGiven && Prefs.GetInt(FullscreenKey, 0) != 0)) Toggle(true);
    }

    /// <summary>Notes the windowed size and place (every frame while windowed; cheap).</summary>
    public static void Track()
    {
        if (RaylibApi.IsWindowFullscreen()) return;
        var p = RaylibApi.GetWindowPosition();
        s_x = (int)p.X; s_y = (int)p.Y;
        s_w = RaylibApi.GetScreenWidth(); s_h = RaylibApi.GetScreenHeight();
        s_known = true;
    }

    /// <summary>Into or out of fullscreen; out of it the window gets its windowed size and place back.</summary>
    public static void Toggle(bool? want = null)
    {
        bool full = RaylibApi.IsWindowFullscreen();
        if (want == full) return;
        if (!full)
        {
            Track();
            int m = RaylibApi.GetCurrentMonitor();
            RaylibApi.SetWindowSize(RaylibApi.GetMonitorWidth(m), RaylibApi.GetMonitorHeight(m));
            RaylibApi.ToggleFullscreen();
        }
        else
        {
            RaylibApi.ToggleFullscreen();
            if (s_known)
            {
                RaylibApi.SetWindowSize(s_w, s_h);
                RaylibApi.SetWindowPosition(s_x, s_y);
            }
        }
        Log.Info($"window: {(RaylibApi.IsWindowFullscreen() ? "fullscreen" : $"windowed {s_w}x{s_h} at {s_x},{s_y}")}");
    }

    /// <summary>Into the prefs (saved with them as the game closes).</summary>
    public static void Save()
    {
        Track();
        if (s_known)
        {
            Prefs.SetInt(XKey, s_x);
            Prefs.SetInt(YKey, s_y);
            Prefs.SetInt(WidthKey, s_w);
            Prefs.SetInt(HeightKey, s_h);
        }
        Prefs.SetInt(FullscreenKey, RaylibApi.IsWindowFullscreen() ? 1 : 0);
    }
}
