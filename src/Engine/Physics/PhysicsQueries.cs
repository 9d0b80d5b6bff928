/*
 * Answers ray casts and sphere overlaps for one physics world by narrowing the colliders through
 * the broad phase's grid and then testing exact shapes. Ray queries pass through Prepare, test the
 * grid's large proxies, then follow a CellWalker from cell to cell, handing each collider to
 * TryRay for the nearest hit or RayInto for a sorted list. OverlapSphere gathers candidates by
 * bounds instead. Colliders are stamped per query so that one lying in several cells is tested
 * once. The scratch arrays and stamps are shared, so one query must finish before the next begins.
 */
using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The ray and overlap queries of one physics world, over its broad phase's grid. Each query first brings the
/// moving colliders up to date, so a query answers for where things are now.
/// </summary>
internal sealed class PhysicsQueries
{
    private readonly PhysicsWorld _world;
    private readonly BroadPhase _broad;

    internal PhysicsQueries(PhysicsWorld world, BroadPhase broad)
    {
        _world = world;
        _broad = broad;
    }

    // ---------------------------------------------------------------- scratch
    internal RaycastHit[] scratchHits = new RaycastHit[64];
    /// <summary>
    /// The caller replaces this with an array twice as long when a query overflows, so the larger
    /// size is kept for later calls.
    /// </summary>
    internal Collider[] scratchColliders = new Collider[128];
    /// <summary>
    /// One slot is enough for a yes-or-no overlap check, which looks only at whether the count is
    /// above zero.
    /// </summary>
    internal readonly Collider[] oneCollider = new Collider[1];
    /// <summary>
    /// Keys and items of one paired sort: _ovIds[i] belongs to _ovCols[i], so both are replaced
    /// together at equal length.
    /// </summary>
    private int[] _ovIds = new int[64];
    private Collider[] _ovCols = new Collider[64];

    // ================================================================ queries

    private static bool Accept(Collider c, int mask, bool triggers) => BroadPhase.Accept(c, mask, triggers);

