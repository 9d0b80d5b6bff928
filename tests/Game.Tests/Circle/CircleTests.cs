/*
 * Checks the battle royale's shrinking circle: its timetable, ring, inside test, pausing, showing
 * and hiding, handling of bad values, and the poison damage to a fighter outside. Most tests make
 * a GameTestHost before a CircleRig; where the clock matters, EnterBattle installs a real battle
 * state, so stepping the host moves the circle's time. The damage test instead uses a BattleWorld
 * and passes its own clock to BattleCircleUpdate, while a Recorder listens for the kill.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Game.Tests.Battle;

namespace Quorvel.Game.Tests.Circle;

/// <summary>
/// Sharing a collection keeps xUnit from running these tests in parallel with others in it, which
/// matters because they write to singletons such as BattleInfoController.Instance.
/// </summary>
[Collection("game")]
public class CircleTests
{
    /// <summary>
    /// After the wait the radius is 80 - 2 * (seconds - 30): at 55 s that is 80 - 50 = 30, at 67 s
    /// 80 - 74 = 6. The first two rows fall inside the wait.
    /// </summary>
    [Theory]
    [InlineData(10f, 80f)]
    [InlineData(29.9f, 80f)]
    [InlineData(40f, 60f)]
    [InlineData(55f, 30f)]
    [InlineData(67f, 6f)]
    public void WithTheDefaultsTheCircleWaitsThirtySecondsThenShrinksTwoMetresASecond(float seconds, float radius)
    {
        using var t = new GameTestHost();
        var rig = new CircleRig();
        rig.EnterBattle();
        // RunTo stops on a whole frame and may overshoot by up to 1/60 s, about 0.033 m of shrink,
        // which the 0.05 tolerance absorbs.
        CircleRig.RunTo(t, seconds);
        var c = rig.circle;
        Assert.Equal(radius, c.curRadius, 0.05f);
        Assert.Equal(new Vector3(2 * c.curRadius, 2 * c.curRadius, 1), rig.circle.circleMask!.localScale);
        // The ring thins from 1 to 0.2 over the shrink.
        float e = Math.Clamp(seconds - 30f, 0f, 37.5f);
        // Here e is the time spent shrinking, capped at the full 37.5 s. At 40 s it is 10, so the
        // width is 1 - 10 * 0.8 / 37.5, about 0.787.
        Assert.Equal(1f - e * 0.8f / 37.5f, rig.line.startWidth, 0.01f);
        Assert.Equal(rig.line.startWidth, rig.line.endWidth);
        Assert.Empty(t.errors);
    }

    /// <summary>
    /// Going from 80 to 5 at 2 m/s takes 37.5 s, so with the wait the shrink ends at 67.5 s; the
    /// two probes lie 0.05 s either side.
    /// </summary>
    [Fact]
    public void TheShrinkStopsAtSixtySevenAndAHalfSecondsJustAboveTheEndRadius()
    {
        using var t = new GameTestHost();
        var rig = new CircleRig();
        rig.EnterBattle();
        CircleRig.RunTo(t, 67.45f);
        Assert.False(rig.circle.isFinished);
        CircleRig.RunTo(t, 67.55f);
        Assert.True(rig.circle.isFinished);
        float last = rig.circle.curRadius;
        // The radius may stop up to a step or so above 5 rather than snap to it; the run on to 90
        // s then proves it stays exactly there.
        Assert.InRange(last, 5f, 5.1f);
        CircleRig.RunTo(t, 90f);
        Assert.Equal(last, rig.circle.curRadius);
        Assert.Equal(37.5f, rig.circle.countDuration, 0.001f);
    }

    [Fact]
    public void TheRingIsAClosedLineOfSegmentsPlusOnePointsFromTwentyDegreesInTheLocalXYPlane()
    {
        using var t = new GameTestHost();
        var rig = new CircleRig();
        t.Step();
        var pts = rig.line.positions;
        // One point per degree plus a repeat of the first, which closes the line.
        Assert.Equal(361, pts.Length);
        Assert.False(rig.line.useWorldSpace);
        // Sine goes to X and cosine to Y, so the angle is counted from the Y axis: the first point
        // is about (27.36, 75.18).
        float a = 20f * MathF.PI / 180f;
        Assert.Equal(MathF.Sin(a) * 80f, pts[0].X, 0.001f);
        Assert.Equal(MathF.Cos(a) * 80f, pts[0].Y, 0.001f);
        Assert.Equal(0f, pts[0].Z);
        Assert.Equal(pts[0].X, pts[360].X, 0.001f);
        Assert.Equal(pts[0].Y, pts[360].Y, 0.001f);
        Assert.All(pts, p => Assert.Equal(80f, new Vector2(p.X, p.Y).Length(), 0.01f));
        // Laid flat, the ring lies on the ground around the circle's centre.
        var world = rig.circle.transform.Find(BattleCircleController.EdgeName)!.TransformPoint(pts[90]);
        // The rig turns the root 90 degrees about X, so the ring's local XY plane becomes
        // horizontal and its points share the circle's height.
        Assert.Equal(BattleCircleController.CIRCLE_HEIGHT, world.Y, 0.001f);
        // A mask without a mesh of its own gets the band that tints the outside.
        Assert.NotNull(rig.maskRenderer.mesh);
    }

    [Theory]
    [InlineData(9.9f, 0.5f, true)]
    [InlineData(10f, 0.5f, false)]   // on the ring: outside
    [InlineData(9.99f, 0f, false)]   // inside on the ground, but 0.5 below the circle's own height
    [InlineData(0f, 10.4f, true)]    // straight above the centre counts too
    [InlineData(0f, 10.6f, false)]
    public void TheInsideTestIsStrictAndThreeDimensionalFromHalfAMetreUp(float x, float y, bool inside)
    {
        using var t = new GameTestHost();
        // The centre is off the origin, so a distance measured from the world origin would fail.
        var rig = new CircleRig(new Vector3(3, 0, -4));
        t.Step();
        rig.circle.curRadius = 10f;
        // Distances run from a point 0.5 up: 9.99 along the ground gives sqrt(9.99² + 0.5²), about
        // 10.002 and outside, while 10.4 straight up is only 9.9 away and inside.
        Assert.Equal(inside, rig.circle.IsInCircle(new Vector3(3 + x, y, -4)));
        Assert.Equal(MathF.Sqrt(x * x + (y - 0.5f) * (y - 0.5f)), rig.circle.GetMagnitudeToCenter(new Vector3(3 + x, y, -4)), 0.001f);
    }

    [Fact]
    public void APausedGameMachineHoldsTheCircleStillAndResumingCarriesOn()
    {
        using var t = new GameTestHost();
        var rig = new CircleRig();
        var sm = rig.EnterBattle();
        CircleRig.RunTo(t, 35f);
        float r = rig.circle.curRadius, clock = rig.circle.curTotalTime;
        sm.Pause();
        // These 600 frames are 10 s, in which a running circle would have shrunk by 20 m.
        t.Step(600);
        Assert.Equal(clock, rig.circle.curTotalTime);
        Assert.Equal(r, rig.circle.curRadius);
        sm.Resume();
        t.Step(60);
        Assert.Equal(clock + 1f, rig.circle.curTotalTime, 0.01f);
        Assert.Equal(r - 2f, rig.circle.curRadius, 0.05f);
    }

    [Fact]
    public void OnlyABattleRoyaleShowsTheCircleAtTheMapPointAndTheEndResetsAndHidesIt()
    {
        using var t = new GameTestHost();
        var rig = new CircleRig();
        var point = new GameObject("CirclePoint").transform;
        point.position = new Vector3(12, 0, 7);
        var map = new GameObject("Map").AddComponent<MapController>();
        map.circlePoint = point;

        rig.EnterBattle(royale: false);
        t.Step(120);
        Assert.False(rig.circle.gameObject.activeSelf);
        Assert.Null(BattleCircleController.active);
        rig.machine!.Destroy();

        rig.circle.gameObject.SetActive(false);
        var sm = rig.EnterBattle(royale: true);
        // No frame is stepped after entering, so the battle state itself must switch the circle on
        // and place it as it is entered.
        Assert.True(rig.circle.gameObject.activeSelf);
        Assert.Same(rig.circle, BattleCircleController.active);
        // The object takes X and Z from the map point but keeps its own height of 0.5, while
        // CircleCenter stays at the point's ground level.
        Assert.Equal(new Vector3(12, 0.5f, 7), rig.circle.transform.position);
        Assert.Equal(new Vector3(12, 0, 7), rig.circle.CircleCenter);
        CircleRig.RunTo(t, 45f);
        Assert.True(rig.circle.curRadius < 80f);

        // Leaving the battle state (for the loading screen).
        sm.stateMap[StateType.GAME_STATE_LOADING] = null;
        // A null entry gives the machine a target with no loading screen to run, so what follows
        // comes from leaving the battle state, again without a frame in between.
        sm.ForceChangeState(StateType.GAME_STATE_LOADING);
        Assert.False(rig.circle.gameObject.activeSelf);
        Assert.Equal(0f, rig.circle.curTotalTime);
        Assert.Equal(80f, rig.circle.curRadius);
        Assert.Equal(new Vector3(160, 160, 1), rig.circle.circleMask!.localScale);
    }

    /// <summary>
    /// The rows are a zero speed, a negative speed, and an end radius larger than the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 80, 5)]
    [InlineData(-1f, 80, 5)]
    [InlineData(2f, 80, 90)]
    public void BadValuesFromContentAreLoggedAndTheCircleStillWorks(float speed, int start, int end)
    {
        using var t = new GameTestHost();
        var go = new GameObject("BattleCircle");
        // The object is inactive while its fields are set, so the component first comes to life
        // with the bad values in place.
        go.SetActive(false);
        var c = go.AddComponent<BattleCircleController>();
        c.circleSpeed = speed;
        c.startRadius = start;
        c.endRadius = end;
        go.SetActive(true);
        t.Step();
        Assert.NotEmpty(t.errors);
        // Plain (start - end) / speed would give infinity, -75 and -5 for the three rows, and this
        // check rejects each of them.
        Assert.True(float.IsFinite(c.countDuration) && c.countDuration >= 0f);
        Assert.True(c.curRadius >= c.endRadius);
    }

    [Fact]
    public void AFighterOutsideFromTenSecondsLosesOneHealthInTheFirstFrameAfterElevenAndPoisonKillsAreThePoisonsOwn()
    {
        using var w = new BattleWorld(seed: 4);
        w.ThreeAreas(mode: 1);
        var rig = new CircleRig(new Vector3(0, 0, 200));
        foreach (var p in w.gen.m_PlayerList) p.m_Instance!.transform.position += new Vector3(0, 0, 0.01f);
        var victim = w.Bots.First();
        var health = victim.m_playerHealth!;
        // Everyone else stays inside a circle of their own clock: only the victim stands outside.
        foreach (var p in w.gen.m_PlayerList.Where(p => p != victim)) p.m_Instance!.transform.position = new Vector3(0, 0, 200);
        // The victim will switch between the centre at z = 200 and the origin, 200 m away and far
        // beyond this radius.
        rig.circle.curRadius = 50f;
        BattleWorld.InState(StateType.GAME_STATE_BATTLE);
        int start = health.m_CurrentHealth;
        float clock = 0f;
        var hits = new List<float>();
        while (clock < 13.5f)
        {
            clock += 1f / 60f;
            // Read just before the update, so a drop seen right after it can only come from that
            // call.
            int before = health.m_CurrentHealth;
            // The battle state hands its clock over every frame: from 10 s the victim is outside.
            if (clock >= 10f) victim.m_Instance!.transform.position = new Vector3(0, 0, 0);
            else victim.m_Instance!.transform.position = new Vector3(0, 0, 200);
            BattleInfoController.Instance.m_BattleMode = 1;
            w.gen.BattleCircleUpdate(clock);
            if (health.m_CurrentHealth < before) hits.Add(clock);
            w.t.Step();
        }
        Assert.True(hits.Count >= 2, $"hits at {string.Join(", ", hits)}");
        // The victim leaves at 10 s and loses health after a full second outside; the upper bound
        // allows one frame plus rounding.
        Assert.InRange(hits[0], 11f, 11f + 1f / 60f + 1e-3f);
        // One point per recorded hit, and no damage from anything else.
        Assert.Equal(start - hits.Count, health.m_CurrentHealth);
        // A new interval starts in the frame after each hit.
        Assert.InRange(hits[1] - hits[0], 1f, 1f + 2f / 60f + 1e-3f);

        using var rec = new Recorder();
        // With one health left, the next poison hit kills. The victim still stands outside, and t2
        // carries on from clock so time never jumps back.
        health.ForceChangeHealth(1);
        float t2 = clock;
        // Up to 200 frames, about 3.3 s, leaves room for more than one damage interval.
        for (int i = 0; i < 200 && !victim.m_Dead; i++)
        {
            t2 += 1f / 60f;
            w.gen.BattleCircleUpdate(t2);
            w.t.Step();
        }
        Assert.True(victim.m_Dead);
        Assert.Contains(rec.kills, k => k.killer == PlayerController.KILLER_POISON && k.victim == victim.m_Id);
    }

    /// <summary>
    /// Collects the killer and victim of each KillEvent until disposed; without disposal the
    /// handler would stay subscribed to the shared bus after the test.
    /// </summary>
    private sealed class Recorder : IDisposable
    {
        public readonly List<(string killer, string victim)> kills = new();
        /// <summary>
        /// Held in a field so that Dispose unsubscribes the same delegate that was subscribed.
        /// </summary>
        private readonly Action<KillEvent> _on;

        public Recorder()
        {
            _on = e => kills.Add((e.killerId, e.victimId));
            EventBus.Instance.Subscribe<KillEvent>(_on);
        }

        public void Dispose() => EventBus.UnsubscribeGlobal<KillEvent>(_on);
    }
}
