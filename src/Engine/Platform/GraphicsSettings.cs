namespace Quorvel.Engine;

/// <summary>
/// The player's display choices, kept in the prefs: vertical sync, a frame cap, anti-aliasing, interface scale and
/// the colour-blind palette. The settings page writes them; the window host listens to <see cref="changed"/> and
/// applies what it can at once (anti-aliasing takes effect at the next start: the window is made with it).
/// Fullscreen is the window's own state (<see cref="Screen.fullScreen"/>), remembered with its size and place.
/// </summary>
public static class GraphicsSettings
{
    // Vertical sync and the frame cap are the window's frame pacing (Rendering.FramePacing): one stored value each.
    public const string VSyncKey = Rendering.FramePacing.VsyncKey, FrameCapKey = Rendering.FramePacing.FrameCapKey, AntiAliasKey = "GFX_MSAA", UiScaleKey = "UI_SCALE", ColourBlindKey = "COLOUR_BLIND";

    /// <summary>Frame caps a player can pick; 0 is uncapped.</summary>
    public static readonly int[] FrameCaps = { 30, 60, 120, 144, 0 };
    public const int MinUiScale = 80, MaxUiScale = 150;

    /// <summary>Raised after any change, with the prefs already written.</summary>
    public static event Action? changed;

    static GraphicsSettings() { Engine.resetHooks += () => changed = null; }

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

    public static bool antiAliasing { get => Prefs.GetInt(AntiAliasKey, 1) != 0; set => Set(AntiAliasKey, value ? 1 : 0); }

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
