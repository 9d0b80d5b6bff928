using System.Numerics;

namespace Quorvel.Engine.Physics;

public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

public struct RaycastHit
{
    public Vector3 point;
    public Vector3 normal;
    public float distance;
    public Collider collider;
    public readonly Transform transform => collider?.transform!;
    public readonly Rigidbody? rigidbody => collider?.attachedRigidbody;
    public readonly GameObject gameObject => collider?.gameObject!;
}

/// <summary>
/// The physics queries and settings. The simulation itself runs in the world's fixed steps
/// (<see cref="PhysicsWorld"/>), installed the first time a collider or body goes live.
/// </summary>
public static class Physics
{
    /// <summary>Every layer except "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = ~(1 << 2);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 1 << 2;

    private static readonly uint[] s_matrix = CreateMatrix();

    public static Vector3 gravity { get; set; } = new(0, -9.81f, 0);
    public static bool queriesHitTriggers { get; set; } = true;
    /// <summary>A dynamic body moved further than this in one step is teleported, not swept.</summary>
    public static float maxSweepDistance { get; set; } = 4f;

    private static uint[] CreateMatrix()
    {
        var m = new uint[32];
        Array.Fill(m, uint.MaxValue);
        // Project setting: layers that touch only the layers named for them.
        foreach (var (name, others) in ProjectSettings.current.touchesOnly)
        {
            int layer = LayerMask.NameToLayer(name);
            if (layer < 0) continue;
            uint keep = (uint)LayerMask.GetMask(others);
            for (int l = 0; l < 32; l++)
            {
                if ((keep & (1u << l)) != 0) continue;
                m[layer] &= ~(1u << l);
                m[l] &= ~(1u << layer);
            }
        }
        return m;
    }

    /// <summary>
    /// Stops (or restores) contacts between two layers, for solving and for trigger/collision events alike.
    /// The matrix is a project setting: it outlives engine resets.
    /// </summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32) return;
        if (ignore)
        {
            s_matrix[layer1] &= ~(1u << layer2);
            s_matrix[layer2] &= ~(1u << layer1);
        }
        else
        {
            s_matrix[layer1] |= 1u << layer2;
            s_matrix[layer2] |= 1u << layer1;
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
        => (uint)layer1 < 32 && (uint)layer2 < 32 && (s_matrix[layer1] & (1u << layer2)) == 0;

    /// <summary>Mask of the layers that <paramref name="layer"/> touches.</summary>
    public static int GetLayerCollisionMask(int layer) => (uint)layer < 32 ? (int)s_matrix[layer] : 0;

    internal static bool LayersCollide(int a, int b) => (uint)a < 32 && (uint)b < 32 && (s_matrix[a] & (1u << b)) != 0;

    private static PhysicsWorld world => Engine.world.GetOrAddSystem<PhysicsWorld>();

    internal static bool HitsTriggers(QueryTriggerInteraction q) => q switch
    {
        QueryTriggerInteraction.Ignore => false,
        QueryTriggerInteraction.Collide => true,
        _ => queriesHitTriggers,
    };

    // ---------------------------------------------------------------- ray casts

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => world.queries.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(q), out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => world.queries.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(q), out hitInfo);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => world.queries.Raycast(ray.origin, ray.direction, maxDistance, layerMask, HitsTriggers(q), out hitInfo);

    /// <summary>Every hit along the ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var w = world;
        var buf = w.queries.scratchHits;
        int n;
        while (true)
        {
            n = w.queries.RaycastMany(origin, direction, maxDistance, layerMask, HitsTriggers(q), buf, out bool full);
            if (!full) break;
            buf = new RaycastHit[buf.Length * 2];
            w.queries.scratchHits = buf;
        }
        var result = new RaycastHit[n];
        Array.Copy(buf, result, n);
        return result;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => RaycastAll(ray.origin, ray.direction, maxDistance, layerMask, q);

    /// <summary>Fills <paramref name="results"/> with the nearest hits, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => world.queries.RaycastMany(origin, direction, maxDistance, layerMask, HitsTriggers(q), results, out _);

    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, q);

    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => Linecast(start, end, out _, layerMask, q);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hitInfo, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var d = end - start;
        float len = d.Length();
        if (len < 1e-6f) { hitInfo = default; return false; }
        return world.queries.Raycast(start, d / len, len, layerMask, HitsTriggers(q), out hitInfo);
    }

    // ---------------------------------------------------------------- overlaps

    /// <summary>Colliders touching the sphere, in the order they were created.</summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var w = world;
        var buf = w.queries.scratchColliders;
        int n;
        while (true)
        {
            n = w.queries.OverlapSphere(position, radius, layerMask, HitsTriggers(q), buf, out bool full);
            if (!full) break;
            buf = new Collider[buf.Length * 2];
            w.queries.scratchColliders = buf;
        }
        var result = new Collider[n];
        Array.Copy(buf, result, n);
        Array.Clear(buf, 0, n);
        return result;
    }

    /// <summary>Fills <paramref name="results"/> (in creation order) and returns how many were found, at most its length.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, int layerMask = AllLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
        => world.queries.OverlapSphere(position, radius, layerMask, HitsTriggers(q), results, out _);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction q = QueryTriggerInteraction.UseGlobal)
    {
        var w = world;
        return w.queries.OverlapSphere(position, radius, layerMask, HitsTriggers(q), w.queries.oneCollider, out _) > 0;
    }

    /// <summary>Brings every collider up to date with its transform now (queries do this for moving bodies by themselves).</summary>
    public static void SyncTransforms() => world.SyncAll();

    /// <summary>Runs one physics step by hand (tools and tests; the loop runs them itself).</summary>
    public static void Simulate(float step) => world.FixedStep(step);
}

public struct Ray
{
    public Vector3 origin;
    private Vector3 _direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; _direction = MathX.Normalized(direction); }
    public Vector3 direction { readonly get => _direction; set => _direction = MathX.Normalized(value); }
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;
}
