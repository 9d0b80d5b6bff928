/*
 * Holds mesh geometry, a cache of shared primitive meshes and the box that bounds either kind.
 * GetPrimitive hands out a mesh that carries only its kind and empty arrays, while custom meshes
 * fill the arrays themselves. The version counter ties this together: code that edits geometry
 * raises it, and the bounds getter compares it with the version last measured before asking
 * Bounds.Of again. WorldSphere then turns the local box into a world-space sphere.
 */
using System.Numerics;

namespace Quorvel.Engine.Rendering;

public enum PrimitiveType { Cube, Sphere, Cylinder, Cone, Capsule, Plane, Quad, Disc, Torus, Custom }

/// <summary>
/// Geometry in the game's left-handed frame. Primitives are described by kind and built by the backend;
/// custom meshes carry their own vertices (triangles wound clockwise seen from the front, as the game frame expects).
/// </summary>
public sealed class Mesh : EngineObject
{
    public PrimitiveType primitive = PrimitiveType.Custom;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    public Vector2[] uv = Array.Empty<Vector2>();
    public Color[] colors = Array.Empty<Color>();
    /// <summary>
    /// Indices into vertices, three per triangle.
    /// </summary>
    public int[] triangles = Array.Empty<int>();
    /// <summary>Bumped on every change so the backend re-uploads.</summary>
    public int version;
    /// <summary>Backend upload (opaque).</summary>
    [NonSerialized] public object? backendHandle;
    [NonSerialized] public int backendVersion = -1;

    private Bounds _bounds;
    /// <summary>
    /// Starts at -1 while version starts at 0, so the first read of bounds measures.
    /// </summary>
    private int _boundsVersion = -1;
    private Vector3[]? _boundsOf;

    /// <summary>Local bounds, kept until the mesh changes (culling asks every frame).</summary>
    public Bounds bounds
    {
        get
        {
            // The reference test catches a replaced vertices array even without a version bump;
            // edits inside the array are only noticed after MarkChanged.
            if (_boundsVersion != version || !ReferenceEquals(_boundsOf, vertices))
            {
                _bounds = Bounds.Of(vertices, primitive);
                _boundsVersion = version;
                _boundsOf = vertices;
            }
            return _bounds;
        }
    }

    private static readonly Dictionary<PrimitiveType, Mesh> s_primitives = new();

    /// <summary>
    /// Callers asking for the same kind share one instance, so a change to it shows up for all of
    /// them. The lock keeps two threads from creating a kind twice.
    /// </summary>
    public static Mesh GetPrimitive(PrimitiveType t)
    {
        lock (s_primitives)
        {
            if (!s_primitives.TryGetValue(t, out var m))
            {
                m = new Mesh { primitive = t, name = t.ToString().ToLowerInvariant() };
                s_primitives[t] = m;
            }
            return m;
        }
    }

    /// <summary>
    /// Ignores case, so "cube" gives Cube; "custom" returns false because it names no ready shape.
    /// </summary>
    public static bool TryParsePrimitive(string name, out PrimitiveType t) => Enum.TryParse(name, true, out t) && t != PrimitiveType.Custom;

    public void MarkChanged() => version++;

    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // Left unnormalised, the cross product is twice the triangle's area long, so larger
            // faces weigh more in the shared vertex normals.
            var fn = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        // Vertices without a usable face point up, as normalising a zero vector would give NaN.
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
        version++;
    }
}

public struct Bounds
{
    public Vector3 center;
    public Vector3 size;
    public Vector3 extents => size * 0.5f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }

    public static Bounds Of(Vector3[] pts, PrimitiveType p)
    {
        if (p != PrimitiveType.Custom)
        {
            return p switch
            {
                PrimitiveType.Plane => new Bounds(Vector3.Zero, new Vector3(10, 0, 10)),
                PrimitiveType.Quad or PrimitiveType.Disc => new Bounds(Vector3.Zero, new Vector3(1, 1, 0)),
                PrimitiveType.Capsule => new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
                PrimitiveType.Cylinder => new Bounds(Vector3.Zero, new Vector3(1, 2, 1)),
                _ => new Bounds(Vector3.Zero, Vector3.One),
            };
        }
        if (pts.Length == 0) return default;
        // Starting from the first point rather than zero keeps the origin out of boxes that lie
        // away from it.
        var mn = pts[0]; var mx = pts[0];
        foreach (var v in pts) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        return new Bounds((mn + mx) * 0.5f, mx - mn);
    }

    /// <summary>The sphere around these bounds after <paramref name="m"/> (scale, rotation, translation).</summary>
    public readonly void WorldSphere(in Matrix4x4 m, out Vector3 worldCenter, out float radius)
    {
        worldCenter = Vector3.Transform(center, m);
        var e = size * 0.5f;
        // Extents of the transformed box: the absolute 3x3 part applied to the local extents.
        float ex = MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z;
        float ey = MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z;
        float ez = MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z;
        // Half the transformed box's diagonal: a unit cube under the identity gives sqrt(3 · 0.25)
        // ≈ 0.866, and doubling the scale doubles it.
        radius = MathF.Sqrt(ex * ex + ey * ey + ez * ez);
    }

    /// <summary>
    /// Points on the faces count as inside.
    /// </summary>
    public bool Contains(Vector3 p)
    {
        var a = min; var b = max;
        return p.X >= a.X && p.X <= b.X && p.Y >= a.Y && p.Y <= b.Y && p.Z >= a.Z && p.Z <= b.Z;
    }
}
