/*
 * Moves dynamic bodies through one step in four phases that PhysicsWorld.FixedStep calls in order:
 * CollectDynamic, Integrate for each body, SeparateBodies when there are at least two, then
 * WriteBack for each. A body is known by its slot in _dyn, and the scratch arrays beside it share
 * that slot, so an index means nothing after the next CollectDynamic. Collider shapes stay where
 * the last sync built them while positions are worked out, so a trial position is tested by
 * translating the shape by its offset from _origin. Transforms change only in WriteBack.
 */
using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The solver of one physics world: moves each dynamic body from where it was solved last to where its velocity
/// and the game put it, in sub-steps short enough not to pass through thin walls, sliding along what it meets
/// (integrate, sweep, depenetrate), pushes overlapping bodies apart, and writes the positions back.
/// </summary>
internal sealed class Solver
{
    private const float Skin = PhysicsWorld.Skin;
    private readonly PhysicsWorld _world;
    private readonly BroadPhase _broad;

    internal Solver(PhysicsWorld world, BroadPhase broad)
    {
        _world = world;
        _broad = broad;
    }

    // ---------------------------------------------------------------- scratch
    private Rigidbody[] _dyn = new Rigidbody[256];
    /// <summary>
    /// _origin is the transform position the shapes were built at, _final the position solved so
    /// far; _final minus _origin is the offset a shape needs.
    /// </summary>
    private Vector3[] _origin = new Vector3[256], _final = new Vector3[256], _vel = new Vector3[256];
    private Vector3[] _bmin = new Vector3[256], _bmax = new Vector3[256];
    /// <summary>
    /// Set for bodies that SeparateBodies displaced; only these are checked against obstacles
    /// again.
    /// </summary>
    private bool[] _pushed = new bool[256];

    /// <summary>The dynamic bodies of this step (not kinematic, with colliders), in body order; their count.</summary>
    internal int CollectDynamic(Rigidbody[] bodies, int bodyCount)
    {
        int n = 0;
        // Sized by bodyCount, the upper bound of n. Old contents can be dropped because the step
        // refills each slot it uses: 300 bodies give max(300, 512) = 512.
        if (_dyn.Length < bodyCount)
        {
            int len = Math.Max(bodyCount, _dyn.Length * 2);
            _dyn = new Rigidbody[len];
            _origin = new Vector3[len]; _final = new Vector3[len]; _vel = new Vector3[len];
            _bmin = new Vector3[len]; _bmax = new Vector3[len]; _pushed = new bool[len];
        }
        for (int i = 0; i < bodyCount; i++)
        {
            var rb = bodies[i];
            if (rb.isKinematic || rb.colliders.Count == 0) continue;
            _dyn[n++] = rb;
        }
        // Bodies pushed apart in turn end where the order puts them. The list's order is what left it and when (a
        // menu's model, earlier battles); the order bodies joined is the battle's own.
        foreach (int gap in BroadPhase.SortGaps)
        {
            // Gapped insertion sort by serial. Serials are unique, so the order is the same
            // whatever order the bodies arrived in, provided the last gap is 1.
            for (int i = gap; i < n; i++)
            {
                var rb = _dyn[i];
                int j = i;
                while (j >= gap && _dyn[j - gap].serial > rb.serial)
                {
                    _dyn[j] = _dyn[j - gap];
                    j -= gap;
                }
                _dyn[j] = rb;
            }
        }
        return n;
    }

