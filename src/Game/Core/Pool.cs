using System.Numerics;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Core;

/// <summary>A stack of parked, inactive copies of a template; it either refuses to hand out more or grows by one.</summary>
public sealed class Pool
{
    public readonly Stack<PoolObject> availableObjStack = new();
    public bool fixedSize;
    public GameObject? poolObjectPrefab;
    public int poolSize;
    public string poolName;
    public readonly string classify;
    /// <summary>Every copy this pool made, so clearing leaves nothing behind.</summary>
    internal readonly List<PoolObject> madeCopies = new();
    private readonly Transform? _parkParent;

    public Pool(string classify, string poolName, GameObject? poolObjectPrefab, int initialCount, bool fixedSize, Transform? parkParent = null)
    {
        this.classify = classify;
        this.poolName = poolName;
        this.poolObjectPrefab = poolObjectPrefab;
        this.fixedSize = fixedSize;
        _parkParent = parkParent;
        poolSize = initialCount;
        for (int i = 0; i < initialCount; i++)
        {
            var po = NewObjectInstance();
            if (po is not null) AddObjectToPool(po);
        }
    }

    private PoolObject? NewObjectInstance()
    {
        if (poolObjectPrefab is null) return null;
        var go = EngineObject.Instantiate(poolObjectPrefab);
        go.SetActive(false);
        var po = go.GetComponent<PoolObject>() ?? go.AddComponent<PoolObject>();
        po.PoolName = poolName;
        madeCopies.Add(po);
        return po;
    }

    /// <summary>Where the pool's copies wait.</summary>
    internal Transform park => _parkParent ?? PoolManager.Instance.transform;

    private void AddObjectToPool(PoolObject po)
    {
        var t = po.transform;
        var parent = park;
        t.SetParent(parent, true);
        po.gameObject.SetActive(false);
        availableObjStack.Push(po);
        po.IsPooled = true;
    }

    private int _loggedSize;

    private PoolObject? Next()
    {
        while (availableObjStack.Count > 0)
        {
            var po = availableObjStack.Pop();
            if (po) return po; // a copy destroyed by its user is skipped
        }
        if (fixedSize)
        {
            DebugHelper.LogWarning("No object available & cannot grow pool: " + poolName);
            return null;
        }
        poolSize += 1;
        // One line at the first growth and then at each doubling: a busy battle grows pools one by one.
        if (_loggedSize == 0 || poolSize >= 2 * _loggedSize)
        {
            _loggedSize = poolSize;
            DebugHelper.LogFormat("Growing pool {0}. New size: {1}", poolName, poolSize);
        }
        return NewObjectInstance();
    }

    public PoolObject? NextAvailableObject(Vector3 position, Quaternion rotation)
    {
        var po = Next();
        if (po is null) return null;
        po.IsPooled = false;
        po.transform.position = position;
        po.transform.rotation = rotation;
        po.gameObject.SetActive(true);
        return po;
    }

    public PoolObject? NextAvailableObject(Transform? parent)
    {
        var po = Next();
        if (po is null) return null;
        po.IsPooled = false;
        po.gameObject.SetActive(true);
        po.transform.SetParent(parent, true);
        return po;
    }

    public void ReturnObjectToPool(PoolObject po)
    {
        if (po.PoolName != poolName)
        {
            DebugHelper.LogErrorFormat("Trying to add object to incorrect pool {0} {1}", po.PoolName + " " + poolName);
            return;
        }
        if (po.IsPooled)
        {
            DebugHelper.LogWarning(po.gameObject.name + " is already in pool. Why are you trying to return it again? Check usage.");
            return;
        }
        AddObjectToPool(po);
    }

    /// <summary>Makes parked copies until this pool has made <paramref name="total"/>, so a fight never grows it.</summary>
    public void Prewarm(int total)
    {
        if (fixedSize) return;
        while (madeCopies.Count < total)
        {
            var po = NewObjectInstance();
            if (po is null) return;
            AddObjectToPool(po);
            poolSize = Math.Max(poolSize, madeCopies.Count);
        }
    }

    /// <summary>Destroys every copy this pool made, parked or handed out.</summary>
    internal void DestroyAll()
    {
        foreach (var po in madeCopies)
            if (po) EngineObject.Destroy(po.gameObject);
        madeCopies.Clear();
        availableObjStack.Clear();
    }
}
