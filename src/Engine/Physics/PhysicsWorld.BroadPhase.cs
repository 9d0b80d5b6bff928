using System.Numerics;

namespace Quorvel.Engine.Physics;

// The broad phase: the proxies whose bounds may touch a box, from the uniform grid.
public sealed partial class PhysicsWorld
{
    // ---------------------------------------------------------------- scratch
    private int[] _cand = new int[256];

    // ================================================================ candidates

    /// <summary>Proxies whose bounds may touch the box, each once.</summary>
    private int Gather(Vector3 min, Vector3 max) => Gather(min, max, ~0, true);

    /// <summary>
    /// Proxies on the masked layers (triggers only when asked) whose bounds may touch the box, oldest registration
    /// first. Slots are reused in the order things left, so slot order carries what the process did before (the
    /// menus, earlier battles); the order a battle registered its colliders in does not, and it decides which of two
    /// touches in one step is told first.
    /// </summary>
    private int Gather(Vector3 min, Vector3 max, int mask, bool triggers)
    {
        int n = GatherUnordered(min, max, mask, triggers);
        SortBySerial(_cand, n);
        return n;
    }

    // Shell sort: in place, no garbage (the library's sorts make a delegate of a custom comparer per call), and
    // the lists are short and mostly in order already.
    private static readonly int[] s_gaps = { 1750, 701, 301, 132, 57, 23, 10, 4, 1 };

    private void SortBySerial(int[] proxies, int n)
    {
        foreach (int gap in s_gaps)
        {
            for (int i = gap; i < n; i++)
            {
                int p = proxies[i];
                int serial = _proxies[p]!.serial;
                int j = i;
                while (j >= gap && _proxies[proxies[j - gap]]!.serial > serial)
                {
                    proxies[j] = proxies[j - gap];
                    j -= gap;
                }
                proxies[j] = p;
            }
        }
    }

    private int GatherUnordered(Vector3 min, Vector3 max, int mask, bool triggers)
    {
        int stamp = ++_stamp;
        int n = 0;
        for (int i = 0; i < _grid.largeCount; i++)
        {
            int p = _grid.LargeAt(i);
            var c = _proxies[p]!;
            if (c.stamp == stamp) continue;
            c.stamp = stamp;
            if (!Accept(c, mask, triggers) || !Overlaps(c.shape, min, max)) continue;
            Push(ref n, p);
        }
        SpatialGrid.CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A box this large is cheaper to answer by walking every proxy.
            for (int p = 0; p < _proxyHigh; p++)
            {
                var c = _proxies[p];
                if (c is null || c.stamp == stamp) continue;
                c.stamp = stamp;
                if (Accept(c, mask, triggers) && Overlaps(c.shape, min, max)) Push(ref n, p);
            }
            return n;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var items = _grid.BucketItems(SpatialGrid.Bucket(x, z));
                for (int k = 0; k < items.Length; k++)
                {
                    int p = items[k];
                    var c = _proxies[p]!;
                    if (c.stamp == stamp) continue;
                    c.stamp = stamp;
                    if (!Accept(c, mask, triggers) || !Overlaps(c.shape, min, max)) continue;
                    Push(ref n, p);
                }
            }
        return n;
    }

    private void Push(ref int n, int p)
    {
        if (n == _cand.Length) Array.Resize(ref _cand, n * 2);
        _cand[n++] = p;
    }

    private static bool Overlaps(in WorldShape s, Vector3 min, Vector3 max)
        => s.min.X <= max.X && s.max.X >= min.X && s.min.Y <= max.Y && s.max.Y >= min.Y && s.min.Z <= max.Z && s.max.Z >= min.Z;
}
