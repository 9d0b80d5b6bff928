using System.Numerics;

namespace IconGen;

/// <summary>A colour with straight alpha, 0..1 per channel.</summary>
public readonly record struct Col(float r, float g, float b, float a = 1f)
{
    public static Col Hex(string hex)
    {
        var s = hex.TrimStart('#');
        uint v = Convert.ToUInt32(s, 16);
        if (s.Length == 8) return new Col(((v >> 24) & 255) / 255f, ((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
        return new Col(((v >> 16) & 255) / 255f, ((v >> 8) & 255) / 255f, (v & 255) / 255f);
    }

    public static implicit operator Col(string hex) => Hex(hex);

    public Col Mul(float k) => new(r * k, g * k, b * k, a);
    public Col Lighter(float t) => Mix(this, new Col(1, 1, 1, a), t);
    public Col Darker(float t) => Mix(this, new Col(0, 0, 0, a), t);
    public Col A(float alpha) => new(r, g, b, alpha);

    public static Col Mix(Col x, Col y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }
}

/// <summary>A signed distance to a shape in pixels: negative inside.</summary>
public delegate float Sdf(Vector2 p);

/// <summary>The colour of a shape at a point.</summary>
public delegate Col Paint(Vector2 p);

/// <summary>
/// A square picture drawn from distance functions: each shape's coverage ramps over one pixel across its
/// edge, so every outline is smooth. Coordinates are pixels, y down.
/// </summary>
public sealed class Canvas
{
    public readonly int size;
    private readonly float[] _px; // straight RGBA

    public Canvas(int size)
    {
        this.size = size;
        _px = new float[size * size * 4];
    }

    public float Alpha(int x, int y) => x < 0 || y < 0 || x >= size || y >= size ? 0f : _px[(y * size + x) * 4 + 3];

    public void Fill(Sdf sdf, Paint paint, float opacity = 1f)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float cov = Math.Clamp(0.5f - sdf(p), 0f, 1f);
                if (cov <= 0f) continue;
                Over(x, y, paint(p), cov * opacity);
            }
    }

    public void Fill(Sdf sdf, Col c, float opacity = 1f) => Fill(sdf, _ => c, opacity);

    /// <summary>A filled shape with a darker rim of <paramref name="rim"/> pixels: the cartoon look of every part.</summary>
    public void Part(Sdf sdf, Col c, float rim = 2.5f, Col? rimColour = null)
    {
        Fill(sdf, rimColour ?? c.Darker(0.45f));
        Fill(p => sdf(p) + rim, c);
    }

    /// <summary>A shape lit from the top left: a vertical blend from light to dark, and a darker rim.</summary>
    public void Lit(Sdf sdf, Col c, float top, float bottom, float rim = 2.5f)
    {
        Fill(sdf, c.Darker(0.45f));
        var light = c.Lighter(0.25f);
        var dark = c.Darker(0.18f);
        Fill(p => sdf(p) + rim, p => Col.Mix(light, dark, (p.Y - top) / MathF.Max(1f, bottom - top)));
    }

    private void Over(int x, int y, Col c, float cov)
    {
        int i = (y * size + x) * 4;
        float sa = c.a * cov;
        float da = _px[i + 3];
        float oa = sa + da * (1f - sa);
        if (oa <= 0f) return;
        _px[i] = (c.r * sa + _px[i] * da * (1f - sa)) / oa;
        _px[i + 1] = (c.g * sa + _px[i + 1] * da * (1f - sa)) / oa;
        _px[i + 2] = (c.b * sa + _px[i + 2] * da * (1f - sa)) / oa;
        _px[i + 3] = oa;
    }

    /// <summary>
    /// Finishes an icon: a soft drop shadow and a dark sticker outline of <paramref name="outline"/> pixels
    /// go behind everything drawn so far.
    /// </summary>
    public Canvas Sticker(Col outlineColour, float outline = 3f, float shadowDrop = 3f, bool shadow = true)
    {
        var result = new Canvas(size);
        var grown = Dilate(outline);
        // shadow: the grown shape moved down, blurred a little
        var drop = shadow ? Blur(Shift(grown, 0, (int)shadowDrop), 2) : new float[size * size];
        for (int i = 0; i < size * size; i++)
        {
            int x = i % size, y = i / size;
            if (drop[i] > 0f) result.Over(x, y, new Col(0.05f, 0.06f, 0.12f, 1f), drop[i] * 0.28f);
            if (grown[i] > 0f) result.Over(x, y, outlineColour, grown[i]);
            float a = _px[i * 4 + 3];
            if (a > 0f) result.Over(x, y, new Col(_px[i * 4], _px[i * 4 + 1], _px[i * 4 + 2]), a);
        }
        return result;
    }

    /// <summary>The locked look: the icon's shape as a flat dark silhouette with a slightly lighter rim.</summary>
    public Canvas Silhouette(Col body, Col rim)
    {
        var result = new Canvas(size);
        var inner = Erode(2.5f);
        for (int i = 0; i < size * size; i++)
        {
            int x = i % size, y = i / size;
            float a = _px[i * 4 + 3];
            if (a <= 0f) continue;
            result.Over(x, y, rim, a);
            if (inner[i] > 0f) result.Over(x, y, body, inner[i]);
        }
        return result;
    }

    private float[] Dilate(float r)
    {
        var o = new float[size * size];
        int k = (int)MathF.Ceiling(r + 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float best = 0f;
                for (int dy = -k; dy <= k && best < 1f; dy++)
                    for (int dx = -k; dx <= k; dx++)
                    {
                        float a = Alpha(x + dx, y + dy);
                        if (a <= 0f) continue;
                        float w = Math.Clamp(r + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                        best = MathF.Max(best, a * w);
                    }
                o[y * size + x] = best;
            }
        return o;
    }

    private float[] Erode(float r)
    {
        var o = new float[size * size];
        int k = (int)MathF.Ceiling(r + 1);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float worst = Alpha(x, y);
                for (int dy = -k; dy <= k && worst > 0f; dy++)
                    for (int dx = -k; dx <= k; dx++)
                    {
                        float d = MathF.Sqrt(dx * dx + dy * dy);
                        if (d > r + 0.5f) continue;
                        float w = Math.Clamp(r + 0.5f - d, 0f, 1f);
                        float a = Alpha(x + dx, y + dy);
                        worst = MathF.Min(worst, 1f - (1f - a) * w);
                    }
                o[y * size + x] = worst;
            }
        return o;
    }

    private float[] Shift(float[] a, int dx, int dy)
    {
        var o = new float[a.Length];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int sx = x - dx, sy = y - dy;
                if (sx >= 0 && sy >= 0 && sx < size && sy < size) o[y * size + x] = a[sy * size + sx];
            }
        return o;
    }

    private float[] Blur(float[] a, int r)
    {
        var tmp = new float[a.Length];
        var o = new float[a.Length];
        int n = 2 * r + 1;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float s = 0;
                for (int d = -r; d <= r; d++) { int xx = Math.Clamp(x + d, 0, size - 1); s += a[y * size + xx]; }
                tmp[y * size + x] = s / n;
            }
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float s = 0;
                for (int d = -r; d <= r; d++) { int yy = Math.Clamp(y + d, 0, size - 1); s += tmp[yy * size + x]; }
                o[y * size + x] = s / n;
            }
        return o;
    }

    /// <summary>Straight RGBA bytes.</summary>
    public void CopyTo(byte[] dst, int dstWidth, int ox, int oy)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int s = (y * size + x) * 4;
                int d = ((oy + y) * dstWidth + ox + x) * 4;
                for (int c = 0; c < 4; c++) dst[d + c] = (byte)Math.Clamp(MathF.Round(_px[s + c] * 255f), 0f, 255f);
            }
    }

    /// <summary>Fraction of pixels that are at least half covered (the tests of the generator use it).</summary>
    public float Coverage()
    {
        int n = 0;
        for (int i = 0; i < size * size; i++) if (_px[i * 4 + 3] >= 0.5f) n++;
        return n / (float)(size * size);
    }
}

