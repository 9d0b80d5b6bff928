namespace Quorvel.Engine;

/// <summary>
/// The player's display choices, kept in the prefs: vertical sync, a frame cap, anti-aliasing, interface scale and
/// the colour-blind palette. The settings page writes them; the window host listens to <see cref="changed"/> and
/// applies what it can at once (multisampling takes effect at the next start: the window is made with it).
/// Fullscreen is the window's own state (<see cref="Screen.fullScreen"/>), remembered with its size and place.
/// </summary>
public static class GraphicsSettings
{
    // Vertical sync and the frame cap are the window's frame pacing (Rendering.FramePacing): one stored value each.
    public const string VSyncKey = Rendering.FramePacing.VsyncKey, FrameCapKey = Rendering.FramePacing.FrameCapKey, AntiAliasKey = "GFX_MSAA", AntiAliasModeKey = "GFX_AA", SoftwareGlKey = "GFX_SOFTWARE_GL", RenderScaleKey = "GFX_RENDER_SCALE", UiScaleKey = "UI_SCALE", ColourBlindKey = "COLOUR_BLIND";

    /// <summary>Frame caps a player can pick; 0 is uncapped.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int MinUiScale = 80, MaxUiScale = 150;

    /// <summary>Raised after any change, with the prefs already written.</summary>
    public static event Action? changed;

    static GraphicsSettings()
    {
        Engine.resetHooks += () =>
        {
            changed = null;
            antiAliasInUse = AntiAliasMode.Off;
            renderScaleInUse = 1f;
        };
    }

    public static bool vSync
    {
        get => Rendering.FramePacing.vsync;
        set
        {
            if (Prefs.HasKey(VSyncKey) && Rendering.FramePacing.vsync == value) return;
            Rendering.FramePacing.vsync = value;
            changed?.Invoke();
        }
    }

    /// <summary>Frames a second the window aims for (0 = as fast as it can); a stored value not in the list reads as 60.</summary>
    public static int frameCap
    {
        get { int v = Rendering.FramePacing.frameCap; return Array.IndexOf(FrameCaps, v) >= 0 ? v : 60; }
        set
        {
            int v = Array.IndexOf(FrameCaps, value) >= 0 ? value : 60;
            if (Prefs.HasKey(FrameCapKey) && Prefs.GetInt(FrameCapKey) == v) return;
            Rendering.FramePacing.frameCap = v;
            changed?.Invoke();
        }
    }

    /// <summary>Whether some anti-aliasing is chosen (any mode but off).</summary>
    public static bool antiAliasing { get => antiAliasMode != AntiAliasMode.Off; set => antiAliasMode = value ? AntiAliasMode.Auto : AntiAliasMode.Off; }

    /// <summary>
    /// The chosen anti-aliasing. A profile from before the modes kept only on/off (<see cref="AntiAliasKey"/>): off
    /// stays off, on reads as automatic.
    /// </summary>
    public static AntiAliasMode antiAliasMode
    {
        get
        {
            if (!Prefs.HasKey(AntiAliasModeKey)) return Prefs.GetInt(AntiAliasKey, 1) == 0 ? AntiAliasMode.Off : AntiAliasMode.Auto;
            int v = Prefs.GetInt(AntiAliasModeKey);
            return v is >= 0 and < (int)AntiAliasMode.Count ? (AntiAliasMode)v : AntiAliasMode.Auto;
        }
        set => Set(AntiAliasModeKey, (int)value is >= 0 and < (int)AntiAliasMode.Count ? (int)value : 0);
    }

    /// <summary>The modes in the order the settings button steps through them.</summary>
    public static AntiAliasMode NextAntiAliasMode(AntiAliasMode current) => (AntiAliasMode)(((int)current + 1) % (int)AntiAliasMode.Count);

