/*
 * Builds one scene up front and times it at three depths: a full host frame, the animation update
 * alone, and the particle late update alone. Setup creates the host first, then the fighters and
 * emitters, and last picks up the two systems that the narrower benchmarks call directly. Frame
 * and Animators both go through Events, which advances a shared counter and fires the throw
 * triggers.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Effects;

namespace Quorvel.Benchmarks;

/// <summary>
/// A battle's worth of animation and effects: 30 part-built fighters on the fighter controller (running, idling,
/// throwing now and then) and 500 live particles in five systems. One whole headless frame, and each system alone.
/// </summary>
[MemoryDiagnoser]
public class AnimationBenchmarks
{
    private HeadlessHost _host = null!;
    private readonly List<Animator> _fighters = new();
    private AnimationSystem _animation = null!;
    private ParticleManager _particles = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(new HostOptions { seed = 3, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-bench-anim") });
        var controller = ContentLoader.Load<AnimatorController>("Animation/Fighter") ?? throw new InvalidOperationException("content/Animation/Fighter.json is missing");
        // Fighters stand in six columns and five rows, 3 units apart: i = 8 gives column 2, row 1,
        // so position (6, 0, 3).
        for (int i = 0; i < 30; i++)
        {
            var root = new GameObject("Fighter" + i);
            // Kept inactive until the parts and the controller are in place, so the animator never
            // becomes active on a half-built fighter.
            root.SetActive(false);
            var body = Part("Body", root.transform, new Vector3(0, 0.9f, 0));
            Part("Head", body, new Vector3(0, 0.8f, 0));
            Part("ArmL", body, new Vector3(-0.33f, 0.65f, 0));
            Part("ArmR", body, new Vector3(0.33f, 0.65f, 0));
            Part("Tail", body, new Vector3(0, 0.1f, -0.2f));
            Part("LegL", root.transform, new Vector3(-0.13f, 0.9f, 0));
            Part("LegR", root.transform, new Vector3(0.13f, 0.9f, 0));
            root.transform.position = new Vector3(i % 6 * 3f, 0, i / 6 * 3f);
            var a = root.AddComponent<Animator>();
            a.controller = controller;
            root.SetActive(true);
            // Even-numbered fighters get a Move value; the other fifteen keep the controller's
            // own.
            if (i % 2 == 0) a.SetFloat("Move", 3f);
            _fighters.Add(a);
        }
        // Each emitter settles at rate times lifetime, 50 × 2 = 100 live particles, so five give
        // 500. Systems 0, 2 and 4 simulate in world space, 1 and 3 in local space.
        for (int s = 0; s < 5; s++)
        {
            var go = new GameObject("Fx" + s);
            go.SetActive(false);
            var ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 50f;
            ps.startLifetime = 2f;
            ps.startSpeed = new MinMaxFloat(1f, 3f);
            ps.startSize = new MinMaxFloat(0.1f, 0.3f);
            ps.gravityModifier = 0.3f;
            ps.simulationSpace = s % 2 == 0 ? ParticleSimulationSpace.World : ParticleSimulationSpace.Local;
            ps.colorOverLifetime = new Gradient { times = new[] { 0f, 1f }, colors = new[] { Color.white, Color.white.WithAlpha(0f) } };
            ps.sizeOverLifetime = new Curve { times = new[] { 0f, 1f }, values = new[] { 1f, 0.2f } };
            go.SetActive(true);
        }
        _animation = AnimationSystem.Current;
        _particles = ParticleManager.Current;
        _host.Step(180); // particles up to their steady count, buffers grown
        // The check leaves 20 of the expected 500 as slack; below that the timings would describe
        // a lighter load than the benchmark's name promises.
        if (_particles.totalParticles < 480) throw new InvalidOperationException($"only {_particles.totalParticles} particles live");
    }

    private static Transform Part(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    private void Events()
    {
        // A throw somewhere every few frames, as in a busy battle.
        _frame++;
        // Division and remainder run left to right: call 5 picks fighter 1, call 10 fighter 2, and
        // call 150 wraps to fighter 0, so each one throws once per 150 calls.
        if (_frame % 5 == 0) _fighters[_frame / 5 % _fighters.Count].SetTrigger("shoot");
    }

    [Benchmark(Description = "frame: 30 fighters + 500 particles")]
    public void Frame()
    {
        Events();
        _host.RunFrame(1f / 60f);
    }

    [Benchmark(Description = "animators only")]
    public void Animators()
    {
        Events();
        _animation.Update();
    }

    [Benchmark(Description = "particles only")]
    public void Particles() => _particles.LateUpdate();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
