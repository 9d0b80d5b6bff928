using Quorvel.Engine.UI;

namespace Quorvel.Engine.Effects;

/// <summary>Shows a named render texture (the one a camera draws into) in this object's raw image.</summary>
public sealed class RenderTextureView : Behaviour
{
    /// <summary>Name of the render texture (as in the camera's "targetTexture").</summary>
    public string texture = "";

    protected internal override void Awake() => Bind();
    protected internal override void OnEnable() => Bind();

    private void Bind()
    {
        var img = GetComponent<RawImage>();
        if (img is null) { Log.Warn($"RenderTextureView on '{name}' needs a RawImage"); return; }
        if (texture.Length == 0) { Log.Warn($"RenderTextureView on '{name}' names no render texture"); return; }
        img.texture = EffectsContent.FindRenderTexture(texture) ?? EffectsContent.NamedRenderTexture(texture);
    }
}
