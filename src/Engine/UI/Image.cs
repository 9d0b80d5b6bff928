using System.Numerics;
using Quorvel.Engine.Rendering;

namespace Quorvel.Engine.UI;

public enum ImageType { Simple, Sliced, Tiled, Filled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>A sprite (or a plain colour without one): simple, nine-sliced or partly filled.</summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    /// <summary>The same as <see cref="type"/>; content files use this name ("type" names the component there).</summary>
    public ImageType imageType { get => type; set => type = value; }
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    private float _fillAmount = 1f;

    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f);
    }

    /// <summary>Resizes the rectangle to the sprite's own size.</summary>
    public void SetNativeSize()
    {
        if (sprite is null || rectTransform is not { } rt) return;
        float ppu = sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit : 1f;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.width / ppu, sprite.height / ppu);
    }

    internal override void Populate(UiBuildContext ctx)
    {
        // A layout-only pass (hit areas) needs no quads.
        if (!ctx.emit || rectTransform is not { } rt) return;
        var r = rt.rect;
        var c = FinalColor(ctx, color);
        if (c.a <= 0f) return;
        var s = sprite;
        EngineObject? tex = s?.texture;
        float u0 = 0, u1 = 1, vt = 0, vb = 1;
        if (s is not null && s.texture is { width: > 0, height: > 0 } t)
        {
            u0 = s.x / t.width; u1 = (s.x + s.width) / t.width;
            vt = s.y / t.height; vb = (s.y + s.height) / t.height;
        }
        else tex = null;
        switch (type)
        {
            case ImageType.Sliced when s is not null && s.border != Vector4.Zero:
                PopulateSliced(ctx, r, s, tex, c);
                break;
            case ImageType.Filled:
                if (preserveAspect && s is not null) r = Fit(r, s.width, s.height);
                PopulateFilled(ctx, r, tex, c, u0, vt, u1, vb);
                break;
            default:
                if (preserveAspect && s is not null) r = Fit(r, s.width, s.height);
                ctx.Rect(tex, blend, r, u0, vt, u1, vb, c);
                break;
        }
    }

    private static Rect Fit(Rect r, float w, float h)
    {
        if (w <= 0 || h <= 0 || r.width <= 0 || r.height <= 0) return r;
        float k = MathF.Min(r.width / w, r.height / h);
        float nw = w * k, nh = h * k;
        return new Rect(r.x + (r.width - nw) * 0.5f, r.y + (r.height - nh) * 0.5f, nw, nh);
    }

    private void PopulateSliced(UiBuildContext ctx, Rect r, Sprite s, EngineObject? tex, Color c)
    {
        var t = s.texture;
        float ppu = s.pixelsPerUnit > 0 ? s.pixelsPerUnit : 1f;
        // Border sizes in local units; shrunk together when the rectangle is smaller than both borders.
        float bl = s.border.X / ppu, bb = s.border.Y / ppu, br = s.border.Z / ppu, bt = s.border.W / ppu;
        if (bl + br > r.width && bl + br > 0) { float k = r.width / (bl + br); bl *= k; br *= k; }
        if (bb + bt > r.height && bb + bt > 0) { float k = r.height / (bb + bt); bb *= k; bt *= k; }
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + bl, r.xMax - br, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bb, r.yMax - bt, r.yMax };
        float tw = t.width, th = t.height;
        Span<float> us = stackalloc float[] { s.x / tw, (s.x + s.border.X) / tw, (s.x + s.width - s.border.Z) / tw, (s.x + s.width) / tw };
        // v runs top-down in the picture while y runs bottom-up: row 0 (bottom) is the picture's last rows.
        Span<float> vs = stackalloc float[] { (s.y + s.height) / th, (s.y + s.height - s.border.Y) / th, (s.y + s.border.W) / th, s.y / th };
        // The middle band stretches the same picture all along, so a band drawn shorter than its pixels samples only
        // its centre: squeezed, it would be read from a coarser mip level than its corners and show a grey nub at a
        // pill's ends, where the atlas's neighbours bleed in.
        var (u1, u2) = MiddleBand(us[1], us[2], (xs[2] - xs[1]) * ppu / tw);
        var (v1, v2) = MiddleBand(vs[1], vs[2], (ys[2] - ys[1]) * ppu / th);
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                if (ix == 1 && iy == 1 && !fillCenter) continue;
                var cell = Rect.MinMax(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                float ua = ix == 1 ? u1 : us[ix], ub = ix == 1 ? u2 : us[ix + 1];
                float va = iy == 1 ? v1 : vs[iy], vb = iy == 1 ? v2 : vs[iy + 1];
                ctx.Rect(tex, blend, cell, ua, vb, ub, va, c);
            }
    }

    /// <summary>The part of a middle band [a, b] (texture coordinates) that a cell <paramref name="drawn"/> long shows pixel for pixel.</summary>
    internal static (float a, float b) MiddleBand(float a, float b, float drawn)
    {
        float span = b - a;
        if (drawn <= 0f || MathF.Abs(drawn) >= MathF.Abs(span)) return (a, b);
        float mid = (a + b) * 0.5f, half = MathF.CopySign(drawn * 0.5f, span);
        return (mid - half, mid + half);
    }

    private void PopulateFilled(UiBuildContext ctx, Rect r, EngineObject? tex, Color c, float u0, float vt, float u1, float vb)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (f >= 1f) { ctx.Rect(tex, blend, r, u0, vt, u1, vb, c); return; }
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
                {
                    float w = r.width * f, du = (u1 - u0) * f;
                    if (fillOrigin == 1) ctx.Rect(tex, blend, new Rect(r.xMax - w, r.y, w, r.height), u1 - du, vt, u1, vb, c);
                    else ctx.Rect(tex, blend, new Rect(r.x, r.y, w, r.height), u0, vt, u0 + du, vb, c);
                    break;
                }
            case FillMethod.Vertical:
                {
                    float h = r.height * f, dv = (vb - vt) * f;
                    if (fillOrigin == 1) ctx.Rect(tex, blend, new Rect(r.x, r.yMax - h, r.width, h), u0, vt, u1, vt + dv, c);
                    else ctx.Rect(tex, blend, new Rect(r.x, r.y, r.width, h), u0, vb - dv, u1, vb, c);
                    break;
                }
            default:
                PopulateRadial(ctx, r, tex, c, u0, vt, u1, vb, f);
                break;
        }
    }

    /// <summary>A pie of the rectangle from the origin side, as a fan of triangles from the centre.</summary>
    private void PopulateRadial(UiBuildContext ctx, Rect r, EngineObject? tex, Color c, float u0, float vt, float u1, float vb, float f)
    {
        // Angles in degrees, counter-clockwise from +x.
        float start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * f * (fillClockwise ? -1f : 1f);
        var center = r.center;
        Vector2 Uv(Vector2 p) => new(u0 + (u1 - u0) * (p.X - r.x) / r.width, vb + (vt - vb) * (p.Y - r.y) / r.height);
        // Split the sweep at every 45° mark so each piece stays within one rectangle side.
        float a = start;
        float end = start + sweep;
        float dir = MathF.Sign(sweep);
        var prev = EdgePoint(r, a);
        int guard = 0;
        while ((end - a) * dir > 1e-4f && guard++ < 16)
        {
            float next = dir > 0 ? (MathF.Floor(a / 45f + 1e-4f) + 1f) * 45f : (MathF.Ceiling(a / 45f - 1e-4f) - 1f) * 45f;
            if ((next - end) * dir > 0) next = end;
            var p = EdgePoint(r, next);
            if (dir > 0) ctx.Triangle(tex, blend, center, prev, p, Uv(center), Uv(prev), Uv(p), c);
            else ctx.Triangle(tex, blend, center, p, prev, Uv(center), Uv(p), Uv(prev), c);
            prev = p;
            a = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="deg"/> leaves the rectangle (squared-off to the sides).</summary>
    private static Vector2 EdgePoint(Rect r, float deg)
    {
        float rad = deg * MathX.Deg2Rad;
        float dx = PortableMath.Cos(rad), dy = PortableMath.Sin(rad);
        float m = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
        dx /= m; dy /= m;
        return new Vector2(r.center.X + dx * r.width * 0.5f, r.center.Y + dy * r.height * 0.5f);
    }
}
