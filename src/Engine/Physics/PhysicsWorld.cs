using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The fixed-step physics of one world: the live colliders in a uniform grid, the bodies, the
/// contacts and the queries. A step: bring shapes up to date with their transforms → move each
/// dynamic body from where it was solved last to where its velocity and the game put it, in
/// sub-steps short enough not to pass through thin walls, sliding along what it meets → push
/// overlapping dynamic bodies apart → write positions back → update the contact set → deliver
/// enter/exit callbacks. Callbacks run last, so they may freely disable, destroy or move things.
/// <para>Its jobs are classes of their own: the <see cref="BroadPhase"/> (proxy slots, the grid, the candidates),
/// the <see cref="Solver"/> (moving and separating bodies) and the <see cref="PhysicsQueries"/> (rays and
/// overlaps). The world keeps the registry of colliders and bodies (PhysicsWorld.Registry.cs), the contacts and
/// their callbacks (.Contacts.cs) and, here, the step's order.</para>
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private const float EnterSlop = 0.01f;
    private const float ExitSlop = 0.03f;
    internal const float Skin = 1e-4f;

    private readonly BroadPhase _broad;
    private readonly Solver _solver;
    /// <summary>Rays and overlaps (what <see cref="Physics"/> asks).</summary>
    internal readonly PhysicsQueries queries;

    public PhysicsWorld()
    {
        _broad = new BroadPhase();
        _solver = new Solver(this, _broad);
        queries = new PhysicsQueries(this, _broad);
    }

    /// <summary>Navigation bakes from these colliders whenever a scene activates: keep it beside physics.</summary>
    public override void OnInstalled() => world.GetOrAddSystem<Navigation.NavigationSystem>();

    public int stepCount { get; private set; }
    public int colliderCount => _liveCount;
    public int bodyCount => _bodyCount;
    public int contactCount => _contactCount;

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
        int nd = _solver.CollectDynamic(_bodies, _bodyCount);
        for (int i = 0; i < nd; i++) _solver.Integrate(i, dt);
        if (prof) { FrameProfiler.End(m, "physics integrate", typeof(PhysicsWorld)); m = FrameProfiler.Begin(); }
        if (nd > 1) _solver.SeparateBodies(nd);
        for (int i = 0; i < nd; i++) _solver.WriteBack(i);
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

    public override void OnShutdown()
    {
        _contactIndex.Clear();
        _contactCount = 0;
        _eventCount = 0;
    }
}
