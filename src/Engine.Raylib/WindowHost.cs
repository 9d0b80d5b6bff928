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
        OpenWindow(options);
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

    /// <summary>
    /// Makes the window with multisampling or without. Which one the automatic anti-aliasing wants depends on the
    /// renderer, known only once a window exists: the last start's answer is used (a software renderer when there is
    /// none), and when this one's renderer says otherwise the window is made again at once, before anything is loaded.
    /// </summary>
    private void OpenWindow(HostOptions options)
    {
        var mode = GraphicsSettings.antiAliasMode;
        bool guessSoftware = GraphicsSettings.lastSoftwareRenderer ?? true;
        bool msaa = GraphicsSettings.Resolve(mode, guessSoftware) == AntiAliasMode.Msaa;
        Init(options, msaa);
        string name = GlInfo.Renderer();
        bool software = name.Length == 0 ? guessSoftware : GraphicsSettings.IsSoftwareRenderer(name);
        bool want = GraphicsSettings.Resolve(mode, software) == AntiAliasMode.Msaa;
        if (want != msaa)
        {
            Log.Info($"window: the renderer is {name}; made again {(want ? "with" : "without")} multisampling");
            Raylib_cs.Raylib.CloseWindow();
            Init(options, want);
            msaa = want;
        }
        GraphicsSettings.lastSoftwareRenderer = software;
        SystemInfo.graphicsDeviceName = name;
        var inUse = GraphicsSettings.Resolve(mode, software);
        GraphicsSettings.antiAliasInUse = inUse == AntiAliasMode.Msaa && !msaa ? AntiAliasMode.Off : inUse;
        Log.Info($"window: renderer {(name.Length > 0 ? name : "unknown")} ({(software ? "software" : "graphics card")}), anti-aliasing {GraphicsSettings.antiAliasInUse}");
    }

    private void Init(HostOptions options, bool msaa)
    {
        var flags = ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0) | (_vsync ? ConfigFlags.VSyncHint : 0);
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.width, options.height, options.title);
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
