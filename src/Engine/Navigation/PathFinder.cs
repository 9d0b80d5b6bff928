using System.Numerics;

namespace Quorvel.Engine.Navigation;

/// <summary>
/// Paths over a baked mesh: jump-point search on the cell grid (8 directions, no cutting past a
/// blocked corner), then the jump points are pulled taut with exact line-of-sight tests. All the
/// buffers are kept between searches, so a query allocates nothing once they have grown.
/// </summary>
internal sealed class PathFinder
{
    private const float Sqrt2 = 1.41421356f;
    /// <summary>
    /// The heuristic is leaned on a little: far fewer cells are opened, for grid paths at most this much
    /// longer than the best, which the string pulling afterwards mostly takes back.
    /// </summary>
    private const float Greed = 1.15f;
    /// <summary>How far from the mesh a path's ends may be and still be moved onto it.</summary>
    public const float EndSnap = 1.0f;

    private readonly NavMeshData _d;
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _visit;
    private readonly int[] _closed;
    private int _stamp;
    private int _goal, _gx, _gz;
    private readonly int _stride;
    private readonly byte[] _flags;
    /// <summary>
    /// Per cell and direction (E, W, N, S, NE, NW, SE, SW): steps to the next jump point (positive), or
    /// minus the steps that can be walked before a wall. Built once per mesh, so a jump costs nothing.
    /// </summary>
    private readonly short[] _dist;
    private static readonly int[] DX = { 1, -1, 0, 0, 1, -1, 1, -1 };
    private static readonly int[] DZ = { 0, 0, 1, -1, 1, 1, -1, -1 };

    // binary heap of (f, node)
    private float[] _hf = new float[256];
    private float[] _hh = new float[256];
    private int[] _hn = new int[256];
    private int _hc;

    private int[] _jumps = new int[64];
    private int _jumpCount;
    private Vector2[] _pts = new Vector2[64];

    public int lastExpanded { get; private set; }

    public PathFinder(NavMeshData d)
    {
        _d = d;
        int n = d.flags.Length;
        _g = new float[n];
        _parent = new int[n];
        _visit = new int[n];
        _closed = new int[n];
        _stride = d.stride;
        _flags = d.flags;
        _dist = new short[n * 8];
        Precompute();
    }

    private static int Dir(int dx, int dz) => dz == 0 ? (dx > 0 ? 0 : 1) : dx == 0 ? (dz > 0 ? 2 : 3) : dz > 0 ? (dx > 0 ? 4 : 5) : (dx > 0 ? 6 : 7);

    /// <summary>Whether walking in a straight direction, the cell has a neighbour that only it reaches best.</summary>
    private bool Forced(int x, int z, int dx, int dz)
    {
        if (dx != 0) return (W(x, z - 1) && !W(x - dx, z - 1)) || (W(x, z + 1) && !W(x - dx, z + 1));
        return (W(x - 1, z) && !W(x - 1, z - dz)) || (W(x + 1, z) && !W(x + 1, z - dz));
    }

    private void Precompute()
    {
        int w = _d.w, h = _d.h;
        // Straight directions, each swept against its own direction so the next cell is done first.
        for (int dir = 0; dir < 4; dir++)
        {
            int dx = DX[dir], dz = DZ[dir];
            for (int zi = 0; zi < h; zi++)
            {
                int z = dz > 0 ? h - zi : dz < 0 ? zi + 1 : zi + 1;
                for (int xi = 0; xi < w; xi++)
                {
                    int x = dx > 0 ? w - xi : dx < 0 ? xi + 1 : xi + 1;
                    StraightAt(x, z, dir, dx, dz);
                }
            }
        }
        for (int dir = 4; dir < 8; dir++)
        {
            int dx = DX[dir], dz = DZ[dir];
            int ds = Dir(0, dz), dc = Dir(dx, 0);
            for (int zi = 0; zi < h; zi++)
            {
                int z = dz > 0 ? h - zi : zi + 1;
                for (int xi = 0; xi < w; xi++)
                {
                    int x = dx > 0 ? w - xi : xi + 1;
                    int c = z * _stride + x;
                    int nx = x + dx, nz = z + dz;
                    int v;
                    if (!W(x, z) || !W(nx, nz) || !W(x + dx, z) || !W(x, z + dz)) v = 0;
                    else
                    {
                        int nc = nz * _stride + nx;
                        if (_dist[nc * 8 + ds] > 0 || _dist[nc * 8 + dc] > 0) v = 1;
                        else { int dn = _dist[nc * 8 + dir]; v = dn > 0 ? dn + 1 : dn - 1; }
                    }
                    _dist[c * 8 + dir] = Clamp16(v);
                }
            }
        }
    }

