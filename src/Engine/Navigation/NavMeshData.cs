/*
 * Turns a scene's colliders into walkable geometry and answers point, nearest-point and
 * straight-line questions about it. The constructor does the whole bake in order: it sorts
 * colliders into grounds and obstacles, files both in coarse buckets, samples the cell grid
 * through those buckets, then labels connected cells. Queries go through the same buckets, so a
 * test looks at nearby shapes instead of the full list. Sample combines the point tests with
 * push-outs and falls back on the cells, while Clear walks the buckets under a segment. The
 * geometry stays fixed after the bake, but Clear writes stamps shared by the instance, so its
 * calls must not overlap.
 */
using System.Numerics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// A baked navigation mesh. The walkable area is kept exactly: the tops of the walkable ground boxes
/// minus every obstacle widened by the agent radius (boxes become rounded rectangles, upright capsules
/// discs). Point tests, sampling and line-of-sight work on that geometry, so they are exact to float
/// precision. A grid of cells sampled at their centres carries connectivity (regions) and path search.
/// </summary>
internal sealed class NavMeshData
{
    /// <summary>
    /// A box top seen from above: centre, two horizontal axes and half sizes along them. Its bounds
    /// are not widened, unlike those of an obstacle.
    /// </summary>
    internal struct Ground
    {
        public Vector2 c, ax, az;
        public float hx, hz, top;
        public Vector2 min, max;
    }

    internal struct Obstacle
    {
        /// <summary>
        /// Chooses which fields count: the box fields when true, the segment p0 to p1 with its core
        /// radius when false.
        /// </summary>
        public bool rect;
        public Vector2 c, ax, az;
        public float hx, hz;
        // upright capsules, spheres and lying capsules: a segment with a radius
        public Vector2 p0, p1;
        /// <summary>
        /// The shape's own radius. The agent radius is not included here; the distance tests
        /// compare against it separately.
        /// </summary>
        public float core;
        public float yMin, yMax;
        /// <summary>
        /// Already widened by the agent radius, so a point outside these bounds cannot be blocked
        /// by this obstacle.
        /// </summary>
        public Vector2 min, max;
    }

    public const float BucketSize = 2f;
    /// <summary>Obstacles lower than this over a surface are stepped over.</summary>
    public const float StepHeight = 0.05f;

    /// <summary>
    /// Can be larger than the setting asked for, because the bake doubles it on very large grounds.
    /// Use this value, not the setting, for cell arithmetic.
    /// </summary>
    public readonly float cellSize;
    public readonly float radius;
    public readonly float agentHeight;
    public readonly float ox, oz;
    /// <summary>Cells across and along, without the blocked border that pads the arrays.</summary>
    public readonly int w, h;
    /// <summary>
    /// Row length of the padded arrays, w + 2. Cell (x, z) lies at (z + 1) * stride + x + 1.
    /// </summary>
    public readonly int stride;
    /// <summary>Per padded cell: bit 0 walkable centre, bit 1 ground under the centre.</summary>
    public readonly byte[] flags;
    /// <summary>
    /// Meaningful only where bit 1 of the cell's flags is set; elsewhere it stays 0.
    /// </summary>
    public readonly float[] heights;
    /// <summary>
    /// Label of the connected area a cell belongs to, or -1 where its centre is not walkable.
    /// </summary>
    public readonly int[] regions;
    public readonly Ground[] grounds;
    public readonly Obstacle[] obstacles;
    private readonly int _bw, _bh;
    private readonly float _bx, _bz;
    /// <summary>
    /// Bucket b owns the items from start[b] up to, but not including, start[b + 1]. The items are
    /// indices into grounds or obstacles, and a shape is listed once in each bucket its bounds
    /// touch.
    /// </summary>
    private readonly int[] _gStart, _gItems, _oStart, _oItems;
    /// <summary>
    /// For each obstacle, the number of the last sight test that looked at it.
    /// </summary>
    private readonly int[] _oStamp;
    private int _stamp;

    public bool isEmpty => w == 0 || h == 0;
    public int walkableCells { get; }
    public int regionCount { get; }

