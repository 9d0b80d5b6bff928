/*
 * Pins the two navigation mesh queries of MapUtil. FindPointInNavMesh looks for a mesh point
 * around a centre and gives the centre back when it fails; CheckPointInNavMesh answers yes or no
 * for one point. The tests create a GameTestHost first and then, except for the one without a
 * mesh, build the same small map in it. Random points come from the shared GameRandom, so the
 * host's seed decides the outcome of a search.
 */
using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;

namespace Quorvel.Game.Tests;

[Collection("game")]
public class MapUtilTests
{
    /// <summary>A 20 x 20 m floor (top at 0) with a 2 x 2 m block at the origin (walkable from |x| = 1.4 on).</summary>
    private static void Map()
    {
        // The centre lies half the height below zero, which puts the top at -0.5 + 0.5 = 0. The
        // block's side is at 1, so the mesh stays 0.4 m away from it.
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20), "Ground");
        Box("block", new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Blocks");
    }

    private static void Box(string name, Vector3 centre, Vector3 size, string layer)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// With range 0 only a snap of up to 0.1 m is left. From x = 1.35 the mesh edge at 1.4 is 0.05
    /// away, so the point moves there; from 0.5 it is 0.9 away and from 10.2 the floor's edge is
    /// 0.2 away, so both fail.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 5f, true, 5f, 5f)]        // on the mesh
    [InlineData(5f, 0.08f, 5f, true, 5f, 5f)]     // just above it
    [InlineData(5f, -0.09f, 5f, true, 5f, 5f)]
    [InlineData(1.35f, 0f, 0f, true, 1.4f, 0f)]   // 5 cm into the block's margin
    [InlineData(5f, 0.15f, 5f, false, 0, 0)]      // too high
    [InlineData(0.5f, 0f, 0f, false, 0, 0)]       // inside the block
    [InlineData(10.2f, 0f, 0f, false, 0, 0)]      // off the floor
    public void RangeZeroSucceedsOnlyWithinATenthOfTheMesh(float x, float y, float z, bool found, float ex, float ez)
    {
        using var t = new GameTestHost();
        Map();
        var centre = new Vector3(x, y, z);
        bool ok = MapUtil.FindPointInNavMesh(centre, 0f, out var result);
        Assert.Equal(found, ok);
        if (!found)
        {
            // On failure the result is the centre itself; the expected coordinates in those rows
            // are not used.
            Assert.Equal(centre, result);
            return;
        }
        Assert.Equal(ex, result.X, 3);
        Assert.Equal(ez, result.Z, 3);
        Assert.Equal(0f, result.Y);
        Assert.True(Vector3.Distance(result, centre) <= 0.1f + 1e-5f);
    }

    [Fact]
    public void AFailureTakesExactlyAHundredRandomPoints()
    {
        // Uses the generator as a counter. A second one with the same seed draws a hundred points,
        // and the next value of both must agree; one draw more or less would shift the sequence.
        // The search has to fail: around x = 0.3 a range of 0.2 reaches 0.5 at most, far from the
        // edge at 1.4.
        using var t = new GameTestHost(seed: 42);
        Map();
        Assert.False(MapUtil.FindPointInNavMesh(new Vector3(0.3f, 0, 0.2f), 0.2f, out var r));
        Assert.Equal(new Vector3(0.3f, 0, 0.2f), r);
        var reference = new GameRandom(42);
        for (int i = 0; i < 100; i++) _ = reference.insideUnitSphere;
        Assert.Equal(reference.value, GameRandom.Random.value);
    }

    [Fact]
    public void AWideSearchFindsAMeshPointNearTheCentreAndIsRepeatableWithTheSameSeed()
    {
        Vector3 first;
        using (var t = new GameTestHost(seed: 7))
        {
            Map();
            var centre = new Vector3(4, 0, 4);
            Assert.True(MapUtil.FindPointInNavMesh(centre, 5f, out first));
            Assert.Equal(0f, first.Y);
            // 5.1 is the range of 5 plus the snap of 0.1, since a random point near the limit may
            // still be moved onto the mesh.
            Assert.True(MathX.FlatDistance(first, centre) <= 5.1f);
            Assert.True(MapUtil.CheckPointInNavMesh(first));
        }
        // A new host with the same seed restarts the sequence, so the point must be equal exactly
        // and not just close.
        using (var t = new GameTestHost(seed: 7))
        {
            Map();
            Assert.True(MapUtil.FindPointInNavMesh(new Vector3(4, 0, 4), 5f, out var again));
            Assert.Equal(first, again);
        }
    }

    [Fact]
    public void WithoutAMeshNothingIsFound()
    {
        using var t = new GameTestHost();
        Assert.False(MapUtil.FindPointInNavMesh(new Vector3(1, 0, 1), 3f, out var r));
        Assert.Equal(new Vector3(1, 0, 1), r);
        Assert.False(MapUtil.CheckPointInNavMesh(new Vector3(1, 0, 1)));
    }

    /// <summary>
    /// The tolerance holds for height as well as sideways: 0.009 above the floor passes, 0.02 does
    /// not. The floor's outer edge has no margin like the block's, so x = 10 still counts as on the
    /// mesh.
    /// </summary>
    [Theory]
    [InlineData(5f, 0f, 5f, true)]
    [InlineData(5f, 0.009f, 5f, true)]
    [InlineData(5f, 0.02f, 5f, false)]
    [InlineData(1.395f, 0f, 0f, true)]   // 5 mm into the margin
    [InlineData(1.38f, 0f, 0f, false)]   // 2 cm into it
    [InlineData(10f, 0f, 3f, true)]      // on the floor's edge
    [InlineData(10.02f, 0f, 3f, false)]
    public void CheckPointInNavMeshAllowsOneCentimetre(float x, float y, float z, bool expected)
    {
        using var t = new GameTestHost();
        Map();
        Assert.Equal(expected, MapUtil.CheckPointInNavMesh(new Vector3(x, y, z)));
    }
}
