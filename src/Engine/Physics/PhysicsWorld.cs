using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The fixed-step physics of one world: the live colliders in a uniform grid, the bodies, the
/// contacts and the queries. A step: bring shapes up to date with their transforms → move each
/// dynamic body from where it was solved last to where its velocity and the game put it, in
/// sub-steps short enough not to pass through thin walls, sliding along what it meets → push
/// overlapping dynamic bodies apart → write positions back → update the contact set → deliver
/// enter/exit callbacks. Callbacks run last, so they may freely disable, destroy or move things.
/// <para>One concern a file: the registry of colliders and bodies (PhysicsWorld.Registry.cs), the grid's
/// candidates (.BroadPhase.cs), moving and separating bodies (.Solver.cs), contacts and their callbacks
/// (.Contacts.cs), and ray and overlap queries (.Queries.cs). This file holds the step's order.</para>
/// </summary>
public sealed partial class PhysicsWorld : EngineSystem
{
    private const float EnterSlop = 0.01f;
    private const float ExitSlop = 0.03f;
    private const float Skin = 1e-4f;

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

    public override void OnShutdown()
    {
        _contactIndex.Clear();
        _contactCount = 0;
        _eventCount = 0;
    }
}