    public NavMeshData(NavMeshBuildSettings settings, List<Collider> colliders)
    {
        // The lower limit keeps later divisions by the cell size away from zero.
        cellSize = MathF.Max(0.05f, settings.cellSize);
        radius = MathF.Max(0f, settings.agentRadius);
        agentHeight = MathF.Max(0.1f, settings.agentHeight);
        var gl = new List<Ground>();
        var ol = new List<Obstacle>();
        foreach (var c in colliders)
        {
            if (c.isTrigger || c.world is null) continue;
            int bit = 1 << c.gameObject.layer;
            var s = c.shape;
            // The walkable test comes first, so a layer in both masks counts as ground. A collider
            // on such a layer that is not a box is skipped altogether and does not become an
            // obstacle either.
            if ((settings.walkableLayers & bit) != 0)
            {
                if (s.kind != ShapeKind.Box) continue;
                var g = new Ground
                {
                    c = new Vector2(s.center.X, s.center.Z),
                    ax = new Vector2(s.axisX.X, s.axisX.Z),
                    az = new Vector2(s.axisZ.X, s.axisZ.Z),
                    hx = s.half.X,
                    hz = s.half.Z,
                    top = s.center.Y + s.half.Y,
                    min = new Vector2(s.min.X, s.min.Z),
                    max = new Vector2(s.max.X, s.max.Z),
                };
                gl.Add(g);
            }
            else if ((settings.obstacleLayers & bit) != 0)
            {
                var o = new Obstacle { yMin = s.min.Y, yMax = s.max.Y };
                if (s.kind == ShapeKind.Box)
                {
                    o.rect = true;
                    o.c = new Vector2(s.center.X, s.center.Z);
                    o.ax = new Vector2(s.axisX.X, s.axisX.Z); o.az = new Vector2(s.axisZ.X, s.axisZ.Z);
                    o.hx = s.half.X; o.hz = s.half.Z;
                }
                else
                {
                    o.p0 = new Vector2(s.a.X, s.a.Z); o.p1 = new Vector2(s.b.X, s.b.Z);
                    o.core = s.radius;
                }
                // Widening the bounds before they are bucketed lets a point find an obstacle in
                // its own bucket even when only the agent's radius reaches it, so no neighbouring
                // buckets need searching.
                var r = new Vector2(radius);
                o.min = new Vector2(s.min.X, s.min.Z) - r;
                o.max = new Vector2(s.max.X, s.max.Z) + r;
                ol.Add(o);
            }
        }
        grounds = gl.ToArray();
        // Without ground, w, h and the bucket counts stay 0. That makes isEmpty true, and BucketOf
        // then returns -1 before anyone indexes the empty arrays.
        if (grounds.Length == 0)
        {
            obstacles = Array.Empty<Obstacle>();
            flags = Array.Empty<byte>(); heights = Array.Empty<float>(); regions = Array.Empty<int>();
            _gStart = _gItems = _oStart = _oItems = _oStamp = Array.Empty<int>();
            return;
        }
        var mn = new Vector2(float.PositiveInfinity); var mx = new Vector2(float.NegativeInfinity);
        foreach (var g in grounds) { mn = Vector2.Min(mn, g.min); mx = Vector2.Max(mx, g.max); }
        // Keep obstacles that reach the ground at all.
        ol.RemoveAll(o => o.max.X < mn.X || o.min.X > mx.X || o.max.Y < mn.Y || o.min.Y > mx.Y);
        obstacles = ol.ToArray();
        _oStamp = new int[obstacles.Length];

        // A very large ground gets coarser cells rather than millions of them.
        float area = (mx.X - mn.X) * (mx.Y - mn.Y);
        while (area / (cellSize * cellSize) > 4_000_000) cellSize *= 2f;
        ox = mn.X; oz = mn.Y;
        // A ground 10 wide with cells of 0.25 gives 40 cells and a stride of 42.
        w = Math.Max(1, (int)MathF.Ceiling((mx.X - mn.X) / cellSize));
        h = Math.Max(1, (int)MathF.Ceiling((mx.Y - mn.Y) / cellSize));
        stride = w + 2;

        _bx = mn.X; _bz = mn.Y;
        // The extra bucket holds the far edge: a width of 4 gives 2 + 1 buckets, and a point
        // exactly at 4 falls in bucket 2.
        _bw = Math.Max(1, (int)MathF.Ceiling((mx.X - mn.X) / BucketSize) + 1);
        _bh = Math.Max(1, (int)MathF.Ceiling((mx.Y - mn.Y) / BucketSize) + 1);
        // Both bucket tables must exist before the cell loop below, since GroundHeight and Blocked
        // read them.
        BuildBuckets(grounds.Length, i => (grounds[i].min, grounds[i].max), out _gStart, out _gItems);
        BuildBuckets(obstacles.Length, i => (obstacles[i].min, obstacles[i].max), out _oStart, out _oItems);

        int cells = stride * (h + 2);
        flags = new byte[cells];
        heights = new float[cells];
        regions = new int[cells];
        int walkable = 0;
        for (int z = 0; z < h; z++)
        {
            float cz = oz + (z + 0.5f) * cellSize;
            for (int x = 0; x < w; x++)
            {
                float cx = ox + (x + 0.5f) * cellSize;
                int i = (z + 1) * stride + x + 1;
                // Cells without ground keep flags 0, as does the border, which this loop never
                // visits.
                if (!GroundHeight(cx, cz, out float hh)) continue;
                heights[i] = hh;
                // The value ends up as 2 for ground under an obstacle and 3 for a walkable centre.
                byte f = 2;
                if (!Blocked(cx, cz, hh)) { f |= 1; walkable++; }
                flags[i] = f;
            }
        }
        walkableCells = walkable;
        // Runs last because it needs the finished flags and sizes its stack from walkableCells.
        regionCount = LabelRegions();
    }

