using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Navigation;

public enum NavMeshPathStatus
{
    PathComplete = 0,
    PathPartial = 1,
    PathInvalid = 2,
    Complete = PathComplete,
    Partial = PathPartial,
    Invalid = PathInvalid,
}

public struct NavMeshHit
{
    public Vector3 position;
    public Vector3 normal;
    public float distance;
    public int mask;
    public bool hit;
}

/// <summary>What a bake uses: which layers are walkable ground and which are obstacles, and the agent's size.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Obstacles are widened by this much, so a walkable point is one where an agent this wide fits.</summary>
    public float agentRadius = 0.4f;
    /// <summary>Obstacles entirely above this over the ground do not block.</summary>
    public float agentHeight = 2f;
    /// <summary>Size of the cells that carry connectivity and path search (the walkable area itself is exact).</summary>
    public float cellSize = 0.25f;
    /// <summary>Layers whose solid boxes are walkable on top.</summary>
    public int walkableLayers = LayerMask.GetMask(ProjectSettings.current.walkable);
    /// <summary>Layers whose solid colliders are obstacles.</summary>
    public int obstacleLayers = LayerMask.GetMask(ProjectSettings.current.obstacles);

    public NavMeshBuildSettings Clone() => (NavMeshBuildSettings)MemberwiseClone();
}

/// <summary>A path's corners, from its start to its end.</summary>
public sealed class NavMeshPath
{
    internal Vector3[] buffer = new Vector3[16];
    internal int count;
    private Vector3[]? _cache;

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners (made once per path change).</summary>
    public Vector3[] corners
    {
        get
        {
            if (_cache is null)
            {
                _cache = new Vector3[count];
                Array.Copy(buffer, _cache, count);
            }
            return _cache;
        }
    }

    public int cornerCount => count;

    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, count);
        Array.Copy(buffer, results, n);
        return n;
    }

    public void ClearCorners()
    {
        Clear();
        status = NavMeshPathStatus.PathInvalid;
    }

    internal void Clear()
    {
        count = 0;
        _cache = null;
    }

    internal void Add(Vector3 p)
    {
        if (count == buffer.Length) Array.Resize(ref buffer, count * 2);
        buffer[count++] = p;
        _cache = null;
    }

    internal void CopyFrom(NavMeshPath other)
    {
        Clear();
        for (int i = 0; i < other.count; i++) Add(other.buffer[i]);
        status = other.status;
    }

    /// <summary>Length along the corners.</summary>
    public float length
    {
        get
        {
            float l = 0;
            for (int i = 1; i < count; i++) l += Vector3.Distance(buffer[i - 1], buffer[i]);
            return l;
        }
    }
}

/// <summary>
/// The navigation mesh of the loaded scene: baked when a scene becomes active (or at the first query),
/// from the tops of the solid boxes on the walkable layers minus the solid colliders of the
/// obstacle layers (both named in the project settings) widened by the agent radius. Only one area exists: area masks other than
/// 0 all mean "the mesh".
/// </summary>
public static class NavMesh
{
    public const int AllAreas = -1;

    /// <summary>Settings of the next bake (kept across engine resets, like other project settings).</summary>
    public static NavMeshBuildSettings settings { get; set; } = new();

    private static NavigationSystem system => Engine.world.GetOrAddSystem<NavigationSystem>();

    /// <summary>Nearest point of the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask)
    {
        hit = default;
        if (areaMask == 0) return false;
        var d = system.data;
        if (d is null || !d.Sample(sourcePosition, maxDistance, out var p, out float dist))
        {
            hit.position = new Vector3(float.PositiveInfinity);
            hit.distance = float.PositiveInfinity;
            return false;
        }
        hit = new NavMeshHit { position = p, normal = Vector3.UnitY, distance = dist, mask = 1, hit = true };
        return true;
    }

    /// <summary>
    /// Computes a path. True when there is one (complete or partial); <paramref name="path"/>'s status
    /// tells which, and it is invalid (false) when the source is not on the mesh.
    /// </summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var s = system;
        if (areaMask == 0 || s.data is null) { path.Clear(); path.status = NavMeshPathStatus.PathInvalid; return false; }
        return s.finder!.Calculate(sourcePosition, targetPosition, path) != NavMeshPathStatus.PathInvalid;
    }

    /// <summary>
    /// Walks the mesh surface from source towards target; true (with the stopping point) when the way is
    /// blocked, false when the target is reached in a straight line.
    /// </summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask)
    {
        hit = default;
        var d = system.data;
        if (areaMask == 0 || d is null || !d.WalkableAt(sourcePosition.X, sourcePosition.Z, out float h0))
        {
            hit.position = sourcePosition;
            return true;
        }
        var a = new Vector2(sourcePosition.X, sourcePosition.Z);
        var b = new Vector2(targetPosition.X, targetPosition.Z);
        if (d.Clear(a, b, h0))
        {
            d.GroundHeight(b.X, b.Y, out float hb);
            hit = new NavMeshHit { position = new Vector3(b.X, hb, b.Y), normal = Vector3.UnitY, distance = (b - a).Length(), mask = 1, hit = false };
            return false;
        }
        float lo = 0, hi = 1;
        for (int i = 0; i < 24; i++)
        {
            float mid = (lo + hi) * 0.5f;
            if (d.Clear(a, Vector2.Lerp(a, b, mid), h0)) lo = mid; else hi = mid;
        }
        var p = Vector2.Lerp(a, b, lo);
        d.GroundHeight(p.X, p.Y, out float hp);
        var dir = b - a;
        var n = dir.LengthSquared() > 0 ? -Vector2.Normalize(dir) : Vector2.Zero;
        hit = new NavMeshHit { position = new Vector3(p.X, hp, p.Y), normal = new Vector3(n.X, 0, n.Y), distance = (p - a).Length(), mask = 1, hit = true };
        return true;
    }

    /// <summary>Bakes the mesh now from the live colliders, with <see cref="settings"/>.</summary>
    public static void BakeFromWorld() => system.Bake(settings);

    /// <summary>Bakes the mesh now from the live colliders, with the given settings (kept for later bakes).</summary>
    public static void Bake(NavMeshBuildSettings buildSettings)
    {
        settings = buildSettings ?? new NavMeshBuildSettings();
        system.Bake(settings);
    }

    /// <summary>Drops the mesh: queries fail until the next bake.</summary>
    public static void RemoveAllNavMeshData() => system.Clear();

    public static bool hasData => system.data is { isEmpty: false };
}
