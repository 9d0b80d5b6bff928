/*
 * Hands out copies of templates by pool name and takes them back for reuse. Init builds the pools,
 * first from m_poolInfo and then one per template in the weapon and hero folders; Prewarm and
 * ReserveParking make room ahead of a fight. GetObjectFromPool and ReturnObjectToPool find the
 * Pool in poolMap and leave the parking and growing to it. Clear destroys the copies and empties
 * the map, after which Init has to run again before anything can be handed out.
 */
using System.Numerics;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Core;

/// <summary>The registry of every pool by name; builds them when loading starts and empties them when a battle ends.</summary>
public sealed class PoolManager : Behaviour
{
    public const string KeyGold = "Gold";
    public const string KeyExp = "Exp";
    public const string KeyBlood = "Blood";
    public const string KeyFootPrint = "FootPrint";
    public const string KeyShadow = "Shadow";
    public const string KeyHp = "Hp";
    public const string KeyUIKillItem = "UIKillItem";
    public const string KeyUIRankItem = "UIRankItem";
    public const string KeyPlayerRankItem = "PlayerRankItem";
    public const string WeaponObjectPath = "Prefabs/Weapon";
    public const string HeroObjectPath = "Prefabs/CharacterAI";

    public static PoolManager? instance;

    public bool m_Inited;
    /// <summary>
    /// The key must equal the pool's poolName: copies carry that name, and ReturnObjectToPool finds
    /// their pool by it.
    /// </summary>
    public Dictionary<string, Pool> poolMap = new();
    public PoolInfo[] m_poolInfo = Array.Empty<PoolInfo>();
    /// <summary>
    /// The size is per template, not per folder: three weapon templates start with 4 parked copies
    /// each, 12 in all.
    /// </summary>
    public RunTimePoolInfo m_weaponPathInfo = new() { objectsPath = WeaponObjectPath, poolSize = 4 };
    public RunTimePoolInfo m_heroPathInfo = new() { objectsPath = HeroObjectPath, poolSize = 3 };

    static PoolManager()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    public static PoolManager Instance
    {
        get
        {
            if (instance is not null && !instance.IsDestroyed) return instance;
            var go = new GameObject("PoolManager");
            go.AddComponent<PoolManager>();
            return instance!;
        }
    }

    protected override void Awake()
    {
        // The first live manager stays; a later one returns here without taking over or being kept
        // across scenes.
        if (instance is not null && !instance.IsDestroyed && !ReferenceEquals(instance, this)) return;
        instance = this;
        KeepAcrossScenes(gameObject);
    }

