/*
 * Ties a piece of behaviour or data to the GameObject that owns it, and forwards name, tag and
 * lookups there. GameObject.AttachComponent sets the owner and then calls OnAttached. The
 * forwarding members other than name need that owner, so they must not be used before it is set.
 */
namespace Quorvel.Engine;

public abstract class Component : EngineObject
{
    internal GameObject? owner;

    public GameObject gameObject
    {
        get => owner!;
        internal set => owner = value;
    }

    public Transform transform => owner!.transform;

    public override string name
    {
        // The name is the object's own: renaming a component renames its GameObject. With no owner
        // it reads as empty and setting it does nothing.
        get => owner?.name ?? "";
        set { if (owner is not null) owner.name = value; }
    }

    public string tag { get => owner!.tag; set => owner!.tag = value; }
    public bool CompareTag(string t) => owner!.CompareTag(t);

    public T? GetComponent<T>() where T : class => owner!.GetComponent<T>();
    public Component? GetComponent(Type type) => owner!.GetComponent(type);
    public bool TryGetComponent<T>(out T component) where T : class => owner!.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => owner!.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => owner!.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => owner!.GetComponentInParent<T>();

    /// <summary>Called once when attached to an object (templates included), before any callback.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Engine-internal hook when the component becomes live/unlive in the world.</summary>
    internal virtual void OnLiveChanged(bool live) { }
}
