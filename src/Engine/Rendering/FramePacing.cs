namespace Quorvel.Engine.Rendering;

/// <summary>
/// How the window paces its frames: a frame cap (0 = uncapped) and vertical sync. Both are player settings kept in
/// prefs (<see cref="FrameCapKey"/>, <see cref="VsyncKey"/>), so a settings page can read and change them; the
/// command line's <c>--fps N</c> overrides the cap for one run without saving it. The window applies changes at once.
/// </summary>
public static class FramePacing
{
    public const string FrameCapKey = "graphics.frameCap";
    public const string VsyncKey = "graphics.vsync";
    public const int DefaultFrameCap = 60;
    public const int MaxFrameCap = 1000;

    /// <summary>This run's cap from the command line, or null to use the setting.</summary>
    public static int? capOverride;

    /// <summary>Raised when the cap or vsync changes (the window re-applies them).</summary>
    public static event Action? changed;

    static FramePacing() { Engine.resetHooks += () => capOverride = null; }

    /// <summary>The saved frame cap (0 = uncapped); out-of-range values read as the default.</summary>
    public static int frameCap
    {
        get
        {
            int v = Prefs.GetInt(FrameCapKey, DefaultFrameCap);
            return v is >= 0 and <= MaxFrameCap ? v : DefaultFrameCap;
        }
        set
        {
            Prefs.SetInt(FrameCapKey, Math.Clamp(value, 0, MaxFrameCap));
            changed?.Invoke();
        }
    }

    public static bool vsync
    {
        get => Prefs.GetInt(VsyncKey, 1) != 0;
        set
        {
            Prefs.SetInt(VsyncKey, value ? 1 : 0);
            changed?.Invoke();
        }
    }

    /// <summary>Vertical sync in force: off when the command line asks for uncapped frames, else the setting.</summary>
    public static bool effectiveVsync => capOverride != 0 && vsync;

    /// <summary>The cap in force: the command line's, else the setting (0 = uncapped).</summary>
    public static int effectiveCap => capOverride is int c ? Math.Clamp(c, 0, MaxFrameCap) : frameCap;
}
