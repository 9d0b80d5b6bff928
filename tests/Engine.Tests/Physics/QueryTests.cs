/*
 * Tests raycasts and sphere overlaps: which colliders they return, in what order, at what
 * distance, and without allocating. Most tests share the scene built by Row, a line of four
 * different colliders along +x, so expected distances follow from their positions and sizes.
 * Queries run right after the objects are placed, mostly without a step in between. The masks in
 * the data rows are raw layer bits and depend on the layer numbers of the names used in Row.
 */
using System.Numerics;
using Quorvel.Engine.Physics;
using PhysicsApi = Quorvel.Engine.Physics.Physics;

namespace Quorvel.Engine.Tests.PhysicsWorldTests;

[Collection("engine")]
public class QueryTests
{
    /// <summary>Along +x from the origin at height 1: a trigger at 2, a fighter at 4, a wall at 6, the ground below.</summary>
    private static void Row()
    {
        Kit.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), "Ground");
        Kit.Sphere("coin", new Vector3(2, 1, 0), 0.3f, "Diamond", trigger: true);
        Kit.Fighter("bot", new Vector3(4, 0, 0));
        Kit.Box("wall", new Vector3(6, 1, 0), new Vector3(0.5f, 2, 4));
    }

    /// <summary>
    /// Distances are centre less half size: coin 2 - 0.3 = 1.7, bot 4 - 0.4 = 3.6, wall 6 - 0.25 =
    /// 5.75. Bit 8 is the fighter's layer, 9 the wall's and 11 the coin's, so bit 11 with triggers
    /// ignored leaves nothing. Renumbering the layers breaks these rows.
    /// </summary>
    [Theory]
    [InlineData(~0, QueryTriggerInteraction.Collide, "coin", 1.7f)]
    [InlineData(~0, QueryTriggerInteraction.Ignore, "bot", 3.6f)]
    [InlineData(~0, QueryTriggerInteraction.UseGlobal, "coin", 1.7f)]
    [InlineData(1 << 9, QueryTriggerInteraction.Collide, "wall", 5.75f)]
    [InlineData((1 << 9) | (1 << 8), QueryTriggerInteraction.Collide, "bot", 3.6f)]
    [InlineData(1 << 11, QueryTriggerInteraction.Ignore, null, 0f)]
    [InlineData(1 << 10, QueryTriggerInteraction.Collide, null, 0f)]
    public void RaycastFindsTheNearestHitTheMaskAndTriggerRuleAllow(int mask, QueryTriggerInteraction q, string? expected, float distance)
    {
        using var t = new TestHost();
        Row();
        bool hit = PhysicsApi.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var h, 20f, mask, q);
        Assert.Equal(expected is not null, hit);
        // A null name stands for a miss, whose distance is not checked.
        if (expected is null) return;
        Assert.Equal(expected, h.collider.name);
        Assert.Equal(distance, h.distance, 3);
        Assert.True(Vector3.Distance(new Vector3(distance, 1, 0), h.point) < 1e-4f, $"point {h.point}");
        // The normal faces back along the ray, also on the round shapes, because the ray runs
        // through their axis.
        Assert.Equal(-1f, h.normal.X, 3);
        Assert.Same(h.collider.transform, h.transform);
    }

    [Fact]
    public void RaycastDownFindsTheGroundAndStopsAtMaxDistance()
    {
        using var t = new TestHost();
        Row();
        int ground = LayerMask.GetMask("Ground");
        Assert.True(PhysicsApi.Raycast(new Vector3(10, 0.05f, 3), Vector3.UnitY * -1, out var h, 3f, ground));
        Assert.Equal(0f, h.point.Y, 4);
        Assert.Equal(Vector3.UnitY, h.normal);
        // Starting at 3.5 with a length of 3, the ray ends 0.5 m above the ground.
        Assert.False(PhysicsApi.Raycast(new Vector3(10, 3.5f, 3), -Vector3.UnitY, out _, 3f, ground));
        // A ray that starts inside a collider does not hit that collider.
        Assert.False(PhysicsApi.Raycast(new Vector3(6, 1, 0), Vector3.UnitY, out _, 10f, LayerMask.GetMask("Blocks")));
    }

    [Theory]
    [InlineData("box", 0f)]
    [InlineData("box", 30f)]
    [InlineData("sphere", 0f)]
    [InlineData("capsule", 0f)]
    public void RayHitsMatchTheShapes(string shape, float yaw)
    {
        using var t = new TestHost();
        var go = new GameObject("s");
        go.transform.position = new Vector3(5, 1, 0);
        go.transform.rotation = MathX.Yaw(yaw);
        float expect;
        switch (shape)
        {
            // A box turned by yaw keeps its face 1 m from the centre, but the ray meets it at a
            // slant, 1 / cos(yaw) before the centre. For 30° that is 5 - 1.155 = 3.845.
            case "box": go.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2); expect = yaw == 0 ? 4f : 5 - 1f / MathF.Cos(yaw * MathX.Deg2Rad); break;
            case "sphere": go.AddComponent<SphereCollider>().radius = 0.75f; expect = 4.25f; break;
            // Takes any other name as a capsule, so a new shape needs its own case.
            default:
                var c = go.AddComponent<CapsuleCollider>();
                c.radius = 0.5f; c.height = 3f; c.direction = 2; // lying along z
                expect = 4.5f; break;
        }
        // Straight at the centre, and for the capsule also at a point of its straight part.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var h, 10f));
        Assert.Equal(expect, h.distance, 3);
        if (shape == "capsule")
        {
            // Height 3 and radius 0.5 give a straight part up to |z| = 1 and an end at 1.5. At z =
            // 0.9 the distance is still 4.5, and at 1.6 the ray misses.
            Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0.9f), Vector3.UnitX, out h, 10f));
            Assert.Equal(4.5f, h.distance, 3);
            Assert.False(PhysicsApi.Raycast(new Vector3(0, 1, 1.6f), Vector3.UnitX, out _, 10f));
        }
    }

    [Fact]
    public void RaycastAllAndNonAllocListHitsNearestFirst()
    {
        using var t = new TestHost();
        Row();
        var all = PhysicsApi.RaycastAll(new Vector3(0, 1, 0), Vector3.UnitX, 20f, ~0, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "coin", "bot", "wall" }, all.Select(h => h.collider.name));
        // Smaller than the number of hits on purpose: the nearest two must be kept, and the return
        // value is the count written, not the count found.
        var buf = new RaycastHit[2];
        int n = PhysicsApi.RaycastNonAlloc(new Vector3(0, 1, 0), Vector3.UnitX, buf, 20f, ~0, QueryTriggerInteraction.Collide);
        Assert.Equal(2, n);
        Assert.Equal(new[] { "coin", "bot" }, buf.Select(h => h.collider.name));
    }

    /// <summary>
    /// The sphere spans x from 0 to 6 at height 1, so it reaches the ground 1 m below and the
    /// wall's face at 5.75. The order is that of the calls in Row, not of distance.
    /// </summary>
    [Theory]
    [InlineData(-1, QueryTriggerInteraction.Collide, "ground,coin,bot,wall")]
    [InlineData(-1, QueryTriggerInteraction.Ignore, "ground,bot,wall")]
    [InlineData(1 << 8, QueryTriggerInteraction.Collide, "bot")]
    [InlineData((1 << 11) | (1 << 9), QueryTriggerInteraction.Collide, "coin,wall")]
    [InlineData(1 << 12, QueryTriggerInteraction.Collide, "")]
    public void OverlapSphereKeepsWhatTheMaskAllowsInCreationOrder(int mask, QueryTriggerInteraction q, string expected)
    {
        using var t = new TestHost();
        Row();
        // Far out on the ground, a second fighter that the sphere does not reach.
        Kit.Fighter("far", new Vector3(15, 0, 0));
        var found = PhysicsApi.OverlapSphere(new Vector3(3, 1, 0), 3f, mask, q);
        Assert.Equal(expected, string.Join(",", found.Select(c => c.name)));
        var buf = new Collider[8];
        int n = PhysicsApi.OverlapSphereNonAlloc(new Vector3(3, 1, 0), 3f, buf, mask, q);
        // The array and buffer versions must agree in content and order; only the first n slots
        // are filled.
        Assert.Equal(found, buf.Take(n));
    }

    [Fact]
    public void OverlapSphereSeesAFighterMovedThisFrameAndNotOneSwitchedOff()
    {
        using var t = new TestHost();
        var a = Kit.Fighter("a", new Vector3(0, 0, 0));
        var b = Kit.Fighter("b", new Vector3(1, 0, 0));
        Kit.Steps(t, 1);
        // Moved after the step and with no SyncTransforms call, so the query itself must notice
        // the new position.
        a.transform.position = new Vector3(20, 0, 0);
        // Without this, b at x = 1 would be inside the first sphere.
        b.GetComponent<CapsuleCollider>()!.enabled = false;
        Assert.Empty(PhysicsApi.OverlapSphere(new Vector3(0, 1, 0), 2f));
        Assert.Single(PhysicsApi.OverlapSphere(new Vector3(20, 1, 0), 1f));
    }

    [Fact]
    public void NonAllocQueriesAndRaycastAllocateNothingOnceWarm()
    {
        using var t = new TestHost();
        Row();
        var rng = new Random(3);
        for (int i = 0; i < 100; i++)
            Kit.Box("b" + i, new Vector3(rng.Next(-15, 15), 1, rng.Next(-15, 15)), new Vector3(1, 2, 1));
        var hits = new RaycastHit[16];
        var cols = new Collider[64];
        Kit.Steps(t, 3);
        void Run()
        {
            for (int i = 0; i < 50; i++)
            {
                // Rays start at x = -18, outside the boxes, whose faces reach no further than
                // -15.5, and sweep z from -7 to 7.7.
                PhysicsApi.Raycast(new Vector3(-18, 1, i * 0.3f - 7), Vector3.UnitX, out _, 40f);
                PhysicsApi.RaycastNonAlloc(new Vector3(-18, 1, i * 0.3f - 7), Vector3.UnitX, hits, 40f);
                PhysicsApi.OverlapSphereNonAlloc(new Vector3(i * 0.5f - 12, 1, 0), 10f, cols);
            }
        }
        // The first run pays for one-time costs such as JIT compilation, so that only the steady
        // cost is measured.
        Run();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run();
        // The counter covers this thread alone and is read before Assert does any work of its own.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
