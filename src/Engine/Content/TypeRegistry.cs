/*
 * Maps class names to runtime types. AddAssembly and Find share one lock; Find builds the
 * short-name index on first use and again after a new assembly has cleared it, then falls back to
 * full names. Build changes the shared set and index, so it has to run under that lock.
 */
using System.Reflection;

namespace Quorvel.Engine;

/// <summary>Finds component and record types by class name across the registered assemblies.</summary>
public static class TypeRegistry
{
    private static readonly object s_lock = new();
    private static readonly HashSet<Assembly> s_assemblies = new();
    private static Dictionary<string, Type>? s_byName;

    public static void AddAssembly(Assembly a)
    {
        lock (s_lock)
        {
            if (s_assemblies.Add(a)) s_byName = null;
        }
    }

    public static Type? Find(string name)
    {
        lock (s_lock)
        {
            if (s_byName is null) Build();
            if (s_byName!.TryGetValue(name, out var t)) return t;
            // Full names work too ("FSM.GameStateConfigure").
            foreach (var a in s_assemblies)
            {
                var ft = a.GetType(name, false);
                if (ft is not null) return ft;
            }
            return null;
        }
    }

    private static void Build()
    {
        s_assemblies.Add(typeof(TypeRegistry).Assembly);
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        // Sorted by name so that a clash between assemblies has the same winner on each run: a
        // HashSet promises no order.
        foreach (var a in s_assemblies.OrderBy(x => x.FullName, StringComparer.Ordinal))
        {
            Type[] types;
            // When some types fail to load, the ones that did are still indexed.
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x is not null).ToArray()!; }
            foreach (var t in types)
            {
                if (!t.IsClass || t.IsAbstract || t.IsGenericTypeDefinition || t.IsNested && !t.IsNestedPublic) continue;
                if (t.Name.Contains('<')) continue;
                // On a clash the first type stays unless the later one is a Component or
                // DataAsset.
                if (!map.TryAdd(t.Name, t) && map[t.Name] != t)
                {
                    // Prefer engine content types over same-named plain helpers.
                    if (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)) map[t.Name] = t;
                }
            }
        }
        s_byName = map;
    }
}
