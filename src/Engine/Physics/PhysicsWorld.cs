using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The fixed-step physics of one world: the live colliders in a uniform grid, the bodies, the
/// contacts and the queries. A step: bring shapes up to date with their transforms → move each
/// dynamic body from where it was solved last to where its velocity and the game put it, in
/// sub-steps short enough not to pass through thin walls, sliding along what it meets → push
/// overlapping dynamic bodies apart → write positions back → update the contact set → deliver
/// enter/exit callbacks. Callbacks run last, so they may freely disable, destroy or move things.
/// </summary>
public sealed class PhysicsWorld : EngineSystem
{
    private const float EnterSlop = 0.01f;
    private const float ExitSlop = 0.03f;
    private const float Skin = 1e-4f;

    public override int order => -100;

    /// <summary>Navigation bakes from these colliders whenever a scene activates: keep it beside physics.</summary>
    public override void OnInstalled() => world.GetOrAddSystem<Navigation.NavigationSystem>();

    // ---------------------------------------------------------------- registry
    private Collider?[] _proxies = new Collider?[256];
    private int _proxyHigh;
    private int[] _free = new int[64];
    private int _freeCount;
    private int _liveCount;
    private int _serials;
    private readonly SpatialGrid _grid = new();
    private int _stamp;
    private Vector3 _worldMin = new(float.PositiveInfinity), _worldMax = new(float.NegativeInfinity);

    // Sized for a crowded battle (fighters, their toes, thrown copies) so a fight never grows them.
    private Rigidbody[] _bodies = new Rigidbody[256];
    private int _bodyCount;
    private readonly List<Collider> _mobile = new(128);
    /// <summary>Registered since the last step: queries keep them current too (set up, then moved, then asked about).</summary>
    private readonly List<Collider> _fresh = new(64);
    private Collider[] _moved = new Collider[128];
    private int _movedCount;

    // ---------------------------------------------------------------- contacts and events
    private struct Contact
    {
        public Collider a, b;
        public int serialA, serialB;
        public long key;
        public bool trigger, toldA, toldB;
        public Vector3 normal, point;
    }

    private struct PendingEvent
    {
        public bool enter, trigger, toldA, toldB;
        public Collider a, b;
        public int serialA, serialB;
        public long key;
        public Vector3 normal, point, relativeVelocity;
    }

    private Contact[] _contacts = new Contact[128];
    private int _contactCount;
    private readonly Dictionary<long, int> _contactIndex = new(256);
    private PendingEvent[] _events = new PendingEvent[64];
    private int _eventCount;
    private bool _delivering;
    private readonly List<Behaviour> _deliverBuf = new(16);
    private readonly List<Collider> _colliderBuf = new(16);

    // ---------------------------------------------------------------- scratch
    private int[] _cand = new int[256];
    private Rigidbody[] _dyn = new Rigidbody[256];
    private Vector3[] _origin = new Vector3[256], _final = new Vector3[256], _vel = new Vector3[256];
    private Vector3[] _bmin = new Vector3[256], _bmax = new Vector3[256];
    private bool[] _pushed = new bool[256];
    internal RaycastHit[] scratchHits = new RaycastHit[64];
    internal Collider[] scratchColliders = new Collider[128];
    internal readonly Collider[] oneCollider = new Collider[1];
    private int[] _ovIds = new int[64];
    private Collider[] _ovCols = new Collider[64];

    public int stepCount { get; private set; }
    public int colliderCount => _liveCount;
    public int bodyCount => _bodyCount;
    public int contactCount => _contactCount;

    /// <summary>Copies the live colliders into <paramref name="into"/> (tools, debug drawing, navigation baking).</summary>
    public void GetColliders(List<Collider> into)
    {
        into.Clear();
        for (int i = 0; i < _proxyHigh; i++) if (_proxies[i] is { } c) into.Add(c);
    }

    // ================================================================ registration

