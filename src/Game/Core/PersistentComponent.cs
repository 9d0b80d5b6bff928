/*
 * Gives each T its own static instance, built by Instance on first use and again after the old one
 * was destroyed.
 */
using Quorvel.Engine;

namespace Quorvel.Core;

/// <summary>A component that exists once per process, on its own persistent object, created on first use.</summary>
public abstract class PersistentComponent<T> : Behaviour where T : PersistentComponent<T>, new()
{
    protected static T? instance;

    static PersistentComponent()
    {
        // Statics of a generic class exist per T, so each T used adds its own hook.
        Engine.Engine.resetHooks += () => instance = null;
    }

    public static T Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            var go = new GameObject("Persistent:" + typeof(T).FullName);
            // Done before AddComponent, so the object is already kept when T awakes.
            KeepAcrossScenes(go);
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.transform.localRotation = System.Numerics.Quaternion.Identity;
            go.transform.localScale = System.Numerics.Vector3.One;
            instance = go.AddComponent<T>();
            return instance;
        }
    }

    /// <summary>
    /// Asks without creating, unlike Instance.
    /// </summary>
    public static bool HasInstance => instance is not null && !instance.IsDestroyed;
}
