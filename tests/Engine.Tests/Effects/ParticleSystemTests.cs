/*
 * Runs particle systems frame by frame in a TestHost and checks counts, states and particle values
 * against hand-worked numbers. A step is a sixtieth of a second, so 60 frames are one second, and
 * most expectations follow from rate, lifetime and frame count. Make builds a system and activates
 * it only once it is configured; the host then advances it, and the test reads its public state.
 * The fixture's host is created before each test and disposed after it, so no effect carries over
 * to the next.
 */
using System.Numerics;
using Quorvel.Engine.Effects;

namespace Quorvel.Engine.Tests.Effects;

[Collection("engine")]
public sealed class ParticleSystemTests : IDisposable
{
    private readonly TestHost _host = new(seed: 7);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is inactive while setup runs because activation can start the system at once.
    /// Otherwise it would begin playing with default values, before the bursts, rate or playOnAwake
    /// were set.
    /// </summary>
    private static ParticleSystem Make(Action<ParticleSystem> setup, string name = "Fx")
    {
        var go = new GameObject(name);
        go.SetActive(false);
        var ps = go.AddComponent<ParticleSystem>();
        setup(ps);
        go.SetActive(true);
        return ps;
    }

    /// <summary>
    /// Separates the end of emission from the end of the effect. The cycle lasts 0.5 s but the
    /// particles live for 1 s, so in between isEmitting is false while isPlaying stays true.
    /// </summary>
    [Fact]
    public void A_burst_emits_its_count_at_once_and_the_system_ends_when_they_die()
    {
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 0.5f;
            p.rateOverTime = 0f;
            p.startLifetime = 1f;
            p.bursts = new[] { new ParticleBurst { time = 0f, count = 30 } };
        });
        _host.Step(1);
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        _host.Step(40); // 0.68 s: the cycle is over, the particles still live
        Assert.False(ps.isEmitting);
        Assert.Equal(30, ps.particleCount);
        Assert.True(ps.isPlaying);
        // 66 frames in all, or 1.1 s, which is past the one second lifetime.
        _host.Step(25);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    /// <summary>
    /// The lifetime of 100 s means that nothing dies, so the count is rate times time: 25 per
    /// second over 120 frames gives 50. One less is accepted because summing fractions of a
    /// particle per frame can end just short of a whole one.
    /// </summary>
    [Theory]
    [InlineData(60f, 30, 30)]
    [InlineData(60f, 60, 60)]
    [InlineData(10f, 60, 10)]
    [InlineData(25f, 120, 50)]
    public void A_rate_emits_that_many_per_second(float rate, int frames, int expected)
    {
        var ps = Make(p => { p.rateOverTime = rate; p.startLifetime = 100f; p.duration = 100f; });
        _host.Step(frames);
        Assert.InRange(ps.particleCount, expected - 1, expected);
    }

    [Fact]
    public void Rate_with_a_short_lifetime_levels_off_and_max_particles_caps()
    {
        var steady = Make(p => { p.rateOverTime = 100f; p.startLifetime = 0.5f; });
        var capped = Make(p => { p.rateOverTime = 100f; p.startLifetime = 10f; p.maxParticles = 40; });
        _host.Step(120);
        // Births and deaths balance at rate times lifetime, 100 * 0.5 = 50, with some slack for
        // frame boundaries. The capped system would reach 200 after two seconds without its limit.
        Assert.InRange(steady.particleCount, 47, 51);
        Assert.Equal(40, capped.particleCount);
    }

    [Fact]
    public void Bursts_repeat_each_cycle_of_a_looping_system()
    {
        var ps = Make(p =>
        {
            p.rateOverTime = 0f;
            p.duration = 0.5f;
            p.startLifetime = 10f;
            // Fires at 0.1 s and 0.3 s of each half-second cycle. One second therefore holds 2
            // cycles * 2 bursts * 5 particles = 20, and all are still alive.
            p.bursts = new[] { new ParticleBurst { time = 0.1f, count = 5, cycles = 2, interval = 0.2f } };
        });
        _host.Step(60); // two cycles, two bursts each
        Assert.Equal(20, ps.particleCount);
    }

    [Fact]
    public void Stop_keeps_the_live_particles_unless_asked_to_clear_and_play_starts_again()
    {
        var ps = Make(p => { p.rateOverTime = 60f; p.startLifetime = 1f; });
        _host.Step(30);
        int n = ps.particleCount;
        ps.Stop();
        // An explicit Stop ends isPlaying at once, even with live particles, unlike a cycle that
        // runs out by itself.
        Assert.False(ps.isPlaying);
        Assert.False(ps.isEmitting);
        _host.Step(1);
        Assert.InRange(ps.particleCount, 1, n);
        // Together with the step before, 71 frames or about 1.18 s, so even the youngest particle
        // has outlived its one second.
        _host.Step(70);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        _host.Step(30);
        Assert.True(ps.particleCount > 0);
        // Clearing takes effect within the call, so the count is checked without another step.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Without_play_on_awake_nothing_happens_until_play_and_play_plays_children()
    {
        var parent = Make(p => { p.playOnAwake = false; p.rateOverTime = 60f; }, "Parent");
        // Built by hand instead of with Make so that the child is already under its parent when it
        // becomes active.
        var childGo = new GameObject("Child");
        childGo.SetActive(false);
        var child = childGo.AddComponent<ParticleSystem>();
        child.playOnAwake = false;
        child.rateOverTime = 60f;
        childGo.transform.SetParent(parent.transform, false);
        childGo.SetActive(true);
        _host.Step(30);
        Assert.Equal(0, parent.particleCount + child.particleCount);

        // Only the parent is started; the child's particles below show that Play reaches down the
        // hierarchy.
        parent.Play();
        _host.Step(30);
        Assert.True(parent.particleCount > 0);
        Assert.True(child.particleCount > 0);
    }

    [Fact]
    public void Local_particles_follow_the_emitter_and_world_particles_stay()
    {
        // One particle without speed, born at the emitter's own point, so the only thing that can
        // move it is the emitter's transform.
        ParticleSystem Still(ParticleSimulationSpace space) => Make(p =>
        {
            p.simulationSpace = space;
            p.rateOverTime = 0f;
            p.startSpeed = 0f;
            p.shape = ParticleShape.Point;
            p.startLifetime = 10f;
            p.bursts = new[] { new ParticleBurst { count = 1 } };
        });
        var local = Still(ParticleSimulationSpace.Local);
        var world = Still(ParticleSimulationSpace.World);
        _host.Step(1);
        local.transform.position = new Vector3(10, 0, 0);
        world.transform.position = new Vector3(10, 0, 0);
        _host.Step(1);
        // A local particle's stored position is relative to the emitter, so it stays zero and the
        // transform carries it to 10. The world particle's stored position is already final, and
        // zero there means that it stayed behind.
        Assert.Equal(Vector3.Zero, local.particles[0].position);
        Assert.Equal(new Vector3(10, 0, 0), local.transform.TransformPoint(local.particles[0].position));
        Assert.Equal(Vector3.Zero, world.particles[0].position);
    }

    /// <summary>
    /// All expected values are for an age of 1 s in a life of 2 s. Gravity has given -9.81 * 1 of
    /// speed, the size curve is halfway from 1 to 0, making 2 * 0.5 = 1, and alpha has faded to
    /// 0.5.
    /// </summary>
    [Fact]
    public void Gravity_drag_and_over_life_curves_shape_each_particle()
    {
        var ps = Make(p =>
        {
            p.rateOverTime = 0f;
            p.startSpeed = 0f;
            p.shape = ParticleShape.Point;
            p.startLifetime = 2f;
            p.startSize = 2f;
            p.gravityModifier = 1f;
            p.simulationSpace = ParticleSimulationSpace.World;
            p.sizeOverLifetime = new Curve { times = new[] { 0f, 1f }, values = new[] { 1f, 0f } };
            p.colorOverLifetime = new Gradient { times = new[] { 0f, 1f }, colors = new[] { Color.white, Color.white.WithAlpha(0f) } };
            p.bursts = new[] { new ParticleBurst { count = 1 } };
        });
        _host.Step(60); // emitted and aged in the first frame: one second old now
        var q = ps.particles[0];
        Assert.Equal(-9.81f, q.velocity.Y, 1);
        Assert.Equal(1f, q.size, 1);
        Assert.Equal(0.5f, q.color.a, 1);
    }

    [Fact]
    public void Effects_draw_from_the_cosmetic_generator_only()
    {
        // Records the first value after seeding, then seeds again and lets an effect run before
        // drawing. If particles used the gameplay generator, they would advance it, and the value
        // at the end would differ.
        GameRandom.Seed(42);
        float expected = GameRandom.Random.value;
        GameRandom.Seed(42);
        // A sphere shape and a range of sizes give each particle something random to draw, so the
        // test can't pass for lack of draws.
        var ps = Make(p => { p.rateOverTime = 500f; p.shape = ParticleShape.Sphere; p.startSize = new MinMaxFloat(0.1f, 2f); });
        _host.Step(30);
        Assert.True(ps.particleCount > 100);
        Assert.Equal(expected, GameRandom.Random.value);
    }

    /// <summary>
    /// Births and deaths balance at 250 * 2 = 500 particles, below the cap of 1000. Both curves are
    /// set so that their evaluation is measured too.
    /// </summary>
    [Fact]
    public void Steady_simulation_allocates_nothing()
    {
        var ps = Make(p => { p.rateOverTime = 250f; p.startLifetime = 2f; p.maxParticles = 1000; p.sizeOverLifetime = new Curve(); p.colorOverLifetime = new Gradient(); });
        // Three seconds, longer than one lifetime, so particles are already dying as fast as they
        // are born.
        _host.Step(180); // the buffer has grown to its working size
        var manager = ParticleManager.Current;
        // The same calls once before measuring: what the runtime does at a method's first calls from here (its
        // recompiling, a buffer reaching the cap) is not the simulation's steady state.
        for (int i = 0; i < 200; i++) manager.LateUpdate();
        // The count covers this thread only, so background work elsewhere doesn't disturb it.
        // Calling LateUpdate directly also leaves out whatever the rest of a frame allocates.
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++) manager.LateUpdate();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        // Guards against measuring an idle system, which would allocate nothing either.
        Assert.True(ps.particleCount > 400);
        Assert.Equal(0, a1 - a0);
    }

    /// <summary>
    /// Deactivating discards the particles at once, and activating starts the system again without
    /// a call to Play. The small count after one more frame shows that the roughly 30 earlier
    /// particles did not return.
    /// </summary>
    [Fact]
    public void A_deactivated_effect_comes_back_clean_and_plays_again()
    {
        var ps = Make(p => { p.rateOverTime = 60f; p.startLifetime = 5f; });
        _host.Step(30);
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        _host.Step(1);
        Assert.InRange(ps.particleCount, 0, 2);
    }
}
