using System.Diagnostics;
using Raylib_cs;

namespace Quorvel.Engine.Raylib;

/// <summary>The real window: raylib, resizable, 60 fps, F11 / Alt+Enter fullscreen, clean close that saves prefs.</summary>
public sealed class WindowHost : EngineHost
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _last;
    private readonly RaylibRenderer _renderer;
    private bool _closed;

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
        // Anti-aliasing is chosen as the window is made; vsync and the frame cap follow the settings at once.
        var flags = ConfigFlags.ResizableWindow;
        if (GraphicsSettings.antiAliasing) flags |= ConfigFlags.Msaa4xHint;
        if (GraphicsSettings.vSync) flags |= ConfigFlags.VSyncHint;
        Raylib_cs.Raylib.SetConfigFlags(flags);
        Raylib_cs.Raylib.InitWindow(options.width, options.height, options.title);
        Raylib_cs.Raylib.SetWindowMinSize(640, 384);
        Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
        ApplyGraphics();
        GraphicsSettings.changed += ApplyGraphics;
        _renderer = new RaylibRenderer { debugDraw = options.debugDraw };
        renderer = _renderer;
        inputBackend = new RaylibInput();
        WindowPlacement.Restore(options);
        Ui.UiBackend.Install();
        Effects.EffectsPass.Install();
        DebugDrawPass.Install();
        audio = new Audio.RaylibAudioBackend();
        windowOpened?.Invoke(this);
    }

    /// <summary>Installs an audio backend (the audio module provides the raylib one).</summary>
    public void UseAudio(IAudioBackend backend) => audio = backend;

    protected override float NextFrameDelta()
    {
        double now = _clock.Elapsed.TotalSeconds;
        float dt = (float)(now - _last);
        _last = now;
        if (dt <= 0f || dt > 0.25f) dt = 1f / 60f;
        if (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.F11) ||
            (Raylib_cs.Raylib.IsKeyPressed(KeyboardKey.Enter) && (Raylib_cs.Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib_cs.Raylib.IsKeyDown(KeyboardKey.RightAlt))))
            RaylibRenderer.ToggleFullscreen();
        WindowPlacement.Track();
        return dt;
    }

    /// <summary>
    /// The graphics settings' seam into the window: vsync on or off, and the frame cap (the command line's --fps
    /// wins over the setting).
    /// </summary>
    private void ApplyGraphics()
    {
        if (GraphicsSettings.vSync) Raylib_cs.Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib_cs.Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib_cs.Raylib.SetTargetFPS(options.fps ?? GraphicsSettings.frameCap);
    }

    public override void Dispose()
    {
        if (!_closed)
        {
            GraphicsSettings.changed -= ApplyGraphics;
            WindowPlacement.Save();
        }
        base.Dispose();
        if (_closed) return;
        _closed = true;
        Raylib_cs.Raylib.CloseWindow();
    }
}
