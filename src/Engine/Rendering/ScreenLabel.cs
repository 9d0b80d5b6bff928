using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>A plain line of screen text (titles of test scenes, debug readouts); game screens use the UI toolkit.</summary>
public sealed class ScreenLabel : Behaviour
{
    public string text = "";
    /// <summary>Position in 0..1 of the screen (0,0 top-left) of the text's anchor.</summary>
    public Vector2 position = new(0.5f, 0.1f);
    /// <summary>0 left, 0.5 centre, 1 right.</summary>
    public float alignment = 0.5f;
    /// <summary>Height in pixels at 720 lines; scales with the window.</summary>
    public float size = 32f;
    public Color color = Color.white;
    public bool shadow = true;

    internal static readonly List<ScreenLabel> labels = new();
    public static IReadOnlyList<ScreenLabel> all => labels;

    static ScreenLabel() { Engine.resetHooks += labels.Clear; }

    internal override void OnLiveChanged(bool isLive)
    {
        if (isLive) labels.Add(this); else labels.Remove(this);
    }
}
