/*
 * Describes colliders in world space as capsules or upright boxes and works out separations,
 * closest points, sphere touches and ray hits between them. The two factories fill in the bounds,
 * and Translate moves bounds and geometry together, but writing a geometry field directly calls
 * for UpdateBounds afterwards. Separation picks a routine by the pair of kinds. Tests against a
 * single box mostly move the problem into the box's own frame, solve it against the half extents
 * and turn the result back with DirToWorld. The geometry functions keep no state, so each answer
 * depends on the arguments alone.
 */
using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Capsule is the zero value, so a default WorldShape reads as a capsule of no length and no radius
/// at the origin.
/// </summary>
internal enum ShapeKind : byte { Capsule, Box }

/// <summary>
/// A collider in world space. Spheres are capsules whose segment has no length; boxes turn about
/// the vertical axis only, so every box test is a 2D problem in the ground plane plus a height interval.
/// </summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the fields below carry meaning; the factories leave the other kind's fields
    /// at zero.
    /// </summary>
    public ShapeKind kind;
    // capsule / sphere
    public Vector3 a, b;
    public float radius;
    // box: centre, half extents along its own x / y / z, and its horizontal axes in world space
    public Vector3 center, half;
    /// <summary>
    /// Must stay unit length and at right angles: ToLocal inverts DirToWorld with plain dot
    /// products, which holds only then.
    /// </summary>
    public Vector3 axisX, axisZ;
    // world bounds
    public Vector3 min, max;

    public static WorldShape Capsule(Vector3 a, Vector3 b, float r)
    {
        var s = new WorldShape { kind = ShapeKind.Capsule, a = a, b = b, radius = r };
        s.UpdateBounds();
        return s;
    }

    /// <summary>
    /// yawCos and yawSin must come from one angle, or the axes lose unit length. A quarter turn (0,
    /// 1) gives axisX = (0, 0, -1) and axisZ = (1, 0, 0).
    /// </summary>
    public static WorldShape Box(Vector3 c, Vector3 half, float yawCos, float yawSin)
    {
        var s = new WorldShape
        {
            kind = ShapeKind.Box,
            center = c,
            half = half,
            axisX = new Vector3(yawCos, 0, -yawSin),
            axisZ = new Vector3(yawSin, 0, yawCos),
        };
        s.UpdateBounds();
        return s;
    }

    public void UpdateBounds()
    {
        if (kind == ShapeKind.Capsule)
        {
            var r = new Vector3(radius);
            min = Vector3.Min(a, b) - r;
            max = Vector3.Max(a, b) + r;
        }
        else
        {
            // Each axis adds its share to the world extent. Half extents of 2 and 1 turned by 45
            // degrees reach 2 * 0.707 + 1 * 0.707 = 2.12 along both X and Z.
            float ex = half.X * MathF.Abs(axisX.X) + half.Z * MathF.Abs(axisZ.X);
            float ez = half.X * MathF.Abs(axisX.Z) + half.Z * MathF.Abs(axisZ.Z);
            var e = new Vector3(ex, half.Y, ez);
            min = center - e;
            max = center + e;
        }
    }

    /// <summary>
    /// Shifts the fields of both kinds without a branch. Extents, radius and axes don't depend on
    /// position, so the bounds can shift too and need no recomputing.
    /// </summary>
    public void Translate(Vector3 d)
    {
        a += d; b += d; center += d; min += d; max += d;
    }

    public readonly WorldShape Translated(Vector3 d)
    {
        var s = this;
        s.Translate(d);
        return s;
    }

    /// <summary>
    /// Spheres count as vertical because their ends coincide, and boxes do because they only turn
    /// about Y.
    /// </summary>
    public readonly bool isVertical => kind == ShapeKind.Box || (MathF.Abs(b.X - a.X) < 1e-5f && MathF.Abs(b.Z - a.Z) < 1e-5f);

    /// <summary>A point into the box's own frame (relative to its centre).</summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - center;
        return new Vector3(Vector3.Dot(d, axisX), d.Y, Vector3.Dot(d, axisZ));
    }

    public readonly Vector3 DirToWorld(Vector3 l) => axisX * l.X + new Vector3(0, l.Y, 0) + axisZ * l.Z;
    public readonly Vector3 ToWorld(Vector3 l) => center + DirToWorld(l);
}