    internal void Register(Collider c)
    {
        if (c.world is not null) return;
        c.world = this;
        int p;
        if (_freeCount > 0) p = _free[--_freeCount];
        else
        {
            if (_proxyHigh == _proxies.Length) Array.Resize(ref _proxies, _proxies.Length * 2);
            p = _proxyHigh++;
        }
        _proxies[p] = c;
        c.proxy = p;
        c.serial = ++_serials;
        c.bornStep = stepCount;
        _liveCount++;
        BindBody(c, c.FindBody());
        c.cachedParent = c.transform.parent;
        c.shape = c.ComputeShape();
        c.shapeVersion = c.transform.version;
        SpatialGrid.CellRange(c.shape.min, c.shape.max, out c.cx0, out c.cz0, out c.cx1, out c.cz1);
        _grid.Insert(p, c.cx0, c.cz0, c.cx1, c.cz1);
        GrowWorld(c.shape);
        c.mobile = c.body is not null;
        if (c.mobile) _mobile.Add(c);
        else _fresh.Add(c);
        MarkMoved(c);
    }

    internal void Unregister(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        _grid.Remove(c.proxy, c.cx0, c.cz0, c.cx1, c.cz1);
        _proxies[c.proxy] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = c.proxy;
        c.proxy = -1;
        c.world = null;
        _liveCount--;
        BindBody(c, null);
        if (c.mobile) { _mobile.RemoveRef(c); c.mobile = false; }
        // Contacts that name it end at the next step (their serial no longer matches).
    }

    private static void BindBody(Collider c, Rigidbody? rb)
    {
        if (ReferenceEquals(c.body, rb)) return;
        c.body?.colliders.RemoveRef(c);
        c.body = rb;
        rb?.colliders.Add(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world is not null) return;
        rb.world = this;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        rb.index = _bodyCount;
        _bodies[_bodyCount++] = rb;
        rb.hasSolved = false;
        rb.force = Vector3.Zero;
        RebindBelow(rb.gameObject, null);
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (!ReferenceEquals(rb.world, this)) return;
        int i = rb.index;
        var last = _bodies[--_bodyCount];
        _bodies[i] = last;
        last.index = i;
        _bodies[_bodyCount] = null!;
        rb.index = -1;
        rb.world = null;
        rb.hasSolved = false;
        RebindBelow(rb.gameObject, rb);
    }

    /// <summary>A body came or went: colliders at and below its object find their body again.</summary>
    private void RebindBelow(GameObject go, Rigidbody? leaving)
    {
        go.GetComponentsInChildren(false, _colliderBuf);
        for (int i = 0; i < _colliderBuf.Count; i++)
        {
            var c = _colliderBuf[i];
            if (!ReferenceEquals(c.world, this)) continue;
            var rb = FindBody(c, leaving);
            if (ReferenceEquals(rb, c.body)) continue;
            BindBody(c, rb);
            if (rb is not null && !c.mobile) { c.mobile = true; _mobile.Add(c); }
            MarkMoved(c);
        }
        _colliderBuf.Clear();
    }

