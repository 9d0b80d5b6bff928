/*
 * Generates the meshes of the built-in shapes. LodFor turns a size on screen into a detail level,
 * Build maps shape and level to segment counts, and the shape methods fill a fresh Data with
 * vertices, join them by index and copy the result out through ToMesh. Triangles pass through
 * Data.Tri, which settles their winding from the vertex normals, so a shape method must supply
 * correct outward normals but need not order its corners by facing. Round shapes repeat their
 * first column of vertices at the end, since the seam needs both texture coordinate 0 and 1.
 */
using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// Builds the primitive shapes in the game frame, centred on the origin, unit sized
/// (cube 1 m, sphere/cylinder/capsule diameter 1, cylinder and capsule 2 m tall, plane/quad/disc 1 m).
/// Front faces follow the game frame's clockwise winding (cross(b-a, c-a) points outwards).
/// </summary>
public static class PrimitiveBuilder
{
    public sealed class Data
    {
        /// <summary>
        /// The lists v, n and uv run in parallel, one entry per vertex, and t holds indices into
        /// them in threes. Adding vertices through Add keeps the three in step.
        /// </summary>
        public readonly List<Vector3> v = new();
        public readonly List<Vector3> n = new();
        public readonly List<Vector2> uv = new();
        public readonly List<int> t = new();

        /// <summary>
        /// Returns the new vertex's index, for use in Tri and Quad.
        /// </summary>
        public int Add(Vector3 p, Vector3 normal, Vector2 tex)
        {
            v.Add(p); n.Add(normal); uv.Add(tex);
            return v.Count - 1;
        }

        /// <summary>Adds a triangle, turned so its face points along the vertices' normals.</summary>
        public void Tri(int a, int b, int c)
        {
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            var want = n[a] + n[b] + n[c];
            // For Plane's first triangle the cross product is (0, -1, 0) against summed normals of
            // (0, 3, 0); the dot is -3, so b and c swap and the face points up. A zero-area
            // triangle gives 0 and keeps its order.
            if (Vector3.Dot(face, want) < 0) (b, c) = (c, b);
            t.Add(a); t.Add(b); t.Add(c);
        }

        /// <summary>
        /// Corners must follow the outline in either direction, because the split runs along a-c; a
        /// crossed order would make the two triangles overlap.
        /// </summary>
        public void Quad(int a, int b, int c, int d) { Tri(a, b, c); Tri(a, c, d); }

        public Mesh ToMesh(string name) => new()
        {
            name = name,
            vertices = v.ToArray(),
            normals = n.ToArray(),
            uv = uv.ToArray(),
            triangles = t.ToArray(),
        };
    }

    /// <summary>Detail levels a round primitive has (0 = full); other shapes have one.</summary>
    public const int LodLevels = 3;

    /// <summary>
    /// The coarsest level whose facets stay within a pixel of the true outline for bounds
    /// <paramref name="pixels"/> across on screen (n segments miss by r·(1 − cos(π/n)); the bounds' sphere
    /// is wider than the shape, so the real error is smaller still).
    /// </summary>
    public static int LodFor(PrimitiveType p, float pixels)
    {
        if (p is not (PrimitiveType.Sphere or PrimitiveType.Capsule)) return 0;
        // At 48 pixels the radius is 24, and a 12-segment sphere misses by 24 * (1 - cos 15°),
        // about 0.8 pixel. At 16 pixels, 8 segments miss by about 0.6.
        if (pixels >= 48f) return 0;
        return pixels >= 16f ? 1 : 2;
    }

    /// <summary>
    /// Level 0, and shapes without coarser versions, fall through to the full-detail overload.
    /// </summary>
    public static Mesh Build(PrimitiveType p, int lod) => (p, lod) switch
    {
        (PrimitiveType.Sphere, 1) => Sphere(0.5f, 12, 8),
        (PrimitiveType.Sphere, >= 2) => Sphere(0.5f, 8, 6),
        (PrimitiveType.Capsule, 1) => Capsule(0.5f, 2f, 10, 4),
        (PrimitiveType.Capsule, >= 2) => Capsule(0.5f, 2f, 8, 3),
        _ => Build(p),
    };

    public static Mesh Build(PrimitiveType p) => p switch
    {
        PrimitiveType.Cube => Box(Vector3.One),
        PrimitiveType.Sphere => Sphere(0.5f, 20, 14),
        PrimitiveType.Cylinder => Cylinder(0.5f, 0.5f, 2f, 20),
        PrimitiveType.Cone => Cylinder(0.5f, 0.0f, 1f, 20),
        PrimitiveType.Capsule => Capsule(0.5f, 2f, 16, 8),
        PrimitiveType.Plane => Plane(),
        PrimitiveType.Quad => Quad(),
        PrimitiveType.Disc => Disc(0.5f, 40),
        PrimitiveType.Torus => Torus(0.4f, 0.1f, 32, 10),
        _ => Box(Vector3.One),
    };