/// <summary>Closest points, separations and ray hits between the world shapes.</summary>
internal static class Geometry
{
    /// <summary>
    /// Signed separation of <paramref name="s"/> from <paramref name="o"/>: negative when they overlap.
    /// <paramref name="n"/> points from <paramref name="o"/> towards <paramref name="s"/>, so moving
    /// <paramref name="s"/> by -dist along it resolves an overlap.
    /// </summary>
    public static float Separation(in WorldShape s, in WorldShape o, out Vector3 n)
    {
        if (s.kind == ShapeKind.Capsule)
        {
            if (o.kind == ShapeKind.Capsule) return CapsuleCapsule(s, o, out n);
            return CapsuleBox(s, o, out n);
        }
        if (o.kind == ShapeKind.Capsule)
        {
            // CapsuleBox wants the capsule first, so the arguments are swapped; the distance is
            // the same either way, but the normal must be flipped to point towards s again.
            float d = CapsuleBox(o, s, out n);
            n = -n;
            return d;
        }
        return BoxBox(s, o, out n);
    }

    /// <summary>
    /// Boxes that just touch pass, and so does a gap of up to margin on each axis: with margin
    /// 0.03, a max of 1 against a min of 1.02 still counts as overlapping.
    /// </summary>
    public static bool BoundsOverlap(in WorldShape s, in WorldShape o, float margin)
        => s.min.X <= o.max.X + margin && s.max.X >= o.min.X - margin
        && s.min.Y <= o.max.Y + margin && s.max.Y >= o.min.Y - margin
        && s.min.Z <= o.max.Z + margin && s.max.Z >= o.min.Z - margin;

    private static float CapsuleCapsule(in WorldShape s, in WorldShape o, out Vector3 n)
    {
        ClosestSegmentSegment(s.a, s.b, o.a, o.b, out var c1, out var c2);
        var d = c1 - c2;
        float len = d.Length();
        // Below this length the direction would be mostly rounding noise, or a division by zero.
        if (len > 1e-6f) n = d / len;
        else
        {
            // Centres coincide: part them sideways, along their centre line when it has one.
            var mid = (s.a + s.b) * 0.5f - (o.a + o.b) * 0.5f;
            mid.Y = 0;
            // Midpoints at the same horizontal place give no direction either, so world X is taken
            // and n stays a unit vector.
            n = mid.LengthSquared() > 1e-10f ? Vector3.Normalize(mid) : Vector3.UnitX;
        }
        return len - s.radius - o.radius;
    }