    /// <summary>
    /// What a mode means on a renderer: automatic is 4× multisampling on a graphics card and the cheap edge smoothing on
    /// a software renderer, where multisampling doubles the cost of a frame.
    /// </summary>
    public static AntiAliasMode Resolve(AntiAliasMode mode, bool softwareRenderer)
        => mode == AntiAliasMode.Auto ? (softwareRenderer ? AntiAliasMode.EdgeSmoothing : AntiAliasMode.Msaa) : mode;

    /// <summary>Names of renderers that draw on the processor: Mesa's, the Windows fallbacks, Apple's and the portable ones.</summary>
    private static readonly string[] s_softwareRenderers = ["llvmpipe", "softpipe", "swrast", "lavapipe", "swiftshader", "software rasterizer", "software renderer", "gdi generic", "microsoft basic render"];

    /// <summary>Whether an OpenGL renderer string names a software renderer.</summary>
    public static bool IsSoftwareRenderer(string renderer)
    {
        foreach (var s in s_softwareRenderers)
            if (renderer.Contains(s, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    /// <summary>Whether the last start found a software renderer (the window is made before it can ask; null: never asked).</summary>
    public static bool? lastSoftwareRenderer
    {
        get => Prefs.HasKey(SoftwareGlKey) ? Prefs.GetInt(SoftwareGlKey) != 0 : null;
        set { if (value is bool b && lastSoftwareRenderer != b) Prefs.SetInt(SoftwareGlKey, b ? 1 : 0); }
    }

    /// <summary>What is in use in this run's window (set by the window host; <see cref="AntiAliasMode.Off"/> without one).</summary>
    public static AntiAliasMode antiAliasInUse { get; set; } = AntiAliasMode.Off;

    /// <summary>Render scales a player can pick, in per cent of the window's pixels; 0 is automatic (keeps the frame rate).</summary>
    public static readonly int[] RenderScales = { 0, 100, 85, 75, 67, 50 };
    public const int MinRenderScale = 50;

    /// <summary>The chosen 3D render scale in per cent, 0 for automatic (the default); the interface is always drawn at full size.</summary>
    public static int renderScalePercent
    {
        get { int v = Prefs.GetInt(RenderScaleKey, 0); return Array.IndexOf(RenderScales, v) >= 0 ? v : 0; }
        set => Set(RenderScaleKey, Array.IndexOf(RenderScales, value) >= 0 ? value : 0);
    }

    public static int NextRenderScale(int current) => RenderScales[(Array.IndexOf(RenderScales, current) + 1 + RenderScales.Length) % RenderScales.Length];

    /// <summary>The scale the 3D world is drawn at this frame (0.5–1; the automatic mode moves it).</summary>
    public static float renderScaleInUse { get; set; } = 1f;

    /// <summary>The interface size in per cent of the normal one, 80 to 150.</summary>
    public static int uiScalePercent
    {
        get => Math.Clamp(Prefs.GetInt(UiScaleKey, 100), MinUiScale, MaxUiScale);
        set => Set(UiScaleKey, Math.Clamp(value, MinUiScale, MaxUiScale));
    }

    public static bool colourBlind { get => Prefs.GetInt(ColourBlindKey, 0) != 0; set => Set(ColourBlindKey, value ? 1 : 0); }

    /// <summary>The next frame cap in the list after the current one (the settings page's button steps through them).</summary>
    public static int NextFrameCap(int current) => FrameCaps[(Array.IndexOf(FrameCaps, current) + 1 + FrameCaps.Length) % FrameCaps.Length];

    private static void Set(string key, int value)
    {
        if (Prefs.HasKey(key) && Prefs.GetInt(key) == value) return;
        Prefs.SetInt(key, value);
        changed?.Invoke();
    }
}

/// <summary>Anti-aliasing choices: automatic (by renderer), 4× multisampling, the cheap edge-smoothing pass, or none.</summary>
public enum AntiAliasMode { Auto, Msaa, EdgeSmoothing, Off, Count }