    /// <summary>
    /// Keeps the nearest hit in best, which starts at the clamped maximum distance and only
    /// shrinks, so each hit tightens the tests that follow. A miss or rejected input returns false
    /// with a default hit.
    /// </summary>
    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, ref maxDistance)) return false;
        float best = maxDistance;
        Collider? bestC = null;
        Vector3 bestN = default;
        // A fresh number marks colliders already seen by this query, which avoids clearing any
        // flags between queries.
        int stamp = _broad.NextStamp();
        var grid = _broad.grid;
        var proxies = _broad.proxies;
        for (int i = 0; i < grid.largeCount; i++)
        {
            var c = proxies[grid.LargeAt(i)]!;
            c.stamp = stamp;
            TryRay(c, origin, direction, mask, triggers, ref best, ref bestC, ref bestN);
        }
        // Built after the large proxies are tested, so a hit on one of them already shortens the
        // walk.
        var walker = new CellWalker(origin, direction, best);
        while (walker.Next(out int bucket, out float tEnter))
        {
            // Cells come in order of entry distance, so once one begins beyond best no later cell
            // can hold a nearer hit. An equal distance is still walked, because a tie may go to an
            // older collider there.
            if (tEnter > best) break;
            var items = grid.BucketItems(bucket);
            for (int k = 0; k < items.Length; k++)
            {
                var c = proxies[items[k]]!;
                if (c.stamp == stamp) continue;
                c.stamp = stamp;
                TryRay(c, origin, direction, mask, triggers, ref best, ref bestC, ref bestN);
            }
        }
        if (bestC is null) return false;
        hit = new RaycastHit { collider = bestC, distance = best, point = origin + direction * best, normal = bestN };
        return true;
    }

    /// <summary>
    /// Runs the cheap tests first: mask and trigger filter, then bounds, then the exact shape.
    /// While bestC is null, a hit exactly at the maximum distance still counts.
    /// </summary>
    private static void TryRay(Collider c, Vector3 o, Vector3 d, int mask, bool triggers, ref float best, ref Collider? bestC, ref Vector3 bestN)
    {
        if (!Accept(c, mask, triggers)) return;
        if (!RayBounds(c.shape, o, d, best)) return;
        // A tie goes to the older collider, not to whichever the walk met last.
        if (Geometry.Ray(c.shape, o, d, best, out float t, out var n) && (t < best || (t == best && (bestC is null || c.serial < bestC.serial))))
        {
            best = t; bestC = c; bestN = n;
        }
    }

    /// <summary>
    /// Slab test: narrows the interval [0, maxT] by the ray's entry and exit on each axis, and
    /// misses once it is empty. With origin 0, direction 0.5 and bounds 2 to 3 on one axis, entry
    /// is 4 and exit 6, so maxT 5 leaves [4, 5] while maxT 3 fails.
    /// </summary>
    private static bool RayBounds(in WorldShape s, Vector3 o, Vector3 d, float maxT)
    {
        float t0 = 0, t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? s.min.X : i == 1 ? s.min.Y : s.min.Z;
            float hi = i == 0 ? s.max.X : i == 1 ? s.max.Y : s.max.Z;
            // A ray nearly parallel to this axis never crosses its planes, so it must start
            // between them; this also avoids dividing by almost zero.
            if (MathF.Abs(di) < 1e-9f) { if (oi < lo || oi > hi) return false; continue; }
            float inv = 1f / di;
            float a = (lo - oi) * inv, b = (hi - oi) * inv;
            if (a > b) (a, b) = (b, a);
            if (a > t0) t0 = a;
            if (b < t1) t1 = b;
            if (t0 > t1) return false;
        }
        return true;
    }

    /// <summary>Normalises the direction and clamps an endless ray to the world's extent.</summary>
    private bool Prepare(Vector3 origin, ref Vector3 direction, ref float maxDistance)
    {
        _world.SyncMobile();
        if (_world.colliderCount == 0 || !MathX.IsFinite(origin)) return false;
        float len = direction.Length();
        // The negated comparison turns away a NaN distance as well as zero and negative ones.
        if (len < 1e-9f || float.IsNaN(len) || !(maxDistance > 0)) return false;
        direction /= len;
        var ext = _broad.worldMax - _broad.worldMin;
        // Distance to the world's centre plus its whole diagonal exceeds the distance to any point
        // of the bounds. With a diagonal of 100 and an origin 200 from the centre, reach is 300
        // while the farthest corner is at most 250 away. An infinite ray thus becomes finite and
        // the cell walk can end.
        float reach = (origin - (_broad.worldMin + _broad.worldMax) * 0.5f).Length() + ext.Length();
        if (float.IsNaN(reach)) return false;
        if (maxDistance > reach) maxDistance = reach;
        return true;
    }

    /// <summary>
    /// Unlike Raycast, this walks the full distance, since farther hits are wanted too. Results
    /// stay sorted as they are inserted, and overflow reports that at least one hit did not fit.
    /// </summary>
    internal int RaycastMany(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, RaycastHit[] results, out bool overflow)
    {
        overflow = false;
        if (results.Length == 0 || !Prepare(origin, ref direction, ref maxDistance)) return 0;
        int count = 0;
        int stamp = _broad.NextStamp();
        var grid = _broad.grid;
        var proxies = _broad.proxies;
        for (int i = 0; i < grid.largeCount; i++)
        {
            var c = proxies[grid.LargeAt(i)]!;
            c.stamp = stamp;
            RayInto(c, origin, direction, maxDistance, mask, triggers, results, ref count, ref overflow);
        }
        var walker = new CellWalker(origin, direction, maxDistance);
        while (walker.Next(out int bucket, out _))
        {
            var items = grid.BucketItems(bucket);
            for (int k = 0; k < items.Length; k++)
            {
                var c = proxies[items[k]]!;
                if (c.stamp == stamp) continue;
                c.stamp = stamp;
                RayInto(c, origin, direction, maxDistance, mask, triggers, results, ref count, ref overflow);
            }
        }
        return count;
    }

    private static void RayInto(Collider c, Vector3 o, Vector3 d, float maxT, int mask, bool triggers, RaycastHit[] results, ref int count, ref bool overflow)
    {
        if (!Accept(c, mask, triggers) || !RayBounds(c.shape, o, d, maxT)) return;
        if (!Geometry.Ray(c.shape, o, d, maxT, out float t, out var n)) return;
        var h = new RaycastHit { collider = c, distance = t, point = o + d * t, normal = n };
        int cap = results.Length;
        // When full, the new hit is dropped unless it is nearer than the last one, which then
        // gives up its slot. With three slots holding 2, 5, 9, a hit at 4 leaves 2, 4, 5.
        if (count == cap)
        {
            overflow = true;
            if (t >= results[cap - 1].distance) return;
            count--;
        }
        int i = count++;
        // The strict comparison leaves hits at equal distance in the order they were met.
        while (i > 0 && results[i - 1].distance > t) { results[i] = results[i - 1]; i--; }
        results[i] = h;
    }

    internal int OverlapSphere(Vector3 center, float radius, int mask, bool triggers, Collider[] results, out bool overflow)
    {
        overflow = false;
        _world.SyncMobile();
        // Zero radius is allowed; a negative or NaN one finds nothing.
        if (results.Length == 0 || _world.colliderCount == 0 || !MathX.IsFinite(center) || !(radius >= 0)) return 0;
        // A capsule with both ends at the centre is a sphere, and supplies the bounds for Gather.
        var sphere = WorldShape.Capsule(center, center, radius);
        int n = _broad.Gather(sphere.min, sphere.max, mask, triggers);
        var proxies = _broad.proxies;
        var cand = _broad.cand;
        int count = 0;
        if (_ovIds.Length < n) { _ovIds = new int[Math.Max(n, _ovIds.Length * 2)]; _ovCols = new Collider[_ovIds.Length]; }
        for (int k = 0; k < n; k++)
        {
            var c = proxies[cand[k]]!;
            if (!Geometry.SphereTouches(center, radius, c.shape)) continue;
            _ovIds[count] = c.GetInstanceID();
            _ovCols[count++] = c;
        }
        // Creation order, so equal answers come out alike whatever the grid did.
        if (count > 1) Array.Sort(_ovIds, _ovCols, 0, count);
        int cap = results.Length;
        // Set from the full count, so the caller learns that colliders were left out. Those kept
        // are the ones with the lowest instance ids.
        overflow = count > cap;
        int m = Math.Min(count, cap);
        Array.Copy(_ovCols, results, m);
        // Drops the references so that the scratch array does not keep colliders alive.
        Array.Clear(_ovCols, 0, count);
        return m;
    }

    /// <summary>Walks the grid cells under a ray in order (2D, in the ground plane).</summary>
    private struct CellWalker
    {
        /// <summary>
        /// The current cell, stepped by _sx and _sz. _tx and _tz are the distances along the ray to
        /// the next cell border on each axis, and _dx and _dz the distances between borders.
        /// </summary>
        private int _x, _z;
        private readonly int _sx, _sz;
        private float _tx, _tz;
        private readonly float _dx, _dz, _end;
        private float _t;
        private int _guard;
        private bool _started;

        public CellWalker(Vector3 o, Vector3 d, float end)
        {
            const float cs = SpatialGrid.CellSize;
            _x = SpatialGrid.Cell(o.X); _z = SpatialGrid.Cell(o.Z);
            _sx = d.X > 0 ? 1 : d.X < 0 ? -1 : 0;
            _sz = d.Z > 0 ? 1 : d.Z < 0 ? -1 : 0;
            _dx = _sx != 0 ? cs / MathF.Abs(d.X) : float.PositiveInfinity;
            _dz = _sz != 0 ? cs / MathF.Abs(d.Z) : float.PositiveInfinity;
            // If cells were 4 wide, a ray from X 5 in cell 1 with d.X 0.5 would have _tx = (8 - 5)
            // / 0.5 = 6 and _dx = 8. An axis without movement gets infinity, so the other axis is
            // stepped instead.
            _tx = _sx > 0 ? ((_x + 1) * cs - o.X) / d.X : _sx < 0 ? (_x * cs - o.X) / d.X : float.PositiveInfinity;
            _tz = _sz > 0 ? ((_z + 1) * cs - o.Z) / d.Z : _sz < 0 ? (_z * cs - o.Z) / d.Z : float.PositiveInfinity;
            _end = end;
            _t = 0;
            _guard = 0;
            _started = false;
        }

        public bool Next(out int bucket, out float tEnter)
        {
            if (!_started)
            {
                _started = true;
                bucket = SpatialGrid.Bucket(_x, _z);
                tEnter = 0;
                return true;
            }
            // Steps over whichever border comes first. For a vertical ray both distances are
            // infinite, so the walk ends after the starting cell.
            if (_tx < _tz) { _t = _tx; _tx += _dx; _x += _sx; }
            else { _t = _tz; _tz += _dz; _z += _sz; }
            bucket = SpatialGrid.Bucket(_x, _z);
            tEnter = _t;
            // The step limit ends the walk even if the distance stops growing through rounding.
            return _t <= _end && ++_guard < 100_000;
        }
    }
}
