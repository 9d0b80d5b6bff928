/*
 * Gives components an enabled flag, overridable callbacks and coroutines, and works out which
 * callbacks a type really overrides. The state fields are internal so that engine code outside the
 * class can keep them; Behaviour itself only changes enabledFlag and reports that to the world.
 * CallbackScanner.For turns a type into a CallbackMask by reflection and serves it from a cache
 * afterwards.
 */
using System.Collections;

namespace Quorvel.Engine;

/// <summary>
/// A component with an enabled flag and the per-frame callbacks. The world calls a callback
/// only for the types that override it, so an empty base costs nothing per frame.
/// </summary>
public abstract class Behaviour : Component
{
    internal bool enabledFlag = true;
    internal bool awoken;
    internal bool started;
    internal bool live;            // OnEnable has run and OnDisable has not
    /// <summary>
    /// Index in the matching BehaviourList, or -1 when not listed; Add, Remove and Compact keep it
    /// in step with the array.
    /// </summary>
    internal int updateSlot = -1, fixedSlot = -1, lateSlot = -1;
    internal CallbackMask callbacks;

    public bool enabled
    {
        get => enabledFlag;
        set
        {
            if (enabledFlag == value) return;
            enabledFlag = value;
            // Outside the world, for example on a template, only the flag is stored.
            if (owner is not null && owner.inWorld) Engine.world.RefreshBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => enabledFlag && owner is not null && owner.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter(Physics.Collider other) { }
    protected internal virtual void OnTriggerExit(Physics.Collider other) { }
    protected internal virtual void OnCollisionEnter(Physics.Collision collision) { }
    protected internal virtual void OnCollisionExit(Physics.Collision collision) { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationQuit() { }

    /// <summary>
    /// This behaviour is passed as the owner, which is what StopAllCoroutines goes by, so that call
    /// covers pending Invoke calls too.
    /// </summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Engine.world.coroutines.Start(routine, this);
    public void StopCoroutine(Coroutine? routine) => Engine.world.coroutines.Stop(routine);
    public void StopAllCoroutines() => Engine.world.coroutines.StopAllOwnedBy(this);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time, owner-bound.</summary>
    public Coroutine Invoke(Action action, float delay) => StartCoroutine(InvokeLater(action, delay));

    private static IEnumerator InvokeLater(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Start = 8,
    Trigger = 16,
    Collision = 32,
    Focus = 64,
}

internal static class CallbackScanner
{
    // Read on every activation (pools switch copies on and off all battle long): lock-free once known.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, CallbackMask> s_cache = new();

    /// <summary>
    /// Two threads may scan the same new type at once; both get the same mask, since it depends
    /// only on the type.
    /// </summary>
    public static CallbackMask For(Type t) => s_cache.TryGetValue(t, out var m) ? m : s_cache.GetOrAdd(t, static x => Scan(x));

    private static CallbackMask Scan(Type t)
    {
        var m = CallbackMask.None;
        if (Overrides(t, "Update")) m |= CallbackMask.Update;
        if (Overrides(t, "FixedUpdate")) m |= CallbackMask.FixedUpdate;
        if (Overrides(t, "LateUpdate")) m |= CallbackMask.LateUpdate;
        if (Overrides(t, "Start")) m |= CallbackMask.Start;
        // Enter and exit share one bit, so overriding either is enough to set it.
        if (Overrides(t, "OnTriggerEnter") || Overrides(t, "OnTriggerExit")) m |= CallbackMask.Trigger;
        if (Overrides(t, "OnCollisionEnter") || Overrides(t, "OnCollisionExit")) m |= CallbackMask.Collision;
        if (Overrides(t, "OnApplicationFocus")) m |= CallbackMask.Focus;
        return m;
    }

    /// <summary>
    /// Goes up class by class, so an override inherited from an intermediate base is found too.
    /// </summary>
    private static bool Overrides(Type t, string method)
    {
        for (var c = t; c is not null && c != typeof(Behaviour); c = c.BaseType)
        {
            var mi = c.GetMethod(method, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly);
            // GetBaseDefinition leads an override back to the class that first declared it, so a
            // method that merely has the same name, such as Update(int) or one marked new, does
            // not count.
            if (mi is not null && mi.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
