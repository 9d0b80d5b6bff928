using System.Numerics;

namespace Quorvel.Engine.Physics;

// Which colliders and bodies are live, their proxies in the grid, and keeping their shapes current.
public sealed partial class PhysicsWorld
{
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
}
