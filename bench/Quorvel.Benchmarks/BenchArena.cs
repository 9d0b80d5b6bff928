using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Benchmarks;

/// <summary>The hand-built battle worlds of the frame benchmarks: a host with the game's tables, pools, boxes and spawn areas.</summary>
internal static class BenchArena
{
    // Before any template loads: the pools' templates are read as Start's arguments, before Start runs, and a
    // template read without the game's types loses its game components (prints that never fade, bars with no controller).
    static BenchArena() => TypeRegistry.AddAssembly(typeof(MapItemGenerator).Assembly);

    /// <summary>A headless host with the game's types and tables loaded and the pools built.</summary>
    public static HeadlessHost Start(string folder, RunTimePoolInfo weapons, params PoolInfo[] pools)
    {
        var host = new HeadlessHost(new HostOptions { seed = 1, dataDir = Path.Combine(Path.GetTempPath(), folder) });
        ConfigManager.Instance.InitConfig();
        var pm = PoolManager.Instance;
        pm.m_poolInfo = pools;
        pm.m_weaponPathInfo = weapons;
        pm.m_heroPathInfo = new RunTimePoolInfo { objectsPath = PoolManager.HeroObjectPath, poolSize = 3 };
        pm.Init();
        return host;
    }

    public static void Stop(HeadlessHost host)
    {
        MapItemGenerator.Instance.Release();
        host.Dispose();
        Engine.Engine.Reset();
    }

    public static PoolInfo Pool(string key, string template, int size)
        => new() { poolName = key, prefab = ContentLoader.Load<GameObject>("Prefabs/Pool/" + template), poolSize = size };

    public static void Box(string name, Vector3 centre, Vector3 size, string layer)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
    }

    public static Transform Root(string name) => new GameObject(name).transform;

    /// <summary>A spawn area: <paramref name="num"/> items within <paramref name="radius"/> of <paramref name="at"/>.</summary>
    public static void Area(Transform root, Vector3 at, int num, float radius)
    {
        var go = new GameObject("Area" + root.childCount);
        go.transform.SetParent(root, false);
        go.transform.position = at;
        go.AddComponent<MapItemNum>().itemNum = num;
        var s = go.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = radius;
    }
}