    private static Rigidbody? FindBody(Collider c, Rigidbody? skip)
    {
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && !rb.destroyed && !ReferenceEquals(rb, skip)) return rb;
        }
        return null;
    }

    internal void MarkMoved(Collider c)
    {
        if (c.inMoved) return;
        c.inMoved = true;
        if (_movedCount == _moved.Length) Array.Resize(ref _moved, _moved.Length * 2);
        _moved[_movedCount++] = c;
    }

    private void GrowWorld(in WorldShape s)
    {
        if (!MathX.IsFinite(s.min) || !MathX.IsFinite(s.max)) return;
        _worldMin = Vector3.Min(_worldMin, s.min);
        _worldMax = Vector3.Max(_worldMax, s.max);
    }

    // ================================================================ shape sync

    /// <summary>Rebuilds the collider's shape if its transform (or its size) changed since it was built.</summary>
    internal void SyncCollider(Collider c)
    {
        var t = c.transform;
        if (c.shapeVersion == t.version) return;
        if (!ReferenceEquals(t.parent, c.cachedParent))
        {
            c.cachedParent = t.parent;
            BindBody(c, FindBody(c, null));
        }
        c.shape = c.ComputeShape();
        c.shapeVersion = t.version;
        UpdateGrid(c);
        // Placed after being set up is not moving; moved after a step has run, it is.
        if (!c.mobile && c.bornStep != stepCount) { c.mobile = true; _mobile.Add(c); }
        MarkMoved(c);
    }

    private void UpdateGrid(Collider c)
    {
        SpatialGrid.CellRange(c.shape.min, c.shape.max, out int x0, out int z0, out int x1, out int z1);
        if (x0 == c.cx0 && z0 == c.cz0 && x1 == c.cx1 && z1 == c.cz1) return;
        _grid.Remove(c.proxy, c.cx0, c.cz0, c.cx1, c.cz1);
        c.cx0 = x0; c.cz0 = z0; c.cx1 = x1; c.cz1 = z1;
        _grid.Insert(c.proxy, x0, z0, x1, z1);
        GrowWorld(c.shape);
    }

    internal void SyncAll()
    {
        for (int i = 0; i < _proxyHigh; i++)
            if (_proxies[i] is { } c) SyncCollider(c);
    }

    /// <summary>Queries catch up with the things that move; a static collider moved for the first time waits for the next step.</summary>
    private void SyncMobile()
    {
        for (int i = 0; i < _mobile.Count; i++) SyncCollider(_mobile[i]);
        for (int i = 0; i < _fresh.Count; i++)
            if (ReferenceEquals(_fresh[i].world, this)) SyncCollider(_fresh[i]);
    }

    // ================================================================ candidates

    /// <summary>Proxies whose bounds may touch the box, each once.</summary>
    private int Gather(Vector3 min, Vector3 max) => Gather(min, max, ~0, true);

    /// <summary>Proxies on the masked layers (triggers only when asked) whose bounds may touch the box.</summary>
    private int Gather(Vector3 min, Vector3 max, int mask, bool triggers)
    {
        int stamp = ++_stamp;
        int n = 0;
        for (int i = 0; i < _grid.largeCount; i++)
        {
            int p = _grid.LargeAt(i);
            var c = _proxies[p]!;
            if (c.stamp == stamp) continue;
            c.stamp = stamp;
            if (!Accept(c, mask, triggers) || !Overlaps(c.shape, min, max)) continue;
            Push(ref n, p);
        }
        SpatialGrid.CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A box this large is cheaper to answer by walking every proxy.
            for (int p = 0; p < _proxyHigh; p++)
            {
                var c = _proxies[p];
                if (c is null || c.stamp == stamp) continue;
                c.stamp = stamp;
                if (Accept(c, mask, triggers) && Overlaps(c.shape, min, max)) Push(ref n, p);
            }
            return n;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var items = _grid.BucketItems(SpatialGrid.Bucket(x, z));
                for (int k = 0; k < items.Length; k++)
                {
                    int p = items[k];
                    var c = _proxies[p]!;
                    if (c.stamp == stamp) continue;
                    c.stamp = stamp;
                    if (!Accept(c, mask, triggers) || !Overlaps(c.shape, min, max)) continue;
                    Push(ref n, p);
                }
            }
        return n;
    }

    private void Push(ref int n, int p)
    {
        if (n == _cand.Length) Array.Resize(ref _cand, n * 2);
        _cand[n++] = p;
    }

    private static bool Overlaps(in WorldShape s, Vector3 min, Vector3 max)
        => s.min.X <= max.X && s.max.X >= min.X && s.min.Y <= max.Y && s.max.Y >= min.Y && s.min.Z <= max.Z && s.max.Z >= min.Z;

    // ================================================================ the step

    public override void FixedStep(float dt)
    {
        if (_delivering) return;
        stepCount++;
        bool prof = FrameProfiler.enabled;
        var m = prof ? FrameProfiler.Begin() : default;
        SyncAll();
        if (prof) { FrameProfiler.End(m, "physics sync", typeof(PhysicsWorld)); m = FrameProfiler.Begin(); }
        _fresh.Clear();
        int nd = CollectDynamic();
        for (int i = 0; i < nd; i++) Integrate(i, dt);
        if (prof) { FrameProfiler.End(m, "physics integrate", typeof(PhysicsWorld)); m = FrameProfiler.Begin(); }
        if (nd > 1) SeparateBodies(nd);
        for (int i = 0; i < nd; i++) WriteBack(i);
        for (int i = 0; i < _bodyCount; i++)
        {
            var rb = _bodies[i];
            if (rb.isKinematic || rb.colliders.Count == 0)
            {
                rb.solvedPosition = rb.transform.position;
                rb.hasSolved = true;
                rb.force = Vector3.Zero;
            }
        }
        if (prof) { FrameProfiler.End(m, "physics separate", typeof(PhysicsWorld)); m = FrameProfiler.Begin(); }
        lastStep.moved = _movedCount;
        lastStep.dynamicBodies = nd;
        lastStep.bodies = _bodyCount;
        UpdateContacts();
        if (prof) { FrameProfiler.End(m, "physics contacts", typeof(PhysicsWorld)); m = FrameProfiler.Begin(); }
        lastStep.contacts = _contactCount;
        lastStep.colliders = _liveCount;
        Deliver();
        if (prof) FrameProfiler.End(m, "physics deliver", typeof(PhysicsWorld));
    }

    /// <summary>Counts from the last step (development figures: what a step had to look at).</summary>
    public struct StepCounts
    {
        public int colliders, bodies, dynamicBodies, moved, contacts;
        public override readonly string ToString() => $"{colliders} colliders, {bodies} bodies ({dynamicBodies} dynamic), {moved} moved, {contacts} contacts";
    }

    public StepCounts lastStep;

    /// <summary>The live contacts grouped by kind (layer, shape, trigger, body, name): what a step keeps checking.</summary>
    public IEnumerable<string> ContactSummary()
    {
        var d = new Dictionary<string, int>();
        for (int i = 0; i < _contactCount; i++)
        {
            var c = _contacts[i];
            string Side(Collider x) => $"{LayerMask.LayerToName(x.gameObject.layer)}:{x.GetType().Name}{(x.isTrigger ? "(T)" : "")}{(x.body is null ? "" : x.body.isKinematic ? "[kin]" : "[dyn]")}:{x.gameObject.name}";
            var k = Side(c.a) + " <> " + Side(c.b);
            d[k] = d.GetValueOrDefault(k) + 1;
        }
        return d.OrderByDescending(x => x.Value).Select(x => $"{x.Value} {x.Key}");
    }

    private int CollectDynamic()
    {
        int n = 0;
        if (_dyn.Length < _bodyCount)
        {
            int len = Math.Max(_bodyCount, _dyn.Length * 2);
            _dyn = new Rigidbody[len];
            _origin = new Vector3[len]; _final = new Vector3[len]; _vel = new Vector3[len];
            _bmin = new Vector3[len]; _bmax = new Vector3[len]; _pushed = new bool[len];
        }
        for (int i = 0; i < _bodyCount; i++)
        {
            var rb = _bodies[i];
            if (rb.isKinematic || rb.colliders.Count == 0) continue;
            _dyn[n++] = rb;
        }
        return n;
    }

    private static Vector3 FreeMask(Rigidbody rb)
    {
        var c = rb.constraints;
        return new Vector3((c & RigidbodyConstraints.FreezePositionX) != 0 ? 0 : 1,
                           (c & RigidbodyConstraints.FreezePositionY) != 0 ? 0 : 1,
                           (c & RigidbodyConstraints.FreezePositionZ) != 0 ? 0 : 1);
    }

    private void Integrate(int i, float dt)
    {
        var rb = _dyn[i];
        var current = rb.transform.position;
        var free = FreeMask(rb);
        var v = rb.velocity;
        if (!MathX.IsFinite(v)) v = Vector3.Zero;
        if (rb.useGravity) v += Physics.gravity * dt;
        v += rb.force * dt;
        rb.force = Vector3.Zero;
        if (rb.drag > 0) v *= MathF.Max(0f, 1f - rb.drag * dt);
        v *= free;
        var target = current + v * dt;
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
            float r = s.kind == ShapeKind.Capsule ? s.radius : MathF.Min(s.half.X, s.half.Z);
            if (r < minR) minR = r;
            bmin = Vector3.Min(bmin, s.min);
            bmax = Vector3.Max(bmax, s.max);
        }
        if (float.IsPositiveInfinity(minR) || !rb.detectCollisions) return target;
        minR = MathF.Max(minR, 0.02f);
        int steps = dist < 1e-6f ? 1 : Math.Clamp((int)MathF.Ceiling(dist / (0.5f * minR)), 1, 64);
        var o1 = start - origin; var o2 = target - origin;
        var m = new Vector3(0.05f);
        int nc = Gather(Vector3.Min(bmin + o1, bmin + o2) - m, Vector3.Max(bmax + o1, bmax + o2) + m);
        nc = FilterObstacles(rb, nc);
        if (nc == 0) return target;
        var pos = start;
        var step = delta / steps;
        for (int s = 0; s < steps; s++)
        {
            pos += step;
            pos = Depenetrate(rb, origin, pos, free, nc, 4, ref v);
        }
        return pos;
    }

    /// <summary>Keeps the candidates a dynamic body must stay out of: solid, and not moved by physics itself.</summary>
    private int FilterObstacles(Rigidbody rb, int n)
    {
        int w = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _proxies[_cand[i]]!;
            if (c.isTrigger) continue;
            if (c.body is not null && (ReferenceEquals(c.body, rb) || !c.body.isKinematic)) continue;
            if (c.body is not null && !c.body.detectCollisions) continue;
            _cand[w++] = _cand[i];
        }
        return w;
    }

    private Vector3 Depenetrate(Rigidbody rb, Vector3 origin, Vector3 pos, Vector3 free, int nc, int iterations, ref Vector3 v)
    {
        var cols = rb.colliders;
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
                    var o = _proxies[_cand[j]]!;
                    if (!Physics.LayersCollide(layer, o.gameObject.layer)) continue;
                    if (!Geometry.BoundsOverlap(s, o.shape, 0f)) continue;
                    float d = Geometry.Separation(s, o.shape, out var n);
                    if (d >= 0f) continue;
                    n *= free;
                    float l = n.Length();
                    // A y-locked body cannot leave a floor or ceiling upwards: such contacts are not its business.
                    if (l < 0.2f) continue;
                    n /= l;
                    var push = n * (-d + Skin);
                    pos += push;
                    s.Translate(push);
                    float vn = Vector3.Dot(v, n);
                    if (vn < 0) v -= n * vn;
                    any = true;
                }
            }
            if (!any) break;
        }
        return pos;
    }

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

    private void SeparateBodies(int nd)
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
            int nc = Gather(_bmin[i] - m, _bmax[i] + m);
            nc = FilterObstacles(rb, nc);
            if (nc == 0) continue;
            var v = _vel[i];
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
                var sa = a.shape.Translated(_final[i] - _origin[i]);
                var sb = b.shape.Translated(_final[j] - _origin[j]);
                if (!Geometry.BoundsOverlap(sa, sb, 0f)) continue;
                float d = Geometry.Separation(sa, sb, out var n);
                if (d >= 0f) continue;
                // Both y-locked: part them in the ground plane.
                var common = fa * fb;
                var nn = n * common;
                if (nn.LengthSquared() < 0.04f) nn = n;
                float l = nn.Length();
                if (l < 1e-6f) continue;
                nn /= l;
                float ma = MathF.Max(1e-4f, ra.mass), mb = MathF.Max(1e-4f, rb.mass);
                float wa = mb / (ma + mb), wb = ma / (ma + mb);
                float depth = -d + Skin;
                _final[i] += nn * fa * (depth * wa);
                _final[j] -= nn * fb * (depth * wb);
                float vr = Vector3.Dot(_vel[i] - _vel[j], nn);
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

    private void WriteBack(int i)
    {
        var rb = _dyn[i];
        var f = _final[i];
        if (!MathX.IsFinite(f)) f = _origin[i];
        rb.velocity = _vel[i];
        if (f != _origin[i]) rb.transform.position = f;
        rb.solvedPosition = f;
        rb.hasSolved = true;
        var cols = rb.colliders;
        for (int k = 0; k < cols.Count; k++) SyncCollider(cols[k]);
    }

    // ================================================================ contacts

    private bool Valid(Collider c, int serial) => ReferenceEquals(c.world, this) && c.serial == serial;

    private static bool Eligible(Collider a, Collider b)
    {
        if (ReferenceEquals(a.gameObject, b.gameObject)) return false;
        var ba = a.body; var bb = b.body;
        if (ba is not null && ReferenceEquals(ba, bb)) return false;
        if (ba is null && bb is null) return false; // two statics never meet, triggers or not: one side must have a body
        if (ba is not null && !ba.detectCollisions) return false;
        if (bb is not null && !bb.detectCollisions) return false;
        return Physics.LayersCollide(a.gameObject.layer, b.gameObject.layer);
    }

    private static long Key(Collider a, Collider b)
        => a.serial < b.serial ? ((long)a.serial << 32) | (uint)b.serial : ((long)b.serial << 32) | (uint)a.serial;

    private void UpdateContacts()
    {
        for (int i = _contactCount - 1; i >= 0; i--)
        {
            ref var ct = ref _contacts[i];
            bool alive = Valid(ct.a, ct.serialA) && Valid(ct.b, ct.serialB)
                && ct.a.gameObject.activeInHierarchy && ct.b.gameObject.activeInHierarchy;
            if (alive)
            {
                bool trig = ct.a.isTrigger || ct.b.isTrigger;
                if (trig != ct.trigger || !Eligible(ct.a, ct.b))
                {
                    // Ended by a change of kind or layer, not by parting: look at the pair afresh below.
                    alive = false;
                    MarkMoved(ct.a);
                    MarkMoved(ct.b);
                }
                else if (ct.a.inMoved || ct.b.inMoved)
                {
                    float d = Geometry.Separation(ct.a.shape, ct.b.shape, out var n);
                    alive = trig ? d <= Skin : d <= ExitSlop;
                    if (alive) { ct.normal = n; ct.point = Geometry.ClosestPoint(ct.b.shape, Centre(ct.a.shape)); }
                }
            }
            if (alive) continue;
            if (ct.toldA || ct.toldB)
            {
                ref var e = ref NewEvent();
                e.enter = false; e.trigger = ct.trigger;
                e.a = ct.a; e.b = ct.b; e.serialA = ct.serialA; e.serialB = ct.serialB; e.key = ct.key;
                e.toldA = ct.toldA; e.toldB = ct.toldB;
                e.normal = ct.normal; e.point = ct.point; e.relativeVelocity = default;
            }
            RemoveContact(i);
        }

        for (int m = 0; m < _movedCount; m++)
        {
            var c = _moved[m];
            if (!ReferenceEquals(c.world, this) || !c.gameObject.activeInHierarchy) continue;
            var mg = new Vector3(EnterSlop);
            int n = Gather(c.shape.min - mg, c.shape.max + mg);
            for (int k = 0; k < n; k++)
            {
                var o = _proxies[_cand[k]]!;
                if (ReferenceEquals(o, c) || !Eligible(c, o)) continue;
                long key = Key(c, o);
                if (_contactIndex.ContainsKey(key)) continue;
                bool trig = c.isTrigger || o.isTrigger;
                float d = Geometry.Separation(c.shape, o.shape, out var nrm);
                if (trig ? d > 0f : d > EnterSlop) continue;
                AddContact(c, o, key, trig, nrm);
            }
        }
        for (int m = 0; m < _movedCount; m++) { _moved[m].inMoved = false; _moved[m] = null!; }
        _movedCount = 0;
    }

    private static Vector3 Centre(in WorldShape s) => s.kind == ShapeKind.Capsule ? (s.a + s.b) * 0.5f : s.center;

    private void AddContact(Collider a, Collider b, long key, bool trigger, Vector3 normal)
    {
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        int i = _contactCount++;
        var point = Geometry.ClosestPoint(b.shape, Centre(a.shape));
        _contacts[i] = new Contact
        {
            a = a, b = b, serialA = a.serial, serialB = b.serial, key = key, trigger = trigger,
            normal = normal, point = point,
        };
        _contactIndex[key] = i;
        ref var e = ref NewEvent();
        e.enter = true; e.trigger = trigger;
        e.a = a; e.b = b; e.serialA = a.serial; e.serialB = b.serial; e.key = key;
        e.toldA = false; e.toldB = false;
        e.normal = normal; e.point = point;
        e.relativeVelocity = (b.body?.velocity ?? Vector3.Zero) - (a.body?.velocity ?? Vector3.Zero);
    }

    private void RemoveContact(int i)
    {
        _contactIndex.Remove(_contacts[i].key);
        int last = --_contactCount;
        if (i != last)
        {
            _contacts[i] = _contacts[last];
            _contactIndex[_contacts[i].key] = i;
        }
        _contacts[last] = default;
    }

    private ref PendingEvent NewEvent()
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        return ref _events[_eventCount++];
    }

    // ================================================================ delivery

    private void Deliver()
    {
        if (_eventCount == 0) return;
        _delivering = true;
        try
        {
            for (int i = 0; i < _eventCount; i++)
            {
                var e = _events[i];
                if (e.enter)
                {
                    // Both sides must still be there: a callback may have switched one off already.
                    bool ok = Valid(e.a, e.serialA) && Valid(e.b, e.serialB);
                    bool toldA = ok && Tell(e, true, true);
                    ok = Valid(e.a, e.serialA) && Valid(e.b, e.serialB);
                    bool toldB = ok && Tell(e, false, true);
                    if ((toldA || toldB) && _contactIndex.TryGetValue(e.key, out int ci))
                    {
                        _contacts[ci].toldA |= toldA;
                        _contacts[ci].toldB |= toldB;
                    }
                }
                else
                {
                    if (e.toldA) Tell(e, true, false);
                    if (e.toldB) Tell(e, false, false);
                }
            }
        }
        finally
        {
            Array.Clear(_events, 0, _eventCount);
            _eventCount = 0;
            _delivering = false;
        }
    }

    // One contact record serves every callback (a fight has thousands a minute).
    private readonly Collision _collision = new();

    /// <summary>Calls the behaviours of one side (its object, and its body's object when that is another).</summary>
    private bool Tell(in PendingEvent e, bool sideA, bool enter)
    {
        var self = sideA ? e.a : e.b;
        var other = sideA ? e.b : e.a;
        var go = self.owner;
        if (go is null || go.destroyed || !go.activeInHierarchy) return false;
        var buf = _deliverBuf;
        buf.Clear();
        var mask = e.trigger ? CallbackMask.Trigger : CallbackMask.Collision;
        Collect(go, mask, buf);
        var bodyGo = self.body?.owner;
        if (bodyGo is not null && !ReferenceEquals(bodyGo, go) && bodyGo.activeInHierarchy) Collect(bodyGo, mask, buf);
        Collision? col = null;
        for (int i = 0; i < buf.Count; i++)
        {
            var b = buf[i];
            if (!b.live || b.destroyed) continue;
            try
            {
                if (e.trigger)
                {
                    if (enter) b.OnTriggerEnter(other); else b.OnTriggerExit(other);
                }
                else
                {
                    if (col is null)
                    {
                        col = _collision;
                        col.collider = other;
                        col.normal = sideA ? e.normal : -e.normal;
                        col.point = e.point;
                        col.relativeVelocity = sideA ? e.relativeVelocity : -e.relativeVelocity;
                    }
                    if (enter) b.OnCollisionEnter(col); else b.OnCollisionExit(col);
                }
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{b.GetType().Name}.{(e.trigger ? "OnTrigger" : "OnCollision")}{(enter ? "Enter" : "Exit")} on '{go.name}'");
            }
        }
        buf.Clear();
        return true;
    }

    private static void Collect(GameObject go, CallbackMask mask, List<Behaviour> into)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.live && (b.callbacks & mask) != 0) into.Add(b);
    }

    // ================================================================ queries

    private static bool Accept(Collider c, int mask, bool triggers)
        => (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!Prepare(origin, ref direction, ref maxDistance)) return false;
        float best = maxDistance;
        Collider? bestC = null;
        Vector3 bestN = default;
        int stamp = ++_stamp;
        for (int i = 0; i < _grid.largeCount; i++)
        {
            var c = _proxies[_grid.LargeAt(i)]!;
            c.stamp = stamp;
            TryRay(c, origin, direction, mask, triggers, ref best, ref bestC, ref bestN);
        }
        var walker = new CellWalker(origin, direction, best);
        while (walker.Next(out int bucket, out float tEnter))
        {
            if (tEnter > best) break;
            var items = _grid.BucketItems(bucket);
            for (int k = 0; k < items.Length; k++)
            {
                var c = _proxies[items[k]]!;
                if (c.stamp == stamp) continue;
                c.stamp = stamp;
                TryRay(c, origin, direction, mask, triggers, ref best, ref bestC, ref bestN);
            }
        }
        if (bestC is null) return false;
        hit = new RaycastHit { collider = bestC, distance = best, point = origin + direction * best, normal = bestN };
        return true;
    }

    private static void TryRay(Collider c, Vector3 o, Vector3 d, int mask, bool triggers, ref float best, ref Collider? bestC, ref Vector3 bestN)
    {
        if (!Accept(c, mask, triggers)) return;
        if (!RayBounds(c.shape, o, d, best)) return;
        if (Geometry.Ray(c.shape, o, d, best, out float t, out var n) && t <= best)
        {
            best = t; bestC = c; bestN = n;
        }
    }

    private static bool RayBounds(in WorldShape s, Vector3 o, Vector3 d, float maxT)
    {
        float t0 = 0, t1 = maxT;
        for (int i = 0; i < 3; i++)
        {
            float oi = i == 0 ? o.X : i == 1 ? o.Y : o.Z;
            float di = i == 0 ? d.X : i == 1 ? d.Y : d.Z;
            float lo = i == 0 ? s.min.X : i == 1 ? s.min.Y : s.min.Z;
            float hi = i == 0 ? s.max.X : i == 1 ? s.max.Y : s.max.Z;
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
        SyncMobile();
        if (_liveCount == 0 || !MathX.IsFinite(origin)) return false;
        float len = direction.Length();
        if (len < 1e-9f || float.IsNaN(len) || !(maxDistance > 0)) return false;
        direction /= len;
        var ext = _worldMax - _worldMin;
        float reach = (origin - (_worldMin + _worldMax) * 0.5f).Length() + ext.Length();
        if (float.IsNaN(reach)) return false;
        if (maxDistance > reach) maxDistance = reach;
        return true;
    }

    internal int RaycastMany(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, RaycastHit[] results, out bool overflow)
    {
        overflow = false;
        if (results.Length == 0 || !Prepare(origin, ref direction, ref maxDistance)) return 0;
        int count = 0;
        int stamp = ++_stamp;
        for (int i = 0; i < _grid.largeCount; i++)
        {
            var c = _proxies[_grid.LargeAt(i)]!;
            c.stamp = stamp;
            RayInto(c, origin, direction, maxDistance, mask, triggers, results, ref count, ref overflow);
        }
        var walker = new CellWalker(origin, direction, maxDistance);
        while (walker.Next(out int bucket, out _))
        {
            var items = _grid.BucketItems(bucket);
            for (int k = 0; k < items.Length; k++)
            {
                var c = _proxies[items[k]]!;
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
        if (count == cap)
        {
            overflow = true;
            if (t >= results[cap - 1].distance) return;
            count--;
        }
        int i = count++;
        while (i > 0 && results[i - 1].distance > t) { results[i] = results[i - 1]; i--; }
        results[i] = h;
    }

    internal int OverlapSphere(Vector3 center, float radius, int mask, bool triggers, Collider[] results, out bool overflow)
    {
        overflow = false;
        SyncMobile();
        if (results.Length == 0 || _liveCount == 0 || !MathX.IsFinite(center) || !(radius >= 0)) return 0;
        var sphere = WorldShape.Capsule(center, center, radius);
        int n = Gather(sphere.min, sphere.max, mask, triggers);
        int count = 0;
        if (_ovIds.Length < n) { _ovIds = new int[Math.Max(n, _ovIds.Length * 2)]; _ovCols = new Collider[_ovIds.Length]; }
        for (int k = 0; k < n; k++)
        {
            var c = _proxies[_cand[k]]!;
            if (!Geometry.SphereTouches(center, radius, c.shape)) continue;
            _ovIds[count] = c.GetInstanceID();
            _ovCols[count++] = c;
        }
        // Creation order, so equal answers come out alike whatever the grid did.
        if (count > 1) Array.Sort(_ovIds, _ovCols, 0, count);
        int cap = results.Length;
        overflow = count > cap;
        int m = Math.Min(count, cap);
        Array.Copy(_ovCols, results, m);
        Array.Clear(_ovCols, 0, count);
        return m;
    }

    /// <summary>Walks the grid cells under a ray in order (2D, in the ground plane).</summary>
    private struct CellWalker
    {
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
            if (_tx < _tz) { _t = _tx; _tx += _dx; _x += _sx; }
            else { _t = _tz; _tz += _dz; _z += _sz; }
            bucket = SpatialGrid.Bucket(_x, _z);
            tEnter = _t;
            return _t <= _end && ++_guard < 100_000;
        }
    }

    public override void OnShutdown()
    {
        _contactIndex.Clear();
        _contactCount = 0;
        _eventCount = 0;
    }
}
