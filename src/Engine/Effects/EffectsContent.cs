/*
 * Registers the JSON converters for effect values at module load and keeps a table of render
 * textures shared by name. Content that names a texture goes through ReadRenderTexture, which
 * finds or creates the entry, so a camera and an image using one name hold the same object. The
 * table is guarded by a lock on itself and emptied by the engine's reset hook.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Effects;

/// <summary>
/// Content readers for effect values, and named render textures: a camera's "targetTexture": "HeroPreview"
/// (or {"name": "HeroPreview", "width": 512, "height": 512}) and a raw image naming the same texture share one image.
/// </summary>
public static class EffectsContent
{
    /// <summary>
    /// Names are compared ordinally, so they are case-sensitive.
    /// </summary>
    private static readonly Dictionary<string, RenderTexture> s_named = new(StringComparer.Ordinal);
    public const int DefaultRenderTextureSize = 256;

#pragma warning disable CA2255 // converters must be known before any content names these values
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        ContentValues.RegisterConverter(typeof(MinMaxFloat), CurveContent.ReadMinMax);
        ContentValues.RegisterConverter(typeof(ColorRange), CurveContent.ReadColorRange);
        ContentValues.RegisterConverter(typeof(Gradient), CurveContent.ReadGradient);
        ContentValues.RegisterConverter(typeof(Curve), CurveContent.ReadCurve);
        ContentValues.RegisterConverter(typeof(RenderTexture), ReadRenderTexture);
        // Forgets the names only; the texture objects are not touched, and a later request for the
        // same name makes a new one.
        Engine.resetHooks += () => { lock (s_named) s_named.Clear(); };
    }

    /// <summary>The render texture of that name, made at the given size on first use.</summary>
    public static RenderTexture NamedRenderTexture(string name, int width = DefaultRenderTextureSize, int height = DefaultRenderTextureSize)
    {
        lock (s_named)
        {
            if (s_named.TryGetValue(name, out var rt))
            {
                // Resizes the shared object in place, so its other holders see the new size and
                // the latest request wins.
                if (rt.width != width || rt.height != height) { rt.width = width; rt.height = height; }
                return rt;
            }
            rt = new RenderTexture(Math.Clamp(width, 1, 8192), Math.Clamp(height, 1, 8192)) { name = name };
            s_named[name] = rt;
            return rt;
        }
    }

    /// <summary>The render texture of that name if one was made.</summary>
    public static RenderTexture? FindRenderTexture(string name)
    {
        lock (s_named) return s_named.TryGetValue(name, out var rt) ? rt : null;
    }

    private static object? ReadRenderTexture(JsonElement e, ContentContext ctx)
    {
        if (e.ValueKind == JsonValueKind.Null) return null;
        if (e.ValueKind == JsonValueKind.String)
        {
            var n = e.GetString()!;
            // Looked up first so that a bare name keeps the existing size. Going straight to
            // NamedRenderTexture would pass the defaults and shrink a 512 texture to 256.
            lock (s_named) if (s_named.TryGetValue(n, out var existing)) return existing;
            return NamedRenderTexture(n);
        }
        if (e.ValueKind == JsonValueKind.Object)
        {
            string n = e.TryGetProperty("name", out var ne) ? ne.GetString() ?? "" : "";
            int w = e.TryGetProperty("width", out var we) && we.ValueKind == JsonValueKind.Number ? we.GetInt32() : DefaultRenderTextureSize;
            int h = e.TryGetProperty("height", out var he) && he.ValueKind == JsonValueKind.Number ? he.GetInt32() : DefaultRenderTextureSize;
            // Without a name the texture stays out of the table, so it is not shared.
            if (n.Length == 0) return new RenderTexture(Math.Clamp(w, 1, 8192), Math.Clamp(h, 1, 8192));
            return NamedRenderTexture(n, w, h);
        }
        ctx.Error("a render texture is a name or {\"name\", \"width\", \"height\"}");
        return null;
    }
}