    /// <summary>
    /// 1 on free axes and 0 on frozen ones, so multiplying a vector by it removes its frozen part.
    /// </summary>
    private static Vector3 FreeMask(Rigidbody rb)
    {
        var c = rb.constraints;
        return new Vector3((c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
                           (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
                           (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
    }

    internal void Integrate(int i, float dt)
    {
        var rb = _dyn[i];
        var current = rb.transform.position;
        var free = FreeMask(rb);
        var v = rb.velocity;
        if (!MathX.IsFinite(v)) v = Vector3.Zero;
        if (rb.useGravity) v += Physics.gravity * dt;
        // AddForce has already divided by mass where mass counts, so this is an acceleration.
        // Clearing it below makes it last one step.
        v += rb.force * dt;
        rb.force = Vector3.Zero;
        // Clamped so strong drag stops the body instead of reversing it: drag 60 at dt 0.02 gives
        // 1 - 1.2, taken as 0.
        if (rb.drag > 0) v *= MathF.Max(0f, 1f - rb.drag * dt);
        v *= free;
        var target = current + v * dt;
        // Starting from the last solved position puts the game's own moves into the sweep: solved
        // at x = 0, moved to 2, with velocity adding 0.1, it sweeps 0 to 2.1. Without a solved
        // position the sweep has no length and only pushes the body out of what it overlaps at the
        // target.
        var start = rb.hasSolved ? rb.solvedPosition : target;
        // Frozen axes follow whatever the game set; only the free ones are swept.
        if (free.X == 0) start.X = target.X;
        if (free.Y == 0) start.Y = target.Y;
        if (free.Z == 0) start.Z = target.Z;
        if (!MathX.IsFinite(start) || (target - start).LengthSquared() > Physics.maxSweepDistance * Physics.maxSweepDistance) start = target;
        _origin[i] = current;
        _final[i] = Sweep(rb, current, start, target, free, ref v);
        _vel[i] = v;
        _pushed[i] = false;
    }

    /// <summary>
    /// Returns where the body ends between start and target, and takes from v the parts that run
    /// into obstacles. Candidates are gathered once for the whole path.
    /// </summary>
    private Vector3 Sweep(Rigidbody rb, Vector3 origin, Vector3 start, Vector3 target, Vector3 free, ref Vector3 v)
    {
        var delta = target - start;
        float dist = delta.Length();
        float minR = float.PositiveInfinity;
        var bmin = new Vector3(float.PositiveInfinity);
        var bmax = new Vector3(float.NegativeInfinity);
        var cols = rb.colliders;
        for (int k = 0; k < cols.Count; k++)
        {
            var c = cols[k];
            if (c.isTrigger) continue;
            ref var s = ref c.shape;
            // The thinnest horizontal half-width sets the sub-step length; a box's height is not
            // considered.
            float r = s.kind == ShapeKind.Capsule ? s.radius : MathF.Min(s.half.X, s.half.Z);
            if (r < minR) minR = r;
            bmin = Vector3.Min(bmin, s.min);
            bmax = Vector3.Max(bmax, s.max);
        }
        if (float.IsPositiveInfinity(minR) || !rb.detectCollisions) return target;
        minR = MathF.Max(minR, 0.02f);
        // Each sub-step covers at most half of minR until the cap of 64: minR 0.5 and distance 1
        // give 4 steps. A body at rest still gets one, so overlaps are resolved.
        int steps = dist < 1e-6f ? 1 : Math.Clamp((int)MathF.Ceiling(dist / (0.5f * minR)), 1, 64);
        var o1 = start - origin; var o2 = target - origin;
        var m = new Vector3(0.05f);
        // The box spans the shapes at both start and target, plus a margin. The candidates stay in
        // the shared _broad.cand, which FilterObstacles and Depenetrate read, so no other Gather
        // may come between.
        int nc = _broad.Gather(Vector3.Min(bmin + o1, bmin + o2) - m, Vector3.Max(bmax + o1, bmax + o2) + m);
        nc = FilterObstacles(rb, nc);
        if (nc == 0) return target;
        var pos = start;
        var step = delta / steps;
        for (int s = 0; s < steps; s++)
        {
            // The step is added to the corrected position, so motion along a surface builds up
            // while the part into it is pushed back out each time.
            pos += step;
            pos = Depenetrate(rb, origin, pos, free, nc, 4, ref v);
        }
        return pos;
    }

    /// <summary>Keeps the candidates a dynamic body must stay out of: solid, and not moved by physics itself.</summary>
    private int FilterObstacles(Rigidbody rb, int n)
    {
        int w = 0;
        var proxies = _broad.proxies;
        var cand = _broad.cand;
        for (int i = 0; i < n; i++)
        {
            var c = proxies[cand[i]]!;
            if (c.isTrigger) continue;
            // Colliders without a body and those of kinematic bodies remain; other dynamic bodies
            // are left to SeparateBodies.
            if (c.body is not null && (ReferenceEquals(c.body, rb) || !c.body.isKinematic)) continue;
            if (c.body is not null && !c.body.detectCollisions) continue;
            // Compacts in place; w never passes i, so no unread entry is overwritten.
            cand[w++] = cand[i];
        }
        return w;
    }

    /// <summary>
    /// Pushes the body out of one obstacle at a time, each test seeing the pushes before it. It
    /// stops after a pass without a push or when the iterations run out, so some overlap can
    /// remain.
    /// </summary>
    private Vector3 Depenetrate(Rigidbody rb, Vector3 origin, Vector3 pos, Vector3 free, int nc, int iterations, ref Vector3 v)
    {
        var cols = rb.colliders;
        var proxies = _broad.proxies;
        var cand = _broad.cand;
        for (int it = 0; it < iterations; it++)
        {
            bool any = false;
            for (int k = 0; k < cols.Count; k++)
            {
                var bc = cols[k];
                if (bc.isTrigger) continue;
                int layer = bc.gameObject.layer;
                var s = bc.shape.Translated(pos - origin);
                for (int j = 0; j < nc; j++)
                {
                    var o = proxies[cand[j]]!;
                    if (!Physics.LayersCollide(layer, o.gameObject.layer)) continue;
                    if (!Geometry.BoundsOverlap(s, o.shape, 0f)) continue;
                    float d = Geometry.Separation(s, o.shape, out var n);
                    if (d >= 0f) continue;
                    n *= free;
                    float l = n.Length();
                    // A y-locked body cannot leave a floor or ceiling upwards: such contacts are not its business.
                    if (l < 0.2f) continue;
                    // Restores unit length after masking: normal (0.6, 0.8, 0) with Y frozen
                    // becomes (1, 0, 0), and a depth of 0.1 pushes 0.1 plus Skin along X.
                    n /= l;
                    var push = n * (-d + Skin);
                    pos += push;
                    s.Translate(push);
                    float vn = Vector3.Dot(v, n);
                    // Only the speed into the surface is removed, so the body slides: v (3, 0, 2)
                    // against n (-1, 0, 0) leaves (0, 0, 2).
                    if (vn < 0) v -= n * vn;
                    any = true;
                }
            }
            if (!any) break;
        }
        return pos;
    }

    /// <summary>
    /// Box of the solid shapes at _final. With triggers only it stays inverted and infinite, so the
    /// overlap test in SeparateBodies rejects it.
    /// </summary>
    private void BodyBounds(int i)
    {
        var rb = _dyn[i];
        var off = _final[i] - _origin[i];
        var mn = new Vector3(float.PositiveInfinity);
        var mx = new Vector3(float.NegativeInfinity);
        var cols = rb.colliders;
        for (int k = 0; k < cols.Count; k++)
        {
            if (cols[k].isTrigger) continue;
            mn = Vector3.Min(mn, cols[k].shape.min);
            mx = Vector3.Max(mx, cols[k].shape.max);
        }
        _bmin[i] = mn + off;
        _bmax[i] = mx + off;
    }

    /// <summary>
    /// Makes up to three passes over the pairs, since parting one pair can press another together.
    /// Pushes apply at once, so the result depends on the order of _dyn.
    /// </summary>
    internal void SeparateBodies(int nd)
    {
        bool anyPushed = false;
        for (int it = 0; it < 3; it++)
        {
            for (int i = 0; i < nd; i++) BodyBounds(i);
            bool any = false;
            for (int i = 0; i < nd; i++)
            {
                for (int j = i + 1; j < nd; j++)
                {
                    if (_bmin[i].X > _bmax[j].X || _bmax[i].X < _bmin[j].X || _bmin[i].Z > _bmax[j].Z || _bmax[i].Z < _bmin[j].Z
                        || _bmin[i].Y > _bmax[j].Y || _bmax[i].Y < _bmin[j].Y) continue;
                    if (PushPair(i, j)) { any = true; _pushed[i] = true; _pushed[j] = true; }
                }
            }
            if (!any) break;
            anyPushed = true;
        }
        if (!anyPushed) return;
        // Bodies pushed by their neighbours must not end up inside walls.
        for (int i = 0; i < nd; i++)
        {
            if (!_pushed[i]) continue;
            var rb = _dyn[i];
            BodyBounds(i);
            var m = new Vector3(0.05f);
            int nc = _broad.Gather(_bmin[i] - m, _bmax[i] + m);
            nc = FilterObstacles(rb, nc);
            if (nc == 0) continue;
            var v = _vel[i];
            // Obstacles are resolved last and take precedence; pairs are not tested again in this
            // step.
            _final[i] = Depenetrate(rb, _origin[i], _final[i], FreeMask(rb), nc, 4, ref v);
            _vel[i] = v;
        }
    }

    private bool PushPair(int i, int j)
    {
        var ra = _dyn[i]; var rb = _dyn[j];
        var ca = ra.colliders; var cb = rb.colliders;
        var fa = FreeMask(ra); var fb = FreeMask(rb);
        bool any = false;
        for (int x = 0; x < ca.Count; x++)
        {
            var a = ca[x];
            if (a.isTrigger) continue;
            for (int y = 0; y < cb.Count; y++)
            {
                var b = cb[y];
                if (b.isTrigger || !Physics.LayersCollide(a.gameObject.layer, b.gameObject.layer)) continue;
                // Translated anew for each pair because an earlier push may have changed _final.
                var sa = a.shape.Translated(_final[i] - _origin[i]);
                var sb = b.shape.Translated(_final[j] - _origin[j]);
                if (!Geometry.BoundsOverlap(sa, sb, 0f)) continue;
                float d = Geometry.Separation(sa, sb, out var n);
                if (d >= 0f) continue;
                // Both y-locked: part them in the ground plane.
                var common = fa * fb;
                var nn = n * common;
                // If under 0.2 of the normal's length lies on axes free for both, the full normal
                // is used; fa and fb still hold each body's frozen axes.
                if (nn.LengthSquared() < 0.04f) nn = n;
                float l = nn.Length();
                if (l < 1e-6f) continue;
                nn /= l;
                float ma = MathF.Max(1e-4f, ra.mass), mb = MathF.Max(1e-4f, rb.mass);
                // Each share uses the other's mass, so the lighter body moves more: masses 1 and 3
                // give 0.75 and 0.25.
                float wa = mb / (ma + mb), wb = ma / (ma + mb);
                float depth = -d + Skin;
                _final[i] += nn * fa * (depth * wa);
                _final[j] -= nn * fb * (depth * wb);
                float vr = Vector3.Dot(_vel[i] - _vel[j], nn);
                // Negative means approaching. With all axes free this cancels the closing speed
                // without bounce: vr = -4 and those shares change the two by 3 and 1.
                if (vr < 0)
                {
                    _vel[i] -= nn * fa * (vr * wa);
                    _vel[j] += nn * fb * (vr * wb);
                }
                any = true;
            }
        }
        return any;
    }

    internal void WriteBack(int i)
    {
        var rb = _dyn[i];
        var f = _final[i];
        // A non-finite result falls back to the position the transform already has.
        if (!MathX.IsFinite(f)) f = _origin[i];
        rb.velocity = _vel[i];
        if (f != _origin[i]) rb.transform.position = f;
        rb.solvedPosition = f;
        rb.hasSolved = true;
        var cols = rb.colliders;
        // Rebuilds the shapes at the new position before the world updates its contacts.
        for (int k = 0; k < cols.Count; k++) _world.SyncCollider(cols[k]);
    }
}