    private void StraightAt(int x, int z, int dir, int dx, int dz)
    {
        int c = z * _stride + x;
        int nx = x + dx, nz = z + dz;
        int v;
        if (!W(x, z) || !W(nx, nz)) v = 0;
        else if (Forced(nx, nz, dx, dz)) v = 1;
        else { int dn = _dist[(nz * _stride + nx) * 8 + dir]; v = dn > 0 ? dn + 1 : dn - 1; }
        _dist[c * 8 + dir] = Clamp16(v);
    }

    private static short Clamp16(int v) => (short)Math.Clamp(v, -32000, 32000);

    /// <summary>
    /// Fills <paramref name="path"/> with the corners from <paramref name="from"/> to <paramref name="to"/>.
    /// Invalid when the start is not near the mesh; partial (ending as close as the start's region gets)
    /// when the goal is off the mesh or cannot be reached.
    /// </summary>
    public NavMeshPathStatus Calculate(Vector3 from, Vector3 to, NavMeshPath path)
    {
        path.Clear();
        var d = _d;
        if (d.isEmpty || !d.Sample(from, EndSnap, out var s, out _)) { path.status = NavMeshPathStatus.PathInvalid; return path.status; }
        bool goalOk = d.Sample(to, EndSnap, out var e, out _);
        var s2 = new Vector2(s.X, s.Z);
        int sc = NearCell(s2, s.Y);
        if (sc < 0) { path.status = NavMeshPathStatus.PathInvalid; return path.status; }
        int region = d.regions[sc];
        var e2 = goalOk ? new Vector2(e.X, e.Z) : new Vector2(to.X, to.Z);
        int ec = goalOk ? NearCell(e2, e.Y) : -1;
        bool complete = goalOk && ec >= 0 && d.regions[ec] == region;
        if (complete && d.Clear(s2, e2, s.Y))
        {
            path.Add(s); path.Add(e);
            path.status = NavMeshPathStatus.PathComplete;
            return path.status;
        }
        if (!complete)
        {
            // Head for the point of the start's region nearest to the goal.
            ec = NearestInRegion(e2, region);
            if (ec < 0) { path.Add(s); path.status = NavMeshPathStatus.PathPartial; return path.status; }
            var c = d.CellCentre(ec);
            var lo = c; var hi = e2;
            for (int i = 0; i < 16; i++)
            {
                var mid = (lo + hi) * 0.5f;
                if (d.WalkableAt(mid.X, mid.Y, out _) && d.Clear(c, mid, d.heights[ec])) lo = mid; else hi = mid;
            }
            e2 = lo;
            d.GroundHeight(e2.X, e2.Y, out float eh);
            e = new Vector3(e2.X, eh, e2.Y);
        }
        if (!Search(sc, ec))
        {
            path.Add(s);
            path.status = NavMeshPathStatus.PathPartial;
            return path.status;
        }
        // Points: the exact start, every cell along the jump-point path, the exact end.
        int k = ExpandCells(s2, e2);
        // Greedy string pull: from each corner, the farthest point of the path still in plain sight
        // (galloping ahead, then halving back, so long straight stretches cost few tests)...
        int n = 1;
        int anchor = 0;
        while (anchor < k - 1)
        {
            int good = anchor + 1, step = 1;
            int bad = -1;
            while (true)
            {
                int probe = good + step;
                if (probe >= k) { probe = k - 1; if (probe == good) break; }
                if (d.Clear(_pts[anchor], _pts[probe], s.Y)) { good = probe; if (probe == k - 1) break; step *= 2; }
                else { bad = probe; break; }
            }
            if (bad > 0)
            {
                while (bad - good > 1)
                {
                    int mid = (good + bad) >> 1;
                    if (d.Clear(_pts[anchor], _pts[mid], s.Y)) good = mid; else bad = mid;
                }
            }
            _pts[n++] = _pts[good];
            anchor = good;
        }
        // ...then each corner slides towards the line of its neighbours until it touches what it goes round.
        n = Tighten(n, s.Y);
        path.Add(s);
        for (int i = 1; i < n; i++)
        {
            var p = _pts[i];
            float ph;
            if (i == n - 1) ph = e.Y;
            else d.GroundHeight(p.X, p.Y, out ph);
            path.Add(new Vector3(p.X, ph, p.Y));
        }
        path.status = complete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return path.status;
    }