    public void Init()
    {
        // A repeated call does nothing until Clear resets the flag.
        if (m_Inited) return;
        for (int i = 0; i < m_poolInfo.Length; i++)
        {
            if (string.IsNullOrEmpty(m_poolInfo[i].poolName)) DebugHelper.LogErrorFormat("Pool {0} does not have a name!", i);
            // Starting at i + 1 compares each pair once. These checks only log, and the set-up
            // goes on.
            for (int j = i + 1; j < m_poolInfo.Length; j++)
                if (m_poolInfo[i].poolName == m_poolInfo[j].poolName)
                    DebugHelper.LogError(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Pool {0} & {1} have the same name. Assign different names.", i, j));
        }
        foreach (var info in m_poolInfo)
        {
            var pool = new Pool("", info.poolName, info.prefab, info.poolSize, info.fixedSize, transform);
            poolMap[info.poolName] = pool;
        }
        DebugHelper.Log("pools set up: " + string.Join(", ", m_poolInfo.Select(p => p.poolName + " " + p.poolSize)));
        BuildFolder(m_weaponPathInfo);
        BuildFolder(m_heroPathInfo);
        m_Inited = true;
    }

    private void BuildFolder(RunTimePoolInfo info)
    {
        if (string.IsNullOrEmpty(info.objectsPath)) return;
        // Folder pools are not of fixed size, so they grow by one when empty.
        foreach (var template in ContentLoader.LoadAll<GameObject>(info.objectsPath))
            poolMap[template.name] = new Pool("", template.name, template, info.poolSize, false, transform);
    }

    public PoolObject? GetObjectFromPool(string poolName, Transform? parent)
    {
        // Before Init this overload returns null without logging. Null also comes back for an
        // unknown name or an empty pool that cannot grow.
        if (!m_Inited) return null;
        if (!poolMap.TryGetValue(poolName, out var pool))
        {
            DebugHelper.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var po = pool.NextAvailableObject(parent);
        if (po is null) DebugHelper.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return po;
    }

    public PoolObject? GetObjectFromPool(string poolName, Vector3 position, Quaternion rotation)
    {
        // Does not look at m_Inited: before Init the map is empty, so the call ends here with an
        // error logged.
        if (!poolMap.TryGetValue(poolName, out var pool))
        {
            DebugHelper.LogError("Invalid pool name specified: " + poolName);
            return null;
        }
        var po = pool.NextAvailableObject(position, rotation);
        if (po is null) DebugHelper.LogWarning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return po;
    }

    public PoolObject? GetPlayerByQuality(Vector3 position, Quaternion rotation, int quality)
    {
        var hero = ConfigManager.Instance.GetRandomHeroByQuality(quality);
        if (hero is null) return null;
        // The hero's prefab name plus "_AI" must be the name of a template in the hero folder, as
        // that is its pool's key: "Knight" asks for "Knight_AI".
        return GetObjectFromPool(hero.m_StrPrefabs + "_AI", position, rotation);
    }

    public int GetWeaponByQuality(int quality)
    {
        var w = ConfigManager.Instance.GetRandomWeaponByQuality(quality);
        // -1 tells the caller that no weapon was found for this quality.
        return w?.id ?? -1;
    }

    /// <summary>
    /// Gives each parking folder, and each pool's stack of waiting copies, room for every copy made: the copies a
    /// fight hands out come back there later, and neither may grow in the fight then.
    /// </summary>
    public void ReserveParking()
    {
        var copies = new Dictionary<Transform, int>();
        foreach (var pool in poolMap.Values)
        {
            pool.availableObjStack.EnsureCapacity(pool.madeCopies.Count);
            // Pools may share a folder, so their counts are added up: pools with 4 and 3 copies
            // under one transform reserve room for 7.
            copies[pool.park] = copies.GetValueOrDefault(pool.park) + pool.madeCopies.Count;
        }
        foreach (var (folder, n) in copies) folder.EnsureChildCapacity(n);
    }

    /// <summary>Grows a pool ahead of need (at a battle's set-up) to <paramref name="total"/> copies; unknown names are ignored.</summary>
    public void Prewarm(string poolName, int total)
    {
        // The total includes copies already made: with 4 made, a total of 10 adds 6, and a total
        // of 3 adds none. A pool of fixed size stays as it is.
        if (poolMap.TryGetValue(poolName, out var pool)) pool.Prewarm(total);
    }

    public void ReturnObjectToPool(PoolObject? po)
    {
        // A copy may have been destroyed while handed out, for instance by Clear, so a late return
        // is ignored.
        if (po is null || po.IsDestroyed) return;
        if (poolMap.TryGetValue(po.PoolName, out var pool)) pool.ReturnObjectToPool(po);
        else DebugHelper.LogWarning("No pool available with name: " + po.PoolName);
    }

    /// <summary>
    /// Ends a battle's pools: every copy any pool made is destroyed, wherever it is, and the pools are
    /// dropped, so the next Init starts clean and nothing leaks from one battle to the next.
    /// </summary>
    public void Clear()
    {
        // Comes before the map is emptied, since the pools hold the lists of copies to destroy.
        foreach (var pool in poolMap.Values) pool.DestroyAll();
        poolMap.Clear();
        m_Inited = false;
    }
}
