/*
 * Keeps the set of touching collider pairs from step to step and tells behaviours when a pair
 * starts or stops touching. UpdateContacts first drops pairs that ended, then looks around each
 * moved collider for new ones, queueing an event for each change. Deliver then empties that queue
 * through Tell, which calls the behaviours on both sides. Deliver also records in the contact
 * which sides heard the enter, and a later exit goes only to those. Contacts are found by pair key
 * through _contactIndex, which must always match the slots of _contacts.
 */
using System.Numerics;

namespace Quorvel.Engine.Physics;

// The contact set between steps, and the enter/exit callbacks it delivers.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- contacts and events
    private struct Contact
    {
        public Collider a, b;
        /// <summary>
        /// Serials as they were when the contact was made. Valid compares them with the colliders'
        /// present ones, so a record stops matching if a collider leaves this world or carries
        /// another serial.
        /// </summary>
        public int serialA, serialB;
        public long key;
        /// <summary>
        /// Set by Deliver when Tell reached that side's enter, whether or not a behaviour there
        /// listened.
        /// </summary>
        public bool trigger, toldA, toldB;
        public Vector3 normal, point;
    }

    /// <summary>
    /// Copies everything a callback needs, because the contact itself may be removed or moved to
    /// another slot before the event is told.
    /// </summary>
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
    /// <summary>
    /// Maps a pair's key to its slot in _contacts; AddContact and RemoveContact keep it in step.
    /// </summary>
    private readonly Dictionary<long, int> _contactIndex = new(256);
    private PendingEvent[] _events = new PendingEvent[64];
    private int _eventCount;
    private bool _delivering;
    private readonly List<Behaviour> _deliverBuf = new(16);
    private readonly List<Collider> _colliderBuf = new(16);

    /// <summary>The live contacts grouped by kind (layer, shape, trigger, body, name): what a step keeps checking.</summary>
    public IEnumerable<string> ContactSummary()
    {
        // The counts are taken during the call and only the sorting waits for enumeration. The two
        // sides keep their order in the text, so the same kinds met the other way round form a
        // separate line.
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

    // ================================================================ contacts

    private bool Valid(Collider c, int serial) => ReferenceEquals(c.world, this) && c.serial == serial;

    /// <summary>
    /// Decides whether two colliders may touch at all: they need different objects, different
    /// bodies, at least one body, detection on for each body present, and layers that collide.
    /// </summary>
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

    /// <summary>
    /// The lower serial fills the high half, so the order of the arguments does not matter: serials
    /// 3 and 7 give (3 &lt;&lt; 32) | 7 either way.
    /// </summary>
    private static long Key(Collider a, Collider b)
        => a.serial < b.serial ? ((long)a.serial << 32) | (uint)b.serial : ((long)b.serial << 32) | (uint)a.serial;

    /// <summary>
    /// Two passes: the first ends old contacts, the second adds new ones around moved colliders.
    /// The inMoved flags serve the first pass and are cleared only at the end.
    /// </summary>
    private void UpdateContacts()
    {
        // Runs backwards because RemoveContact fills the hole with the last contact, which this
        // loop has already checked.
        for (int i = _contactCount - 1; i >= 0; i--)
        {
            ref var ct = ref _contacts[i];
            bool alive = Valid(ct.a, ct.serialA) && Valid(ct.b, ct.serialB)
                && ct.a.gameObject.activeInHierarchy && ct.b.gameObject.activeInHierarchy;
            if (alive)
            {
                bool trig = ct.a.isTrigger || ct.b.isTrigger;
                // If a collider turns into a trigger while still touching, the pair gets an exit
                // of the old kind and can get an enter of the new kind in the same update.
                if (trig != ct.trigger || !Eligible(ct.a, ct.b))
                {
                    // Ended by a change of kind or layer, not by parting: look at the pair afresh below.
                    alive = false;
                    MarkMoved(ct.a);
                    MarkMoved(ct.b);
                }
                else if (ct.a.inMoved || ct.b.inMoved)
                {
                    // Measured only when a side moved; otherwise the contact simply stays. Ending
                    // has its own limits: a trigger pair enters at separation 0 or less and ends
                    // beyond Skin, a solid pair enters within EnterSlop and ends beyond ExitSlop.
                    float d = Geometry.Separation(ct.a.shape, ct.b.shape, out var n);
                    alive = trig ? d <= Skin : d <= ExitSlop;
                    // Not refreshed on parting, so an exit event carries the normal and point of
                    // the last measured touch.
                    if (alive) { ct.normal = n; ct.point = Geometry.ClosestPoint(ct.b.shape, Centre(ct.a.shape)); }
                }
            }
            if (alive) continue;
            // A contact whose enter reached neither side ends silently.
            if (ct.toldA || ct.toldB)
            {
                ref var e = ref NewEvent();
                e.enter = false; e.trigger = ct.trigger;
                e.a = ct.a; e.b = ct.b; e.serialA = ct.serialA; e.serialB = ct.serialB; e.key = ct.key;
                e.toldA = ct.toldA; e.toldB = ct.toldB;
                e.normal = ct.normal; e.point = ct.point; e.relativeVelocity = default;
            }
            // Comes after the event is filled, since ct refers to slot i and removal overwrites
            // it.
            RemoveContact(i);
        }

        // New contacts are found (and told) in registration order, whatever order the things were moved in.
        SortMovedBySerial();
        for (int m = 0; m < _movedCount; m++)
        {
            var c = _moved[m];
            // A collider may have left the world or been switched off since it was marked as
            // moved.
            if (!ReferenceEquals(c.world, this) || !c.gameObject.activeInHierarchy) continue;
            // Widens the search box by EnterSlop, so solid pairs with a gap within that limit are
            // still found.
            var mg = new Vector3(EnterSlop);
            int n = _broad.Gather(c.shape.min - mg, c.shape.max + mg);
            var proxies = _broad.proxies;
            var cand = _broad.cand;
            for (int k = 0; k < n; k++)
            {
                var o = proxies[cand[k]]!;
                if (ReferenceEquals(o, c) || !Eligible(c, o)) continue;
                long key = Key(c, o);
                // Skips pairs still in contact, and also the second meeting of a pair when both of
                // its colliders moved.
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

    /// <summary>
    /// Shell sort in place: each pass is an insertion sort over entries one gap apart, so the gap
    /// list has to end in 1 for the result to be fully ordered.
    /// </summary>
    private void SortMovedBySerial()
    {
        var a = _moved;
        foreach (int gap in BroadPhase.SortGaps)
        {
            for (int i = gap; i < _movedCount; i++)
            {
                var c = a[i];
                int j = i;
                while (j >= gap && a[j - gap].serial > c.serial)
                {
                    a[j] = a[j - gap];
                    j -= gap;
                }
                a[j] = c;
            }
        }
    }

    /// <summary>
    /// A capsule is described by its two end points, so its centre is their midpoint.
    /// </summary>
    private static Vector3 Centre(in WorldShape s) => s.kind == ShapeKind.Capsule ? (s.a + s.b) * 0.5f : s.center;

    /// <summary>
    /// Stores the contact, indexes it and queues its enter event. Both told flags start false and
    /// are set during delivery.
    /// </summary>
    private void AddContact(Collider a, Collider b, long key, bool trigger, Vector3 normal)
    {
        if (_contactCount == _contacts.Length) Array.Resize(ref _contacts, _contacts.Length * 2);
        int i = _contactCount++;
        var point = Geometry.ClosestPoint(b.shape, Centre(a.shape));
        _contacts[i] = new Contact
        {
            a = a,
            b = b,
            serialA = a.serial,
            serialB = b.serial,
            key = key,
            trigger = trigger,
            normal = normal,
            point = point,
        };
        _contactIndex[key] = i;
        ref var e = ref NewEvent();
        e.enter = true; e.trigger = trigger;
        e.a = a; e.b = b; e.serialA = a.serial; e.serialB = b.serial; e.key = key;
        e.toldA = false; e.toldB = false;
        e.normal = normal; e.point = point;
        // Velocity of b as seen from a, a missing body counting as still: if a moves at 5 along X
        // towards a static b, this is -5 along X.
        e.relativeVelocity = (b.body?.velocity ?? Vector3.Zero) - (a.body?.velocity ?? Vector3.Zero);
    }

    /// <summary>
    /// Removes without shifting: with five contacts, removing slot 1 moves slot 4 into it and
    /// points that contact's key at 1. Clearing the last slot releases its colliders.
    /// </summary>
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

    /// <summary>
    /// The returned reference points into _events, so fill it before the next call, which may
    /// replace the array.
    /// </summary>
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
            // The count is read again on each turn and e is a copy, so an event queued during a
            // callback is told in this same loop, even if the array grows.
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
                    // Looked up by key, because a callback may have removed the contact or moved
                    // it to another slot.
                    if ((toldA || toldB) && _contactIndex.TryGetValue(e.key, out int ci))
                    {
                        _contacts[ci].toldA |= toldA;
                        _contacts[ci].toldB |= toldB;
                    }
                }
                else
                {
                    // No Valid check here, because a collider that left the world is itself a
                    // reason for an exit; Tell still requires its object to be active.
                    if (e.toldA) Tell(e, true, false);
                    if (e.toldB) Tell(e, false, false);
                }
            }
        }
        finally
        {
            // In the finally block, so the queue is emptied even if delivery throws, and no event
            // is told twice.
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
        // Returning false leaves this side's told flag unset, so it gets no exit later for an
        // enter it never received.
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
            // Checked again because an earlier callback in this list may have disabled or
            // destroyed this behaviour.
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
                        // Filled once per call, on first need, and shared by the behaviours of
                        // this side. The next collision overwrites it, so a behaviour must copy
                        // any values it wants to keep. The normal and relative velocity are
                        // flipped for side B, so each side reads them from its own point of view.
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
                // Caught per behaviour, so one failing callback does not stop the others.
                Log.Exception(ex, $"{b.GetType().Name}.{(e.trigger ? "OnTrigger" : "OnCollision")}{(enter ? "Enter" : "Exit")} on '{go.name}'");
            }
        }
        buf.Clear();
        return true;
    }

    /// <summary>
    /// Copies the listeners into a list first, so callbacks that add or remove components do not
    /// disturb the loop calling them.
    /// </summary>
    private static void Collect(GameObject go, CallbackMask mask, List<Behaviour> into)
    {
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Behaviour b && b.live && (b.callbacks & mask) != 0) into.Add(b);
    }
}
