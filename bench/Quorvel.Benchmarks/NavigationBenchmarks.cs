/*
 * Times navigation work over the arena that the physics benchmarks also use. Setup bakes the mesh
 * first, because the sampled path ends and the agents depend on it, then turns the fighters into
 * agents and walks them for 300 frames. The timed methods call the navigation code directly and do
 * not run host frames.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;

namespace Quorvel.Benchmarks;

/// <summary>Baking, sampling, a cross-map path and a frame of 40 agents over the battle-sized arena.</summary>
[MemoryDiagnoser]
public class NavigationBenchmarks
{
    private BattleArena _arena = null!;
    private NavigationSystem _nav = null!;
    private readonly NavMeshPath _path = new();
    private readonly List<NavMeshAgent> _agents = new();
    private Vector3 _a, _b, _c, _d;
    private Vector3[] _samples = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new BattleArena();
        _nav = _arena.host.world.GetSystem<NavigationSystem>();
        NavMesh.BakeFromWorld();
        // Snaps four points near the corners onto the mesh; _a to _b and _c to _d are the two
        // diagonals.
        NavMesh.SamplePosition(new Vector3(-28, 0, -28), out var h, 3, NavMesh.AllAreas); _a = h.position;
        NavMesh.SamplePosition(new Vector3(28, 0, 28), out h, 3, NavMesh.AllAreas); _b = h.position;
        NavMesh.SamplePosition(new Vector3(-28, 0, 28), out h, 3, NavMesh.AllAreas); _c = h.position;
        NavMesh.SamplePosition(new Vector3(28, 0, -28), out h, 3, NavMesh.AllAreas); _d = h.position;
        _samples = new Vector3[64];
        for (int i = 0; i < 64; i++) _samples[i] = new Vector3(_arena.R(-29, 29), _arena.R(-0.1f, 0.1f), _arena.R(-29, 29));
        // The fighters' bodies become agents (their physics keeps running in the host, not here).
        foreach (var f in _arena.fighters)
        {
            var a = f.AddComponent<NavMeshAgent>();
            a.speed = 5f; a.acceleration = 7f; a.angularSpeed = 998f;
            _agents.Add(a);
        }
        // No host frame runs while the agents are stepped, so the frame time is set by hand.
        Time.state.deltaTime = 1f / 60f;
        for (int i = 0; i < 300; i++) AgentsFrame();
    }

    [Benchmark]
    public void Bake() => NavMesh.BakeFromWorld();

    [Benchmark]
    public bool CrossMapPath()
    {
        // Alternates the two diagonals, so consecutive calls never ask for the same path.
        bool flip = (_i++ & 1) == 0;
        return NavMesh.CalculatePath(flip ? _a : _c, flip ? _b : _d, NavMesh.AllAreas, _path);
    }

    [Benchmark]
    public bool SamplePosition()
    {
        // Masking with 63 cycles through the 64 samples, call 64 returning to index 0, and stays
        // in range even if the counter overflows. It works only while the array length is that
        // power of two.
        return NavMesh.SamplePosition(_samples[_i++ & 63], out _, 0.1f, NavMesh.AllAreas);
    }

    /// <summary>One frame of 40 agents walking their paths; an agent that arrives is sent somewhere new.</summary>
    [Benchmark]
    public void AgentsFrame()
    {
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            // Only agents without a path ask for a new one, so the cost of a frame varies with how
            // many have arrived.
            if (!a.hasPath) a.SetDestination(new Vector3(_arena.R(-28, 28), 0, _arena.R(-28, 28)));
        }
        _nav.Update();
    }

    [GlobalCleanup]
    public void Cleanup() => _arena.Dispose();
}
