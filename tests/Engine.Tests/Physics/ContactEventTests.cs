/*
 * Checks which contact callbacks the physics world gives, to whom, how often and in what order. A
 * test builds a scene with Kit inside a TestHost, adds ContactProbe components, runs a number of
 * steps and compares the probes' logs. An entry is a code and the other object's name: TE and TX
 * for the start and end of a trigger touch, CE and CX for those of a collision. The tests share
 * the engine's static state, so they belong to the "engine" collection, which runs one test at a
 * time, and disposing the host resets the engine.
 */
using System.Numerics;
using Quorvel.Engine.Physics;
using PhysicsApi = Quorvel.Engine.Physics.Physics;

namespace Quorvel.Engine.Tests.PhysicsWorldTests;

[Collection("engine")]
public class ContactEventTests
{
    [Fact]
    public void BodyCrossingATriggerTellsBothSidesOnceOnEnterAndOnceOnExit()
    {
        using var t = new TestHost();
        var pickup = Kit.Sphere("pickup", new Vector3(3, 0.5f, 0), 0.5f, "Diamond", trigger: true);
        var pickupProbe = pickup.AddComponent<ContactProbe>();
        var body = Kit.Fighter("hero", Vector3.Zero);
        var bodyProbe = body.AddComponent<ContactProbe>();
        // A second behaviour on the fighter hears it too.
        var second = body.AddComponent<ContactProbe>();
        body.AddComponent<StepMover>().velocity = new Vector3(3, 0, 0);
        // The run must be long enough to carry the hero right through the sphere, which spans X
        // 2.5 to 3.5. Stopping inside it would leave the TX entries missing.
        Kit.Steps(t, 150);

        // Comparing the whole list, not just looking for entries, also catches a repeated event or
        // an exit told before its enter.
        Assert.Equal(new[] { "TE:pickup", "TX:pickup" }, bodyProbe.log);
        Assert.Equal(new[] { "TE:pickup", "TX:pickup" }, second.log);
        Assert.Equal(new[] { "TE:hero", "TX:hero" }, pickupProbe.log);
    }

