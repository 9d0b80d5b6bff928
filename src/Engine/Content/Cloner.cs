/*
 * Copies a tree in two passes. CloneTree first creates the objects and components and records each
 * original with its copy in a map; CopyAllFields then fills in the fields, looking references up
 * in that map. The fields come second because they may point at an object that is created later in
 * the tree. Instantiate goes on to place the copy and hand it to the world, while CloneDormant
 * stops after the two passes. FieldsOf decides which fields take part and caches the answer per
 * type.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

namespace Quorvel.Engine;

/// <summary>
/// Copies object trees. Public and [SerializeField] fields are copied; references into the copied tree
/// point at the copies; lists and [Serializable] plain objects are copied, assets are shared.
/// Engine bookkeeping and [NonSerialized] fields start fresh.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Shared by all copies and read or written under a lock on the dictionary itself.
    /// </summary>
    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static T Instantiate<T>(T original, Transform? parent, bool worldStays, Vector3? pos, Quaternion? rot) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.destroyed) throw new ArgumentException("cannot copy a destroyed object");
        // Given a component, its whole object is copied, and the copy of that component is
        // returned at the end.
        GameObject srcGo = original switch
        {
            GameObject g => g,
            Component c => c.gameObject,
            _ => throw new ArgumentException($"cannot instantiate a {original.GetType().Name}"),
        };
        // Keyed by reference, so two distinct objects that compare equal still get separate
        // copies.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(srcGo, map);
        CopyAllFields(map);
        // Parented before the position and rotation are set, so those given values hold under the
        // final parent.
        if (parent is not null) copy.transform.SetParent(parent, worldStays);
        if (pos.HasValue) copy.transform.position = pos.Value;
        if (rot.HasValue) copy.transform.rotation = rot.Value;
        else if (parent is null && !pos.HasValue && srcGo.inWorld)
        {
            // With no parent or pose given, the copied local values would lose the source's
            // parent: local (1,0,0) under an unrotated, unscaled parent at (5,0,0) has to become
            // (6,0,0).
            copy.transform.localPosition = srcGo.transform.position;
            copy.transform.localRotation = srcGo.transform.rotation;
        }
        // Bring it to life in the parent's scene, or the active one.
        var scene = parent?.gameObject.sceneRef ?? Engine.world.scenes.active;
        if (parent is not null && !parent.gameObject.inWorld)
        {
            // Parented under a template: it stays dormant.
        }
        else
        {
            Engine.world.Adopt(copy, scene);
        }
        if (original is GameObject) return (T)(EngineObject)copy;
        return (T)map[original];
    }

    /// <summary>A dormant copy (for nesting templates inside templates).</summary>
    public static GameObject CloneDormant(GameObject src)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(src, map);
        CopyAllFields(map);
        return copy;
    }

    private static GameObject CloneTree(GameObject src, Dictionary<object, object> map)
    {
        var st = src.transform;
        // A derived transform is created here with its own type; for a plain one, null leaves the
        // creation to GameObject.
        Transform? tr = st.GetType() == typeof(Transform) ? null : (Transform)Activator.CreateInstance(st.GetType())!;
        var go = new GameObject(src.name, tr, false)
        {
            layer = src.layer,
            tag = src.tag,
        };
        go.activeSelfFlag = src.activeSelfFlag;
        go.transform.CopyFrom(st);
        map[src] = go;
        map[st] = go.transform;
        // Starts at 1 because the transform takes slot 0 and is already created and mapped above.
        for (int i = 1; i < src.components.Count; i++)
        {
            var c = src.components[i];
            if (c.destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            go.AttachComponent(nc);
            map[c] = nc;
        }
        for (int i = 0; i < st.children.Count; i++)
        {
            var child = CloneTree(st.children[i].gameObject, map);
            // The link is written directly instead of through SetParent, so parentRef and children
            // must be kept in step here.
            child.transform.parentRef = go.transform;
            go.transform.children.Add(child.transform);
            child.transform.MarkDirty();
        }
        return go;
    }

    private static void CopyAllFields(Dictionary<object, object> map)
    {
        foreach (var kv in map.ToArray())
        {
            if (kv.Key is Component src && kv.Value is Component dst)
            {
                // enabledFlag needs its own copy because FieldsOf stops below Behaviour.
                if (src is Behaviour sb && dst is Behaviour db) db.enabledFlag = sb.enabledFlag;
                // Transforms use their own CopyFrom and skip both the reflective pass and the
                // clone hook.
                if (src is Transform st && dst is Transform dt) { dt.CopyFrom(st); continue; }
                foreach (var f in FieldsOf(src.GetType())) f.SetValue(dst, CopyValue(f.GetValue(src), map));
                // This component's fields are set by now, but components later in the loop may
                // still be unfilled, so a hook must not rely on them.
                if (dst is ICloneHook hook) hook.OnCloned(src);
            }
        }
    }

    internal static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var fs)) return fs;
            var list = new List<FieldInfo>();
            for (var c = t; c is not null && c != typeof(Component) && c != typeof(Behaviour) && c != typeof(EngineObject) && c != typeof(object); c = c.BaseType)
            {
                bool engineType = c.Assembly == typeof(Cloner).Assembly;
                // DeclaredOnly goes with the walk up the base types: it avoids duplicates, and
                // private base fields are found at their own level.
                foreach (var f in c.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    if (f.Name.Contains("k__BackingField") && !engineType) continue;
                    // Types of this assembly have private fields copied without an attribute;
                    // other types need public or [SerializeField].
                    if (f.IsPublic || f.IsDefined(typeof(SerializeField)) || engineType) list.Add(f);
                }
            }
            fs = list.ToArray();
            s_fields[t] = fs;
            return fs;
        }
    }

    private static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo:
                // An object outside the copied tree is not in the map and stays shared, as assets
                // do.
                return map.TryGetValue(eo, out var mapped) ? mapped : eo;
            case Array arr:
                {
                    var et = arr.GetType().GetElementType()!;
                    var na = Array.CreateInstance(et, arr.Length);
                    for (int i = 0; i < arr.Length; i++) na.SetValue(CopyValue(arr.GetValue(i), map), i);
                    return na;
                }
            case IList list when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var nl = (IList)Activator.CreateInstance(v.GetType())!;
                    foreach (var item in list) nl.Add(CopyValue(item, map));
                    return nl;
                }
            // Dropped, so the copy does not call handlers that were attached to the original.
            case Delegate: return null;
        }
        var t = v.GetType();
        // A struct is taken over whole, without visiting the fields inside it.
        if (t.IsValueType) return v;
        // Objects that fail this test, a Dictionary for example, are shared with the original at
        // the end.
        if (t.IsDefined(typeof(SerializableAttribute)) && t.GetConstructor(Type.EmptyTypes) is not null && !t.Namespace!.StartsWith("System", StringComparison.Ordinal))
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (!f.IsDefined(typeof(NonSerializedAttribute)) && !f.IsInitOnly) f.SetValue(copy, CopyValue(f.GetValue(v), map));
            return copy;
        }
        return v;
    }
}

/// <summary>Engine components that need to fix up state after a copy implement this.</summary>
internal interface ICloneHook
{
    void OnCloned(Component source);
}
