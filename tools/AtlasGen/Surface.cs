/*
 * Draws anti-aliased pictures in memory and copies them into a byte atlas. The Sdf functions
 * return closures that give a signed distance for a point, and combinators such as Union and
 * Rotate wrap them in further closures. Nothing is evaluated until Fill or Shadow calls the
 * outermost closure once per pixel, turns the distance into coverage and has Over blend it into
 * the float buffer. Later calls paint over earlier ones, so shadows go first and CopyTo comes
 * last.
 */
using System.Numerics;

namespace AtlasGen;

public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static Rgba Hex(string hex, float a = 1f)
    {
        // Only the low 24 bits are read, as RRGGBB: "#ff8000" gives r 1, g 128/255, b 0. Alpha
        // comes from the parameter, and text that is not hexadecimal throws.
        var s = hex.TrimStart('#');
        int v = Convert.ToInt32(s, 16);
        return new Rgba(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f, a);
    }

    public static Rgba Lerp(Rgba x, Rgba y, float t) => new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);
    public static readonly Rgba White = new(1, 1, 1, 1);
}

/// <summary>
/// A picture drawn from signed distance functions (negative inside, in pixels): each shape's
/// coverage is a one-pixel ramp across its edge, so every outline is anti-aliased.
/// </summary>
public sealed class Surface
{
    public readonly int width, height;
    private readonly float[] _px; // straight RGBA

    public Surface(int width, int height)
    {
        this.width = width;
        this.height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Paints a shape over what is there.</summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Rgba> paint, float opacity = 1f)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                // Full coverage at d = -0.5, half on the outline, none from d = 0.5 outwards;
                // paint is called just for covered pixels.
                float cov = Math.Clamp(0.5f - d, 0f, 1f);
                if (cov <= 0f) continue;
                Over(x, y, paint(p), cov * opacity);
            }
    }

    public void Fill(Func<Vector2, float> sdf, Rgba color) => Fill(sdf, _ => color);
    public void Fill(Func<Vector2, float> sdf, Rgba color, float opacity) => Fill(sdf, _ => color, opacity);

    /// <summary>A soft shadow: opacity fades over <paramref name="blur"/> pixels outside the shape.</summary>
    public void Shadow(Func<Vector2, float> sdf, Rgba color, float blur)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                // The ramp starts inside the shape, at d = -0.35 * blur, and ends at 0.65 * blur
                // outside. On the outline t is 0.35, so opacity there is about 0.35 too. blur is a
                // divisor and must be above zero.
                float t = Math.Clamp((d + blur * 0.35f) / blur, 0f, 1f);
                float a = (1f - t) * (1f - t) * (1f - t * 0.5f);
                if (a <= 0f) continue;
                Over(x, y, color, a);
            }
    }

    private void Over(int x, int y, Rgba c, float cov)
    {
        int i = (y * width + x) * 4;
        float sa = c.a * cov;
        float da = _px[i + 3];
        // Source-over blending with colours not premultiplied, hence the division by oa below.
        // Half-opaque paint over a half-opaque pixel gives oa 0.75, with the new colour weighing
        // 2/3 and the old 1/3.
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        _px[i] = (c.r * sa + _px[i] * da * (1f - sa)) / oa;
        _px[i + 1] = (c.g * sa + _px[i + 1] * da * (1f - sa)) / oa;
        _px[i + 2] = (c.b * sa + _px[i + 2] * da * (1f - sa)) / oa;
        _px[i + 3] = oa;
    }

    public void CopyTo(byte[] atlas, int atlasWidth, int ox, int oy)
    {
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int s = (y * width + x) * 4;
                // Replaces the atlas pixels without blending. The caller must keep ox + width
                // within atlasWidth, or a row runs on into the next one.
                int d = ((oy + y) * atlasWidth + ox + x) * 4;
                for (int k = 0; k < 4; k++) atlas[d + k] = (byte)Math.Clamp((int)MathF.Round(_px[s + k] * 255f), 0, 255);
            }
    }
}

