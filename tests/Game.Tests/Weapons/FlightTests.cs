/*
 * Follows thrown copies frame by frame from the hand until their PoolObject reports IsPooled
 * again. A test places fighters and walls in a WeaponWorld, steps it so that the fighters are
 * armed, throws with the Throw helper and runs on for a time worked out from the weapon's speed.
 * It then reads the copy's state machine, position and owner, and the health of whoever stood in
 * the way. A copy moves from the FLY state to HIT when it sticks in a wall, whereas a hit on a
 * fighter parks it straight away. References to a copy stay readable after it is pooled, which is
 * how the reset is checked.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using static Quorvel.Game.Tests.Weapons.WeaponWorld;

namespace Quorvel.Game.Tests.Weapons;

/// <summary>A thrown copy's life: flight, the end of its time, walls, fighters, and back to its pool on every path.</summary>
[Collection("game")]
public class FlightTests
{
    /// <summary>Throws one volley now and gives back its copies.</summary>
    private static List<WeaponController> Throw(WeaponWorld ww, PlayerController who)
    {
        // The list is taken before the throw so that copies still in the air from an earlier
        // volley are left out of the result.
        var before = ww.Flying();
        who.m_playerShoot!.StartShoot();
        return ww.Flying().Except(before).ToList();
    }

    [Fact]
    public void ACopyThatTouchesNothingFliesSpeedTimesTimeAndGoesBackTheFrameAfterItsTimeIsUp()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        ww.Step();
        var copy = Assert.Single(Throw(ww, me));
        var po = copy.GetComponent<PoolObject>()!;
        // Banana: 14 m/s for 0.55 s. The state clock counts whole frames of 1/60 s.
        ww.Step(30); // 0.5 s
        // 14 m/s for 30 frames of 1/60 s gives 7 m along z, at the throwing height of 0.8.
        Assert.Equal(14f * 0.5f, copy.transform.position.Z, 2);
        Assert.Equal(0f, copy.transform.position.X, 3);
        Assert.Equal(0.8f, copy.transform.position.Y, 3);
        Assert.False(po.IsPooled);
        ww.Step(2); // 0.533 s
        Assert.False(po.IsPooled);
        // After 32 frames the copy has covered 14 × 0.533, about 7.47 m; the limit of 7.42 m
        // leaves a small margin for rounding.
        Assert.True(copy.transform.position.Z > 14f * 0.53f);
        // frame 33 lands on 0.55 s itself, where the sum of frame times decides; frame 34 is past it for sure
        ww.Step(2);
        Assert.True(po.IsPooled);
        // Going back to the pool clears the machine, the owner and the shadow, so the next throw
        // cannot inherit them, and the count of flying copies returns to zero.
        Assert.Null(copy.m_StateManager);
        Assert.Equal("", copy.m_OwnerId);
        Assert.Null(copy.m_Shadow);
        Assert.Equal(0, WeaponController.flyingCount);
    }

    [Fact]
    public void AFlyingCopySpinsAtItsRotateSpeedAndCastsAShadowOnceOutOfTheHand()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        ww.Step();
        var copy = Assert.Single(Throw(ww, me));
        float yaw0 = copy.transform.eulerAngles.Y;
        // The copy has no shadow in the frame it is thrown; it gets one only after it has moved on
        // from the hand.
        Assert.Null(copy.m_Shadow);
        ww.Step(12); // 0.2 s at 720°/s: 144°
        // The expected yaw is wrapped because the start yaw plus 144 may pass 360, while the
        // comparison needs one fixed range.
        Assert.Equal(MathX.Wrap360(yaw0 + 144f), copy.transform.eulerAngles.Y, 1);
        Assert.NotNull(copy.m_Shadow);
        var s = copy.m_Shadow!.transform.position;
        Assert.Equal(WeaponController.ShadowHeight, s.Y, 3);
        Assert.Equal(copy.transform.position.Z, s.Z, 3);
    }

    [Fact]
    public void AHitOnAFighterDealsTheWeaponsDamageOnceSplashesBloodAndParksTheCopyAtOnce()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        var bot = ww.Fighter(new Vector3(0, 0, 4), 0, human: false, Banana);
        ww.Step(2);
        int before = bot.m_playerHealth!.m_CurrentHealth;
        var copy = Assert.Single(Throw(ww, me));
        // The bot stands 4 m away, so the copy reaches it well within this 0.5 s; the rest of the
        // time would expose a second hit.
        ww.Run(0.5f);
        Assert.Equal(before - 25, bot.m_playerHealth.m_CurrentHealth);
        Assert.True(copy.GetComponent<PoolObject>()!.IsPooled);
        Assert.Equal(1, ww.BloodOut());
        // the splash lies under the fighter, along the throw, in the fighter's colour
        var blood = PoolManager.Instance.poolMap[PoolManager.KeyBlood].madeCopies.Single(p => !p.IsPooled);
        Assert.Equal(0.1f, blood.transform.position.Y, 3);
        Assert.Equal(bot.m_Instance!.transform.position.X, blood.transform.position.X, 3);
        // The splash's forward axis is turned into the world and compared with +z, the direction
        // of the throw.
        Assert.Equal(0f, MathX.SignedYaw(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, blood.transform.rotation)), 1);
        var colour = blood.transform.Find("Blood")!.GetComponent<MeshRenderer>()!.material.color;
        Assert.Equal(bot.m_playerHealth.m_battleColor, colour);
        // it lies 2 s, fades for 2 s and goes back (the hit came about 0.23 s after the throw)
        ww.Run(2f);
        var mat = blood.transform.Find("Blood")!.GetComponent<MeshRenderer>()!.material;
        // About 2.27 s have passed since the hit, so the fade is only some 0.27 s old and the
        // alpha has dropped a little below 1.
        Assert.InRange(mat.color.a, 0.6f, 0.95f);
        // This brings the splash to about 3.67 s, short of its 4 s; the next 0.5 s carry it past
        // the end.
        ww.Run(1.4f);
        Assert.Equal(1, ww.BloodOut());
        ww.Run(0.5f);
        Assert.Equal(0, ww.BloodOut());
        Assert.Empty(ww.errors);
    }

    [Fact]
    public void ACopyHitsAtMostOnceEvenWhenItTouchesTwoFightersInOneStep()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        var a = ww.Fighter(new Vector3(-0.3f, 0, 4), 0, human: false, Banana);
        var b = ww.Fighter(new Vector3(0.3f, 0, 4), 0, human: false, Banana);
        ww.Step(2);
        int total = a.m_playerHealth!.m_CurrentHealth + b.m_playerHealth!.m_CurrentHealth;
        Throw(ww, me);
        ww.Run(0.6f);
        // Which of the two is hit does not matter. The sum of both healths may fall by one Banana
        // hit of 25, not by 50.
        Assert.Equal(total - 25, a.m_playerHealth.m_CurrentHealth + b.m_playerHealth.m_CurrentHealth);
    }

    [Fact]
    public void ARowOfTwoLandsBothCopiesOnOneBodyEachOnce()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Burger);
        var bot = ww.Fighter(new Vector3(0, 0, 4), 0, human: false, Banana);
        ww.Step(2);
        int before = bot.m_playerHealth!.m_CurrentHealth;
        Assert.Equal(2, Throw(ww, me).Count);
        ww.Run(0.6f);
        // The limit of one hit belongs to the copy, not to the target, so two Burger copies of 18
        // each take 36 from the same body.
        Assert.Equal(before - 2 * 18, bot.m_playerHealth.m_CurrentHealth);
    }

    [Fact]
    public void TheThrowerAndDeadFightersAreFlownThrough()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        var dead = ww.Fighter(new Vector3(0, 0, 3), 0, human: false, Banana);
        ww.Step(2);
        dead.m_playerHealth!.TakeDamage("GOD", 10000, 0);
        int myHealth = me.m_playerHealth!.m_CurrentHealth;
        var copy = Assert.Single(Throw(ww, me));
        // the copy starts inside its thrower's body and crosses the fallen one
        ww.Run(0.45f);
        Assert.Equal(StateType.WEAPON_STATE_FLY, copy.m_StateManager?.currentStateType);
        Assert.True(copy.transform.position.Z > 5f);
        Assert.Equal(myHealth, me.m_playerHealth.m_CurrentHealth);
        Assert.Equal(0, ww.BloodOut());
    }

    [Fact]
    public void ACopyStuckInAWallStaysStillAndHarmlessForItsStuckTimeThenGoesBack()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        WeaponWorld.Wall(new Vector3(0, 1, 4), new Vector3(6, 2, 0.3f));
        ww.Step(2);
        var copy = Assert.Single(Throw(ww, me));
        var po = copy.GetComponent<PoolObject>()!;
        // The wall's near face is at z 3.85, reached after roughly 0.28 s, so the copy is already
        // stuck when its position is noted.
        ww.Run(0.4f);
        Assert.Equal(StateType.WEAPON_STATE_HIT, copy.m_StateManager?.currentStateType);
        var at = copy.transform.position;
        var rot = copy.transform.rotation;
        Assert.InRange(at.Z, 3f, 4.2f);
        // a fighter walking into the stuck copy is not hurt
        var bot = ww.Fighter(new Vector3(at.X, 0, at.Z - 0.5f), 0, human: false, Banana);
        int health = bot.m_playerHealth!.m_CurrentHealth;
        ww.Run(0.5f);
        Assert.Equal(at, copy.transform.position);
        Assert.Equal(rot, copy.transform.rotation);
        Assert.Equal(health, bot.m_playerHealth.m_CurrentHealth);
        Assert.False(po.IsPooled);
        // A full stuck time is run on top of the half second already spent in the wall, so the
        // copy is surely past its limit.
        ww.Run(copy.m_MaxHitTime);
        Assert.True(po.IsPooled);
    }

    [Fact]
    public void AThrowPointBlankIntoAWallSticksInItRatherThanPassingThrough()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, Banana);
        var behind = ww.Fighter(new Vector3(0, 0, 2.5f), 180, human: false, Banana);
        WeaponWorld.Wall(new Vector3(0, 1, 0.9f), new Vector3(6, 2, 0.2f));
        ww.Step(2);
        int health = behind.m_playerHealth!.m_CurrentHealth;
        var copy = Assert.Single(Throw(ww, me));
        // Unhindered, the copy would travel about 4.2 m in this time and strike the fighter at 2.5
        // m; the wall spans z 0.8 to 1.0.
        ww.Run(0.3f);
        Assert.Equal(StateType.WEAPON_STATE_HIT, copy.m_StateManager?.currentStateType);
        Assert.True(copy.transform.position.Z < 1.3f);
        Assert.Equal(health, behind.m_playerHealth.m_CurrentHealth);
    }

    [Fact]
    public void WhenAFighterDiesEveryCopyItOwnsHeldFlyingOrStuckGoesBackAtOnce()
    {
        using var ww = new WeaponWorld();
        var bot = ww.Fighter(Vector3.Zero, 0, human: false, Banana);
        WeaponWorld.Wall(new Vector3(0, 1, 3), new Vector3(6, 2, 0.3f));
        ww.Step(2);
        var held = bot.m_playerShoot!.m_WeaponHold!;
        var stuck = Assert.Single(Throw(ww, bot));
        ww.Run(1f); // stuck by now, cooldown over
        Assert.Equal(StateType.WEAPON_STATE_HIT, stuck.m_StateManager?.currentStateType);
        // Turning the bot round sends the second throw away from the wall, so one copy is stuck
        // and one in flight when the fighter dies.
        bot.m_Instance!.transform.rotation = MathX.Yaw(180);
        var flying = Assert.Single(Throw(ww, bot));
        ww.Step(3);
        bot.m_playerHealth!.TakeDamage("10001_9", 10000, Banana);
        Assert.True(held.IsPooled);
        Assert.True(stuck.GetComponent<PoolObject>()!.IsPooled);
        Assert.True(flying.GetComponent<PoolObject>()!.IsPooled);
        Assert.Empty(ww.CopiesOut());
        Assert.Equal(0, WeaponController.flyingCount);
        // The pool logs this line when a copy is returned twice. Death must therefore give back
        // each copy once, though it collects held, flying and stuck ones together.
        Assert.DoesNotContain(ww.w.lines, l => l.Contains("already in pool", StringComparison.Ordinal));
        // the body comes back later armed afresh, from a copy of the pool
        ww.Run(2f);
        Assert.Empty(ww.errors);
    }

    [Fact]
    public void ThePoolsGetEveryCopyBackOnEveryPathAndReuseThemWithAFreshMachine()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true, PineApple);
        var bot = ww.Fighter(new Vector3(0, 0, 4), 180, human: false, Banana);
        WeaponWorld.Wall(new Vector3(5, 1, 0), new Vector3(0.3f, 2, 6));
        ww.Step(2);
        var pool = PoolManager.Instance.poolMap["PineApple"];
        for (int throwNo = 0; throwNo < 4; throwNo++)
        {
            // one copy hits the bot, one sticks in the wall, two fly out of time
            me.m_playerShoot!.StartShoot();
            ww.Run(1.4f);
            // After 1.4 s none of this fighter's copies may still be in flight; the one in the
            // wall may still be stuck there.
            Assert.All(ww.Flying(), c => Assert.False(c.m_OwnerId == me.m_Id));
        }
        // The last stuck copy gets time to run out before the pool is counted.
        ww.Run(1.5f);
        // only the held copy is out; everything thrown is parked with a reset owner
        var outNow = pool.madeCopies.Where(p => !p.IsPooled).ToList();
        Assert.Same(me.m_playerShoot!.m_WeaponHold, Assert.Single(outNow));
        Assert.All(pool.madeCopies.Where(p => p.IsPooled), p =>
        {
            var wc = p.GetComponent<WeaponController>()!;
            Assert.Null(wc.m_StateManager);
            Assert.Equal("", wc.m_OwnerId);
            Assert.Null(wc.m_Owner);
        });
        // the pool grew to one throw's worth plus the held copy, not more
        Assert.InRange(pool.madeCopies.Count, 5, 9);
        Assert.Equal(0, WeaponController.flyingCount);
        Assert.True(bot.m_playerHealth!.m_CurrentHealth < Hero(Boy).m_Health);
    }
}
