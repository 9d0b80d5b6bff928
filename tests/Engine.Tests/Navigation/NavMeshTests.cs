/*
 * Tests sampling, path finding and baking of the nav mesh against floors and boxes built from real
 * colliders. Each test opens a TestHost, places its geometry through Arena and only then queries
 * the static NavMesh. No bake call comes before a test's first query, yet that query finds a mesh,
 * while a collider added later stays unseen until a bake. Geometry must therefore be complete
 * before the first query. Two path tests read the corners back and check the segments between them
 * with NavMesh.Raycast.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Tests.NavigationTests;

internal static class Arena
{
    /// <summary>
    /// The box is centred on the given point, so a 2 m high block needs a centre height of 1 to
    /// stand on the floor.
    /// </summary>
    public static GameObject Box(string name, Vector3 centre, Vector3 size, string layer = "Blocks", float yaw = 0)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = centre;
        go.transform.rotation = MathX.Yaw(yaw);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A 20 x 20 m floor whose top is at height 0, centred on the origin.</summary>
    public static void Floor(float size = 20f) => Box("floor", new Vector3(0, -0.5f, 0), new Vector3(size, 1, size), "Ground");

    /// <summary>
    /// Sums from the second corner on, so a path with no corners or a single one has length 0.
    /// </summary>
    public static float Length(Vector3[] corners)
    {
        float l = 0;
        for (int i = 1; i < corners.Length; i++) l += MathX.FlatDistance(corners[i - 1], corners[i]);
        return l;
    }
}

/// <summary>
/// NavMesh is static state, and xUnit runs tests of one collection one after another, so no other
/// "engine" test can rebake the mesh in the middle of this one.
/// </summary>
[Collection("engine")]
public class NavMeshTests
{
    /// <summary>A 2 x 2 m block at the origin: with the 0.4 m agent radius its walkable edge is at |x| = 1.4.</summary>
    public static TheoryData<float, float, float, float, bool, float, float> Samples => new()
    {
        // x, y, z, reach, found, expected x, expected z
        { 1.45f, 0f, 0f, 0.1f, true, 1.45f, 0f },      // already walkable
        { 1.35f, 0f, 0f, 0.1f, true, 1.4f, 0f },       // 5 cm inside the widened block
        { 1.35f, 0f, 0f, 0.01f, false, 0, 0 },
        { 1.395f, 0f, 0f, 0.01f, true, 1.4f, 0f },     // 5 mm inside
        { 0f, 0f, -1.33f, 0.1f, true, 0f, -1.4f },
        { 1.2f, 0f, 0f, 0.1f, false, 0, 0 },          // 20 cm inside
        { 5f, 0.05f, 5f, 0.1f, true, 5f, 5f },         // above the floor
        { 5f, 0.2f, 5f, 0.1f, false, 0, 0 },
        { 5f, -0.008f, 5f, 0.01f, true, 5f, 5f },
        { 5f, 0.02f, 5f, 0.01f, false, 0, 0 },
        { 10.05f, 0f, 3f, 0.1f, true, 10f, 3f },       // just off the floor's edge
        { 10.05f, 0f, 3f, 0.01f, false, 0, 0 },
        { 1.26f, 0f, 1.26f, 0.1f, true, 1.2828f, 1.2828f }, // in the rounded corner, 3 cm deep
        { 1.26f, 0f, 1.26f, 0.01f, false, 0, 0 },
    };

    /// <summary>
    /// The block reaches 1 m from the origin and the agent adds 0.4 m. A query at x = 1.35 is thus
    /// 0.05 m inside the edge at 1.4: found with reach 0.1, missed with reach 0.01. Round the
    /// corner at (1, 1) the edge is an arc, whose diagonal point is 1 + 0.4 * cos 45° = 1.2828.
    /// </summary>
    [Theory]
    [MemberData(nameof(Samples))]
    public void SamplePositionFindsTheNearestWalkablePointOnTheSurface(float x, float y, float z, float reach, bool found, float ex, float ez)
    {
        using var t = new TestHost();
        Arena.Floor();
        Arena.Box("block", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        bool ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, reach, NavMesh.AllAreas);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        // The expected coordinates in the rows that miss are not compared.
        if (!found) return;
        Assert.Equal(ex, hit.position.X, 3);
        Assert.Equal(ez, hit.position.Z, 3);
        // Compared without tolerance: queries from height 0.05 or -0.008 must also land exactly on
        // the floor's top.
        Assert.Equal(0f, hit.position.Y);
        Assert.True(hit.distance <= reach);
        // The point handed back is itself on the mesh, exactly.
        Assert.True(NavMesh.SamplePosition(hit.position, out var again, 0f, NavMesh.AllAreas));
        Assert.Equal(hit.position, again.position);
    }

    [Fact]
    public void SamplingFarFromTheMeshFindsTheNearestEdgeWithinReach()
    {
        using var t = new TestHost();
        Arena.Floor();
        Arena.Box("block", new Vector3(0, 1, 0), new Vector3(4, 2, 4));
        // The edge is at 2 + 0.4 = 2.4, so from x = 0.3 the +x side is 2.1 m away, while +z is 2.3
        // m from z = 0.1. Adding the 1 m of height gives about 2.33 m, within the reach of 5.
        Assert.True(NavMesh.SamplePosition(new Vector3(0.3f, 1f, 0.1f), out var hit, 5f, NavMesh.AllAreas));
        Assert.Equal(0f, hit.position.Y);
        // Nearest way out of a 4 m block widened to 2.4 m: through the +x side.
        Assert.Equal(2.4f, hit.position.X, 2);
        // The floor ends at z = 10, so this point is 30 m off the mesh.
        Assert.False(NavMesh.SamplePosition(new Vector3(0, 0, 40), out _, 5f, NavMesh.AllAreas));
        // The point itself is walkable; an area mask of 0 admits no area, so the query still
        // fails.
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 0, 5), out _, 1f, 0));
    }

    [Fact]
    public void APathAroundAnLShapedWallIsCompleteShortAndClear()
    {
        using var t = new TestHost();
        Arena.Floor();
        // An L: a bar along x from -4 to 4 at z = 0, and an arm up along z at x = 4.
        Arena.Box("bar", new Vector3(0, 1, 0), new Vector3(8, 2, 0.4f));
        // The arm covers z from -0.2 to 6.4, so it joins the bar and leaves no gap at the corner.
        Arena.Box("arm", new Vector3(4, 1, 3.1f), new Vector3(0.4f, 2, 6.6f));
        var start = new Vector3(0, 0, -3);
        var goal = new Vector3(2, 0, 3);
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(start, goal, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        Assert.Equal(start, c[0]);
        Assert.Equal(goal, c[^1]);
        // Shortest route: round the bar's free end; the string around its corners is a lower bound.
        float bound = Vector2.Distance(new(0, -3), new(-4, -0.2f)) + 0.4f + Vector2.Distance(new(-4, 0.2f), new(2, 3));
        float len = Arena.Length(c);
        // The bound is 4.88 + 0.4 + 6.62 = 11.90 m, so up to 13.09 m passes. The slack is needed
        // because the agent radius keeps the path 0.4 m off the corners. The way round the arm's
        // far end is at least 15.9 m and would fail.
        Assert.True(len <= 1.1f * bound, $"path {len:0.00} m against {bound:0.00} m: {string.Join(" ", c)}");
        for (int i = 1; i < c.Length; i++)
        {
            // Raycast returns true when something blocks the line, so false means a clear segment.
            Assert.False(NavMesh.Raycast(c[i - 1], c[i], out var blocked, NavMesh.AllAreas), $"segment {i} blocked at {blocked.position}");
            Assert.Equal(0f, c[i].Y);
        }
        Assert.True(c.Length <= 5, "pulled taut into a few straight segments");
    }

    [Fact]
    public void AGoalOnAnIslandOrInsideAClosedRingGivesAPartialPath()
    {
        using var t = new TestHost();
        Arena.Floor();
        // The island spans x from 15 to 21 and the floor ends at 10, which leaves a 5 m gap.
        Arena.Box("island", new Vector3(18, -0.5f, 0), new Vector3(6, 1, 6), "Ground");
        // A closed ring of walls round (-5, 0, -5).
        Arena.Box("n", new Vector3(-5, 1, -3), new Vector3(4.4f, 2, 0.4f));
        Arena.Box("s", new Vector3(-5, 1, -7), new Vector3(4.4f, 2, 0.4f));
        Arena.Box("e", new Vector3(-3, 1, -5), new Vector3(0.4f, 2, 4.4f));
        Arena.Box("w", new Vector3(-7, 1, -5), new Vector3(0.4f, 2, 4.4f));
        // One path object serves all three calls, so the last one must also clear the corners left
        // by the two before it.
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(18, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        var end = path.corners[^1];
        // A partial path still returns true and leads as near to the goal as it can, here the
        // floor's edge at x = 10.
        Assert.True(end.X > 9.5f && end.X <= 10f, $"ends at the near edge: {end}");

        // Inside the ring a square of 3.6 m, or 2.8 m after the agent radius, stays walkable. The
        // goal is on the mesh but cut off from the start.
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, 0), new Vector3(-5, 0, -5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        Assert.NotEqual(NavMeshPathStatus.PathComplete, path.status);

        // From off the mesh there is no path at all.
        Assert.False(NavMesh.CalculatePath(new Vector3(0, 0, 40), new Vector3(0, 0, 0), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathInvalid, path.status);
        Assert.Empty(path.corners);
    }

    [Fact]
    public void ACrossMapPathThroughAFieldOfBlocksIsCompleteAndClear()
    {
        using var t = new TestHost();
        Arena.Floor(60);
        // The fixed seed repeats the same field on each run. Adding, removing or reordering a draw
        // in the loop changes the blocks that follow.
        var rng = new Random(7);
        for (int i = 0; i < 300; i++)
        {
            var p = new Vector3(rng.Next(-28, 28) + 0.5f, 1, rng.Next(-28, 28) + 0.5f);
            // Centres run from -27.5 to 27.5, so this drops only blocks in the four extreme
            // corners, keeping the start and goal areas open.
            if (MathF.Abs(p.X) > 27 && MathF.Abs(p.Z) > 27) continue;
            Arena.Box("b" + i, p, new Vector3(0.5f + (float)rng.NextDouble() * 2, 2, 0.5f + (float)rng.NextDouble() * 2), yaw: rng.Next(0, 90));
        }
        Assert.True(NavMesh.SamplePosition(new Vector3(-29, 0, -29), out var a, 2f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(new Vector3(29, 0, 29), out var b, 2f, NavMesh.AllAreas));
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        var c = path.corners;
        for (int i = 1; i < c.Length; i++)
            Assert.False(NavMesh.Raycast(c[i - 1], c[i], out _, NavMesh.AllAreas), $"segment {i} blocked");
        float direct = MathX.FlatDistance(a.position, b.position);
        // The ends are about 82 m apart, which allows a path of roughly 107 m.
        Assert.True(Arena.Length(c) < direct * 1.3f);
    }

    [Fact]
    public void BakingIsExplicitToo_AndMeshChangesOnlyWhenRebaked()
    {
        using var t = new TestHost();
        Arena.Floor();
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 3), out _, 0.01f, NavMesh.AllAreas));
        var block = Arena.Box("late", new Vector3(3, 1, 3), new Vector3(2, 2, 2));
        // The block now covers this point, but the mesh dates from before it was placed.
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 3), out _, 0.01f, NavMesh.AllAreas));
        NavMesh.BakeFromWorld();
        Assert.False(NavMesh.SamplePosition(new Vector3(3, 0, 3), out _, 0.01f, NavMesh.AllAreas));
        // The block has to be gone before the next bake, or the point would stay covered with the
        // smaller radius too.
        EngineObject.DestroyImmediate(block);
        NavMesh.Bake(new NavMeshBuildSettings { agentRadius = 0.2f });
        Assert.True(NavMesh.SamplePosition(new Vector3(3, 0, 3), out _, 0.01f, NavMesh.AllAreas));
        // Puts default settings back, as the property is static and outlives this test.
        NavMesh.settings = new NavMeshBuildSettings();
        NavMesh.RemoveAllNavMeshData();
        // Removal lasts: this query finds nothing even with a 1 m reach, so it does not bring the
        // mesh back as the test's first query did.
        Assert.False(NavMesh.SamplePosition(new Vector3(3, 0, 3), out _, 1f, NavMesh.AllAreas));
    }
}
