/*
 * Checks MathX's rotation helpers in a frame where forward is +Z, right is +X and angles are in
 * degrees. Known turns first pin down the signs of pitch and yaw; the round trip through Euler
 * angles and the look direction tests then rely on that convention.
 */
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]     // positive yaw turns forward (z) towards right (x)
    [InlineData(0, -90, 0, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, -1, 0)]    // pitching down by 90 looks at the ground
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void EulerTurnsForwardAsTheGameFrameSays(float x, float y, float z, float fx, float fy, float fz)
    {
        var f = Vector3.Transform(Vector3.UnitZ, MathX.Euler(x, y, z));
        Assert.Equal(fx, f.X, 4);
        Assert.Equal(fy, f.Y, 4);
        Assert.Equal(fz, f.Z, 4);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 270, 0)]
    [InlineData(89, 10, 0)]
    public void EulerRoundTrips(float x, float y, float z)
    {
        var q = MathX.Euler(x, y, z);
        var e = MathX.ToEuler(q);
        // The rotations are compared, not the angles, because several Euler triples give one
        // rotation: a pitch of 350 may come back as -10.
        var q2 = MathX.Euler(e);
        Assert.True(MathX.Angle(q, q2) < 0.05f, $"{e}");
    }

    [Fact]
    public void LookRotationPointsForwardAlongTheDirection()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var q = MathX.LookRotation(dir);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        Assert.True(Vector3.Distance(dir, f) < 1e-4f);
        Assert.Equal(45f, MathX.YawOf(dir), 3);
        // Turning from forward to right is +90, the same sign as a positive yaw in Euler.
        Assert.Equal(90f, MathX.SignedYaw(Vector3.UnitZ, Vector3.UnitX), 3);
    }
}
