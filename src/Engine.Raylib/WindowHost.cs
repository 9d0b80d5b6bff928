using System.Diagnostics;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>The real window: raylib, resizable, paced to the frame cap (60 by default, vsync on), F11 / Alt+Enter fullscreen, clean close that saves prefs.</summary>
public sealed class WindowHost : EngineHost
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;
    private readonly RaylibRenderer _renderer;
    private bool _closed;
    private bool _vsync;
    private double _frameStartedAt;

    /// <summary>Modules that draw in the window hook in here (UI, effects, debug draw, audio).</summary>
    public static event Action<WindowHost>? windowOpened;

    /// <summary>raylib kills the process when there is no display; check first.</summary>
    public static bool DisplayAvailable(out string reason)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) { reason = ""; return true; }
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wl = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wl))
        {
            reason = "no display: DISPLAY and WAYLAND_DISPLAY are unset (use --headless, or run under a virtual display such as xvfb-run)";
            return false;
        }
        reason = "";
        return true;
    }

    public WindowHost(HostOptions options) : base(options)
    {
        RaylibNative.RouteLog();
        Rendering.FramePacing.capOverride = options.fps;
        _vsync = Rendering.FramePacing.effectiveVsync;
        // Anti-aliasing is chosen as the window is made (the setting takes effect at the next start).
        var flags = ConfigFlags.ResizableWindow | (GraphicsSettings.antiAliasing ? ConfigFlags.Msaa4xHint : 0) | (_vsync ? ConfigFlags.VSyncHint : 0);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.width, options.height, options.title);
        Raylib_cs.Raylib.SetWindowMinSize(640, 384);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        // The host paces frames itself (see NextFrameDelta), so the render time the report shows is the frame's cost, not its wait.
        Raylib_cs.Raylib.SetTargetFPS(0);
        Rendering.FramePacing.changed += ApplyPacing;
        _renderer = new RaylibRenderer { debugDraw = options.debugDraw };
        renderer = _renderer;
        inputBackend = new RaylibInput();
        WindowPlacement.Restore(options);
        Ui.UiBackend.Install();
        Effects.EffectsPass.Install();
        DebugDrawPass.Install();
        DevOverlay.Install();
        audio = new Audio.RaylibAudioBackend();
        windowOpened?.Invoke(this);
    }

    public override string clipboardText
    {
        get => Raylib_cs.Raylib.GetClipboardText_() ?? "";
        set => Raylib_cs.Raylib.SetClipboardText(value ?? "");
    }

    /// <summary>When set, every frame advances the game by this much whatever the wall clock says (the render benchmark's same frame).</summary>
    public float? fixedFrameDelta { get; set; }

    /// <summary>Installs an audio backend (the audio module provides the raylib one).</summary>
    public void UseAudio(IAudioBackend backend) => audio = backend;

    private void ApplyPacing()
    {
        bool want = Rendering.FramePacing.effectiveVsync;
        if (want == _vsync) return;
        _vsync = want;
        if (want) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    /// <summary>
    /// Waits out the rest of the frame period under the cap, counted from the last frame's start (like raylib's own
    /// cap): with vsync the swap has already waited, so nothing more is added and the two never beat against each other.
    /// </summary>
    private void Pace()
    {
        int cap = Rendering.FramePacing.effectiveCap;
        double now = _clock.Elapsed.TotalSeconds;
        if (cap > 0)
        {
            double left = 1.0 / cap - (now - _frameStartedAt);
            if (left > 0) Raylib_cs.Raylib.WaitTime(left);
            now = _clock.Elapsed.TotalSeconds;
        }
        _frameStartedAt = now;
    }

    protected override float NextFrameDelta()
    {
        Pace();
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)(now - _last);
        _last = now;
        if (fixedFrameDelta is float fixedDt) dt = fixedDt;
        else if (dt <= 0f || dt > 0.25f) dt = 1f / 60f;
        // Whole tenths of a millisecond: a recorded battle stores each frame's length in two bytes or less.
        else dt = MathF.Max(1, MathF.Round(dt * 10000f)) / 10000f;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) ||
            (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            RaylibRenderer.ToggleFullscreen();
        WindowPlacement.Track();
        return dt;
    }

    public override void Dispose()
    {
        if (!_closed) WindowPlacement.Save();
        base.Dispose();
        if (_closed) return;
        Rendering.FramePacing.changed -= ApplyPacing;
        _closed = true;
        Raylib_cs.Raylib.CloseWindow();
    }
}
