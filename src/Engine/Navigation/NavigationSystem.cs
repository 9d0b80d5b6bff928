using System.Diagnostics;
using Quorvel.Engine.Physics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// Holds the world's navigation mesh and moves its agents once per frame, after the behaviours'
/// Update (so destinations set there are followed in the same frame). The mesh is baked each time a
/// scene becomes active, or at the first query when nothing was baked yet.
/// </summary>
public sealed class NavigationSystem : EngineSystem
{
    private NavMeshData? _data;
    private bool _baked;
    internal PathFinder? finder;
    private readonly List<NavMeshAgent> _agents = new(64);
    private readonly List<Collider> _colliders = new(512);

    /// <summary>Agents move after the frame's tweens.</summary>
    public override Type[] runsAfter => s_after;
    private static readonly Type[] s_after = { typeof(Tweening.TweenSystem) };

    /// <summary>How long the last bake took, in milliseconds.</summary>
    public double lastBakeMilliseconds { get; private set; }

    /// <summary>The baked mesh, baking it first if nothing was baked yet; null when it has no walkable area.</summary>
    internal NavMeshData? data
    {
        get
        {
            if (!_baked) Bake(NavMesh.settings);
            return _data is { isEmpty: false } ? _data : null;
        }
    }

    /// <summary>The mesh as baked (for drawing), without baking.</summary>
    internal NavMeshData? baked => _data;

    internal IReadOnlyList<NavMeshAgent> agents => _agents;

    public void Bake(NavMeshBuildSettings settings)
    {
        var sw = Stopwatch.StartNew();
        var physics = world.FindSystem<PhysicsWorld>();
        _colliders.Clear();
        if (physics is not null)
        {
            physics.SyncAll();
            physics.GetColliders(_colliders);
        }
        _data = new NavMeshData(settings, _colliders);
        _colliders.Clear();
        finder = _data.isEmpty ? null : new PathFinder(_data);
        _baked = true;
        lastBakeMilliseconds = sw.Elapsed.TotalMilliseconds;
        if (!_data.isEmpty)
            Log.Info($"navigation mesh: {_data.w}x{_data.h} cells of {_data.cellSize} m, {_data.walkableCells} walkable, {_data.obstacles.Length} obstacles, {_data.regionCount} regions, {lastBakeMilliseconds:0.0} ms");
        for (int i = 0; i < _agents.Count; i++) _agents[i].OnMeshChanged();
    }

    public void Clear()
    {
        _data = null;
        finder = null;
        _baked = true;
        for (int i = 0; i < _agents.Count; i++) _agents[i].OnMeshChanged();
    }

    public override void SceneActivated(Scene scene) => Bake(NavMesh.settings);

    internal void AddAgent(NavMeshAgent a)
    {
        if (a.listed) return;
        a.listed = true;
        _agents.Add(a);
    }

    internal void RemoveAgent(NavMeshAgent a)
    {
        if (!a.listed) return;
        a.listed = false;
        _agents.RemoveRef(a);
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (_agents.Count == 0) return;
        for (int i = 0; i < _agents.Count; i++)
        {
            var a = _agents[i];
            try { a.Tick(dt); }
            catch (Exception e) { Log.Exception(e, $"navigation agent on '{a.name}'"); }
        }
    }

    public override void OnShutdown()
    {
        foreach (var a in _agents) a.listed = false;
        _agents.Clear();
        _data = null;
        finder = null;
    }
}