    /// <summary>Lays out the start, the centres of the cells between the jump points, and the end.</summary>
    private int ExpandCells(Vector2 s, Vector2 e)
    {
        var d = _d;
        int k = 0;
        Put(ref k, s);
        for (int j = 0; j + 1 < _jumpCount; j++)
        {
            int a = _jumps[j], b = _jumps[j + 1];
            int ax = a % _stride, az = a / _stride, bx = b % _stride, bz = b / _stride;
            int dx = Math.Sign(bx - ax), dz = Math.Sign(bz - az);
            int steps = Math.Max(Math.Abs(bx - ax), Math.Abs(bz - az));
            for (int i = j == 0 ? 1 : 0; i < steps; i++)
            {
                if (i == 0 && j == 0) continue;
                Put(ref k, d.CellCentre((az + dz * i) * _stride + ax + dx * i));
            }
        }
        Put(ref k, e);
        return k;
    }

    private void Put(ref int k, Vector2 p)
    {
        if (k == _pts.Length) Array.Resize(ref _pts, k * 2);
        _pts[k++] = p;
    }

    private int Tighten(int n, float y)
    {
        var d = _d;
        for (int pass = 0; pass < 1; pass++)
        {
            bool changed = false;
            for (int i = 1; i < n - 1;)
            {
                var a = _pts[i - 1]; var b = _pts[i + 1]; var c = _pts[i];
                if (d.Clear(a, b, y))
                {
                    Array.Copy(_pts, i + 1, _pts, i, n - i - 1);
                    n--;
                    changed = true;
                    continue;
                }
                var m = ClosestOnSegment(a, b, c);
                float lo = 0, hi = 1;
                for (int it = 0; it < 5; it++)
                {
                    float mid = (lo + hi) * 0.5f;
                    var p = Vector2.Lerp(c, m, mid);
                    if (d.Clear(a, p, y) && d.Clear(p, b, y)) lo = mid; else hi = mid;
                }
                if (lo > 0) { _pts[i] = Vector2.Lerp(c, m, lo); changed = true; }
                i++;
            }
            if (!changed) break;
        }
        return n;
    }

    private static Vector2 ClosestOnSegment(Vector2 a, Vector2 b, Vector2 p)
    {
        var ab = b - a;
        float l2 = ab.LengthSquared();
        if (l2 < 1e-12f) return a;
        return a + ab * Math.Clamp(Vector2.Dot(p - a, ab) / l2, 0f, 1f);
    }

    /// <summary>The cell of a walkable point, or a walkable neighbour in plain sight of it.</summary>
    private int NearCell(Vector2 p, float y)
    {
        var d = _d;
        int c = d.CellIndex(p.X, p.Y);
        if (c >= 0 && d.CellWalkable(c)) return c;
        int cx = (int)MathF.Floor((p.X - d.ox) / d.cellSize), cz = (int)MathF.Floor((p.Y - d.oz) / d.cellSize);
        int best = -1; float bd = float.PositiveInfinity;
        for (int r = 1; r <= 3 && best < 0; r++)
            for (int z = cz - r; z <= cz + r; z++)
                for (int x = cx - r; x <= cx + r; x++)
                {
                    if ((uint)x >= (uint)d.w || (uint)z >= (uint)d.h) continue;
                    int i = (z + 1) * d.stride + x + 1;
                    if (!d.CellWalkable(i)) continue;
                    var cc = d.CellCentre(i);
                    float dist = (cc - p).LengthSquared();
                    if (dist < bd && d.Clear(p, cc, y)) { bd = dist; best = i; }
                }
        return best;
    }

