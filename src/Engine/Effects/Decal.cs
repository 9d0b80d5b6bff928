using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.Effects;

/// <summary>
/// A flat picture lying in this object's x-z plane: blob shadows, footprints, blood. Without a texture or sprite
/// it is a soft round spot. Its <see cref="material"/> carries the colour (with alpha) and texture offset,
/// so fades can tween it like any material.
/// </summary>
public sealed class Decal : Behaviour, ICloneHook
{
    /// <summary>Width (x) and depth (z) in local units.</summary>
    public Vector2 size = Vector2.One;
    /// <summary>Picture from an atlas ("Atlas/Effects:footprint"); wins over the material's texture.</summary>
    public Sprite? sprite;
    public bool flipX;
    public bool flipY;
    /// <summary>Lifts the decal off the ground to avoid flicker.</summary>
    public float heightOffset = 0.02f;
    public int sortingOrder;
    private Material _material = new(Color.white) { blend = BlendMode.Alpha, unlit = true };

    public Material material
    {
        get => _material;
        set => _material = value ?? new Material(Color.white) { blend = BlendMode.Alpha, unlit = true };
    }

    public Color color
    {
        get => _material.color;
        set => _material.color = value;
    }

    /// <summary>Texture resource path (PNG under content); none draws a soft round spot.</summary>
    public string? texture
    {
        get => _material.texture;
        set => _material.texture = value;
    }

    public BlendMode blend
    {
        get => _material.blend;
        set => _material.blend = value;
    }

    // Copies fade on their own: each gets its own material.
    void ICloneHook.OnCloned(Component source) => _material = ((Decal)source)._material.Clone();

    protected internal override void OnEnable() => EffectsRegistry.decals.Add(this);
    protected internal override void OnDisable() => EffectsRegistry.decals.RemoveRef(this);
}
