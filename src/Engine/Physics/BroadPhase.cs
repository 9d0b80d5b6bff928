using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// The broad phase of one physics world: every live collider's proxy slot, the uniform grid over their bounds,
/// the world's extent, and the candidates whose bounds may touch a box. The solver, the contacts and the queries
/// ask it; it knows nothing of bodies or callbacks.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>Proxy slot → collider (null: a free slot). Read directly on the hot paths.</summary>
    internal Collider?[] proxies = new Collider?[256];
    /// <summary>One past the highest slot ever used.</summary>
    internal int proxyHigh;
    internal readonly SpatialGrid grid = new();
    /// <summary>The last <see cref="Gather(Vector3, Vector3, int, bool)"/>'s answer, <c>cand[0..n)</c> (proxy slots).</summary>
    internal int[] cand = new int[256];
    internal Vector3 worldMin = new(float.PositiveInfinity), worldMax = new(float.NegativeInfinity);
    private int[] _free = new int[64];
    private int _freeCount;
    private int _stamp;

    /// <summary>A fresh mark for a walk that must meet each proxy once.</summary>
    internal int NextStamp() => ++_stamp;

    /// <summary>Gives the collider a slot and puts its current shape in the grid.</summary>
    internal int Add(Collider c)
    {
        int p;
        if (_freeCount > 0) p = _free[--_freeCount];
        else
        {
            if (proxyHigh == proxies.Length) Array.Resize(ref proxies, proxies.Length * 2);
            p = proxyHigh++;
        }
        proxies[p] = c;
        c.proxy = p;
        SpatialGrid.CellRange(c.shape.min, c.shape.max, out c.cx0, out c.cz0, out c.cx1, out c.cz1);
        grid.Insert(p, c.cx0, c.cz0, c.cx1, c.cz1);
        Grow(c.shape);
        return p;
    }

    internal void Remove(Collider c)
    {
        grid.Remove(c.proxy, c.cx0, c.cz0, c.cx1, c.cz1);
        proxies[c.proxy] = null;
        if (_freeCount == _free.Length) Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = c.proxy;
        c.proxy = -1;
    }

    /// <summary>The collider's shape changed: its grid cells follow.</summary>
    internal void Update(Collider c)
    {
        SpatialGrid.CellRange(c.shape.min, c.shape.max, out int x0, out int z0, out int x1, out int z1);
        if (x0 == c.cx0 && z0 == c.cz0 && x1 == c.cx1 && z1 == c.cz1) return;
        grid.Remove(c.proxy, c.cx0, c.cz0, c.cx1, c.cz1);
        c.cx0 = x0; c.cz0 = z0; c.cx1 = x1; c.cz1 = z1;
        grid.Insert(c.proxy, x0, z0, x1, z1);
        Grow(c.shape);
    }

    private void Grow(in WorldShape s)
    {
        if (!MathX.IsFinite(s.min) || !MathX.IsFinite(s.max)) return;
        worldMin = Vector3.Min(worldMin, s.min);
        worldMax = Vector3.Max(worldMax, s.max);
    }

    internal static bool Accept(Collider c, int mask, bool triggers)
        => (mask & (1 << c.gameObject.layer)) != 0 && (triggers || !c.isTrigger);

    /// <summary>Proxies whose bounds may touch the box, each once, into <see cref="cand"/>.</summary>
    internal int Gather(Vector3 min, Vector3 max) => Gather(min, max, ~0, true);

    /// <summary>
    /// Proxies on the masked layers (triggers only when asked) whose bounds may touch the box, oldest registration
    /// first. Slots are reused in the order things left, so slot order carries what the process did before (the
    /// menus, earlier battles); the order a battle registered its colliders in does not, and it decides which of two
    /// touches in one step is told first.
    /// </summary>
    internal int Gather(Vector3 min, Vector3 max, int mask, bool triggers)
    {
        int n = GatherUnordered(min, max, mask, triggers);
        SortBySerial(cand, n);
        return n;
    }

    /// <summary>
    /// Shell sort gaps: in place, no garbage (the library's sorts make a delegate of a custom comparer per call), and
    /// the lists are short and mostly in order already.
    /// </summary>
    internal static readonly int[] SortGaps = { 1750, 701, 301, 132, 57, 23, 10, 4, 1 };

    private void SortBySerial(int[] slots, int n)
    {
        foreach (int gap in SortGaps)
        {
            for (int i = gap; i < n; i++)
            {
                int p = slots[i];
                int serial = proxies[p]!.serial;
                int j = i;
                while (j >= gap && proxies[slots[j - gap]]!.serial > serial)
                {
                    slots[j] = slots[j - gap];
                    j -= gap;
                }
                slots[j] = p;
            }
        }
    }

    private int GatherUnordered(Vector3 min, Vector3 max, int mask, bool triggers)
    {
        int stamp = ++_stamp;
        int n = 0;
        for (int i = 0; i < grid.largeCount; i++)
        {
            int p = grid.LargeAt(i);
            var c = proxies[p]!;
            if (c.stamp == stamp) continue;
            c.stamp = stamp;
            if (!Accept(c, mask, triggers) || !Overlaps(c.shape, min, max)) continue;
            Push(ref n, p);
        }
        SpatialGrid.CellRange(min, max, out int x0, out int z0, out int x1, out int z1);
        if ((long)(x1 - x0 + 1) * (z1 - z0 + 1) > 4096)
        {
            // A box this large is cheaper to answer by walking every proxy.
            for (int p = 0; p < proxyHigh; p++)
            {
                var c = proxies[p];
                if (c is null || c.stamp == stamp) continue;
                c.stamp = stamp;
                if (Accept(c, mask, triggers) && Overlaps(c.shape, min, max)) Push(ref n, p);
            }
            return n;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                var items = grid.BucketItems(SpatialGrid.Bucket(x, z));
                for (int k = 0; k < items.Length; k++)
                {
                    int p = items[k];
                    var c = proxies[p]!;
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
        if (n == cand.Length) Array.Resize(ref cand, n * 2);
        cand[n++] = p;
    }

    private static bool Overlaps(in WorldShape s, Vector3 min, Vector3 max)
        => s.min.X <= max.X && s.max.X >= min.X && s.min.Y <= max.Y && s.max.Y >= min.Y && s.min.Z <= max.Z && s.max.Z >= min.Z;
}