    /// <summary>
    /// Packs the bucket lists into one array in two passes over the same boxes. The first pass
    /// counts the entries per bucket, the second turns the counts into offsets and writes the
    /// items. Counts of 2, 0 and 1 give start values 0, 2, 2, 3.
    /// </summary>
    private void BuildBuckets(int count, Func<int, (Vector2 min, Vector2 max)> box, out int[] start, out int[] items)
    {
        int nb = _bw * _bh;
        start = new int[nb + 1];
        var counts = new int[nb];
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1)
            {
                for (int b = 0; b < nb; b++) start[b + 1] = start[b] + counts[b];
                // From here on counts is the write position within each bucket, so it has to begin
                // at zero again.
                Array.Clear(counts);
            }
            var it = pass == 1 ? new int[start[nb]] : null;
            for (int i = 0; i < count; i++)
            {
                var (mn, mx) = box(i);
                BucketRange(mn, mx, out int x0, out int z0, out int x1, out int z1);
                for (int z = z0; z <= z1; z++)
                    for (int x = x0; x <= x1; x++)
                    {
                        int b = z * _bw + x;
                        if (it is not null) it[start[b] + counts[b]] = i;
                        counts[b]++;
                    }
            }
            items = it!;
            if (pass == 1) return;
        }
        items = Array.Empty<int>();
    }

    /// <summary>
    /// Clamps to the grid, so a shape that hangs over the edge is filed in the border buckets
    /// instead of indexing outside the arrays.
    /// </summary>
    private void BucketRange(Vector2 mn, Vector2 mx, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Math.Clamp((int)MathF.Floor((mn.X - _bx) / BucketSize), 0, _bw - 1);
        z0 = Math.Clamp((int)MathF.Floor((mn.Y - _bz) / BucketSize), 0, _bh - 1);
        x1 = Math.Clamp((int)MathF.Floor((mx.X - _bx) / BucketSize), 0, _bw - 1);
        z1 = Math.Clamp((int)MathF.Floor((mx.Y - _bz) / BucketSize), 0, _bh - 1);
    }

    /// <summary>
    /// Unlike BucketRange this does not clamp: a point outside the grid gives -1, which callers
    /// must check before indexing.
    /// </summary>
    private int BucketOf(float x, float z)
    {
        int bx = (int)MathF.Floor((x - _bx) / BucketSize);
        int bz = (int)MathF.Floor((z - _bz) / BucketSize);
        // As unsigned numbers, negative indices become huge, so one comparison per axis covers
        // both ends.
        if ((uint)bx >= (uint)_bw || (uint)bz >= (uint)_bh) return -1;
        return bz * _bw + bx;
    }

    /// <summary>
    /// Flood fill over the four side neighbours, so cells that touch only at a corner do not join.
    /// Heights are not compared.
    /// </summary>
    private int LabelRegions()
    {
        Array.Fill(regions, -1);
        // A cell is labelled when it is pushed and is therefore pushed only once, so walkableCells
        // entries are enough.
        var stack = new int[Math.Max(16, walkableCells)];
        int label = 0;
        for (int i = 0; i < regions.Length; i++)
        {
            if ((flags[i] & 1) == 0 || regions[i] >= 0) continue;
            int sp = 0;
            stack[sp++] = i;
            regions[i] = label;
            while (sp > 0)
            {
                int c = stack[--sp];
                // These neighbours need no range checks: only walkable cells are expanded, and the
                // unwalkable border surrounds them all.
                Visit(c + 1); Visit(c - 1); Visit(c + stride); Visit(c - stride);
            }
            label++;

            void Visit(int n)
            {
                if ((flags[n] & 1) == 0 || regions[n] >= 0) return;
                regions[n] = label;
                stack[sp++] = n;
            }
        }
        return label;
    }

    // ================================================================ exact geometry

    public bool GroundHeight(float x, float z, out float height)
    {
        // Where tops overlap the highest one wins. Without ground the height stays at negative
        // infinity and the result is false.
        height = float.NegativeInfinity;
        int b = BucketOf(x, z);
        if (b < 0) return false;
        bool any = false;
        for (int k = _gStart[b]; k < _gStart[b + 1]; k++)
        {
            ref var g = ref grounds[_gItems[k]];
            var d = new Vector2(x, z) - g.c;
            // The point is measured along the box's own axes, so turned boxes work too. The small
            // tolerance keeps points on the edge, including those NearestGround clamps onto it,
            // from being lost to rounding.
            if (MathF.Abs(Vector2.Dot(d, g.ax)) <= g.hx + 1e-5f && MathF.Abs(Vector2.Dot(d, g.az)) <= g.hz + 1e-5f)
            {
                if (g.top > height) height = g.top;
                any = true;
            }
        }
        return any;
    }

    /// <summary>
    /// With the surface at 0 and an agent height of 2, a slab from 1.9 to 3 blocks, one starting at
    /// 2 passes overhead, and one ending at 0.05 is stepped over.
    /// </summary>
    private bool Relevant(in Obstacle o, float surface) => o.yMax > surface + StepHeight && o.yMin < surface + agentHeight;

    /// <summary>Distance from a point to the obstacle's own shape (0 inside it).</summary>
    private static float CoreDistance(in Obstacle o, Vector2 q)
    {
        // Taking absolute values folds the box into one quadrant, leaving the overhang past each
        // side. Overhangs of 3 and 4 give a distance of 5; a negative overhang counts as 0.
        if (o.rect)
        {
            var d = q - o.c;
            float lx = MathF.Abs(Vector2.Dot(d, o.ax)) - o.hx;
            float lz = MathF.Abs(Vector2.Dot(d, o.az)) - o.hz;
            float dx = MathF.Max(lx, 0), dz = MathF.Max(lz, 0);
            return MathF.Sqrt(dx * dx + dz * dz);
        }
        return MathF.Max(0f, (q - ClosestOnSegment(o.p0, o.p1, q)).Length() - o.core);
    }

    public bool Blocked(float x, float z, float surface)
    {
        int b = BucketOf(x, z);
        // Outside the buckets there is no ground either, so WalkableAt has already failed before
        // it would ask.
        if (b < 0) return false;
        var q = new Vector2(x, z);
        // Slightly under the radius, so a point standing exactly on the widened edge is still
        // free.
        float lim = radius - 1e-5f;
        for (int k = _oStart[b]; k < _oStart[b + 1]; k++)
        {
            ref var o = ref obstacles[_oItems[k]];
            if (!Relevant(o, surface)) continue;
            if (q.X < o.min.X || q.X > o.max.X || q.Y < o.min.Y || q.Y > o.max.Y) continue;
            if (CoreDistance(o, q) < lim) return true;
        }
        return false;
    }

    /// <summary>
    /// The order matters: Blocked needs the height that GroundHeight has just found, and is skipped
    /// when there is none.
    /// </summary>
    public bool WalkableAt(float x, float z, out float height)
        => GroundHeight(x, z, out height) && !Blocked(x, z, height);

    /// <summary>The obstacle that covers the point the deepest, or -1.</summary>
    private int DeepestBlocker(Vector2 q, float surface)
    {
        int b = BucketOf(q.X, q.Y);
        if (b < 0) return -1;
        int best = -1; float bestD = float.PositiveInfinity;
        float lim = radius - 1e-5f;
        for (int k = _oStart[b]; k < _oStart[b + 1]; k++)
        {
            int oi = _oItems[k];
            ref var o = ref obstacles[oi];
            if (!Relevant(o, surface)) continue;
            float d = CoreDistance(o, q);
            // Points inside several cores have distance 0 to each of them, and the strict
            // comparison then keeps the first one listed.
            if (d < lim && d < bestD) { bestD = d; best = oi; }
        }
        return best;
    }

    /// <summary>The nearest point on the widened obstacle's edge, a hair outside it.</summary>
    private Vector2 PushOut(in Obstacle o, Vector2 q)
    {
        // Overshoots the edge so that, after rounding, the result still passes the limits in
        // Blocked and ObstaclesClear, which lie just under the radius.
        float r = radius + 2e-4f;
        if (o.rect)
        {
            var d = q - o.c;
            float lx = Vector2.Dot(d, o.ax), lz = Vector2.Dot(d, o.az);
            float cx = Math.Clamp(lx, -o.hx, o.hx), cz = Math.Clamp(lz, -o.hz, o.hz);
            var off = new Vector2(lx - cx, lz - cz);
            float len = off.Length();
            if (len > 1e-6f)
            {
                // Outside the box but within the radius: go straight away from the nearest box
                // point. With half sizes of 1 and a radius of 0.4, local (1.1, 0) moves to
                // (1.4002, 0).
                var l = new Vector2(cx, cz) + off / len * r;
                return o.c + o.ax * l.X + o.az * l.Y;
            }
            // Inside the box itself: leave through the nearest side.
            float px = o.hx - lx, nx = lx + o.hx, pz = o.hz - lz, nz = lz + o.hz;
            // The smallest gap names the side to leave by. In a box with half sizes of 1, local
            // (0.8, 0.1) has gaps 0.2, 1.8, 0.9 and 1.1, so it leaves through the positive x side.
            float m = MathF.Min(MathF.Min(px, nx), MathF.Min(pz, nz));
            if (m == px) lx = o.hx + r;
            else if (m == nx) lx = -o.hx - r;
            else if (m == pz) lz = o.hz + r;
            else lz = -o.hz - r;
            return o.c + o.ax * lx + o.az * lz;
        }
        var s = ClosestOnSegment(o.p0, o.p1, q);
        var v = q - s;
        float vl = v.Length();
        // A point on the core segment has no direction away from it. Any perpendicular will do,
        // and a segment with no length, as from an upright capsule, uses the X axis.
        if (vl < 1e-6f)
        {
            var seg = o.p1 - o.p0;
            v = seg.LengthSquared() > 1e-10f ? new Vector2(-seg.Y, seg.X) : Vector2.UnitX;
            vl = v.Length();
        }
        return s + v / vl * (o.core + r);
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        // A segment with almost no length would divide by nearly zero below; either end is the
        // answer then.
        if (l2 < 1e-12f) return a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
        return a + ab * t;
    }

    /// <summary>The nearest point of each ground top, clamped into it.</summary>
    private Vector2 NearestGround(Vector2 q, out float top, out float dist)
    {
        // Checks each ground without using buckets, because the point may lie outside the grid.
        // The distance is horizontal only.
        top = 0; dist = float.PositiveInfinity;
        var best = q;
        for (int i = 0; i < grounds.Length; i++)
        {
            ref var g = ref grounds[i];
            var d = q - g.c;
            float lx = Math.Clamp(Vector2.Dot(d, g.ax), -g.hx, g.hx);
            float lz = Math.Clamp(Vector2.Dot(d, g.az), -g.hz, g.hz);
            var p = g.c + g.ax * lx + g.az * lz;
            float dd = (p - q).Length();
            if (dd < dist) { dist = dd; best = p; top = g.top; }
        }
        return best;
    }

    /// <summary>
    /// Nearest walkable point to <paramref name="p"/> within <paramref name="maxDistance"/> (3D distance),
    /// exactly on the surface. Works from the point itself, then by pushing it out of the obstacles that
    /// cover it, then (for long reaches) from the nearest walkable cells.
    /// </summary>
    public bool Sample(Vector3 p, float maxDistance, out Vector3 result, out float distance)
    {
        result = p; distance = 0;
        // Written as a negated comparison so that a NaN distance is rejected as well. A false
        // return leaves the result at p and the distance at 0.
        if (isEmpty || !MathX.IsFinite(p) || !(maxDistance >= 0)) return false;
        var q = new Vector2(p.X, p.Z);
        if (WalkableAt(q.X, q.Y, out float hq))
        {
            float dy = MathF.Abs(p.Y - hq);
            if (dy <= maxDistance) { result = new Vector3(q.X, hq, q.Y); distance = dy; return true; }
            // Over walkable ground only the height can be too far off, and then the search ends
            // here without trying points to the side.
            return false;
        }
        float best = float.PositiveInfinity;
        Vector3 bestP = default;

        // Off the ground: start from the nearest ground point.
        var start = q;
        if (!GroundHeight(q.X, q.Y, out float surf))
        {
            start = NearestGround(q, out surf, out float gd);
            // This gap is purely horizontal, and the 3D distance to any walkable point is at least
            // as long, so nothing can be within reach.
            if (gd > maxDistance) return false;
        }
        // Walk out of the obstacles, deepest first.
        var c = start;
        // Leaving one obstacle can land the point inside another, so the step repeats. The limit
        // stops it from bouncing between two overlapping obstacles forever.
        for (int it = 0; it < 12; it++)
        {
            if (!GroundHeight(c.X, c.Y, out float hc))
            {
                // A push can also go over the edge of the ground; bring the point back before
                // looking for blockers again.
                c = NearestGround(c, out hc, out _);
            }
            int bi = DeepestBlocker(c, hc);
            if (bi < 0) { Consider(c, hc); break; }
            c = PushOut(obstacles[bi], c);
            if ((c - q).Length() > maxDistance + radius * 2) break;
        }
        // Each single push-out from the start, in case the walk above wandered.
        int bkt = BucketOf(start.X, start.Y);
        if (bkt >= 0)
        {
            for (int k = _oStart[bkt]; k < _oStart[bkt + 1]; k++)
            {
                ref var o = ref obstacles[_oItems[k]];
                // Only obstacles that cover the start point are worth a push. The candidate is
                // then checked against all obstacles near it, at its own ground height.
                if (!Relevant(o, surf) || CoreDistance(o, start) >= radius) continue;
                var cand = PushOut(o, start);
                if (WalkableAt(cand.X, cand.Y, out float hh)) Consider(cand, hh);
            }
        }
        // The cell scan is the costly way, so it runs only when no push-out gave a candidate and
        // the reach exceeds half a cell.
        if (float.IsPositiveInfinity(best) && maxDistance > cellSize * 0.5f) SearchCells(q, p.Y, maxDistance, ref best, ref bestP);
        // Consider keeps the best candidate whatever its distance, so the reach is enforced here.
        if (best > maxDistance) return false;
        result = bestP; distance = best;
        return true;

        // Measures from the original point, height included, and not from the start point that may
        // have been moved onto the ground.
        void Consider(Vector2 cand, float hh)
        {
            float d = MathF.Sqrt((cand - q).LengthSquared() + (p.Y - hh) * (p.Y - hh));
            if (d < best) { best = d; bestP = new Vector3(cand.X, hh, cand.Y); }
        }
    }

    /// <summary>Far reaches: the nearest walkable cell centres, then a bisection towards the point.</summary>
    private void SearchCells(Vector2 q, float y, float maxDistance, ref float best, ref Vector3 bestP)
    {
        // Cells to scan on each side: a reach of 2 with cells of 0.25 gives 8 + 1 = 9.
        int r = (int)MathF.Ceiling(maxDistance / cellSize) + 1;
        int cx = (int)MathF.Floor((q.X - ox) / cellSize), cz = (int)MathF.Floor((q.Y - oz) / cellSize);
        // Clipped to the grid. For a point too far outside, the range is empty and the method
        // returns without touching best.
        int x0 = Math.Max(0, cx - r), x1 = Math.Min(w - 1, cx + r), z0 = Math.Max(0, cz - r), z1 = Math.Min(h - 1, cz + r);
        float bestCell = float.PositiveInfinity;
        Vector2 cc = default;
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int i = (z + 1) * stride + x + 1;
                if ((flags[i] & 1) == 0) continue;
                var c = new Vector2(ox + (x + 0.5f) * cellSize, oz + (z + 0.5f) * cellSize);
                float d = (c - q).LengthSquared();
                // Compares horizontal squared distances only; height enters at the end, through
                // the distance given to best.
                if (d < bestCell) { bestCell = d; cc = c; }
            }
        if (float.IsPositiveInfinity(bestCell)) return;
        // Slide from the walkable centre towards the point as far as it stays walkable.
        var lo = cc; var hi = q;
        // lo stays walkable throughout, starting from a centre the bake accepted. Twenty halvings
        // shrink a gap of 2 to about 0.000002.
        for (int i = 0; i < 20; i++)
        {
            var mid = (lo + hi) * 0.5f;
            if (WalkableAt(mid.X, mid.Y, out _)) lo = mid; else hi = mid;
        }
        // The loop discards heights, so the height of the final point is fetched here.
        WalkableAt(lo.X, lo.Y, out float hh);
        float dd = MathF.Sqrt((lo - q).LengthSquared() + (y - hh) * (y - hh));
        if (dd < best) { best = dd; bestP = new Vector3(lo.X, hh, lo.Y); }
    }

    // ================================================================ line of sight

    /// <summary>True when the straight walk from a to b stays on walkable ground (heights ignored).</summary>
    public bool Clear(Vector2 a, Vector2 b, float surface)
    {
        // The given surface decides which obstacles matter along the whole segment, even where the
        // ground under it has another height.
        if (!ObstaclesClear(a, b, surface)) return false;
        return OnGround(a, b);
    }

    private bool ObstaclesClear(Vector2 a, Vector2 b, float surface)
    {
        // An obstacle can be listed in several buckets. A fresh number per call marks the ones
        // already tested without clearing the array each time.
        int stamp = ++_stamp;
        // Before the counter can overflow, old marks are wiped. Counting restarts at 1 because 0
        // means not yet seen.
        if (stamp == int.MaxValue) { Array.Clear(_oStamp); _stamp = stamp = 1; }
        // A little more lenient than Blocked, so a line that starts or ends on a widened edge is
        // not stopped by rounding.
        float lim = radius - 1e-4f;
        var smin = Vector2.Min(a, b); var smax = Vector2.Max(a, b);
        // Walk the buckets under the segment.
        float fx = (a.X - _bx) / BucketSize, fz = (a.Y - _bz) / BucketSize;
        float tx = (b.X - _bx) / BucketSize, tz = (b.Y - _bz) / BucketSize;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        float ddx = tx - fx, ddz = tz - fz;
        int sx = ddx > 0 ? 1 : ddx < 0 ? -1 : 0, sz = ddz > 0 ? 1 : ddz < 0 ? -1 : 0;
        // tMaxX and tMaxZ are the fractions of the segment at which it next crosses a bucket edge
        // on each axis, and tdx and tdz are the fractions per bucket. Going from 0.5 to 2.5
        // buckets, the crossings come at 0.25 and 0.75. An axis without movement gets infinity and
        // is never stepped.
        float tMaxX = sx > 0 ? (x + 1 - fx) / ddx : sx < 0 ? (fx - x) / -ddx : float.PositiveInfinity;
        float tMaxZ = sz > 0 ? (z + 1 - fz) / ddz : sz < 0 ? (fz - z) / -ddz : float.PositiveInfinity;
        float tdx = sx != 0 ? 1f / MathF.Abs(ddx) : float.PositiveInfinity;
        float tdz = sz != 0 ? 1f / MathF.Abs(ddz) : float.PositiveInfinity;
        int guard = 0;
        while (true)
        {
            // Buckets outside the grid are skipped, but the walk goes on because the segment may
            // still enter the grid.
            if ((uint)x < (uint)_bw && (uint)z < (uint)_bh)
            {
                int bk = z * _bw + x;
                for (int k = _oStart[bk]; k < _oStart[bk + 1]; k++)
                {
                    int oi = _oItems[k];
                    if (_oStamp[oi] == stamp) continue;
                    _oStamp[oi] = stamp;
                    ref var o = ref obstacles[oi];
                    if (o.max.X < smin.X || o.min.X > smax.X || o.max.Y < smin.Y || o.min.Y > smax.Y) continue;
                    if (!Relevant(o, surface)) continue;
                    if (SegmentDistance(o, a, b) < lim) return false;
                }
            }
            // Rounding can make the walk miss the end bucket; the fraction tests below and the
            // guard then end the loop.
            if ((x == ex && z == ez) || ++guard > 100_000) break;
            // Step over whichever edge comes first. A crossing beyond 1 lies past the end of the
            // segment.
            if (tMaxX < tMaxZ) { if (tMaxX > 1f) break; tMaxX += tdx; x += sx; }
            else { if (tMaxZ > 1f) break; tMaxZ += tdz; z += sz; }
        }
        return true;
    }

    private bool OnGround(Vector2 a, Vector2 b)
    {
        // A ground top is convex: a segment inside one stays inside.
        for (int i = 0; i < grounds.Length; i++)
            if (InGround(grounds[i], a) && InGround(grounds[i], b)) return true;
        // Across several tops: every cell along the way must have ground.
        float len = (b - a).Length();
        // Puts the samples at most half a cell apart: a length of 1 with cells of 0.25 takes 8
        // steps and 9 samples. At least one step avoids dividing by zero when both ends coincide.
        int n = Math.Max(1, (int)MathF.Ceiling(len / (cellSize * 0.5f)));
        for (int i = 0; i <= n; i++)
        {
            var p = Vector2.Lerp(a, b, (float)i / n);
            if (!GroundHeight(p.X, p.Y, out _)) return false;
        }
        return true;
    }

    /// <summary>
    /// Uses the same tolerance as GroundHeight; keep the two equal so they agree about points on an
    /// edge.
    /// </summary>
    private static bool InGround(in Ground g, Vector2 p)
    {
        var d = p - g.c;
        return MathF.Abs(Vector2.Dot(d, g.ax)) <= g.hx + 1e-5f && MathF.Abs(Vector2.Dot(d, g.az)) <= g.hz + 1e-5f;
    }

    /// <summary>Distance from a segment to the obstacle's own shape (0 when they cross).</summary>
    private static float SegmentDistance(in Obstacle o, Vector2 a, Vector2 b)
    {
        if (o.rect)
        {
            var da = a - o.c; var db = b - o.c;
            // In the box's own frame the box is centred at the origin and aligned with the axes,
            // which the helpers below rely on.
            var la = new Vector2(Vector2.Dot(da, o.ax), Vector2.Dot(da, o.az));
            var lb = new Vector2(Vector2.Dot(db, o.ax), Vector2.Dot(db, o.az));
            var hh = new Vector2(o.hx, o.hz);
            if (SegmentHitsBox(la, lb, hh)) return 0;
            // When the segment misses the box, the shortest gap starts at an end of the segment or
            // at a corner of the box, so two end tests and four corner tests cover it.
            float d = MathF.Min(PointBox(la, hh), PointBox(lb, hh));
            d = MathF.Min(d, PointSeg(new Vector2(hh.X, hh.Y), la, lb));
            d = MathF.Min(d, PointSeg(new Vector2(-hh.X, hh.Y), la, lb));
            d = MathF.Min(d, PointSeg(new Vector2(hh.X, -hh.Y), la, lb));
            d = MathF.Min(d, PointSeg(new Vector2(-hh.X, -hh.Y), la, lb));
            return d;
        }
        return MathF.Max(0f, SegSeg(a, b, o.p0, o.p1) - o.core);
    }

    private static float PointBox(Vector2 p, Vector2 h)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - h.X, 0), dz = MathF.Max(MathF.Abs(p.Y) - h.Y, 0);
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static float PointSeg(Vector2 p, Vector2 a, Vector2 b) => (p - ClosestOnSegment(a, b, p)).Length();

    /// <summary>
    /// Clips the segment to the box one axis at a time, with t0 to t1 as the part still inside.
    /// From (-3, 0) to (3, 0) with half sizes of 1, the part from 1/3 to 2/3 remains, so it hits.
    /// </summary>
    private static bool SegmentHitsBox(Vector2 a, Vector2 b, Vector2 h)
    {
        float t0 = 0, t1 = 1;
        var d = b - a;
        for (int i = 0; i < 2; i++)
        {
            float o = i == 0 ? a.X : a.Y, di = i == 0 ? d.X : d.Y, hi = i == 0 ? h.X : h.Y;
            // A segment parallel to this pair of sides has no crossing to divide for: it lies
            // between them or misses the box.
            if (MathF.Abs(di) < 1e-9f) { if (o < -hi || o > hi) return false; continue; }
            float u = (-hi - o) / di, v = (hi - o) / di;
            // When the segment runs in the negative direction it meets the far side first, so the
            // two are put in order.
            if (u > v) (u, v) = (v, u);
            t0 = MathF.Max(t0, u); t1 = MathF.Min(t1, v);
            if (t0 > t1) return false;
        }
        return true;
    }

    private static float SegSeg(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // The segments cross when each one's ends lie on opposite sides of the other. Touching or
        // zero-length segments give a product of 0 and are handled by the end distances below.
        if (Cross(b - a, c - a) * Cross(b - a, d - a) < 0 && Cross(d - c, a - c) * Cross(d - c, b - c) < 0) return 0;
        return MathF.Min(MathF.Min(PointSeg(a, c, d), PointSeg(b, c, d)), MathF.Min(PointSeg(c, a, b), PointSeg(d, a, b)));
    }

    /// <summary>
    /// The sign tells on which side of u the vector v lies; 0 means they are parallel or one has no
    /// length.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    // ================================================================ cells

    public int CellIndex(float x, float z)
    {
        // Gives an index into the padded arrays, or -1 outside the grid. With a stride of 42 the
        // first cell is 43.
        int cx = (int)MathF.Floor((x - ox) / cellSize), cz = (int)MathF.Floor((z - oz) / cellSize);
        if ((uint)cx >= (uint)w || (uint)cz >= (uint)h) return -1;
        return (cz + 1) * stride + cx + 1;
    }

    public Vector2 CellCentre(int i)
    {
        // Undoes the padding of CellIndex: with a stride of 42, index 43 gives cell (0, 0). The
        // index is not checked, so -1 must be filtered out beforehand.
        int cz = i / stride - 1, cx = i % stride - 1;
        return new Vector2(ox + (cx + 0.5f) * cellSize, oz + (cz + 0.5f) * cellSize);
    }

    /// <summary>
    /// The unsigned comparison also turns away the -1 from CellIndex, so its result can be passed
    /// straight in.
    /// </summary>
    public bool CellWalkable(int i) => (uint)i < (uint)flags.Length && (flags[i] & 1) != 0;
}
