/*
 * Builds a walled arena of random blocks and moving bodies, and times a physics step and several
 * queries in it. BattleArena owns the host and the random sequence, and the navigation benchmarks
 * build on it too. PhysicsBenchmarks takes the physics world from that host, draws its query
 * points and directions from the same sequence, and runs 200 steps before timing. A step first
 * moves the fighters, then lets the physics world resolve the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using PhysicsApi = Quorvel.Engine.Physics.Physics;

namespace Quorvel.Benchmarks;

/// <summary>A battle-sized arena: a 60 x 60 m floor, 300 blocks inside a walled edge, and 40 fighter bodies.</summary>
internal sealed class BattleArena : IDisposable
{
    public readonly HeadlessHost host;
    public readonly List<GameObject> fighters = new();
    /// <summary>
    /// Parallel to fighters: entry i is the direction of fighter i.
    /// </summary>
    public readonly Vector3[] headings;
    /// <summary>
    /// The fixed seed repeats the same layout on each run. All draws share this sequence, so adding
    /// or reordering one changes everything drawn after it.
    /// </summary>
    private readonly Random _rng = new(11);
    private int _steps;

    public BattleArena(int blocks = 300, int bodies = 40)
    {
        host = new HeadlessHost(new HostOptions { seed = 1, dataDir = Path.Combine(Path.GetTempPath(), "quorvel-bench") });
        Box("floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 60), 0, "Ground");
        // The walls are 0.5 thick and centred at 30.25, so their inner faces meet the floor's edge
        // at 30.
        Box("n", new Vector3(0, 1, 30.25f), new Vector3(61, 2, 0.5f), 0, "Blocks");
        Box("s", new Vector3(0, 1, -30.25f), new Vector3(61, 2, 0.5f), 0, "Blocks");
        Box("e", new Vector3(30.25f, 1, 0), new Vector3(0.5f, 2, 61), 0, "Blocks");
        Box("w", new Vector3(-30.25f, 1, 0), new Vector3(0.5f, 2, 61), 0, "Blocks");
        for (int i = 0; i < blocks; i++)
        {
            var p = new Vector3(R(-27, 27), 1, R(-27, 27));
            // Keeps block centres out of the four corners and retries the same index, so the full
            // count is still placed: (25, 1, -26) is redrawn, (25, 1, 0) stays.
            if (MathF.Abs(p.X) > 24 && MathF.Abs(p.Z) > 24) { i--; continue; }
            Box("b" + i, p, new Vector3(R(0.5f, 3f), 2, R(0.5f, 3f)), R(0, 90), "Blocks");
        }
        headings = new Vector3[bodies];
        for (int i = 0; i < bodies; i++)
        {
            var go = new GameObject("f" + i) { layer = LayerMask.NameToLayer("Players") };
            go.transform.position = new Vector3(R(-28, 28), 0, R(-28, 28));
            var c = go.AddComponent<CapsuleCollider>();
            // Centred 1 up with height 2, the capsule's foot is at y = 0, level with the floor's
            // top.
            c.radius = 0.4f; c.height = 2f; c.center = new Vector3(0, 1, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.useGravity = false;
            rb.drag = 4f;
            // With height and rotation frozen and gravity off, the bodies only slide over the
            // plane.
            rb.constraints = RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation;
            fighters.Add(go);
            headings[i] = Heading();
        }
        host.Step(5);
    }

    public float R(float a, float b) => a + (float)_rng.NextDouble() * (b - a);
    /// <summary>
    /// A unit vector on the ground plane; angle 0 points along +Z.
    /// </summary>
    private Vector3 Heading() { float a = R(0, MathF.Tau); return new Vector3(MathF.Sin(a), 0, MathF.Cos(a)); }

    private static void Box(string name, Vector3 c, Vector3 size, float yaw, string layer)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = c;
        go.transform.rotation = MathX.Yaw(yaw);
        go.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>Moves every fighter the way the game does (position set in the step), turning now and then.</summary>
    public void MoveFighters(float dt, float speed = 6f)
    {
        _steps++;
        for (int i = 0; i < fighters.Count; i++)
        {
            // Adding i staggers the turns: each fighter turns once in 50 steps, fighter 0 at step
            // 50 and fighter 1 at step 49, so 40 fighters never turn together.
            if ((_steps + i) % 50 == 0) headings[i] = Heading();
            var t = fighters[i].transform;
            t.position += headings[i] * speed * dt;
        }
    }

    public void Dispose() => host.Dispose();
}

/// <summary>One physics step and the queries the game makes, over a battle-sized arena.</summary>
[MemoryDiagnoser]
public class PhysicsBenchmarks
{
    private BattleArena _arena = null!;
    private PhysicsWorld _world = null!;
    /// <summary>
    /// Reused by the overlap queries so that they need no new array; its length caps the colliders
    /// one query can return at 64.
    /// </summary>
    private readonly Collider[] _found = new Collider[64];
    private readonly RaycastHit[] _hits = new RaycastHit[16];
    private Vector3[] _points = null!;
    private Vector3[] _dirs = null!;
    private int _i;

    [GlobalSetup]
    public void Setup()
    {
        _arena = new BattleArena();
        _world = _arena.host.world.GetSystem<PhysicsWorld>();
        _points = new Vector3[64];
        _dirs = new Vector3[64];
        for (int i = 0; i < 64; i++)
        {
            // Height 1 is the middle of both blocks and capsules, so the level rays cross them.
            _points[i] = new Vector3(_arena.R(-25, 25), 1, _arena.R(-25, 25));
            float a = _arena.R(0, MathF.Tau);
            _dirs[i] = new Vector3(MathF.Sin(a), 0, MathF.Cos(a));
        }
        for (int i = 0; i < 200; i++) Step();
    }

    /// <summary>40 bodies moved at 6 m/s, swept, pushed apart and kept out of the blocks; contacts updated.</summary>
    [Benchmark]
    public void Step()
    {
        // Moves come first, 6 × 0.02 = 0.12 m per fighter, so the step has fresh overlaps to
        // resolve.
        _arena.MoveFighters(0.02f);
        _world.FixedStep(0.02f);
    }

    [Benchmark]
    public int OverlapSphere10NonAlloc()
    {
        var p = _points[_i++ & 63];
        // The mask is looked up by layer name on each call, so that lookup is part of the measured
        // time.
        return PhysicsApi.OverlapSphereNonAlloc(p, 10f, _found, LayerMask.GetMask("Players", "Blocks"));
    }

    [Benchmark]
    public int OverlapSphere10Players()
    {
        var p = _points[_i++ & 63];
        // A constant mask of layer 8 alone, with no name lookup in the timing.
        return PhysicsApi.OverlapSphereNonAlloc(p, 10f, _found, 1 << 8);
    }

    [Benchmark]
    public bool Raycast20()
    {
        int k = _i++ & 63;
        return PhysicsApi.Raycast(_points[k], _dirs[k], out _, 20f);
    }

    [Benchmark]
    public int RaycastNonAlloc20()
    {
        int k = _i++ & 63;
        return PhysicsApi.RaycastNonAlloc(_points[k], _dirs[k], _hits, 20f);
    }

    [GlobalCleanup]
    public void Cleanup() => _arena.Dispose();
}
