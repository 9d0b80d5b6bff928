/*
 * Turns engine meshes into raylib meshes on the GPU and hands back the same upload until its
 * source changes. Primitives share one static table, while a custom mesh carries its own upload in
 * backendHandle, stamped with backendVersion. Both paths end in Upload, which needs raylib's
 * window and GL context to be open.
 */
using System.Numerics;
using Quorvel.Engine.Rendering;
using RlMesh = Raylib_cs.Mesh;

namespace Quorvel.Engine.Raylib;

/// <summary>Uploads engine meshes to the GPU, mirrored into raylib's frame with the winding turned to match.</summary>
internal static unsafe class MeshCache
{
    /// <summary>
    /// Get only adds here, so each shape and detail level is built once and stays uploaded.
    /// </summary>
    private static readonly Dictionary<(PrimitiveType, int), RlMesh> s_primitives = new();

    /// <summary>
    /// The detail level for a primitive about <paramref name="pixels"/> tall on screen: round shapes drop
    /// segments while the flat facets stay under a pixel of silhouette error.
    /// </summary>
    public static int LodFor(Mesh mesh, float pixels) => PrimitiveBuilder.LodFor(mesh.primitive, pixels);

    /// <summary>
    /// The detail level matters only to primitives; a custom mesh ignores it. Don't keep the result
    /// of a custom mesh across frames: the next call after a version change unloads those buffers.
    /// </summary>
    public static RlMesh Get(Mesh mesh, int lod = 0)
    {
        if (mesh.primitive != PrimitiveType.Custom)
        {
            if (!s_primitives.TryGetValue((mesh.primitive, lod), out var pm))
            {
                pm = Upload(PrimitiveBuilder.Build(mesh.primitive, lod));
                s_primitives[(mesh.primitive, lod)] = pm;
            }
            return pm;
        }
        if (mesh.backendHandle is RlMesh cached && mesh.backendVersion == mesh.version) return cached;
        if (mesh.backendHandle is RlMesh old) Raylib_cs.Raylib.UnloadMesh(old);
        if (mesh.normals.Length != mesh.vertices.Length) mesh.RecalculateNormals();
        var up = Upload(mesh);
        mesh.backendHandle = up;
        // Read after RecalculateNormals, so the stamp matches the mesh as uploaded even if that
        // call changes the version.
        mesh.backendVersion = mesh.version;
        return up;
    }

    private static RlMesh Upload(Mesh src)
    {
        int vc = src.vertices.Length;
        // Whole triangles only: 7 indices give 2 triangles and the last index is dropped.
        int tc = src.triangles.Length / 3;
        var m = new RlMesh { VertexCount = vc, TriangleCount = tc };
        // The arrays come from raylib's allocator because UnloadMesh frees them with it.
        m.Vertices = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.Normals = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 2 * sizeof(float)));
        bool colors = src.colors.Length == vc;
        if (colors) m.Colors = (byte*)Raylib_cs.Raylib.MemAlloc((uint)(vc * 4));
        for (int i = 0; i < vc; i++)
        {
            var p = src.vertices[i];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = -p.Z;
            // Primitives reach this point without the length check in Get, so missing normals fall
            // back to straight up.
            var n = i < src.normals.Length ? src.normals[i] : Vector3.UnitY;
            m.Normals[i * 3] = n.X; m.Normals[i * 3 + 1] = n.Y; m.Normals[i * 3 + 2] = -n.Z;
            var uv = i < src.uv.Length ? src.uv[i] : Vector2.Zero;
            m.TexCoords[i * 2] = uv.X; m.TexCoords[i * 2 + 1] = uv.Y;
            if (colors)
            {
                var c = src.colors[i];
                m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
            }
        }
        // Indices are 16-bit: a larger mesh would wrap round in the casts below and join the wrong
        // corners.
        if (vc > ushort.MaxValue) throw new InvalidOperationException($"mesh '{src.name}' has more than 65535 vertices");
        m.Indices = (ushort*)Raylib_cs.Raylib.MemAlloc((uint)(tc * 3 * sizeof(ushort)));
        for (int t = 0; t < tc; t++)
        {
            // Mirroring keeps the picture but flips the on-screen winding: swap two corners.
            m.Indices[t * 3] = (ushort)src.triangles[t * 3];
            // Corners 0, 1, 2 are stored as 0, 2, 1.
            m.Indices[t * 3 + 1] = (ushort)src.triangles[t * 3 + 2];
            m.Indices[t * 3 + 2] = (ushort)src.triangles[t * 3 + 1];
        }
        Raylib_cs.Raylib.UploadMesh(ref m, false);
        return m;
    }
}
