using System.Numerics;

namespace Quorvel.Engine.Rendering;

public enum BlendMode { Opaque, Alpha, Additive }

/// <summary>Surface look of a renderer: colour with alpha, optional texture, texture offset and lighting.</summary>
public sealed class Material : EngineObject
{
    public Color color = Color.white;
    /// <summary>Texture resource path (content-relative PNG) or null.</summary>
    public string? texture;
    public Vector2 mainTextureOffset;
    public Vector2 mainTextureScale = Vector2.One;
    public bool unlit;
    public BlendMode blend = BlendMode.Opaque;
    /// <summary>Light the object gives off on top of the lighting (0 = none).</summary>
    public float emission;
    public bool doubleSided;
    /// <summary>Drawn after everything else in its camera (decals, effects).</summary>
    public int renderQueue;

    public Material() { }
    public Material(Color c) { color = c; }

    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.destroyed = false;
        return m;
    }

    public bool isTransparent => blend != BlendMode.Opaque || color.a < 0.999f;
}