/// <summary>Distance functions and their combinations.</summary>
public static class S
{
    public static Vector2 V(float x, float y) => new(x, y);

    public static Sdf Circle(float cx, float cy, float r) => p => Vector2.Distance(p, new Vector2(cx, cy)) - r;

    /// <summary>An ellipse turned by <paramref name="deg"/> degrees (an approximation that is exact on the axes: enough for edges).</summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry, float deg = 0f)
    {
        float c = MathF.Cos(deg * MathF.PI / 180f), s = MathF.Sin(deg * MathF.PI / 180f);
        return p =>
        {
            float dx = p.X - cx, dy = p.Y - cy;
            float x = dx * c + dy * s, y = -dx * s + dy * c;
            float k0 = MathF.Sqrt(x * x / (rx * rx) + y * y / (ry * ry));
            if (k0 < 1e-6f) return -MathF.Min(rx, ry);
            float k1 = MathF.Sqrt(x * x / (rx * rx * rx * rx) + y * y / (ry * ry * ry * ry));
            return k0 * (k0 - 1f) / k1;
        };
    }

    /// <summary>A rectangle of half sizes (hx, hy) with corner radius <paramref name="round"/>, turned by <paramref name="deg"/>.</summary>
    public static Sdf Box(float cx, float cy, float hx, float hy, float round = 0f, float deg = 0f)
    {
        float c = MathF.Cos(deg * MathF.PI / 180f), s = MathF.Sin(deg * MathF.PI / 180f);
        return p =>
        {
            float dx = p.X - cx, dy = p.Y - cy;
            float x = MathF.Abs(dx * c + dy * s) - (hx - round), y = MathF.Abs(-dx * s + dy * c) - (hy - round);
            float ox = MathF.Max(x, 0f), oy = MathF.Max(y, 0f);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(x, y), 0f) - round;
        };
    }

    /// <summary>A stroke from a to b of radius r (round ends).</summary>
    public static Sdf Capsule(float ax, float ay, float bx, float by, float r)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx - ax, by - ay);
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        return p =>
        {
            var ap = p - a;
            float t = Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f);
            return Vector2.Distance(ap, ab * t) - r;
        };
    }

    /// <summary>A stroke tapering from radius ra at a to rb at b.</summary>
    public static Sdf Taper(float ax, float ay, float bx, float by, float ra, float rb)
    {
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx - ax, by - ay);
        float len2 = MathF.Max(1e-6f, ab.LengthSquared());
        return p =>
        {
            var ap = p - a;
            float t = Math.Clamp(Vector2.Dot(ap, ab) / len2, 0f, 1f);
            return Vector2.Distance(ap, ab * t) - (ra + (rb - ra) * t);
        };
    }

    /// <summary>A closed polygon (any winding).</summary>
    public static Sdf Poly(params Vector2[] v)
    {
        return p =>
        {
            float d = Vector2.DistanceSquared(p, v[0]);
            float sign = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                var b = w - e * Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, e.LengthSquared()), 0f, 1f);
                d = MathF.Min(d, b.LengthSquared());
                bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        };
    }

    /// <summary>A five-or-more pointed star.</summary>
    public static Sdf Star(float cx, float cy, float outer, float inner, int points = 5, float deg = -90f)
    {
        var pts = new Vector2[points * 2];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (deg + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            pts[i] = new Vector2(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return Poly(pts);
    }

    /// <summary>A band of half width w along a circle of radius r, from angle a0 to a1 (degrees, clockwise on screen), with round ends.</summary>
    public static Sdf Arc(float cx, float cy, float r, float w, float a0, float a1)
    {
        var c = new Vector2(cx, cy);
        float r0 = a0 * MathF.PI / 180f, r1 = a1 * MathF.PI / 180f;
        var e0 = c + new Vector2(MathF.Cos(r0), MathF.Sin(r0)) * r;
        var e1 = c + new Vector2(MathF.Cos(r1), MathF.Sin(r1)) * r;
        return p =>
        {
            var d = p - c;
            float a = MathF.Atan2(d.Y, d.X);
            float t = a - r0;
            while (t < 0) t += 2 * MathF.PI;
            while (t >= 2 * MathF.PI) t -= 2 * MathF.PI;
            if (t <= r1 - r0) return MathF.Abs(d.Length() - r) - w;
            return MathF.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - w;
        };
    }

    public static Sdf Ring(float cx, float cy, float r, float w) => p => MathF.Abs(Vector2.Distance(p, new Vector2(cx, cy)) - r) - w;

    public static Sdf Union(params Sdf[] s) => p =>
    {
        float d = float.MaxValue;
        foreach (var f in s) d = MathF.Min(d, f(p));
        return d;
    };

    public static Sdf Inter(Sdf a, Sdf b) => p => MathF.Max(a(p), b(p));
    public static Sdf Minus(Sdf a, Sdf b) => p => MathF.Max(a(p), -b(p));

    /// <summary>Below (screen) the line through (x0, y0) at angle deg: everything with y greater, for deg 0.</summary>
    public static Sdf HalfBelow(float y) => p => y - p.Y;
    public static Sdf HalfAbove(float y) => p => p.Y - y;
    public static Sdf HalfLeft(float x) => p => p.X - x;
    public static Sdf HalfRight(float x) => p => x - p.X;

    /// <summary>A shape grown (positive) or shrunk (negative) by <paramref name="by"/> pixels.</summary>
    public static Sdf Grow(Sdf a, float by) => p => a(p) - by;

    /// <summary>A shape moved by (dx, dy).</summary>
    public static Sdf Move(Sdf a, float dx, float dy) => p => a(new Vector2(p.X - dx, p.Y - dy));

    /// <summary>A shape turned by deg about (cx, cy).</summary>
    public static Sdf Turn(Sdf a, float cx, float cy, float deg)
    {
        float c = MathF.Cos(-deg * MathF.PI / 180f), s = MathF.Sin(-deg * MathF.PI / 180f);
        return p =>
        {
            float dx = p.X - cx, dy = p.Y - cy;
            return a(new Vector2(cx + dx * c - dy * s, cy + dx * s + dy * c));
        };
    }

    /// <summary>A wavy band: y = y0 + amp·sin(x·freq) with half thickness h, between x0 and x1.</summary>
    public static Sdf Wave(float x0, float x1, float y0, float amp, float freq, float h)
        => p => MathF.Max(MathF.Abs(p.Y - (y0 + amp * MathF.Sin(p.X * freq))) - h, MathF.Max(x0 - p.X, p.X - x1));
}
