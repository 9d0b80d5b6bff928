/*
 * Compares PortableMath with MathF and System.Numerics, taking the runtime's result as the
 * expected value. Close gives the sweep over ordinary inputs a tolerance that scales with the
 * result, while the edge case tests check signs of zero, infinities and NaN separately, since a
 * plain difference can't judge those. Quaternions are compared by their dot product.
 */
using System.Globalization;
using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Engine.Tests.Core;

/// <summary>The platform-independent functions agree with the runtime's to within a float's last bits, edge cases included.</summary>
public sealed class PortableMathTests
{
    // Within two units in the last place of the float: both are rounded from nearly the true value.
    private static void Close(float expected, float actual, string what)
    {
        float e = MathF.Abs(expected);
        // The gap to the next float scales with the value: for 1 it is about 1.2e-7, so 2.4e-7 is
        // allowed, while an expected 0 leaves almost no room. A NaN on either side makes the
        // comparison false and fails the test.
        float tolerance = 2 * (MathF.BitIncrement(e) - e);
        Assert.True(Math.Abs(expected - actual) <= tolerance, $"{what}: {actual} against {expected}");
    }

    [Fact]
    public void EveryFunctionFollowsTheRuntimeOverItsRange()
    {
        for (int i = -4000; i <= 4000; i++)
        {
            float x = i * 0.0173f; // about ±69, every quadrant many times
            Close(MathF.Sin(x), PortableMath.Sin(x), $"sin {x}");
            Close(MathF.Cos(x), PortableMath.Cos(x), $"cos {x}");
            // Runs from -1 to 1 with both ends included, the whole domain of asin and acos.
            float u = i / 4000f;
            Close(MathF.Asin(u), PortableMath.Asin(u), $"asin {u}");
            Close(MathF.Acos(u), PortableMath.Acos(u), $"acos {u}");
            Close(MathF.Atan(x), PortableMath.Atan(x), $"atan {x}");
            // The remainder takes the sign of i, so the second argument runs from -9 to 3 and is 0
            // whenever i % 7 is 3.
            Close(MathF.Atan2(x, i % 7 - 3), PortableMath.Atan2(x, i % 7 - 3), $"atan2 {x} {i % 7 - 3}");
            float e = i * 0.01f;
            Close(MathF.Exp(e), PortableMath.Exp(e), $"exp {e}");
            // Log2 and a fractional power have no real result for negative x. Here i is positive
            // too, so the exponents of 1.08 run from 0.01 to 40.
            if (x > 0)
            {
                Close(MathF.Log2(x), PortableMath.Log2(x), $"log2 {x}");
                Close(MathF.Pow(x, 1.37f), PortableMath.Pow(x, 1.37f), $"pow {x}");
                Close(MathF.Pow(1.08f, i / 100f), PortableMath.Pow(1.08f, i / 100f), $"pow 1.08 {i / 100f}");
            }
        }
    }

    [Theory]
    [InlineData("0", "0")]
    [InlineData("-0", "0")]
    [InlineData("0", "-0")]
    [InlineData("-0", "-0")]
    [InlineData("1", "0")]
    [InlineData("-1", "-0")]
    [InlineData("Infinity", "2")]
    [InlineData("3", "-Infinity")]
    [InlineData("-Infinity", "-Infinity")]
    [InlineData("NaN", "1")]
    public void Atan2EdgesAreTheRuntimes(string yText, string xText)
    {
        // Parsing text keeps the sign of "-0", which decides the result: atan2(0, 0) is 0 but
        // atan2(0, -0) is pi.
        float y = float.Parse(yText, CultureInfo.InvariantCulture), x = float.Parse(xText, CultureInfo.InvariantCulture);
        float want = MathF.Atan2(y, x), got = PortableMath.Atan2(y, x);
        // 0 and -0 differ by nothing, so the sign is compared as well. NaN needs its own branch
        // because it equals nothing, itself included.
        Assert.True(float.IsNaN(want) ? float.IsNaN(got) : Math.Abs(want - got) < 1e-6f && float.IsNegative(want) == float.IsNegative(got), $"{got} against {want}");
    }

    [Theory]
    [InlineData(2f, 0f, 1f)]
    [InlineData(0f, 2f, 0f)]
    [InlineData(0f, -1f, float.PositiveInfinity)]
    [InlineData(-2f, 3f, -8f)]
    [InlineData(-2f, 0.5f, float.NaN)]
    [InlineData(0.5f, 2f, 0.25f)]
    public void PowSpecialCases(float x, float y, float want)
    {
        float got = PortableMath.Pow(x, y);
        // Exact equality also accepts matching infinities, whose difference would be NaN.
        Assert.True(float.IsNaN(want) ? float.IsNaN(got) : got == want, $"{x}^{y} = {got}, not {want}");
    }

    [Fact]
    public void RotationsMatchTheLibrarysOwn()
    {
        var q1 = Quaternion.CreateFromYawPitchRoll(0.3f, -1.1f, 2.2f);
        var q2 = PortableMath.FromYawPitchRoll(0.3f, -1.1f, 2.2f);
        // The dot product of two unit quaternions is the cosine of half the angle between them, so
        // 0.999999 allows about 0.003 radians. Without Math.Abs the overall sign has to match too.
        Assert.True(Quaternion.Dot(q1, q2) > 0.999999f);
        var a = PortableMath.FromAxisAngle(Vector3.UnitY, 0.4f);
        Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.4f), a) > 0.999999f);
        // 3.3 radians away from a, so their dot product is cos(1.65), about -0.08. The negative
        // value makes Slerp flip one end to take the shorter way round; Math.Abs below accepts q
        // and -q as the same rotation.
        var b = PortableMath.FromAxisAngle(Vector3.UnitY, -2.9f);
        foreach (float t in new[] { 0f, 0.25f, 0.5f, 1f })
            Assert.True(Math.Abs(Quaternion.Dot(Quaternion.Slerp(a, b, t), PortableMath.Slerp(a, b, t))) > 0.999999f, $"slerp at {t}");
    }
}
