/*
 * Tests how the solver moves bodies: stopping at obstacles, separating overlaps, forces, drag,
 * gravity, teleports and kinematic bodies. Bodies come from Kit.Fighter or Kit.Sphere and are
 * driven by StepMover, by VelocityKeeper or by setting the position directly. Kit.Steps then runs
 * the solver, and the resulting positions are checked against limits worked out from face
 * positions and radii, usually with a tolerance of 5 mm to 1 cm.
 */
using System.Numerics;
using Quorvel.Engine.Physics;
using PhysicsApi = Quorvel.Engine.Physics.Physics;

namespace Quorvel.Engine.Tests.PhysicsWorldTests;

[Collection("engine")]
public class SolverTests
{
    /// <summary>
    /// The flag picks how the body is driven: true sets its Rigidbody velocity, false writes its
    /// position.
    /// </summary>
    public static TheoryData<string, bool> Obstacles => new()
    {
        { "wall", false }, { "wall", true },
        { "thin wall", false }, { "thin wall", true },
        { "turned thin wall", false },
        { "corner", false }, { "corner", true },
        { "thin post", false },
    };

    /// <summary>Builds the obstacle in front of a fighter standing at the origin; returns the run direction.</summary>
    private static Vector3 Build(string kind)
    {
        switch (kind)
        {
            case "wall": Kit.Box("w", new Vector3(3, 1, 0), new Vector3(1, 2, 8)); return Vector3.UnitX;
            case "thin wall": Kit.Box("w", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 8)); return Vector3.UnitX;
            // At 40 m it is far longer than the others, which gives a body sliding along the
            // slanted face room before its end.
            case "turned thin wall": Kit.Box("w", new Vector3(3, 1, 0), new Vector3(0.2f, 2, 40), yaw: 25); return Vector3.UnitX;
            case "corner":
                // The inner faces meet at x = 2.9 and z = 2.9, and the diagonal run presses the
                // body into both at once.
                Kit.Box("w1", new Vector3(3, 1, 1), new Vector3(0.2f, 2, 4));
                Kit.Box("w2", new Vector3(1, 1, 3), new Vector3(4, 2, 0.2f));
                return Vector3.Normalize(new Vector3(1, 0, 1));
            case "thin post":
                var go = new GameObject("w") { layer = Kit.L("Blocks") };
                go.transform.position = new Vector3(3, 1, 0);
                go.AddComponent<CapsuleCollider>().radius = 0.1f;
                return Vector3.UnitX;
        }
        // A misspelt kind fails the test instead of running it without an obstacle.
        throw new ArgumentException(kind);
    }

    /// <summary>
    /// At 15 m/s a step longer than about 13 ms carries the body further than the 0.2 m wall is
    /// thick, so checking only the end position of each move could miss the wall.
    /// </summary>
    [Theory]
    [MemberData(nameof(Obstacles))]
    public void BodyDrivenAt15MetresASecondEndsOutsideTheObstacle(string kind, bool byVelocity)
    {
        using var t = new TestHost();
        var dir = Build(kind);
        var body = Kit.Fighter("hero", Vector3.Zero, radius: 0.3f);
        if (byVelocity) body.AddComponent<VelocityKeeper>().velocity = dir * 15f;
        else body.AddComponent<StepMover>().velocity = dir * 15f;
        var walls = new List<Collider>();
        // The obstacles were placed without a step, so their transforms are brought into physics
        // before the walls are collected.
        PhysicsApi.SyncTransforms();
        foreach (var c in PhysicsApi.OverlapSphere(Vector3.Zero, 50f, LayerMask.GetMask("Blocks"))) walls.Add(c);
        for (int step = 0; step < 60; step++)
        {
            Kit.Steps(t, 1);
            var p = body.transform.position;
            // Two checks on each step: this one catches a body that got past the wall, the overlap
            // below one that is stuck in it. The 0.29 radius is 1 cm less than the body's, so mere
            // touching passes.
            foreach (var w in walls) Assert.True(NearSide(w, p), $"{kind}: through {w.name} at step {step}: {p}");
            foreach (var c in PhysicsApi.OverlapSphere(p + Vector3.UnitY, 0.29f, LayerMask.GetMask("Blocks")))
                Assert.Fail($"{kind}: inside {c.name} at step {step}: {p}");
        }
        var end = body.transform.position;
        // It ends against the obstacle (not stopped far from it), at its own height.
        Assert.Equal(0f, end.Y, 4);
        // The tightest case is the thick wall, with its face at 2.5 and the body stopping near
        // 2.2.
        Assert.True(end.X > 2.1f, $"{kind}: stopped early at {end}");
    }

    /// <summary>The body's centre is still on the side of the obstacle's thin axis where it started.</summary>
    private static bool NearSide(Collider w, Vector3 p)
    {
        // Works in the wall's own axes, so yaw needs no special care. It takes the start to be on
        // the negative side, so a new obstacle must be placed with the origin there. The corner's
        // second wall is 4 by 0.2, so its z is tested.
        var local = w.transform.InverseTransformPoint(p);
        if (w is BoxCollider b) return b.size.X <= b.size.Z ? local.X < 0 : local.Z < 0;
        return local.X < 0;
    }

    /// <summary>
    /// The wall's face is at 0.5, so a, at 0.1, just touches it and b, at 0.2, is 0.1 m inside.
    /// Pushing the pair apart along +x is therefore not open; both must end at x = 0.1 or less and
    /// 0.8 apart.
    /// </summary>
    [Fact]
    public void BodiesPlacedInsideEachOtherAreSeparatedAndStayOutOfWalls()
    {
        using var t = new TestHost();
        Kit.Box("wall", new Vector3(0.6f, 1, 0), new Vector3(0.2f, 2, 6));
        var a = Kit.Fighter("a", new Vector3(0.1f, 0, 0));
        var b = Kit.Fighter("b", new Vector3(0.2f, 0, 0.05f));
        Kit.Steps(t, 2);
        var pa = a.transform.position; var pb = b.transform.position;
        Assert.True(MathX.FlatDistance(pa, pb) >= 0.8f - 0.005f, $"still overlapping: {pa} {pb}");
        Assert.True(pa.X <= 0.5f - 0.4f + 0.005f && pb.X <= 0.5f - 0.4f + 0.005f, $"pushed into the wall: {pa} {pb}");
        Assert.Equal(0f, pa.Y); Assert.Equal(0f, pb.Y);
    }

    [Fact]
    public void BodiesRunningIntoEachOtherDoNotOverlapAtTheEndOfAStep()
    {
        using var t = new TestHost();
        var a = Kit.Fighter("a", new Vector3(-3, 0, 0));
        // The 0.1 m offset keeps the meeting from being exactly head-on.
        var b = Kit.Fighter("b", new Vector3(3, 0, 0.1f));
        a.AddComponent<StepMover>().velocity = new Vector3(5, 0, 0);
        b.AddComponent<StepMover>().velocity = new Vector3(-5, 0, 0);
        for (int i = 0; i < 80; i++)
        {
            Kit.Steps(t, 1);
            float d = MathX.FlatDistance(a.transform.position, b.transform.position);
            // Two radii of 0.4 make 0.8, less 1 cm of tolerance, and this is checked after each
            // step, not just at the end.
            Assert.True(d >= 0.8f - 0.01f, $"overlap {d} at step {i}");
        }
    }

    [Fact]
    public void ATouchPushSendsABodyAwayAndDragSlowsIt()
    {
        using var t = new TestHost();
        var body = Kit.Fighter("a", Vector3.Zero);
        var rb = body.GetComponent<Rigidbody>()!;
        rb.drag = 5f;
        rb.AddForce(new Vector3(200, 0, 0));
        Kit.Steps(t, 1);
        float v1 = rb.velocity.X;
        Assert.True(v1 > 3f, $"pushed at {v1}");
        Kit.Steps(t, 50);
        Assert.True(rb.velocity.X < v1 * 0.1f, "drag slowed it");
        Assert.True(body.transform.position.X > 0.3f);
        Assert.Equal(0f, body.transform.position.Y);
        // Read back without a step: this mode adds straight to the velocity.
        rb.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange);
        Assert.Equal(2f, rb.velocity.Z, 4);
    }

    [Fact]
    public void GravityLetsAFreeBodyFallOntoTheGroundAndRest()
    {
        using var t = new TestHost();
        Kit.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Ground");
        var go = Kit.Sphere("ball", new Vector3(0, 3, 0), 0.5f);
        // Keeps the default gravity, unlike Kit.Fighter, so the ball falls and rests with its
        // centre one radius, 0.5, above the ground.
        go.AddComponent<Rigidbody>();
        Kit.Steps(t, 150);
        Assert.Equal(0.5f, go.transform.position.Y, 2);
    }

    [Fact]
    public void ALongJumpIsATeleportNotASweepThroughWalls()
    {
        using var t = new TestHost();
        Kit.Box("wall", new Vector3(5, 1, 0), new Vector3(0.5f, 2, 20));
        var body = Kit.Fighter("a", Vector3.Zero);
        Kit.Steps(t, 2);
        // Crosses the wall in one 12 m move; the body has to stay at the far side instead of being
        // stopped.
        body.transform.position = new Vector3(12, 0, 0);
        Kit.Steps(t, 2);
        Assert.Equal(12f, body.transform.position.X, 3);
        // A short move into the wall is a sweep: it stops there.
        body.transform.position = new Vector3(5.5f, 0, 0);
        Kit.Steps(t, 1);
        Assert.True(body.transform.position.X >= 5.25f + 0.4f - 0.01f, $"{body.transform.position}");
    }

    [Fact]
    public void KinematicBodiesAreNotPushedButPushOthers()
    {
        using var t = new TestHost();
        var k = Kit.Fighter("k", Vector3.Zero, kinematic: true);
        var d = Kit.Fighter("d", new Vector3(0.5f, 0, 0));
        Kit.Steps(t, 2);
        // Exact, because the whole separation of 0.8 has to be made by the other body.
        Assert.Equal(Vector3.Zero, k.transform.position);
        Assert.True(d.transform.position.X >= 0.8f - 0.005f);
    }

    /// <summary>Keeps a body's velocity set, the way a script steering by velocity would.</summary>
    public sealed class VelocityKeeper : Behaviour
    {
        public Vector3 velocity;
        /// <summary>
        /// Sets the speed again on each fixed step, replacing whatever the last contact left of it.
        /// The object needs a Rigidbody, or this call fails.
        /// </summary>
        protected internal override void FixedUpdate() => GetComponent<Rigidbody>()!.velocity = velocity;
    }

    [Fact]
    public void SyncTransformsIsAvailableForTools()
    {
        using var t = new TestHost();
        var go = Kit.Box("b", new Vector3(0, 1, 0), Vector3.One);
        // Moved with no step afterwards, so the explicit sync is what precedes the check at the
        // new place.
        go.transform.position = new Vector3(10, 1, 0);
        PhysicsApi.SyncTransforms();
        Assert.True(PhysicsApi.CheckSphere(new Vector3(10, 1, 0), 0.1f));
    }
}