    /// <summary>The walkable cell of a region nearest to a point, searched ring by ring.</summary>
    private int NearestInRegion(Vector2 p, int region)
    {
        var d = _d;
        int cx = Math.Clamp((int)MathF.Floor((p.X - d.ox) / d.cellSize), 0, d.w - 1);
        int cz = Math.Clamp((int)MathF.Floor((p.Y - d.oz) / d.cellSize), 0, d.h - 1);
        int best = -1; float bd = float.PositiveInfinity;
        int maxR = Math.Max(d.w, d.h);
        for (int r = 0; r <= maxR; r++)
        {
            if (best >= 0 && (r - 1) * d.cellSize > MathF.Sqrt(bd)) break;
            for (int z = cz - r; z <= cz + r; z++)
            {
                if ((uint)z >= (uint)d.h) continue;
                bool edge = z == cz - r || z == cz + r;
                for (int x = cx - r; x <= cx + r; x += edge ? 1 : 2 * r)
                {
                    if ((uint)x < (uint)d.w)
                    {
                        int i = (z + 1) * d.stride + x + 1;
                        if (d.regions[i] == region)
                        {
                            float dist = (d.CellCentre(i) - p).LengthSquared();
                            if (dist < bd) { bd = dist; best = i; }
                        }
                    }
                    if (r == 0) break;
                }
            }
        }
        return best;
    }

    // ================================================================ jump-point search

    private bool W(int x, int z) => (_flags[z * _stride + x] & 1) != 0;

    private float Heuristic(int x, int z)
    {
        int dx = Math.Abs(x - _gx), dz = Math.Abs(z - _gz);
        return dx > dz ? dx - dz + Sqrt2 * dz : dz - dx + Sqrt2 * dx;
    }

