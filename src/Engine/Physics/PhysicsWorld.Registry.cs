using System.Numerics;

namespace Quorvel.Engine.Physics;

// Which colliders and bodies are live, and keeping their shapes (and so their place in the broad phase) current.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- registry
    private int _liveCount;
    private int _serials;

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
        var proxies = _broad.proxies;
        for (int i = 0; i < _broad.proxyHigh; i++) if (proxies[i] is { } c) into.Add(c);
    }

    // ================================================================ registration

    internal void Register(Collider c)
    {
        if (c.world is not null) return;
        c.world = this;
        c.serial = ++_serials;
        c.bornStep = stepCount;
        _liveCount++;
        BindBody(c, c.FindBody());
        c.cachedParent = c.transform.parent;
        c.shape = c.ComputeShape();
        c.shapeVersion = c.transform.version;
        _broad.Add(c);
        c.mobile = c.body is not null;
        if (c.mobile) _mobile.Add(c);
        else _fresh.Add(c);
        MarkMoved(c);
    }

    internal void Unregister(Collider c)
    {
        if (!ReferenceEquals(c.world, this)) return;
        _broad.Remove(c);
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

    private int _bodySerials;

    internal void AddBody(Rigidbody rb)
    {
        if (rb.world is not null) return;
        rb.world = this;
        if (_bodyCount == _bodies.Length) Array.Resize(ref _bodies, _bodies.Length * 2);
        rb.index = _bodyCount;
        rb.serial = ++_bodySerials;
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
        _broad.Update(c);
        // Placed after being set up is not moving; moved after a step has run, it is.
        if (!c.mobile && c.bornStep != stepCount) { c.mobile = true; _mobile.Add(c); }
        MarkMoved(c);
    }

    internal void SyncAll()
    {
        var proxies = _broad.proxies;
        for (int i = 0; i < _broad.proxyHigh; i++)
            if (proxies[i] is { } c) SyncCollider(c);
    }

    /// <summary>Queries catch up with the things that move; a static collider moved for the first time waits for the next step.</summary>
    internal void SyncMobile()
    {
        for (int i = 0; i < _mobile.Count; i++) SyncCollider(_mobile[i]);
        for (int i = 0; i < _fresh.Count; i++)
            if (ReferenceEquals(_fresh[i].world, this)) SyncCollider(_fresh[i]);
    }
}
