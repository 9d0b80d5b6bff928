/*
 * Represents a named object as a list of components plus active, layer and tag state. The
 * constructor puts a bound transform in slot 0; further components come in through
 * AttachComponent, and lookups scan the list in attach order, going up or down the transform tree
 * where asked. Objects in the world report activation changes and new components to Engine.world,
 * while templates only store them. Lookups skip components already marked destroyed.
 */
namespace Quorvel.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> components = new(4);
    internal bool activeSelfFlag = true;
    internal bool activeInHierarchyFlag;
    /// <summary>False for templates (prefab assets, scenes being built): they never get callbacks.</summary>
    internal bool inWorld;
    internal Scene? sceneRef;
    private int _layer;
    private string _tag = "Untagged";

    public Transform transform { get; private set; }

    /// <summary>Creates an active object in the current scene.</summary>
    public GameObject(string name = "GameObject") : this(name, null, true) { }

    public GameObject(string name, params Type[] componentTypes) : this(name, null, true)
    {
        // The object is registered before this loop, so components are attached one by one in
        // argument order, and a component being attached cannot find a later one.
        foreach (var t in componentTypes) AddComponent(t);
    }

    internal GameObject(string name, Transform? rectOrNull, bool live)
    {
        this.name = name;
        transform = rectOrNull ?? new Transform();
        transform.Bind(this);
        // ReplaceTransform overwrites index 0, so the transform has to be the first entry.
        components.Add(transform);
        // Comes last, so that the world gets an object whose transform is already bound.
        if (live) Engine.world.Register(this);
    }

    /// <summary>Swaps the plain transform for a UI rect transform (loader only, before use).</summary>
    internal void ReplaceTransform(Transform t)
    {
        var old = transform;
        t.CopyLocalFrom(old);
        t.Bind(this);
        components[0] = t;
        transform = t;
        t.AdoptChildrenFrom(old);
        old.gameObject = null!;
    }

    public int layer { get => _layer; set => _layer = value; }
    public string tag
    {
        get => _tag;
        set
        {
            // A null tag becomes Untagged, so _tag is never null.
            _tag = value ?? "Untagged";
            // Listed on the first real tag only; going back to Untagged does not clear the flag
            // here.
            if (_tag != "Untagged" && !taggedListed) { taggedListed = true; Engine.world.NoteTagged(this); }
        }
    }
    /// <summary>Set once the world lists this object among the tagged (searches look only there).</summary>
    internal bool taggedListed;
    public bool CompareTag(string t) => _tag == t;
    public bool activeSelf => activeSelfFlag;
    public bool activeInHierarchy => activeInHierarchyFlag && !destroyed;
    public bool isTemplate => !inWorld;
    public Scene? scene => sceneRef;

    public void SetActive(bool value)
    {
        if (activeSelfFlag == value) return;
        activeSelfFlag = value;
        if (inWorld) Engine.world.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type");
        // The constructor already made the transform, and a second one would leave two in the
        // list.
        if (typeof(Transform).IsAssignableFrom(type))
            throw new ArgumentException("an object has exactly one transform");
        var c = (Component)Activator.CreateInstance(type)!;
        AttachComponent(c);
        return c;
    }

    internal void AttachComponent(Component c)
    {
        // The owner is set first so that OnAttached can use it; the world hears of the component
        // last, when it can already be found on the object.
        c.gameObject = this;
        components.Add(c);
        c.OnAttached();
        if (inWorld) Engine.world.ComponentAdded(c);
    }

    /// <summary>
    /// T may be an interface, since the test is a type check. The destroyed flag is tested by hand
    /// because a type pattern does not go through EngineObject's == operator.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < components.Count; i++)
            if (type.IsInstanceOfType(components[i]) && !components[i].destroyed) return components[i];
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        for (int i = 0; i < components.Count; i++)
            if (components[i] is T t && !components[i].destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
        => FindInChildren<T>(this, includeInactive);

    private static T? FindInChildren<T>(GameObject go, bool includeInactive) where T : class
    {
        // World objects are judged by activeInHierarchy, templates by their own flag; a rejected
        // object hides its whole subtree.
        if (!includeInactive && go.inWorld && !go.activeInHierarchy) return null;
        if (!includeInactive && !go.inWorld && !go.activeSelfFlag) return null;
        var c = go.GetComponent<T>();
        // The object's own match wins over its children, and a child's whole subtree is searched
        // before the next sibling.
        if (c is not null) return c;
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var r = FindInChildren<T>(t.GetChild(i).gameObject, includeInactive);
            if (r is not null) return r;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        results.Clear();
        Collect(this, includeInactive, results);
    }

    private static void Collect<T>(GameObject go, bool includeInactive, List<T> results) where T : class
    {
        // Tests only own flags from the starting object down: an inactive parent above it does not
        // matter, but an inactive object drops its whole subtree.
        if (!includeInactive && !go.activeSelfFlag) return;
        for (int i = 0; i < go.components.Count; i++)
            if (go.components[i] is T t && !go.components[i].destroyed) results.Add(t);
        var tr = go.transform;
        for (int i = 0; i < tr.childCount; i++) Collect(tr.GetChild(i).gameObject, includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and takes no account of active flags.
        for (var t = transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Finds an active object in the world by name (children are found with transform.Find).</summary>
    public static GameObject? Find(string name) => Engine.world.FindByName(name);

    public static GameObject? FindWithTag(string tag) => Engine.world.FindByTag(tag);
    public static GameObject? FindGameObjectWithTag(string tag) => Engine.world.FindByTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => Engine.world.FindAllByTag(tag);

    public static T? FindObjectOfType<T>() where T : class => Engine.world.FindObjectOfType<T>();
}
