using System.Text.Json;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

/// <summary>Shows a whole picture or a camera's render texture (the 3D preview on the menus).</summary>
public sealed class RawImage : Graphic, IContentReadable
{
    private EngineObject? _texture;
    /// <summary>Part of the texture shown, in 0..1 (x, y from the top-left, width, height).</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    /// <summary>A <see cref="Texture2D"/> or a <see cref="RenderTexture"/>; anything else is refused.</summary>
    public EngineObject? texture
    {
        get => _texture;
        set
        {
            if (value is null or Texture2D or RenderTexture) _texture = value;
            else Log.Error($"RawImage '{name}': {value.GetType().Name} is not a texture");
        }
    }

    public bool ReadContent(string key, JsonElement value, ContentContext ctx)
    {
        if (key != "texture") return false;
        if (value.ValueKind == JsonValueKind.String)
        {
            var t = ContentLoader.Load<Texture2D>(value.GetString()!);
            if (t is null) ctx.Error($"texture '{value.GetString()}' not found");
            _texture = t;
        }
        return true;
    }

    internal override void Populate(UiBuildContext ctx)
    {
        if (rectTransform is not { } rt) return;
        var c = FinalColor(ctx, color);
        var tex = _texture is null || _texture.IsDestroyed ? null : _texture;
        ctx.Rect(tex, blend, rt.rect, uvRect.x, uvRect.y, uvRect.xMax, uvRect.yMax, c);
    }
}