    [Fact]
    public void StayingInsideATriggerGivesNoRepeatsAndSwitchingItOffAndOnGivesExitThenEnter()
    {
        using var t = new TestHost();
        // The zone reaches 2 units to every side of the hero's starting place, so the touch begins
        // without movement and lasts until the collider is switched.
        var zone = Kit.Box("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), "Default", trigger: true);
        var zoneProbe = zone.AddComponent<ContactProbe>();
        var body = Kit.Fighter("hero", Vector3.Zero);
        var probe = body.AddComponent<ContactProbe>();
        Kit.Steps(t, 30);
        Assert.Equal(new[] { "TE:zone" }, probe.log);

        // Only the collider goes off. The zone object and its probe stay active, which is why the
        // probe can still hear the exit.
        zone.GetComponent<BoxCollider>()!.enabled = false;
        Kit.Steps(t, 5);
        Assert.Equal(new[] { "TE:zone", "TX:zone" }, probe.log);
        // The switched-off side was told of the start, so it hears the end as well.
        Assert.Equal(new[] { "TE:hero", "TX:hero" }, zoneProbe.log);

        zone.GetComponent<BoxCollider>()!.enabled = true;
        Kit.Steps(t, 5);
        Assert.Equal(new[] { "TE:zone", "TX:zone", "TE:zone" }, probe.log);
    }

    [Fact]
    public void ATriggerTurnedSolidUnderAStandingFighterEndsTheTouchAndStartsACollision()
    {
        using var t = new TestHost();
        // The near face stands at X = 0.9 - 0.5 = 0.4, so the zone reaches just the hero's side
        // and not its centre. Once solid, it can push the hero out towards negative X.
        var zone = Kit.Box("zone", new Vector3(0.9f, 1, 0), new Vector3(1, 2, 4), "Default", trigger: true);
        var body = Kit.Fighter("hero", Vector3.Zero);
        var probe = body.AddComponent<ContactProbe>();
        Kit.Steps(t, 5);
        Assert.Equal(new[] { "TE:zone" }, probe.log);
        // A change of kind in mid-touch counts as two events: the trigger touch has to end with TX
        // before the collision starts with CE, though the two shapes never parted.
        zone.GetComponent<BoxCollider>()!.isTrigger = false;
        Kit.Steps(t, 5);
        Assert.Equal(new[] { "TE:zone", "TX:zone", "CE:zone" }, probe.log);
        // The bound works out to 0.005: the near face at 0.4, less the 0.4 the fighter keeps from
        // it, plus a small tolerance.
        Assert.True(body.transform.position.X <= 0.4f - 0.4f + 0.005f, $"pushed out: {body.transform.position}");
    }

    [Fact]
    public void InactiveObjectsAndDisabledCollidersReportNothing()
    {
        using var t = new TestHost();
        var off = Kit.Sphere("off", new Vector3(2, 1, 0), 0.5f, "Diamond", trigger: true);
        // Switched off before the first step, so no touch has begun that would need an exit. The
        // disabled sphere further along covers the other case, an active object whose collider
        // alone is off.
        off.SetActive(false);
        var disabled = Kit.Sphere("disabled", new Vector3(4, 1, 0), 0.5f, "Diamond", trigger: true);
        disabled.GetComponent<SphereCollider>()!.enabled = false;
        var disabledProbe = disabled.AddComponent<ContactProbe>();
        var body = Kit.Fighter("hero", Vector3.Zero);
        var probe = body.AddComponent<ContactProbe>();
        body.AddComponent<StepMover>().velocity = new Vector3(4, 0, 0);
        Kit.Steps(t, 100);
        Assert.Empty(probe.log);
        Assert.Empty(disabledProbe.log);
    }

    [Fact]
    public void PressingIntoAWallGivesOneCollisionEnterOnBothSidesAndOneExitWhenLeaving()
    {
        using var t = new TestHost();
        var wall = Kit.Box("wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 6));
        var wallProbe = wall.AddComponent<ContactProbe>();
        var body = Kit.Fighter("hero", Vector3.Zero);
        var probe = body.AddComponent<ContactProbe>();
        var mover = body.AddComponent<StepMover>();
        mover.velocity = new Vector3(5, 0, 0);
        // The hero reaches the wall early and keeps pressing for the rest of the run. A world that
        // lost and found the contact again from step to step would log more than one CE here.
        Kit.Steps(t, 100);
        Assert.Equal(new[] { "CE:wall" }, probe.log);
        Assert.Equal(new[] { "CE:hero" }, wallProbe.log);

        // Reversing the same mover ends the contact by motion alone; neither collider is switched
        // or destroyed.
        mover.velocity = new Vector3(-5, 0, 0);
        Kit.Steps(t, 20);
        Assert.Equal(new[] { "CE:wall", "CX:wall" }, probe.log);
        Assert.Equal(new[] { "CE:hero", "CX:hero" }, wallProbe.log);
    }

    [Fact]
    public void CollisionNormalPointsTowardsTheReceiver()
    {
        using var t = new TestHost();
        var wall = Kit.Box("wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 6));
        // Filled from inside the callback and read after the run, so the Collision has to keep its
        // values once the callback has returned.
        Collision? got = null;
        var body = Kit.Fighter("hero", Vector3.Zero);
        body.AddComponent<ContactProbe>().onCollisionEnter = c => got = c;
        body.AddComponent<StepMover>().velocity = new Vector3(5, 0, 0);
        Kit.Steps(t, 40);
        Assert.NotNull(got);
        Assert.Same(wall, got!.gameObject);
        // The hero stands on the wall's negative X side, so a unit normal pointing from the wall
        // to the hero is close to (-1, 0, 0). The opposite sign would mean that it points at the
        // sender.
        Assert.True(got.normal.X < -0.99f, $"normal {got.normal}");
    }

    [Fact]
    public void CallbacksMayDisableAndDestroyWithoutStaleOrDuplicateEvents()
    {
        using var t = new TestHost();
        // The error count is static and may hold errors from earlier tests, so it is cleared
        // before the check for zero at the end.
        Log.ResetCounters();
        var a = Kit.Sphere("a", new Vector3(2, 1, 0), 0.5f, "Diamond", trigger: true);
        // Sphere b lies 0.2 to the side of a and overlaps it, so the hero reaches both at nearly
        // the same moment. That is the hard case: one callback destroys an object while another
        // touch may still be waiting to be told.
        var b = Kit.Sphere("b", new Vector3(2, 1, 0.2f), 0.5f, "Exp", trigger: true);
        var aProbe = a.AddComponent<ContactProbe>();
        var bProbe = b.AddComponent<ContactProbe>();
        var body = Kit.Fighter("hero", Vector3.Zero);
        var probe = body.AddComponent<ContactProbe>();
        // The fighter collects whatever it touches: switches the collider off and destroys the object.
        probe.onTriggerEnter = other =>
        {
            other.enabled = false;
            EngineObject.Destroy(other.gameObject);
        };
        body.AddComponent<StepMover>().velocity = new Vector3(4, 0, 0);
        Kit.Steps(t, 100);

        // Checked first because an exception or a call on a destroyed object inside the callbacks
        // may show only as a logged error.
        Assert.Equal(0, Log.errorCount);
        // Each pickup: one start and one end for the fighter, whether they began in one step or two.
        Assert.Equal(new[] { 1, 1, 1, 1 }, new[] { probe.Count("TE:a"), probe.Count("TX:a"), probe.Count("TE:b"), probe.Count("TX:b") });
        // The pickups were switched off before their turn: not told of the start, so no end either.
        Assert.Empty(aProbe.log);
        Assert.Empty(bProbe.log);
        // Both variables still hold their references, so this is true only because comparing a
        // destroyed engine object with null gives true.
        Assert.True(a == null && b == null, "both pickups destroyed");
    }

    [Fact]
    public void LayersIgnoringEachOtherNeitherPushNorReport()
    {
        using var t = new TestHost();
        int players = Kit.L("Players"), blocks = Kit.L("Blocks");
        // This rule is static and outlives the scene, hence the try and finally: a failed
        // assertion must not leave the two layers ignoring each other for later tests.
        PhysicsApi.IgnoreLayerCollision(players, blocks);
        try
        {
            Kit.Box("wall", new Vector3(2, 1, 0), new Vector3(0.5f, 2, 6));
            var body = Kit.Fighter("ghost", Vector3.Zero);
            var probe = body.AddComponent<ContactProbe>();
            body.AddComponent<StepMover>().velocity = new Vector3(5, 0, 0);
            Kit.Steps(t, 50);
            Assert.Empty(probe.log);
            // The wall ends at X = 2.25. Being past 4 shows that the hero was not held up; an
            // empty log alone would also fit a body pushed back in silence.
            Assert.True(body.transform.position.X > 4, "walked through the ignored layer");
        }
        finally { PhysicsApi.IgnoreLayerCollision(players, blocks, false); }
    }
}

[Collection("engine")]
public class ContactPairTests
{
    // A thrown copy lands on a wall and a fighter in one step: which it is told of first decides what it hits.
    private static List<string> FirstTouches(bool worldUsedBefore)
    {
        using var t = new TestHost();
        // What went before (a menu, an earlier battle) left the grid's cell and the free slots reshuffled.
        var earlier = worldUsedBefore ? Kit.Box("earlier", new Vector3(1.6f, 1, 3.5f), Vector3.One) : null;
        Kit.Box("cart", new Vector3(1.6f, 1, 2), Vector3.One);
        Kit.Fighter("monkey", new Vector3(2.8f, 0, 2), kinematic: true);
        // Destroyed after the cart and the fighter exist, so the place it frees lies ahead of
        // theirs. Destroying it sooner would let them fill that place and leave nothing
        // reshuffled.
        if (earlier is not null) EngineObject.Destroy(earlier);
        Kit.Steps(t, 2);
        // Starts 12 units away in Z, so the two steps that follow bring it into the world without
        // a touch.
        var copy = Kit.Sphere("copy", new Vector3(2.2f, 1, -10), 0.3f, trigger: true);
        copy.AddComponent<Rigidbody>().isKinematic = true;
        var probe = copy.AddComponent<ContactProbe>();
        Kit.Steps(t, 2);
        // Moved in one jump so that both touches begin in the same step. The sphere then spans X
        // 1.9 to 2.5 and overlaps the cart, whose right face is at 2.1, as well as the fighter on
        // the other side.
        copy.transform.position = new Vector3(2.2f, 1, 2);
        Kit.Steps(t, 1);
        return probe.log;
    }

    // Three fighters in a heap, pushed apart in one step.
    private static Vector3[] PushedApart(bool worldUsedBefore)
    {
        using var t = new TestHost();
        // A body that left before (a menu's model, an earlier battle's fighter) reshuffled the list of bodies.
        var earlier = worldUsedBefore ? Kit.Fighter("earlier", new Vector3(20, 0, 20)) : null;
        var heap = new[] { Kit.Fighter("a", Vector3.Zero), Kit.Fighter("b", new Vector3(0.3f, 0, 0.1f)), Kit.Fighter("c", new Vector3(0.1f, 0, 0.35f)) };
        if (earlier is not null) EngineObject.Destroy(earlier);
        Kit.Steps(t, 3);
        return heap.Select(f => f.transform.position).ToArray();
    }

    [Fact]
    public void BodiesArePushedApartTheSameToTheBitHoweverTheWorldWasUsedBefore()
    {
        var fresh = PushedApart(worldUsedBefore: false);
        // Guards the comparison below: if nothing had been pushed, both runs would return the
        // starting places and agree without proving anything.
        Assert.NotEqual(new Vector3(0.3f, 0, 0.1f), fresh[1]);
        // No tolerance is given, so a different order of adding up the pushes, which changes the
        // rounding, is enough to fail.
        Assert.Equal(fresh, PushedApart(worldUsedBefore: true));
    }

    [Fact]
    public void TouchesOfOneStepAreToldInTheOrderTheirCollidersCameNotAsTheWorldWasUsedBefore()
    {
        // The cart was created before the monkey, so it has to be told first in both worlds.
        Assert.Equal(new[] { "TE:cart", "TE:monkey" }, FirstTouches(worldUsedBefore: false));
        Assert.Equal(new[] { "TE:cart", "TE:monkey" }, FirstTouches(worldUsedBefore: true));
    }

    [Fact]
    public void TwoStaticsNeverMeetAndFeetFeelOnlyTheGround()
    {
        using var t = new TestHost();
        // A static trigger (a pickup, a spawn area) lying on static ground: no body takes part, no events.
        Kit.Box("Ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Ground");
        // The sphere reaches down to Y = -0.3 and the ground's top is at 0, so they do overlap.
        // The empty log therefore comes from the rule for statics and not from a gap.
        var pickup = Kit.Sphere("coin", new Vector3(0, 0.2f, 0), 0.5f, "Diamond", trigger: true);
        var pickupProbe = pickup.AddComponent<ContactProbe>();
        // A toe feeler: a kinematic trigger on "Feet", inside a fighter and touching the ground.
        var fighter = Kit.Fighter("hero", new Vector3(4, 0, 0));
        var fighterProbe = fighter.AddComponent<ContactProbe>();
        // Reaches down to Y = -0.08, just into the ground. The layer is what keeps it from the
        // hero around it; the test sets no layer rule of its own and relies on those already in
        // force.
        var toe = Kit.Sphere("toe", new Vector3(4, 0.02f, 0), 0.1f, "Feet", trigger: true);
        var rb = toe.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        var toeProbe = toe.AddComponent<ContactProbe>();
        Kit.Steps(t, 10);

        Assert.Empty(pickupProbe.log);
        Assert.Equal(new[] { "TE:Ground" }, toeProbe.log);
        Assert.DoesNotContain(fighterProbe.log, e => e.Contains("toe"));
    }
}
