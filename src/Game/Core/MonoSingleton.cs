/*
 * Gives each T its own persistent instance, because statics of a generic class are separate for
 * each type argument. Reading Instance builds the object when there is none or the last was
 * destroyed.
 */
using Quorvel.Engine;

namespace Quorvel.Core;

/// <summary>A component that exists once per process, on its own persistent object, created on first use.</summary>
public abstract class MonoSingleton<T> : Behaviour where T : MonoSingleton<T>, new()
{
    protected static T? instance;

    static MonoSingleton()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    public static T Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            var go = new GameObject("Mono Singleton:" + typeof(T).FullName);
            DontDestroyOnLoad(go);
            go.transform.localPosition = System.Numerics.Vector3.Zero;
            go.transform.localRotation = System.Numerics.Quaternion.Identity;
            go.transform.localScale = System.Numerics.Vector3.One;
            instance = go.AddComponent<T>();
            return instance;
        }
    }

    /// <summary>
    /// Lets a caller ask without creating the object, which reading Instance would do.
    /// </summary>
    public static bool HasInstance => instance is not null && !instance.IsDestroyed;
}
