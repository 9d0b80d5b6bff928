/*
 * Holds a scene's name, root objects, flags and lighting settings; its constructor is internal and
 * marks the scene loaded at once, and roots is filled by other engine code.
 */
namespace Quorvel.Engine;

public sealed class Scene
{
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    public bool isLoaded { get; internal set; }
    public bool isPersistent { get; }
    /// <summary>Ambient, fog and sun of the scene (read by the renderer).</summary>
    public SceneEnvironment environment { get; internal set; } = new();

    internal Scene(string name, bool persistent = false)
    {
        this.name = name;
        isPersistent = persistent;
        isLoaded = true;
    }

    /// <summary>
    /// A live view that follows later changes to roots; use GetRootGameObjects, which copies, when
    /// objects may be added or removed during a loop.
    /// </summary>
    public IReadOnlyList<GameObject> rootObjects => roots;
    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public override string ToString() => name;
}

/// <summary>Lighting and atmosphere of a scene.</summary>
public sealed class SceneEnvironment
{
    public Color ambient = new(0.45f, 0.47f, 0.55f);
    public Color background = new(0.55f, 0.75f, 0.95f);
    public Color fogColor = new(0.7f, 0.82f, 0.95f);
    public float fogStart = 40f;
    public float fogEnd = 140f;
    public bool fog = true;
}
