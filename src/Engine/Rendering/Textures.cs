using System.Numerics;
using System.Text.Json;

namespace Quorvel.Engine.Rendering;

/// <summary>A picture file from content; the backend uploads it on first use.</summary>
public class Texture2D : EngineObject
{
    public string file = "";
    public int width;
    public int height;
    [NonSerialized] public object? backendHandle;

    public Texture2D() { }
    public Texture2D(string file, int width, int height) { this.file = file; this.width = width; this.height = height; name = Path.GetFileNameWithoutExtension(file); }

    /// <summary>Reads the size from a PNG header (no decoding needed headless).</summary>
    public static Texture2D? FromPng(string file)
    {
        try
        {
            using var fs = RegularFile.OpenRead(file);
            var head = new byte[24];
            if (fs.Read(head, 0, 24) < 24 || head[1] != 'P' || head[2] != 'N' || head[3] != 'G') return null;
            int w = (head[16] << 24) | (head[17] << 16) | (head[18] << 8) | head[19];
            int h = (head[20] << 24) | (head[21] << 16) | (head[22] << 8) | head[23];
            return new Texture2D(file, w, h);
        }
        catch (IOException) { return null; }
    }
}

/// <summary>An image a camera draws into; a UI raw image can show it, or it can be saved as PNG.</summary>
public sealed class RenderTexture : EngineObject
{
    public int width;
    public int height;
    [NonSerialized] public object? backendHandle;
    /// <summary>Set to ask the backend to write the next drawn image to this path.</summary>
    [NonSerialized] public string? pendingPngPath;
    public bool lastSaveOk { get; internal set; }

    public RenderTexture(int width, int height) { this.width = width; this.height = height; }

    public void SaveToPng(string path) => pendingPngPath = path;
    internal void ReportSaved(bool ok) { lastSaveOk = ok; pendingPngPath = null; }
    public static void ReportSaved(RenderTexture rt, bool ok) => rt.ReportSaved(ok);
}

/// <summary>A named rectangle of an atlas picture (pixels, origin top-left), with slicing borders.</summary>
public sealed class Sprite : EngineObject
{
    public Texture2D texture = null!;
    public float x, y, width, height;
    /// <summary>Slicing borders in pixels: left, bottom, right, top.</summary>
    public Vector4 border;
    public Vector2 pivot = new(0.5f, 0.5f);
    /// <summary>Picture pixels per UI unit (2 for an atlas drawn at double resolution).</summary>
    public float pixelsPerUnit = 1f;

    public Vector2 size => new(width, height);
}

/// <summary>An atlas: content/Atlas/NAME.png plus NAME.json {"sprites": {"name": [x, y, w, h] or {"rect": [...], "border": [...]}}}.</summary>
public sealed class SpriteAtlas : EngineObject
{
    public Texture2D? texture;
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    public int spriteCount => _sprites.Count;
    public IEnumerable<string> spriteNames => _sprites.Keys;

    public Sprite? GetSprite(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public void Add(Sprite s) => _sprites[s.name] = s;

    public static SpriteAtlas? Load(string resourcePath)
    {
        var json = ContentPaths.Resolve(resourcePath, ".json");
        var png = ContentPaths.Resolve(resourcePath, ".png");
        if (json is null || png is null) { Log.Error($"atlas '{resourcePath}' not found"); return null; }
        var tex = Texture2D.FromPng(png);
        if (tex is null) { Log.Error($"atlas picture {png} is not a PNG"); return null; }
        var atlas = new SpriteAtlas { texture = tex, name = Path.GetFileNameWithoutExtension(json) };
        try
        {
            using var doc = JsonDocument.Parse(RegularFile.ReadAllText(json), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            float ppu = doc.RootElement.TryGetProperty("pixelsPerUnit", out var ppuEl) && ppuEl.ValueKind == JsonValueKind.Number && ppuEl.GetSingle() > 0 ? ppuEl.GetSingle() : 1f;
            if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"atlas {json}: no \"sprites\" object");
                return atlas;
            }
            foreach (var p in sprites.EnumerateObject())
            {
                var rect = p.Value.ValueKind == JsonValueKind.Array ? p.Value : p.Value.TryGetProperty("rect", out var r) ? r : default;
                if (rect.ValueKind != JsonValueKind.Array || rect.GetArrayLength() != 4) { Log.Error($"atlas {json}: sprite '{p.Name}' needs a rect [x, y, w, h]"); continue; }
                var a = rect.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                var s = new Sprite { name = p.Name, texture = tex, x = a[0], y = a[1], width = a[2], height = a[3], pixelsPerUnit = ppu };
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("border", out var b) && b.GetArrayLength() == 4)
                {
                    var bb = b.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                    s.border = new Vector4(bb[0], bb[1], bb[2], bb[3]);
                }
                atlas.Add(s);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"atlas {json}: {e.Message}");
        }
        return atlas;
    }

    static SpriteAtlas()
    {
        RegisterLoaders();
    }

    /// <summary>Teaches the resource loader atlases, sprites ("Atlas/Name:sprite") and textures.</summary>
    public static void RegisterLoaders()
    {
        ContentLoader.RegisterLoader(typeof(SpriteAtlas), path => Load(path));
        ContentLoader.RegisterLoader(typeof(Texture2D), path =>
        {
            var f = ContentPaths.Resolve(path, ".png");
            return f is null ? null : Texture2D.FromPng(f);
        });
        ContentLoader.RegisterLoader(typeof(Sprite), path =>
        {
            int colon = path.LastIndexOf(':');
            if (colon <= 0) return null;
            var atlas = ContentLoader.Load<SpriteAtlas>(path[..colon]);
            return atlas?.GetSprite(path[(colon + 1)..]);
        });
    }
}
