/*
 * Moves a mesh's texture offset with the clock, on the material Start caches.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Battle;

/// <summary>Scrolls a scenery renderer's texture (water, lava).</summary>
public sealed class ScrollTex : Behaviour
{
    public float scrollSpeedX = 0.5f;
    public float scrollSpeedY = 0.5f;
    [NonSerialized] public Material? mat;

    protected override void Start()
    {
        mat = GetComponent<MeshRenderer>()?.material;
    }

    protected override void Update()
    {
        // Without a MeshRenderer nothing scrolls.
        if (mat is null) return;
        float t = Time.time;
        // Set from total time, not accumulated: at t = 4, speed 0.5 gives 2.
        mat.mainTextureOffset = new Vector2(t * scrollSpeedX, t * scrollSpeedY);
    }
}
