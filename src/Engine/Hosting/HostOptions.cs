namespace Quorvel.Engine;

public sealed class HostOptions
{
    public int? seed;
    public string? dataDir;
    public int width = 1280;
    public int height = 720;
    public bool fullscreen;
    /// <summary>The size came from the command line: it wins over the size remembered from the last run.</summary>
    public bool windowSizeGiven;
    public bool log;
    /// <summary>Headless with frames paced to the wall clock.</summary>
    public bool realtime;
    public string title = "Quorvel Battle";
    public bool debugDraw;
    /// <summary>Frame cap in the window (0 = uncapped); null: the setting.</summary>
    public int? fps;
}
