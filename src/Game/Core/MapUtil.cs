using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Navigation;

namespace Quorvel.Core;

/// <summary>Helpers over the navigation mesh of the loaded map.</summary>
public static class MapUtil
{
    public const int FindTries = 100;
    /// <summary>How near the mesh a random point must fall to count as found.</summary>
    public const float FindReach = 0.1f;
    /// <summary>How near the mesh a point must be to count as on it.</summary>
    public const float CheckReach = 0.01f;

    /// <summary>
    /// Up to 100 random points in the ball of radius <paramref name="range"/> around <paramref name="center"/>:
    /// the first one within 0.1 m of the mesh gives the mesh point and true; otherwise the centre and false.
    /// </summary>
    public static bool FindPointInNavMesh(Vector3 center, float range, out Vector3 result)
    {
        for (int i = 0; i < FindTries; i++)
        {
            var p = center + GameRandom.Random.insideUnitSphere * range;
            if (NavMesh.SamplePosition(p, out var hit, FindReach, NavMesh.AllAreas))
            {
                result = hit.position;
                return true;
            }
        }
        result = center;
        return false;
    }

    /// <summary>Whether the mesh has a point within 0.01 m of <paramref name="pos"/>.</summary>
    public static bool CheckPointInNavMesh(Vector3 pos) => NavMesh.SamplePosition(pos, out _, CheckReach, NavMesh.AllAreas);
}