    private static float CapsuleBox(in WorldShape c, in WorldShape box, out Vector3 n)
    {
        var la = box.ToLocal(c.a);
        var lb = box.ToLocal(c.b);
        var h = box.half;
        float r = c.radius;
        // The box only turns about Y, so a segment that is vertical in the world is vertical here
        // too, and this exact path serves upright capsules and spheres.
        if (MathF.Abs(la.X - lb.X) < 1e-5f && MathF.Abs(la.Z - lb.Z) < 1e-5f)
        {
            // Vertical segment: separable into a height interval and a point against a rectangle.
            float x = la.X, z = la.Z;
            float y0 = MathF.Min(la.Y, lb.Y), y1 = MathF.Max(la.Y, lb.Y);
            float px = Math.Clamp(x, -h.X, h.X), pz = Math.Clamp(z, -h.Z, h.Z);
            float dy;
            // dy is the signed height gap between segment and box, zero where their height ranges
            // meet. A lowest end at 1.5 over a half height of 1 gives 0.5.
            if (y1 < -h.Y) dy = y1 + h.Y;
            else if (y0 > h.Y) dy = y0 - h.Y;
            else dy = 0;
            var d = new Vector3(x - px, dy, z - pz);
            float len2 = d.LengthSquared();
            if (len2 > 1e-12f)
            {
                float len = MathF.Sqrt(len2);
                n = box.DirToWorld(d / len);
                return len - r;
            }
            // The axis runs through the box: leave by the shallowest face.
            float best = h.X - x; var ln = Vector3.UnitX;
            float t = x + h.X; if (t < best) { best = t; ln = -Vector3.UnitX; }
            t = h.Z - z; if (t < best) { best = t; ln = Vector3.UnitZ; }
            t = z + h.Z; if (t < best) { best = t; ln = -Vector3.UnitZ; }
            // Going out through the top means lifting the lowest end y0 past it; going out through
            // the bottom means lowering the highest end y1.
            t = h.Y - y0; if (t < best) { best = t; ln = Vector3.UnitY; }
            t = y1 + h.Y; if (t < best) { best = t; ln = -Vector3.UnitY; }
            n = box.DirToWorld(ln);
            // The radius is added because the surface must clear the face, not just the axis. With
            // half extents of 1, x = 0.8, z = 0, heights -0.5 to 0.5 and r = 0.5, the +X face wins
            // at 0.2 and the result is -0.7.
            return -(best + r);
        }
        // Any other segment: alternate projections between the segment and the box.
        var s = (la + lb) * 0.5f;
        var bp = Vector3.Clamp(s, -h, h);
        // Both sets are convex, so projecting back and forth closes in on a nearest pair. It stops
        // once the box point moves less than about 1e-6, and eight rounds bound the cost.
        for (int i = 0; i < 8; i++)
        {
            s = ClosestOnSegment(la, lb, bp);
            var nb = Vector3.Clamp(s, -h, h);
            if ((nb - bp).LengthSquared() < 1e-12f) { bp = nb; break; }
            bp = nb;
        }
        var dd = s - bp;
        float l2 = dd.LengthSquared();
        if (l2 > 1e-12f)
        {
            float len = MathF.Sqrt(l2);
            n = box.DirToWorld(dd / len);
            return len - r;
        }
        // The segment point s is in or on the box here, so there is no outward difference to
        // normalise and the nearest face supplies the normal.
        float depth = PointInsideBoxExit(s, h, out var lnormal);
        n = box.DirToWorld(lnormal);
        return -(depth + r);
    }

    /// <summary>
    /// Expects p inside the box, which makes all six distances non-negative. The strict comparisons
    /// let the earlier face win a tie, so the centre of a cube leaves by +X.
    /// </summary>
    private static float PointInsideBoxExit(Vector3 p, Vector3 h, out Vector3 ln)
    {
        float best = h.X - p.X; ln = Vector3.UnitX;
        float t = p.X + h.X; if (t < best) { best = t; ln = -Vector3.UnitX; }
        t = h.Y - p.Y; if (t < best) { best = t; ln = Vector3.UnitY; }
        t = p.Y + h.Y; if (t < best) { best = t; ln = -Vector3.UnitY; }
        t = h.Z - p.Z; if (t < best) { best = t; ln = Vector3.UnitZ; }
        t = p.Z + h.Z; if (t < best) { best = t; ln = -Vector3.UnitZ; }
        return best;
    }

    /// <summary>
    /// The largest of the five separations is the answer: when all are negative it is the
    /// shallowest way out. For boxes apart it is the widest gap along one axis, not the corner
    /// distance: aligned gaps of 0.3 and 0.4 give 0.4.
    /// </summary>
    private static float BoxBox(in WorldShape s, in WorldShape o, out Vector3 n)
    {
        // Separating axes: the height, and the four horizontal box axes.
        var d = s.center - o.center;
        float best = float.NegativeInfinity;
        n = Vector3.UnitY;
        float sepY = MathF.Abs(d.Y) - s.half.Y - o.half.Y;
        best = sepY; n = d.Y >= 0 ? Vector3.UnitY : -Vector3.UnitY;
        Axis(s.axisX, s, o, d, ref best, ref n);
        Axis(s.axisZ, s, o, d, ref best, ref n);
        Axis(o.axisX, s, o, d, ref best, ref n);
        Axis(o.axisZ, s, o, d, ref best, ref n);
        return best;
    }