    public static Mesh Box(Vector3 size)
    {
        var d = new Data();
        var h = size * 0.5f;
        Vector3[] normals = { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var nrm in normals)
        {
            // Picks an axis at right angles to the normal: x for the top and bottom faces, y for
            // the rest. Each face adds its own four vertices, 24 in all, so normals stay flat and
            // edges sharp.
            var u = MathF.Abs(nrm.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var w = Vector3.Cross(nrm, u);
            var c = nrm * h;
            var du = u * h; var dw = w * h;
            int a = d.Add(c - du - dw, nrm, new(0, 0));
            int b = d.Add(c + du - dw, nrm, new(1, 0));
            int e = d.Add(c + du + dw, nrm, new(1, 1));
            int f = d.Add(c - du + dw, nrm, new(0, 1));
            d.Quad(a, b, e, f);
        }
        return d.ToMesh("cube");
    }

    public static Mesh Sphere(float r, int lon, int lat)
    {
        var d = new Data();
        for (int i = 0; i <= lat; i++)
        {
            float th = MathF.PI * i / lat;
            for (int j = 0; j <= lon; j++)
            {
                float ph = 2 * MathF.PI * j / lon;
                var nrm = new Vector3(PortableMath.Sin(th) * PortableMath.Cos(ph), PortableMath.Cos(th), PortableMath.Sin(th) * PortableMath.Sin(ph));
                d.Add(nrm * r, nrm, new((float)j / lon, (float)i / lat));
            }
        }
        for (int i = 0; i < lat; i++)
            for (int j = 0; j < lon; j++)
            {
                int a = i * (lon + 1) + j, b = a + 1, c = a + lon + 1, e = c + 1;
                // In the first row a and b both sit on the pole, and in the last row c and e do,
                // so the triangle that would have no area is skipped. With 20 by 14 segments that
                // leaves 20 * 13 * 2 = 520 triangles.
                if (i != 0) d.Tri(a, b, c);
                if (i != lat - 1) d.Tri(b, e, c);
            }
        return d.ToMesh("sphere");
    }

    /// <summary>A frustum along y from -height/2 to +height/2 (cone when the top radius is 0).</summary>
    public static Mesh Cylinder(float rBottom, float rTop, float height, int seg)
    {
        var d = new Data();
        float y0 = -height / 2, y1 = height / 2;
        // Tilts the side normals to match the taper. The unit cone has slope 0.5 / 1, giving a
        // normal of about 0.89 outwards and 0.45 up; height must not be zero.
        float slope = (rBottom - rTop) / height;
        for (int j = 0; j <= seg; j++)
        {
            float ph = 2 * MathF.PI * j / seg;
            var dir = new Vector3(PortableMath.Cos(ph), 0, PortableMath.Sin(ph));
            var nrm = Vector3.Normalize(dir + new Vector3(0, slope, 0));
            d.Add(dir * rBottom + new Vector3(0, y0, 0), nrm, new((float)j / seg, 0));
            d.Add(dir * rTop + new Vector3(0, y1, 0), nrm, new((float)j / seg, 1));
        }
        for (int j = 0; j < seg; j++)
        {
            // Bottom and top vertices alternate, so column j starts at index 2j and the next
            // column at 2j + 2.
            int a = j * 2, b = a + 1, c = a + 2, e = a + 3;
            d.Quad(a, c, e, b);
        }
        Cap(d, y0, rBottom, -Vector3.UnitY, seg);
        if (rTop > 0) Cap(d, y1, rTop, Vector3.UnitY, seg);
        return d.ToMesh(rTop <= 0 ? "cone" : "cylinder");
    }

    /// <summary>
    /// Fans triangles out from a centre vertex. The rim gets vertices of its own, because sharing
    /// the cylinder's side vertices would bend the flat cap's shading.
    /// </summary>
    private static void Cap(Data d, float y, float r, Vector3 nrm, int seg)
    {
        int center = d.Add(new Vector3(0, y, 0), nrm, new(0.5f, 0.5f));
        // Must be read after the centre is added and before the rim, so that it is the index of
        // the first rim vertex.
        int first = d.v.Count;
        for (int j = 0; j <= seg; j++)
        {
            float ph = 2 * MathF.PI * j / seg;
            d.Add(new Vector3(PortableMath.Cos(ph) * r, y, PortableMath.Sin(ph) * r), nrm, new(0.5f + PortableMath.Cos(ph) * 0.5f, 0.5f + PortableMath.Sin(ph) * 0.5f));
        }
        for (int j = 0; j < seg; j++) d.Tri(center, first + j, first + j + 1);
    }

    public static Mesh Capsule(float r, float height, int lon, int latHalf)
    {
        var d = new Data();
        // Half the length of the straight part: 2 / 2 - 0.5 = 0.5 for the built-in capsule. A
        // height below the diameter clamps to 0 and yields a sphere.
        float half = MathF.Max(0, height / 2 - r);
        int rows = latHalf * 2 + 1;
        for (int i = 0; i <= rows; i++)
        {
            // top hemisphere rows 0..latHalf, bottom latHalf+1..rows
            float th = i <= latHalf ? MathF.PI / 2 * i / latHalf : MathF.PI / 2 + MathF.PI / 2 * (i - latHalf - 1) / latHalf;
            // The equator occurs twice, once in each hemisphere. With latHalf 8, rows 8 and 9 both
            // have th = π/2 but lie at +half and -half, and the band between them forms the
            // straight side.
            float yOff = i <= latHalf ? half : -half;
            for (int j = 0; j <= lon; j++)
            {
                float ph = 2 * MathF.PI * j / lon;
                var nrm = new Vector3(PortableMath.Sin(th) * PortableMath.Cos(ph), PortableMath.Cos(th), PortableMath.Sin(th) * PortableMath.Sin(ph));
                d.Add(nrm * r + new Vector3(0, yOff, 0), nrm, new((float)j / lon, (float)i / rows));
            }
        }
        for (int i = 0; i < rows; i++)
            for (int j = 0; j < lon; j++)
            {
                int a = i * (lon + 1) + j, b = a + 1, c = a + lon + 1, e = c + 1;
                if (i != 0) d.Tri(a, b, c);
                if (i != rows - 1) d.Tri(b, e, c);
            }
        return d.ToMesh("capsule");
    }

    public static Mesh Plane()
    {
        var d = new Data();
        int a = d.Add(new(-0.5f, 0, -0.5f), Vector3.UnitY, new(0, 0));
        int b = d.Add(new(0.5f, 0, -0.5f), Vector3.UnitY, new(1, 0));
        int c = d.Add(new(0.5f, 0, 0.5f), Vector3.UnitY, new(1, 1));
        int e = d.Add(new(-0.5f, 0, 0.5f), Vector3.UnitY, new(0, 1));
        d.Quad(a, b, c, e);
        return d.ToMesh("plane");
    }

    /// <summary>A 1 m square in the xy plane facing -z (towards a camera looking along +z).</summary>
    public static Mesh Quad()
    {
        var d = new Data();
        var nrm = -Vector3.UnitZ;
        // The v coordinate runs downwards here, 1 along the bottom edge and 0 along the top,
        // unlike Plane, where it grows with z.
        int a = d.Add(new(-0.5f, -0.5f, 0), nrm, new(0, 1));
        int b = d.Add(new(0.5f, -0.5f, 0), nrm, new(1, 1));
        int c = d.Add(new(0.5f, 0.5f, 0), nrm, new(1, 0));
        int e = d.Add(new(-0.5f, 0.5f, 0), nrm, new(0, 0));
        d.Quad(a, b, c, e);
        return d.ToMesh("quad");
    }

    /// <summary>A flat disc on the ground plane facing up.</summary>
    public static Mesh Disc(float r, int seg)
    {
        var d = new Data();
        Cap(d, 0, r, Vector3.UnitY, seg);
        return d.ToMesh("disc");
    }

    public static Mesh Torus(float major, float minor, int seg, int side)
    {
        var d = new Data();
        for (int i = 0; i <= seg; i++)
        {
            float u = 2 * MathF.PI * i / seg;
            var ring = new Vector3(PortableMath.Cos(u), 0, PortableMath.Sin(u));
            for (int j = 0; j <= side; j++)
            {
                float w = 2 * MathF.PI * j / side;
                // Already unit length, as ring is a horizontal unit vector. The built-in torus
                // reaches 0.4 + 0.1 = 0.5 from the centre, so it is 1 m across and 0.2 m thick.
                var nrm = ring * PortableMath.Cos(w) + Vector3.UnitY * PortableMath.Sin(w);
                d.Add(ring * major + nrm * minor, nrm, new((float)i / seg, (float)j / side));
            }
        }
        for (int i = 0; i < seg; i++)
            for (int j = 0; j < side; j++)
            {
                int a = i * (side + 1) + j, b = a + 1, c = a + side + 1, e = c + 1;
                // A torus has no poles, so every cell is a full quad and none is skipped: 32 * 10
                // * 2 = 640 triangles.
                d.Quad(a, c, e, b);
            }
        return d.ToMesh("torus");
    }
}
