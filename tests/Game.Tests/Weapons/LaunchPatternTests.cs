/*
 * Checks the geometry of a volley on two levels. The first tests call WeaponMath.LaunchYaw and
 * RowOffset directly with patterns made up in code, so they need no world. The later ones place a
 * fighter with a shipped weapon in a WeaponWorld and either ask its shoot component for positions
 * and directions or throw and look at where the copies have got to after 0.2 s. The final test
 * initialises one pooled copy itself to see how the model is turned along its flight.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using static Quorvel.Config.WeaponInfoConfigure;
using static Quorvel.Game.Tests.Weapons.WeaponWorld;

namespace Quorvel.Game.Tests.Weapons;

/// <summary>
/// Where the copies of a volley leave and where they fly, in the game's frame: x right, z forward, and a
/// positive yaw turning z towards x (a fighter's right side).
/// </summary>
[Collection("game")]
public class LaunchPatternTests
{
    /// <summary>
    /// m is the model scale, which matters for the spacing of rows but not for yaws.
    /// </summary>
    private static WeaponInfoConfigure Pattern(AttackOritation o, int n, float m = 1f) => new() { id = 1, m_AttackOritation = o, m_AttackNum = n, m_ModelScale = m };

    // pattern, copies, expected yaws (degrees from the facing)
    [Theory]
    [InlineData(AttackOritation.NORMAL, 1, new[] { 0f })]
    [InlineData(AttackOritation.FORWARD_MULTI_H, 2, new[] { 0f, 0f })]
    [InlineData(AttackOritation.ANGEL, 1, new[] { 0f })]
    [InlineData(AttackOritation.ANGEL, 3, new[] { -30f, 0f, 30f })]
    [InlineData(AttackOritation.ANGEL, 5, new[] { -30f, -15f, 0f, 15f, 30f })]
    [InlineData(AttackOritation.FOUR, 3, new[] { 0f, 120f, 240f })]
    [InlineData(AttackOritation.FOUR, 4, new[] { 0f, 90f, 180f, 270f })]
    [InlineData(AttackOritation.FOUR, 7, new[] { 0f, 51f, 102f, 154f, 205f, 257f, 308f })]
    public void EachPatternTurnsItsCopiesByItsYaws(AttackOritation o, int n, float[] yaws)
    {
        var w = Pattern(o, n);
        // A fan spreads evenly from -30 to 30, so five copies are 60 / 4 = 15 degrees apart. An
        // all-round throw divides 360 by the count and drops the fraction after multiplying: of
        // seven, copy 3 gets 3 × 51.43 = 154.29, so 154, whereas multiplying a rounded 51 would
        // give 153.
        for (int i = 0; i < n; i++) Assert.Equal(yaws[i], WeaponMath.LaunchYaw(w, i), 3);
        // copies the extra-weapon skill adds fly straight ahead
        Assert.Equal(0f, WeaponMath.LaunchYaw(w, n));
        Assert.Equal(0f, WeaponMath.LaunchYaw(w, n + 1));
    }

    // pattern, copies, stored extra, expected offsets along the right (× model scale), none = from the hand
    [Theory]
    [InlineData(AttackOritation.NORMAL, 1, 0, new[] { 0f })]
    [InlineData(AttackOritation.FORWARD_MULTI_H, 2, 0, new[] { -0.15f, 0.15f })]
    [InlineData(AttackOritation.FORWARD_MULTI_H, 3, 1, new[] { -0.45f, -0.15f, 0.15f, 0.45f })]
    [InlineData(AttackOritation.ANGEL, 3, 0, new[] { float.NaN, float.NaN, 0f })]
    [InlineData(AttackOritation.ANGEL, 3, 2, new[] { float.NaN, float.NaN, -0.3f, 0f, 0.3f })]
    public void RowsLieAcrossTheFrontCentredOnTheHand(AttackOritation o, int n, int extra, float[] offsets)
    {
        const float m = 1.5f;
        var w = Pattern(o, n, m);
        for (int i = 0; i < offsets.Length; i++)
        {
            // Neighbours in a row are 0.3 apart before scaling, centred on zero. Three copies plus
            // one extra make four, so copy 0 lies at -1.5 × 0.3 = -0.45, times 1.5 = -0.675. In a
            // fan the row holds just the last pattern copy and the extras, so with two extras
            // copies 2, 3 and 4 lie at -0.3, 0 and 0.3.
            bool row = WeaponMath.RowOffset(w, extra, i, out float off);
            // NaN in the expected offsets marks a copy outside the row, for which RowOffset must
            // return false.
            if (float.IsNaN(offsets[i])) Assert.False(row, $"copy {i} leaves from the hand");
            else
            {
                Assert.True(row, $"copy {i} lies in the row");
                Assert.Equal(offsets[i] * m, off, 4);
            }
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    public void AFanFromTheShippedFishOpensTowardsTheFightersRightAtPlusThirtyDegrees(float facingYaw)
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(new Vector3(3, 0, -2), facingYaw, human: true, Fish);
        var shoot = me.m_playerShoot!;
        var facing = MathX.RotateYaw(Vector3.UnitZ, facingYaw);
        // A positive yaw turns z towards x, so the fighter's right is its facing plus 90 degrees.
        var right = MathX.RotateYaw(Vector3.UnitZ, facingYaw + 90f);
        var d0 = shoot.GetShootDirect(0, 0);
        var d2 = shoot.GetShootDirect(0, 2);
        Assert.Equal(-30f, MathX.SignedYaw(facing, d0), 2);
        Assert.Equal(30f, MathX.SignedYaw(facing, d2), 2);
        // The projection on the right axis is sin 30° = 0.5, and 0.49 leaves room for rounding.
        // Its sign catches a mirrored fan, which the angles alone could miss if SignedYaw were
        // mirrored too.
        Assert.True(Vector3.Dot(d2, right) > 0.49f, "the +30° copy leans to the fighter's right");
        Assert.True(Vector3.Dot(d0, right) < -0.49f);
        // all three leave from the hand at throwing height
        for (int i = 0; i < 3; i++)
        {
            var p = shoot.GetShootPosition(0, i);
            Assert.Equal(0.8f, p.Y, 4);
            Assert.Equal(3f, p.X, 3);
            Assert.Equal(-2f, p.Z, 3);
        }
    }

    [Fact]
    public void AnAllRoundThrowOfTheShippedPineappleSendsFourCopiesAlongZThenXThenBack()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, PineApple);
        ww.Step();
        me.m_playerShoot!.StartShoot();
        ww.Run(0.2f);
        // Each direction is taken from the path flown, measured from the start point at 0.8
        // height, flattened and normalised. The order of the copies in Flying is not relied on.
        var dirs = ww.Flying().Select(c => MathX.Normalized(MathX.Flat(c.transform.position - new Vector3(0, 0.8f, 0)))).ToList();
        Assert.Equal(4, dirs.Count);
        foreach (var expect in new[] { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX })
            Assert.Contains(dirs, d => Vector3.Distance(d, expect) < 0.01f);
        Assert.All(ww.Flying(), c => Assert.Equal(0.8f, c.transform.position.Y, 3));
    }

    [Fact]
    public void AShippedRowOfThreePizzaSlicesFliesSideBySideStraightAhead()
    {
        using var ww = new WeaponWorld();
        // facing +x: the fighter's right is −z
        var me = ww.Fighter(Vector3.Zero, 90, human: true, Pizza01);
        ww.Step();
        me.m_playerShoot!.StartShoot();
        ww.Run(0.2f);
        var copies = ww.Flying().OrderBy(c => c.transform.position.Z).ToList();
        Assert.Equal(3, copies.Count);
        float m = Weapon(Pizza01).m_ModelScale;
        // The row lies along z because the fighter faces +x. Sorting by z and rounding to three
        // decimals lets the whole array be compared at once.
        Assert.Equal(new[] { -0.3f * m, 0f, 0.3f * m }, copies.Select(c => MathF.Round(c.transform.position.Z, 3)).ToArray());
        Assert.All(copies, c => Assert.True(c.transform.position.X > 2f, "all fly along +x"));
        Assert.All(copies, c => Assert.Equal(copies[0].transform.position.X, c.transform.position.X, 3));
    }

    [Fact]
    public void CopiesLeaveFromTheHandAtThrowingHeightAndARowCentresOnIt()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Burger, hand: new Vector3(0.35f, 1.1f, 0.2f));
        var shoot = me.m_playerShoot!;
        float m = Weapon(Burger).m_ModelScale;
        // The hand's x and z are kept, but its height of 1.1 is replaced by the throwing height of
        // 0.8. The two Burger copies lie 0.15 × scale to either side of the hand.
        Assert.Equal(new Vector3(0.35f - 0.15f * m, 0.8f, 0.2f), shoot.GetShootPosition(0, 0));
        Assert.Equal(new Vector3(0.35f + 0.15f * m, 0.8f, 0.2f), shoot.GetShootPosition(0, 1));
        // Swapping the weapon info alone is enough to change the pattern: Banana throws one copy,
        // which leaves from the hand without an offset.
        shoot.m_WeaponInfo = Weapon(Banana);
        Assert.Equal(new Vector3(0.35f, 0.8f, 0.2f), shoot.GetShootPosition(0, 0));
    }

    [Theory]
    [InlineData(1f, 0f, 180f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(-1f, 0f, 360f)]
    [InlineData(0f, -1f, 270f)]
    public void AThrowTurnsTheFlatModelsFrontAlongItsDirection(float x, float z, float expectedYaw)
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(new Vector3(0, 0, 0), 0, human: true, Banana);
        ww.Step();
        var po = Quorvel.Core.PoolManager.Instance.GetObjectFromPool("Banana", me.m_Instance!.transform)!;
        var wc = po.GetComponent<WeaponController>()!;
        // Init gives the copy its owner and machine and has to come before shoot, which puts that
        // machine into the flying state.
        wc.Init(me.m_Id, FSM.StateType.NONE, me, me.m_Instance, 1f, true);
        wc.shoot(me.m_Instance, 0f, new Vector3(0, 0.8f, 0), new Vector3(x, 0, z));
        var fly = Assert.IsType<WeaponStateFly>(wc.m_StateManager!.currentState);
        // The model's front is -x, so the yaw is the direction's yaw plus 90: +z is 0 and gives
        // 90, +x is 90 and gives 180. For -x it is 270 + 90 = 360, which is kept as 360 and not
        // wrapped to 0.
        Assert.Equal(expectedYaw, fly.m_OrigYRotate, 3);
        // the model's front (−x) now points along the throw
        var front = Vector3.Transform(-Vector3.UnitX, wc.transform.rotation);
        Assert.True(Vector3.Distance(front, new Vector3(x, 0, z)) < 1e-3f);
    }
}
