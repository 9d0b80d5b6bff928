using System.Text.Json;

namespace Quorvel.Engine.Rendering;

/// <summary>Base of everything the backend draws in 3D; keeps itself in the render registry while live.</summary>
public abstract class Renderer : Behaviour
{
    public bool castShadows;
    /// <summary>Sort order among transparent renderers (higher draws later).</summary>
    public int sortingOrder;
    /// <summary>Where this renderer sits in the registry's list while live (-1 when not listed).</summary>
    internal int registrySlot = -1;

    internal override void OnLiveChanged(bool live)
    {
        if (live) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }
}

/// <summary>Draws a mesh with a material at its object's transform.</summary>
public sealed class MeshRenderer : Renderer, IContentReadable
{
    public Mesh? mesh;
    private Material? _material;
    private Material? _sharedMaterial;

    /// <summary>This renderer's own material (copied from the shared one on first access, so changes stay local).</summary>
    public Material material
    {
        get
        {
            if (_material is null) { _material = (_sharedMaterial ?? new Material()).Clone(); }
            return _material;
        }
        set => _material = value;
    }

    public Material sharedMaterial
    {
        get => _material ?? _sharedMaterial ?? (_sharedMaterial = new Material());
        set { _sharedMaterial = value; _material = null; }
    }

    public bool ReadContent(string key, JsonElement value, ContentContext ctx)
    {
        switch (key)
        {
            case "mesh":
                if (value.ValueKind == JsonValueKind.String && Mesh.TryParsePrimitive(value.GetString()!, out var p)) { mesh = Mesh.GetPrimitive(p); return true; }
                if (value.ValueKind == JsonValueKind.String)
                {
                    mesh = ContentLoader.Load<Mesh>(value.GetString()!);
                    if (mesh is null) ctx.Error($"mesh '{value.GetString()}' not found");
                    return true;
                }
                return false;
            case "material":
                if (value.ValueKind == JsonValueKind.Object)
                {
                    var m = new Material();
                    foreach (var f in value.EnumerateObject()) ContentValues.SetMember(m, f.Name, f.Value, ctx);
                    _material = m;
                    return true;
                }
                if (value.ValueKind == JsonValueKind.String)
                {
                    var shared = ContentLoader.Load<Material>(value.GetString()!);
                    if (shared is null) ctx.Error($"material '{value.GetString()}' not found"); else sharedMaterial = shared;
                    return true;
                }
                return false;
            case "color":
                if (ContentValues.TryConvert(value, typeof(Color), ctx, out var c, out var err)) { material.color = (Color)c!; }
                else ctx.Error("color: " + err);
                return true;
        }
        return false;
    }
}

/// <summary>The live renderers, cameras and lights; the backend walks these lists each frame.</summary>
public static class RenderRegistry
{
    internal static readonly List<Renderer> renderers = new(1024);
    internal static readonly List<Camera> cameras = new(8);
    internal static readonly List<Light> lights = new(8);
    private static bool s_camerasDirty;

    static RenderRegistry() { Engine.resetHooks += Clear; }

    public static IReadOnlyList<Renderer> allRenderers => renderers;
    public static IReadOnlyList<Light> allLights => lights;

    // Pools switch thousands of renderers on and off; the list is unordered (opaque draws use the depth
    // buffer, transparent ones are sorted), so a renderer leaves by swapping with the last.
    internal static void Add(Renderer r)
    {
        if (r.registrySlot >= 0) return;
        r.registrySlot = renderers.Count;
        renderers.Add(r);
    }

    internal static void Remove(Renderer r)
    {
        int i = r.registrySlot;
        if (i < 0 || i >= renderers.Count || !ReferenceEquals(renderers[i], r)) return;
        int last = renderers.Count - 1;
        if (i != last)
        {
            var moved = renderers[last];
            renderers[i] = moved;
            moved.registrySlot = i;
        }
        renderers.RemoveAt(last);
        r.registrySlot = -1;
    }
    internal static void Add(Camera c) { cameras.Add(c); s_camerasDirty = true; }
    internal static void Remove(Camera c) => cameras.Remove(c);
    internal static void Add(Light l) => lights.Add(l);
    internal static void Remove(Light l) => lights.Remove(l);
    internal static void CameraDepthChanged() => s_camerasDirty = true;

    /// <summary>Live cameras in depth order (lowest first).</summary>
    public static IReadOnlyList<Camera> camerasInOrder
    {
        get
        {
            if (s_camerasDirty) { cameras.Sort((a, b) => a.depth.CompareTo(b.depth)); s_camerasDirty = false; }
            return cameras;
        }
    }

    public static void Clear()
    {
        foreach (var r in renderers) r.registrySlot = -1;
        renderers.Clear();
        cameras.Clear();
        lights.Clear();
    }
}