/// <summary>Signed distances of basic shapes (pixels; negative inside).</summary>
public static class Sdf
{
    public static Func<Vector2, float> Circle(Vector2 c, float r) => p => Vector2.Distance(p, c) - r;

    public static Func<Vector2, float> Ring(Vector2 c, float r, float halfWidth) => p => MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    public static Func<Vector2, float> Ellipse(Vector2 c, Vector2 radii) => p =>
    {
        // Good enough near the outline: scale the circle distance by the smaller radius.
        var q = (p - c) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    };

    public static Func<Vector2, float> RoundBox(float x0, float y0, float x1, float y1, float r) => p =>
    {
        var c = new Vector2((x0 + x1) * 0.5f, (y0 + y1) * 0.5f);
        // The core box is shrunk by r and the result grown back by r, which rounds the corners.
        // For 0..10 with r = 2, h is 3 and the edge point (10, 5) gives 2 - 2 = 0. Keep r within
        // half the shorter side.
        var h = new Vector2((x1 - x0) * 0.5f - r, (y1 - y0) * 0.5f - r);
        var q = Vector2.Abs(p - c) - h;
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - r;
    };

    /// <summary>A thick line with round ends.</summary>
    public static Func<Vector2, float> Segment(Vector2 a, Vector2 b, float halfWidth) => p =>
    {
        var pa = p - a;
        var ba = b - a;
        // The floor of 1e-6 makes a segment with a == b a round dot instead of dividing zero by
        // zero.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / MathF.Max(1e-6f, ba.LengthSquared()), 0f, 1f);
        return (pa - ba * h).Length() - halfWidth;
    };

    /// <summary>A thick polyline with round joints.</summary>
    public static Func<Vector2, float> Polyline(float halfWidth, params Vector2[] pts) => p =>
    {
        // With fewer than two points this value is returned unchanged, so nothing gets painted.
        float d = float.MaxValue;
        for (int i = 0; i + 1 < pts.Length; i++) d = MathF.Min(d, Segment(pts[i], pts[i + 1], halfWidth)(p));
        return d;
    };

    /// <summary>Any simple polygon (even-odd inside test), optionally rounded outwards by <paramref name="round"/>.</summary>
    public static Func<Vector2, float> Polygon(float round, params Vector2[] v) => p =>
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            // Nearest point on the edge. Neighbouring vertices must differ, as a zero-length edge
            // divides by zero.
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, b.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Each edge crossed by the horizontal line through p on one side of it flips the sign,
            // so either winding order works.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d) - round;
    };

    public static Func<Vector2, float> Union(params Func<Vector2, float>[] parts) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in parts) d = MathF.Min(d, f(p));
        return d;
    };

    public static Func<Vector2, float> Subtract(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), -b(p));

    public static Func<Vector2, float> Intersect(Func<Vector2, float> a, Func<Vector2, float> b) => p => MathF.Max(a(p), b(p));

    /// <summary>The half-plane below (y greater than) a line: for cutting shapes.</summary>
    public static Func<Vector2, float> Below(float y) => p => y - p.Y;
    public static Func<Vector2, float> Above(float y) => p => p.Y - y;

    public static Func<Vector2, float> Offset(Func<Vector2, float> f, Vector2 by) => p => f(p - by);

    public static Func<Vector2, float> Rotate(Func<Vector2, float> f, Vector2 c, float degrees)
    {
        // The sample point is turned backwards, which turns the shape forwards: with y pointing
        // down, positive degrees go clockwise.
        float a = -degrees * MathF.PI / 180f;
        float cs = MathF.Cos(a), sn = MathF.Sin(a);
        return p =>
        {
            var q = p - c;
            return f(new Vector2(q.X * cs - q.Y * sn, q.X * sn + q.Y * cs) + c);
        };
    }

    /// <summary>A five-pointed star.</summary>
    public static Func<Vector2, float> Star(Vector2 c, float outer, float inner, float round)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at the top and steps 36°, with outer and inner points alternating.
            float ang = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * r;
        }
        return Polygon(round, pts);
    }
}