    private static void Axis(Vector3 l, in WorldShape s, in WorldShape o, Vector3 d, ref float best, ref Vector3 n)
    {
        // rs and ro are the half widths of the boxes' shadows on l; the height plays no part
        // because l is horizontal.
        float rs = s.half.X * MathF.Abs(Vector3.Dot(s.axisX, l)) + s.half.Z * MathF.Abs(Vector3.Dot(s.axisZ, l));
        float ro = o.half.X * MathF.Abs(Vector3.Dot(o.axisX, l)) + o.half.Z * MathF.Abs(Vector3.Dot(o.axisZ, l));
        float proj = Vector3.Dot(d, l);
        float sep = MathF.Abs(proj) - rs - ro;
        // A later axis must win by a clear margin, so rounding between near-equal axes does not
        // flip the normal. Two equal cubes with one centre keep the vertical normal set first.
        if (sep > best + 1e-6f) { best = sep; n = proj >= 0 ? l : -l; }
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A sphere's segment has no length, and dividing by l2 would give NaN.
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>
    /// Finds the parameters s and t, both from 0 to 1, of the nearest points on the two segments.
    /// Segments of no length are handled first, since the general case divides by a and e.
    /// </summary>
    public static void ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 c1, out Vector3 c2)
    {
        var d1 = q1 - p1; var d2 = q2 - p2; var r = p1 - p2;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float s, t;
        if (a <= 1e-10f && e <= 1e-10f) { c1 = p1; c2 = p2; return; }
        if (a <= 1e-10f) { s = 0; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-10f) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // A denom near zero means parallel segments, where many pairs are equally near; s
                // = 0 is taken and t follows from it.
                s = denom > 1e-10f ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // Clamping t moves the second point, so s is solved again for that end. From
                // (0,0,0)-(2,0,0) to (1,1,0)-(1,3,0), t comes out as -0.5, becomes 0, and s = 2 /
                // 4 = 0.5.
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
    }

    /// <summary>Whether a sphere touches the shape (overlap queries: no normal, no square root).</summary>
    public static bool SphereTouches(Vector3 c, float r, in WorldShape s)
    {
        if (s.kind == ShapeKind.Capsule)
        {
            float rr = r + s.radius;
            return (c - ClosestOnSegment(s.a, s.b, c)).LengthSquared() <= rr * rr;
        }
        var d = c - s.center;
        // How far the centre lies beyond the box along each axis, zero when within it; together
        // they form the offset to the nearest box point.
        float lx = MathF.Max(MathF.Abs(Vector3.Dot(d, s.axisX)) - s.half.X, 0f);
        float ly = MathF.Max(MathF.Abs(d.Y) - s.half.Y, 0f);
        float lz = MathF.Max(MathF.Abs(Vector3.Dot(d, s.axisZ)) - s.half.Z, 0f);
        return lx * lx + ly * ly + lz * lz <= r * r;
    }

    /// <summary>Closest point of the shape to <paramref name="p"/> (p itself when inside).</summary>
    public static Vector3 ClosestPoint(in WorldShape s, Vector3 p)
    {
        if (s.kind == ShapeKind.Capsule)
        {
            var q = ClosestOnSegment(s.a, s.b, p);
            var d = p - q;
            float l = d.Length();
            // Returning here also keeps a zero l out of the division below.
            if (l <= s.radius) return p;
            return q + d * (s.radius / l);
        }
        var lp = s.ToLocal(p);
        var c = Vector3.Clamp(lp, -s.half, s.half);
        return s.ToWorld(c);
    }

    /// <summary>Ray against a shape; a ray that starts inside the shape does not hit it.</summary>
    public static bool Ray(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        // dir must have unit length: the capsule and sphere formulas leave out its squared length,
        // and t is then a distance. On a miss t is 0 and the normal is zero.
        if (s.kind == ShapeKind.Capsule) return RayCapsule(s.a, s.b, s.radius, o, dir, maxDist, out t, out normal);
        return RayBox(s, o, dir, maxDist, out t, out normal);
    }