    private bool Search(int start, int goal)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_visit); Array.Clear(_closed);
            _stamp = 1;
        }
        int stamp = _stamp;
        _goal = goal;
        _gx = goal % _stride; _gz = goal / _stride;
        _hc = 0;
        _g[start] = 0;
        _parent[start] = -1;
        _visit[start] = stamp;
        HeapPush(start, Greed * Heuristic(start % _stride, start / _stride), 0);
        int expanded = 0;
        while (_hc > 0)
        {
            int cur = HeapPop();
            if (_closed[cur] == stamp) continue;
            _closed[cur] = stamp;
            expanded++;
            if (cur == goal)
            {
                lastExpanded = expanded;
                Reconstruct(start, goal);
                return true;
            }
            Successors(cur, stamp);
        }
        lastExpanded = expanded;
        return false;
    }

    private void Reconstruct(int start, int goal)
    {
        _jumpCount = 0;
        for (int n = goal; n >= 0; n = _parent[n])
        {
            if (_jumpCount == _jumps.Length) Array.Resize(ref _jumps, _jumps.Length * 2);
            _jumps[_jumpCount++] = n;
            if (n == start) break;
        }
        Array.Reverse(_jumps, 0, _jumpCount);
        if (_jumpCount == 1)
        {
            // Start and goal share a cell: a path of two identical points.
            if (_jumps.Length < 2) Array.Resize(ref _jumps, 2);
            _jumps[1] = goal;
            _jumpCount = 2;
        }
    }

    private void Successors(int cur, int stamp)
    {
        int x = cur % _stride, z = cur / _stride;
        int p = _parent[cur];
        if (p < 0)
        {
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    if (!W(x + dx, z + dz)) continue;
                    if (dx != 0 && dz != 0 && !(W(x + dx, z) && W(x, z + dz))) continue;
                    TryJump(cur, x, z, dx, dz, stamp);
                }
            return;
        }
        int px = p % _stride, pz = p / _stride;
        int ddx = Math.Sign(x - px), ddz = Math.Sign(z - pz);
        if (ddx != 0 && ddz != 0)
        {
            bool wz = W(x, z + ddz), wx = W(x + ddx, z);
            if (wz) TryJump(cur, x, z, 0, ddz, stamp);
            if (wx) TryJump(cur, x, z, ddx, 0, stamp);
            if (wz && wx) TryJump(cur, x, z, ddx, ddz, stamp);
        }
        else if (ddx != 0)
        {
            bool next = W(x + ddx, z), up = W(x, z + 1), down = W(x, z - 1);
            if (next)
            {
                TryJump(cur, x, z, ddx, 0, stamp);
                if (up) TryJump(cur, x, z, ddx, 1, stamp);
                if (down) TryJump(cur, x, z, ddx, -1, stamp);
            }
            if (up) TryJump(cur, x, z, 0, 1, stamp);
            if (down) TryJump(cur, x, z, 0, -1, stamp);
        }
        else
        {
            bool next = W(x, z + ddz), right = W(x + 1, z), left = W(x - 1, z);
            if (next)
            {
                TryJump(cur, x, z, 0, ddz, stamp);
                if (right) TryJump(cur, x, z, 1, ddz, stamp);
                if (left) TryJump(cur, x, z, -1, ddz, stamp);
            }
            if (right) TryJump(cur, x, z, 1, 0, stamp);
            if (left) TryJump(cur, x, z, -1, 0, stamp);
        }
    }

    private void TryJump(int cur, int x, int z, int dx, int dz, int stamp)
    {
        int dir = Dir(dx, dz);
        int dd = _dist[cur * 8 + dir];
        int reach = dd > 0 ? dd : -dd;
        int steps;
        int gdx = _gx - x, gdz = _gz - z;
        if (dir < 4)
        {
            // The goal is not a jump point: stop on it when it lies on this line within reach.
            bool onLine = dx != 0 ? gdz == 0 && Math.Sign(gdx) == dx : gdx == 0 && Math.Sign(gdz) == dz;
            int g = dx != 0 ? Math.Abs(gdx) : Math.Abs(gdz);
            if (onLine && g <= reach) steps = g;
            else if (dd > 0) steps = dd;
            else return;
        }
        else
        {
            // Heading into the goal's quadrant: stop where its row or column is crossed.
            int m = Math.Min(Math.Abs(gdx), Math.Abs(gdz));
            if (Math.Sign(gdx) == dx && Math.Sign(gdz) == dz && m <= reach) steps = m;
            else if (dd > 0) steps = dd;
            else return;
        }
        int jx = x + dx * steps, jz = z + dz * steps;
        int jp = jz * _stride + jx;
        if (_closed[jp] == stamp) return;
        float step = dir < 4 ? steps : Sqrt2 * steps;
        float ng = _g[cur] + step;
        if (_visit[jp] == stamp && ng >= _g[jp]) return;
        _visit[jp] = stamp;
        _g[jp] = ng;
        _parent[jp] = cur;
        float hh = Heuristic(jx, jz);
        HeapPush(jp, ng + Greed * hh, hh);
    }

    // ================================================================ heap

    private void HeapPush(int node, float f, float h)
    {
        if (_hc == _hn.Length)
        {
            Array.Resize(ref _hn, _hc * 2); Array.Resize(ref _hf, _hc * 2); Array.Resize(ref _hh, _hc * 2);
        }
        int i = _hc++;
        while (i > 0)
        {
            int par = (i - 1) >> 1;
            if (!Less(f, h, _hf[par], _hh[par])) break;
            _hn[i] = _hn[par]; _hf[i] = _hf[par]; _hh[i] = _hh[par];
            i = par;
        }
        _hn[i] = node; _hf[i] = f; _hh[i] = h;
    }

    private static bool Less(float f1, float h1, float f2, float h2) => f1 < f2 || (f1 == f2 && h1 < h2);

    private int HeapPop()
    {
        int top = _hn[0];
        int n = --_hc;
        if (n == 0) return top;
        int node = _hn[n]; float f = _hf[n], h = _hh[n];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= n) break;
            int r = l + 1;
            int c = r < n && Less(_hf[r], _hh[r], _hf[l], _hh[l]) ? r : l;
            if (!Less(_hf[c], _hh[c], f, h)) break;
            _hn[i] = _hn[c]; _hf[i] = _hf[c]; _hh[i] = _hh[c];
            i = c;
        }
        _hn[i] = node; _hf[i] = f; _hh[i] = h;
        return top;
    }
}
