using System.Numerics;

namespace Quorvel.Engine.Physics;

/// <summary>
/// Uniform broad-phase grid over the ground plane, hashed into a fixed table of buckets so it needs no
/// bounds. Items are proxy numbers; a bucket may hold items of several cells that hash alike, which
/// the callers weed out with a bounds test. Very large items (floors) live in a list of their own.
/// </summary>
internal sealed class SpatialGrid
{
    public const float CellSize = 4f;
    private const float Inv = 1f / CellSize;
    private const int TableBits = 12;
    private const int TableMask = (1 << TableBits) - 1;
    /// <summary>Items covering more cells than this go to the large list.</summary>
    private const int LargeCells = 96;

    private readonly int[][] _items = new int[1 << TableBits][];
    private readonly int[] _counts = new int[1 << TableBits];
    private int[] _large = new int[16];
    private int _largeCount;

    public SpatialGrid()
    {
        // Every bucket is made with the grid (about 360 KB, while a scene loads), with room for a crowd: a fighter
        // running into a cell nobody stood in yet, or a melee's thrown copies in one cell, must not allocate mid-fight.
        for (int b = 0; b < _items.Length; b++) _items[b] = new int[16];
    }

    public int largeCount => _largeCount;
    public int LargeAt(int i) => _large[i];

    public static int Cell(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(MathF.Floor(v * Inv), -1_000_000f, 1_000_000f);

    public static int Bucket(int ix, int iz) => (int)(((uint)ix * 73856093u) ^ ((uint)iz * 19349663u)) & TableMask;

    public ReadOnlySpan<int> BucketItems(int bucket) => _items[bucket] is { } a ? a.AsSpan(0, _counts[bucket]) : ReadOnlySpan<int>.Empty;

    public static bool IsLarge(int x0, int z0, int x1, int z1) => (long)(x1 - x0 + 1) * (z1 - z0 + 1) > LargeCells;

    public void Insert(int item, int x0, int z0, int x1, int z1)
    {
        if (IsLarge(x0, z0, x1, z1))
        {
            if (_largeCount == _large.Length) Array.Resize(ref _large, _large.Length * 2);
            _large[_largeCount++] = item;
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, z);
                var arr = _items[b];
                if (arr is null) { arr = new int[8]; _items[b] = arr; }
                int n = _counts[b];
                // Two cells of one item may share a bucket: keep a single entry.
                bool dup = false;
                for (int i = 0; i < n; i++) if (arr[i] == item) { dup = true; break; }
                if (dup) continue;
                if (n == arr.Length) { Array.Resize(ref arr, n * 2); _items[b] = arr; }
                arr[n] = item;
                _counts[b] = n + 1;
            }
    }

    public void Remove(int item, int x0, int z0, int x1, int z1)
    {
        if (IsLarge(x0, z0, x1, z1))
        {
            for (int i = 0; i < _largeCount; i++)
                if (_large[i] == item) { _large[i] = _large[--_largeCount]; return; }
            return;
        }
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                int b = Bucket(x, z);
                var arr = _items[b];
                if (arr is null) continue;
                int n = _counts[b];
                for (int i = 0; i < n; i++)
                    if (arr[i] == item) { arr[i] = arr[n - 1]; _counts[b] = n - 1; break; }
            }
    }

    public static void CellRange(Vector3 min, Vector3 max, out int x0, out int z0, out int x1, out int z1)
    {
        x0 = Cell(min.X); z0 = Cell(min.Z);
        x1 = Cell(max.X); z1 = Cell(max.Z);
    }
}
