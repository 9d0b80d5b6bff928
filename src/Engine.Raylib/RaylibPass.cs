using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// A drawing step of the window renderer. Modules (effects, UI, debug draw) register passes;
/// the renderer calls <see cref="Draw3D"/> inside each camera's 3D mode and <see cref="Draw2D"/>
/// once per frame on the screen after all cameras, in <see cref="order"/>.
/// </summary>
public interface IRaylibPass
{
    int order { get; }
    /// <summary>Inside BeginMode3D of <paramref name="camera"/>; coordinates already converted with <see cref="Rl.V"/>.</summary>
    void Draw3D(Camera camera, RenderFrame frame);
    /// <summary>Screen space, after every camera (UI, overlays).</summary>
    void Draw2D(RenderFrame frame);
}

/// <summary>What a pass may read about the frame being drawn.</summary>
public sealed class RenderFrame
{
    public int width;
    public int height;
    public World world = null!;
    /// <summary>The camera being drawn (3D passes) or null.</summary>
    public Camera? camera;
    /// <summary>True while drawing into a render texture.</summary>
    public bool offscreen;
    public bool debugDraw;
}

public static class RaylibPasses
{
    private static readonly List<IRaylibPass> s_passes = new();

    public static IReadOnlyList<IRaylibPass> all => s_passes;

    public static void Register(IRaylibPass pass)
    {
        if (s_passes.Contains(pass)) return;
        s_passes.Add(pass);
        s_passes.Sort((a, b) => a.order.CompareTo(b.order));
    }
}
