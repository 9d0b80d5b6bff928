using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

/// <summary>Anything a canvas draws: a colour, an optional material and whether the pointer can hit it.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Tints (colour multiply) or lights up (additive blend) what is drawn; shared unless copied.</summary>
    public Material? material;

    /// <summary>Colour multiplier from a button or toggle look, kept apart so game code's colour stays its own.</summary>
    [NonSerialized] internal Color stateTint = Color.white;
    /// <summary>A toggle's check mark while the toggle is off.</summary>
    [NonSerialized] internal bool hiddenByToggle;

    public RectTransform? rectTransform => transform as RectTransform;

    /// <summary>Sets the alpha of <see cref="color"/>.</summary>
    public float alpha
    {
        get => color.a;
        set => color = color.WithAlpha(value);
    }

    /// <summary>Emits this graphic's quads and glyphs.</summary>
    internal abstract void Populate(UiBuildContext ctx);

    /// <summary>Whether a local point (inside the rectangle) counts as a hit.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 local) => true;

    internal Color FinalColor(UiBuildContext ctx, Color baseColor)
    {
        var c = baseColor * stateTint;
        if (material is not null) c *= material.color;
        c.a *= ctx.alpha;
        return c;
    }

    internal UiBlend blend => material is not null && material.blend == BlendMode.Additive ? UiBlend.Additive : UiBlend.Alpha;
}

/// <summary>Per-node state of one canvas walk: where local points land on the screen, group alpha, the draw list.</summary>
internal sealed class UiBuildContext
{
    public UiDrawList list = null!;
    public Matrix4x4 matrix;
    public float alpha = 1f;
    public Camera? projectCamera;
    public int screenHeight;
    public bool emit = true;

    public Vector2 ToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0f), matrix);
        if (projectCamera is null) return new Vector2(w.X, w.Y);
        var s = projectCamera.WorldToScreenPoint(w);
        return new Vector2(s.X, screenHeight - s.Y);
    }

    /// <summary>Screen pixels per local unit along the local y axis (text sizes).</summary>
    public float VerticalScale()
    {
        var a = ToScreen(Vector2.Zero);
        var b = ToScreen(Vector2.UnitY);
        return Vector2.Distance(a, b);
    }

    /// <summary>Emits an axis-aligned local rectangle with a texture sub-rectangle (u0..u1, v top..bottom).</summary>
    public void Rect(EngineObject? texture, UiBlend blend, Rect r, float u0, float vTop, float u1, float vBottom, Color c)
    {
        if (!emit || r.width <= 0 || r.height <= 0 || c.a <= 0f) return;
        var q = new UiQuad
        {
            p0 = ToScreen(new Vector2(r.xMin, r.yMin)),
            p1 = ToScreen(new Vector2(r.xMax, r.yMin)),
            p2 = ToScreen(new Vector2(r.xMax, r.yMax)),
            p3 = ToScreen(new Vector2(r.xMin, r.yMax)),
            uv0 = new Vector2(u0, vBottom),
            uv1 = new Vector2(u1, vBottom),
            uv2 = new Vector2(u1, vTop),
            uv3 = new Vector2(u0, vTop),
            color = c,
        };
        list.AddQuad(texture, blend, q);
    }

    public void Triangle(EngineObject? texture, UiBlend blend, Vector2 a, Vector2 b, Vector2 cpt, Vector2 uva, Vector2 uvb, Vector2 uvc, Color c)
    {
        if (!emit || c.a <= 0f) return;
        var q = new UiQuad
        {
            p0 = ToScreen(a),
            p1 = ToScreen(b),
            p2 = ToScreen(cpt),
            p3 = ToScreen(cpt),
            uv0 = uva,
            uv1 = uvb,
            uv2 = uvc,
            uv3 = uvc,
            color = c,
        };
        list.AddQuad(texture, blend, q);
    }
}
