/*
 * Sets up and tears down a battle scene without a screen, and offers helpers to fill and step it.
 * The constructor points the content root at an overlay folder, starts the test host, loads the
 * tables and fills the pools. A test then adds areas, bakes the navigation mesh, initialises the
 * generator and creates players; ThreeAreas does this in one call. Content root, cache and log
 * hook are global, so Dispose must run to put them back.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Battle;

/// <summary>
/// A headless battle arena built in the test: the shipped tables, small test fighters and pickups (from
/// tests/Game.Tests/Battle/Content, laid over the shipped content), the pools, a flat floor and spawn areas.
/// </summary>
public sealed class BattleWorld : IDisposable
{
    public readonly GameTestHost t;
    public readonly ConfigManager config;
    public readonly List<string> lines = new();
    /// <summary>
    /// Keeps the root that was active before this world, both to build the overlay and to restore
    /// it in Dispose.
    /// </summary>
    private readonly string _realRoot;
    /// <summary>
    /// Shared by all worlds of the process and guarded by s_lock, so the links are not rebuilt for
    /// each test.
    /// </summary>
    private static string? s_overlay;
    private static readonly object s_lock = new();

    public BattleWorld(int seed = 1, float floor = 60f)
    {
        _realRoot = ContentPaths.root;
        // The root is swapped and the cache cleared before anything is loaded; otherwise prefabs
        // cached from the shipped content could be used in place of the test's.
        ContentPaths.root = Overlay(_realRoot);
        ContentLoader.ClearCache();
        t = new GameTestHost(seed);
        Log.lineLogged += OnLine;
        config = t.LoadConfig();
        var pm = PoolManager.Instance;
        // The pool list has to be complete before Init is called below.
        pm.m_poolInfo = new[]
        {
            Pool(PoolManager.KeyGold, "Coin", 8),
            Pool(PoolManager.KeyExp, "Orb", 8),
            Pool(PoolManager.KeyShadow, "Shadow", 12),
            Pool(PoolManager.KeyHp, "Hp", 12),
            Pool(PoolManager.KeyFootPrint, "FootPrint", 16),
        };
        pm.m_weaponPathInfo = new RunTimePoolInfo();
        pm.m_heroPathInfo = new RunTimePoolInfo { objectsPath = PoolManager.HeroObjectPath, poolSize = 3 };
        pm.Init();
        _ = EventBus.Instance;
        // The box is one unit high and centred at -0.5, so its top lies at height 0. A floor of 0
        // or less leaves it out.
        if (floor > 0) Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(floor, 1, floor), "Ground");
    }

    private static PoolInfo Pool(string key, string template, int size)
        => new() { poolName = key, prefab = ContentLoader.Load<GameObject>("Prefabs/BattleTest/" + template), poolSize = size };

    private void OnLine(LogLevel level, string text)
    {
        // Lines may be logged from other threads, hence the lock around the list. Debug lines are
        // dropped.
        if (level != LogLevel.Debug) lock (lines) lines.Add(text);
    }

    public MapItemGenerator gen => MapItemGenerator.Instance;

    public static GameObject Box(string name, Vector3 centre, Vector3 size, string layer)
    {
        var go = new GameObject(name) { layer = LayerMask.NameToLayer(layer) };
        go.transform.position = centre;
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>A spawn area under <paramref name="root"/>: a trigger sphere and its count.</summary>
    public static GameObject Area(Transform root, Vector3 at, int num, float radius = 2f, bool valid = true)
    {
        // The name uses the child count before the area is attached, so the first one under a root
        // is Area0.
        var go = new GameObject("Area" + root.childCount);
        go.transform.SetParent(root, false);
        // Sets the world position after attaching, so the place does not depend on where the root
        // stands.
        go.transform.position = at;
        // An invalid area is a bare object with neither count nor trigger, for tests of how such a
        // child is handled.
        if (!valid) return go;
        go.AddComponent<MapItemNum>().itemNum = num;
        var s = go.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = radius;
        return go;
    }

    public static Transform Root(string name) => new GameObject(name).transform;

    public void Bake() => NavMesh.BakeFromWorld();

    /// <summary>Pretends the game machine is in <paramref name="state"/> (kills count only in a real battle).</summary>
    public static void InState(StateType state)
        => GameManager.Instance.gameStateManager = new StateManager(null) { currentStateType = state };

    /// <summary>Three areas of 3, 4 and 3 fighters, far apart; the battle set up in <paramref name="mode"/>.</summary>
    public Transform ThreeAreas(int mode = 0)
    {
        // The areas and floor exist before the bake, and the generator is initialised before its
        // spawner is used. The default floor reaches 30 units from the centre, so areas at 20 with
        // radius 2 fit on it.
        var root = Root("SpawnAI");
        Area(root, new Vector3(-20, 0, -20), 3);
        Area(root, new Vector3(20, 0, -20), 4);
        Area(root, new Vector3(0, 0, 20), 3);
        Bake();
        gen.Init(mode, false);
        gen.spawner.CreatePlayers(root);
        return root;
    }

    /// <summary>
    /// Requires players to have been created; before that the player record may be null and this
    /// throws.
    /// </summary>
    public PlayerController Human => gen.m_PlayerRecord!.player!;
    public IEnumerable<PlayerController> Bots => gen.m_PlayerList.Where(p => p.isAI);

    public int Errors(string fragment)
    {
        // Counts kept lines of any level that contain the fragment, with case respected, not just
        // errors.
        lock (lines) return lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
    }

    /// <summary>Steps until <paramref name="seconds"/> of game time have passed.</summary>
    public void Run(float seconds) => t.Step((int)MathF.Round(seconds * 60f));

    public void Dispose()
    {
        try
        {
            // The generator is released while the host is still alive. An exception here is
            // swallowed so that the log hook, host and content root are still restored.
            if (MapItemGenerator.Instance is { } g) g.Release();
        }
        catch (Exception) { }
        Log.lineLogged -= OnLine;
        t.Dispose();
        ContentPaths.root = _realRoot;
        // Drops what was loaded through the overlay, so the next user of the loader reads from the
        // restored root.
        ContentLoader.ClearCache();
    }

    // ---------------------------------------------------------------- content overlay

    /// <summary>
    /// The shipped content with the test's fighters, pickups and effects in place of any shipped ones of
    /// the same name: a folder of links, made once per test run.
    /// </summary>
    private static string Overlay(string realRoot)
    {
        lock (s_lock)
        {
            // The cached folder is checked on disk as well; if it has been deleted, a new one is
            // made under a fresh name.
            if (s_overlay is not null && Directory.Exists(s_overlay)) return s_overlay;
            var mine = Path.GetFullPath(Path.Combine(realRoot, "..", "tests", "Game.Tests", "Battle", "Content"));
            var dir = Path.Combine(Path.GetTempPath(), "quorvel-battle-content", Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            // Prefabs is left out and created as a real folder below. As a link, it would send the
            // test's entries into the shipped content.
            LinkAll(realRoot, dir, except: "Prefabs");
            var prefabs = Path.Combine(dir, "Prefabs");
            Directory.CreateDirectory(prefabs);
            var ours = Path.Combine(mine, "Prefabs");
            var ourNames = Directory.EnumerateFileSystemEntries(ours).Select(Path.GetFileName).ToHashSet();
            var realPrefabs = Path.Combine(realRoot, "Prefabs");
            if (Directory.Exists(realPrefabs))
                foreach (var e in Directory.EnumerateFileSystemEntries(realPrefabs))
                    if (!ourNames.Contains(Path.GetFileName(e))) Link(e, Path.Combine(prefabs, Path.GetFileName(e)!));
            LinkAll(ours, prefabs, except: null);
            // Stored last, so a build that throws midway is not reused by the next world.
            s_overlay = dir;
            return dir;
        }
    }

    private static void LinkAll(string from, string to, string? except)
    {
        // Links the direct entries only; a subfolder becomes one link to the whole tree, so
        // writing beneath it would change the source.
        foreach (var e in Directory.EnumerateFileSystemEntries(from))
        {
            var name = Path.GetFileName(e)!;
            if (name == except) continue;
            Link(e, Path.Combine(to, name));
        }
    }

    private static void Link(string target, string at)
    {
        // Directory and file links are distinct kinds on Windows, so the target's kind decides
        // which call is used.
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(at, target);
        else File.CreateSymbolicLink(at, target);
    }
}
