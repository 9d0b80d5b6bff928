using Quorvel.Engine;

namespace Quorvel.Core;

/// <summary>Marks a pooled copy: which pool it belongs to and whether it is parked.</summary>
public sealed class PoolObject : Behaviour
{
    public string PoolName = "";
    public bool IsPooled;
}

/// <summary>One configured pool of the pool manager.</summary>
[Serializable]
public sealed class PoolInfo
{
    public string poolName = "";
    public GameObject? prefab;
    public int poolSize;
    public bool fixedSize;
}

/// <summary>A folder of templates, each getting a pool of its own keyed by the template's name.</summary>
[Serializable]
public sealed class RunTimePoolInfo
{
    public string objectsPath = "";
    public int poolSize;
}