    private static bool RayCapsule(Vector3 a, Vector3 b, float r, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        t = 0; normal = default;
        var q0 = ClosestOnSegment(a, b, o);
        if ((o - q0).LengthSquared() <= r * r) return false;
        float best = float.PositiveInfinity;
        var ab = b - a;
        float nn = ab.LengthSquared();
        if (nn > 1e-10f)
        {
            var m = o - a;
            float md = Vector3.Dot(m, ab), nd = Vector3.Dot(dir, ab);
            // Zero when the ray runs parallel to the axis; the side can't be entered then, so only
            // the end spheres are tried.
            float qa = nn - nd * nd;
            if (qa > 1e-10f)
            {
                float mdir = Vector3.Dot(m, dir);
                float k = m.LengthSquared() - r * r;
                float qb = nn * mdir - nd * md;
                float qc = nn * k - md * md;
                float disc = qb * qb - qa * qc;
                if (disc >= 0)
                {
                    // The smaller root is the entry point. For a capsule from (0,0,0) to (0,2,0)
                    // with r = 0.5 and a ray from (-3,1,0) along +X, qa = 4, qb = -12, qc = 35,
                    // disc = 4 and tt = 2.5.
                    float tt = (-qb - MathF.Sqrt(disc)) / qa;
                    // Position along the axis scaled by nn: 0 at a, nn at b. A hit outside that
                    // range is on the endless cylinder, not the capsule, and is left to the end
                    // spheres.
                    float y = md + tt * nd;
                    if (tt >= 0 && y >= 0 && y <= nn) best = tt;
                }
            }
        }
        if (RaySphere(a, r, o, dir, out float ts) && ts < best) best = ts;
        // Skipped for a sphere, whose b is the same point as a.
        if (nn > 1e-10f && RaySphere(b, r, o, dir, out ts) && ts < best) best = ts;
        if (best > maxDist) return false;
        t = best;
        var p = o + dir * t;
        var q = ClosestOnSegment(a, b, p);
        var nrm = p - q;
        // With no radius the hit lies on the axis itself and gives no direction, so the normal
        // faces back along the ray.
        normal = nrm.LengthSquared() > 1e-12f ? Vector3.Normalize(nrm) : -dir;
        return true;
    }

    private static bool RaySphere(Vector3 c, float r, Vector3 o, Vector3 dir, out float t)
    {
        var m = o - c;
        float b = Vector3.Dot(m, dir);
        float cc = m.LengthSquared() - r * r;
        t = 0;
        // Starting outside and heading away from the centre; the roots would lie behind the
        // origin.
        if (cc > 0 && b > 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        if (t < 0) t = 0;
        return true;
    }

    private static bool RayBox(in WorldShape s, Vector3 o, Vector3 dir, float maxDist, out float t, out Vector3 normal)
    {
        var lo = s.ToLocal(o);
        var ld = new Vector3(Vector3.Dot(dir, s.axisX), dir.Y, Vector3.Dot(dir, s.axisZ));
        var h = s.half;
        t = 0; normal = default;
        if (MathF.Abs(lo.X) < h.X && MathF.Abs(lo.Y) < h.Y && MathF.Abs(lo.Z) < h.Z) return false;
        // Starting tmax at maxDist lets the empty-interval test below reject hits that are too far
        // away.
        float tmin = 0, tmax = maxDist;
        int axis = -1; float sign = 0;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? lo.X : i == 1 ? lo.Y : lo.Z;
            float di = i == 0 ? ld.X : i == 1 ? ld.Y : ld.Z;
            float hi = i == 0 ? h.X : i == 1 ? h.Y : h.Z;
            // The ray runs along this pair of faces, so it is either between them for its whole
            // length or misses; dividing by di would blow up.
            if (MathF.Abs(di) < 1e-9f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float inv = 1f / di;
            float t1 = (-hi - oi) * inv, t2 = (hi - oi) * inv;
            float sg = -1;
            // After the swap t1 is the entry and sg the outward side of the entered face. From -3
            // along +X at a half extent of 1, t1 = 2, t2 = 4 and sg stays -1.
            if (t1 > t2) { (t1, t2) = (t2, t1); sg = 1; }
            // The ray is inside only once it has entered all three slabs, so the latest entry
            // gives the distance and the face.
            if (t1 > tmin) { tmin = t1; axis = i; sign = sg; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // No face was entered after t = 0, as when the ray starts on the surface, so there is no
        // normal to give and it counts as a miss.
        if (axis < 0) return false;
        t = tmin;
        var ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
        normal = s.DirToWorld(ln);
        return true;
    }
}
