/*
 * Turns map layouts into scenes and tests them on the way. A map function fills a MapBuilder: Put
 * adds a node and, for an obstacle, a matching Footprint, while Fighters, Gold and Exp record
 * spawn discs. Write then runs Check, which flood-fills a grid derived from those footprints, so a
 * map has to be complete before it is passed on. After that MapRoot turns the recorded lists into
 * nodes and controller fields, and Preview reuses the scene's objects with characters, pickups and
 * cameras added.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using static ContentGen.G;
using static ContentGen.S;

namespace ContentGen;

/// <summary>An obstacle's collider footprint on the ground, for the map checks.</summary>
public readonly record struct Footprint(Vector2 centre, Vector2 half, float yaw, string name)
{
    /// <summary>
    /// Turns the offset from the centre back by yaw, which leaves an axis-aligned box test. The Y
    /// of each Vector2 holds world z. At yaw 90 a point 2 m along world x gets lx = 0 and lz = 2,
    /// so it is measured against half.Y.
    /// </summary>
    public bool Contains(Vector2 p, float grow)
    {
        var d = p - centre;
        float c = MathF.Cos(-yaw * Deg), s = MathF.Sin(-yaw * Deg);
        // local = Ry(-yaw) · world offset (positive yaw turns z towards x)
        float lx = d.X * c + d.Y * s, lz = -d.X * s + d.Y * c;
        // Growing both half sides keeps the corners square, so the widened box reaches further at
        // a corner (1.41 × grow) than a rounded outline would. A point exactly on the edge counts
        // as inside.
        return MathF.Abs(lx) <= half.X + grow && MathF.Abs(lz) <= half.Y + grow;
    }
}

/// <summary>Collects a map's pieces: obstacles (with their colliders), scenery, spawn areas; checks and writes the scene.</summary>
public sealed class MapBuilder
{
    public readonly string name;
    /// <summary>
    /// The map's pieces draw from this one seeded sequence in call order, so adding, removing or
    /// moving a draw shifts the values handed out after it.
    /// </summary>
    public readonly Rng rng;
    public readonly float half;
    public readonly Node blocks = new("Blocks"), decor = new("Decor"), outside = new("Backdrop");
    public readonly List<Footprint> footprints = new();
    /// <summary>
    /// Each entry is a disc on the ground: centre p at y = 0, radius r in metres, and the number n
    /// of items for it.
    /// </summary>
    public readonly List<(Vector3 p, float r, int n)> fighters = new(), gold = new(), exp = new();
    public readonly List<(Vector3 p, bool player)> positions = new();
    public Vector3 circle;
    public float aiDelay = 20f, goldDelay = 8f, expDelay = 12f;

    public MapBuilder(string name, uint seed, float half) { this.name = name; rng = new Rng(seed); this.half = half; }

    /// <summary>Places a prop; obstacles get the "Blocks" layer and their box collider (turned about y only).</summary>
    public Node Put(Prop p, float x, float z, float yaw = 0f, float y = 0f, bool outsideMap = false)
    {
        var n = p.node.At(x, y, z).Rot(0, yaw, 0);
        // A prop without a collider size, or one placed outside the map, gets neither collider nor
        // footprint, so Check treats its ground as open.
        if (p.colSize is { } size && !outsideMap)
        {
            var c = p.colCentre ?? Vector3.Zero;
            n.Layer("Blocks").Comp("BoxCollider", ("center", c), ("size", size));
            // The collider's own offset turns with the prop: an offset of 0.05 along z at yaw 90
            // moves the footprint 0.05 along world x. Height is dropped, so even a low obstacle
            // closes its ground in Check.
            var wc = V(x, 0, z) + RotY(V(c.X, 0, c.Z), yaw);
            footprints.Add(new Footprint(new Vector2(wc.X, wc.Z), new Vector2(size.X / 2f, size.Z / 2f), yaw, n.name));
            blocks.Add(n);
        }
        else (outsideMap ? outside : decor).Add(n);
        return n;
    }

    /// <summary>Scenery without a collider.</summary>
    public Node Deco(Node n, float x, float z, float yaw = 0f, float y = 0f)
    {
        decor.Add(n.At(x, y, z).Rot(0, yaw, 0));
        return n;
    }

    /// <summary>An invisible obstacle (the edge of a pond, the line of a cliff).</summary>
    public void Blocker(string label, float x, float z, float sx, float sz, float yaw = 0f, float h = 0.6f)
        => Put(new Prop(new Node(label), V(0, h / 2f, 0), V(sx, h, sz)), x, z, yaw);

    public void Fighters(float x, float z, float r, int n) => fighters.Add((V(x, 0, z), r, n));
    public void Gold(float x, float z, float r, int n) => gold.Add((V(x, 0, z), r, n));
    public void Exp(float x, float z, float r, int n) => exp.Add((V(x, 0, z), r, n));

    /// <summary>
    /// The sphere is disabled, so it takes no part in physics but still carries the area's radius;
    /// the item count sits in MapItemNum.
    /// </summary>
    private static Node Area(string label, (Vector3 p, float r, int n) a)
        => new Node(label).Layer("Ignore Raycast").At(a.p).Comp("MapItemNum", ("itemNum", a.n)).Comp("SphereCollider", ("enabled", false), ("radius", a.r), ("isTrigger", true));

    /// <summary>
    /// Builds new nodes on each call, so the scene and its previews have separate roots. Without
    /// the controller the tree is the same but has no MapController component.
    /// </summary>
    public Node MapRoot(bool tutorial, bool controller = true)
    {
        var spawnAI = new Node("SpawnAI");
        for (int i = 0; i < fighters.Count; i++) spawnAI.Add(Area($"Fighters{i + 1}", fighters[i]));
        var spawnGold = new Node("SpawnGold");
        for (int i = 0; i < gold.Count; i++) spawnGold.Add(Area($"Coins{i + 1}", gold[i]));
        var spawnExp = new Node("SpawnExp");
        for (int i = 0; i < exp.Count; i++) spawnExp.Add(Area($"Orbs{i + 1}", exp[i]));
        var root = new Node("Map");
        // The strings repeat the names of the child nodes made in this method, so a renamed node
        // needs its entry here changed too.
        var fields = new List<(string, object?)>
        {
            ("spawnPointsForAI", "SpawnAI"), ("spawnTimeForAI", aiDelay),
            ("spawnPointsForGold", "SpawnGold"), ("spawnTimeForGold", goldDelay),
            ("spawnPointsForExp", "SpawnExp"), ("spawnTimeForExp", expDelay),
            ("circlePoint", "CirclePoint"), ("isTutorial", tutorial),
        };
        var marks = new Node("PlayerPositions");
        if (tutorial)
        {
            var arr = new JsonArray();
            int b = 0;
            foreach (var (p, player) in positions)
            {
                // Bots count from 1 in list order. The player label has no number, so a second
                // player entry would end up with the same path as the first.
                string label = player ? "Player" : $"Bot{++b}";
                marks.Add(new Node(label).At(p));
                arr.Add(J.Obj(("isPlayer", player), ("playerPos", "PlayerPositions/" + label)));
            }
            fields.Add(("playerPositions", arr));
        }
        if (controller) root.Comp("MapController", fields.ToArray());
        root.Add(spawnAI, spawnGold, spawnExp, new Node("CirclePoint").At(circle).Placed());
        if (tutorial) root.Add(marks);
        return root;
    }

    // ------------------------------------------------------------------ checks

    /// <summary>
    /// Walks the ground on a 0.25 m grid with every obstacle widened by the agents' 0.4 m (as the navigation bake
    /// does): every spawn area must sit on ground reachable from the circle point, with most of its disc free.
    /// </summary>
    public void Check()
    {
        const float cell = 0.25f, agent = 0.45f;
        // A half size of 30 gives 60 / 0.25 = 240 cells a side.
        int n = (int)(half * 2 / cell);
        var free = new bool[n, n];
        var seen = new bool[n, n];
        Vector2 At(int i, int j) => new(-half + (i + 0.5f) * cell, -half + (j + 0.5f) * cell);
        int freeCount = 0;
        for (int i = 0; i < n; i++)
            for (int j = 0; j < n; j++)
            {
                var p = At(i, j);
                // The border is widened like an obstacle. At half 30 the limit is 29.55, so the
                // two outermost cell rings (centres 29.875 and 29.625) are closed. Cell clamps
                // points beyond the map onto the outermost ring, which therefore reports them as
                // blocked.
                bool ok = MathF.Abs(p.X) <= half - agent && MathF.Abs(p.Y) <= half - agent;
                if (ok) foreach (var f in footprints) if (f.Contains(p, agent)) { ok = false; break; }
                free[i, j] = ok;
                if (ok) freeCount++;
            }
        (int, int) Cell(Vector3 p) => (Math.Clamp((int)((p.X + half) / cell), 0, n - 1), Math.Clamp((int)((p.Z + half) / cell), 0, n - 1));
        var (si, sj) = Cell(circle);
        if (!free[si, sj]) Out.Problem($"{name}: the circle point {circle} is not on open ground");
        // An explicit stack avoids deep recursion over tens of thousands of cells. If the start
        // cell is blocked nothing is reached, and the spawn areas are then reported as well.
        var stack = new Stack<(int, int)>();
        stack.Push((si, sj));
        int reached = 0;
        while (stack.Count > 0)
        {
            var (i, j) = stack.Pop();
            // Neighbours are pushed untested and filtered here, so a cell may be on the stack more
            // than once but is counted once. Only the four side neighbours connect; a purely
            // diagonal gap does not.
            if (i < 0 || j < 0 || i >= n || j >= n || seen[i, j] || !free[i, j]) continue;
            seen[i, j] = true;
            reached++;
            stack.Push((i + 1, j)); stack.Push((i - 1, j)); stack.Push((i, j + 1)); stack.Push((i, j - 1));
        }
        Console.WriteLine($"{name}: {footprints.Count} obstacles; open ground {freeCount * cell * cell:0} m², {100f * reached / Math.Max(1, freeCount):0.0}% of it reachable from the circle point");
        // Up to 40 cells, 2.5 m², of unreachable ground are tolerated.
        if (freeCount - reached > 40) Out.Problem($"{name}: {(freeCount - reached) * cell * cell:0.0} m² of open ground cannot be reached (closed pockets)");
        void Areas(string kind, List<(Vector3 p, float r, int n)> list)
        {
            for (int k = 0; k < list.Count; k++)
            {
                var (p, r, _) = list[k];
                var (ci, cj) = Cell(p);
                int inside = 0, good = 0;
                int rr = (int)MathF.Ceiling(r / cell);
                for (int i = ci - rr; i <= ci + rr; i++)
                    for (int j = cj - rr; j <= cj + rr; j++)
                    {
                        // Cells off the grid are left out of both counts, so only the part of a
                        // disc on the map affects the share.
                        if (i < 0 || j < 0 || i >= n || j >= n) continue;
                        if (Vector2.Distance(At(i, j), new Vector2(p.X, p.Z)) > r) continue;
                        inside++;
                        if (seen[i, j]) good++;
                    }
                float frac = inside == 0 ? 0 : (float)good / inside;
                // Uses seen rather than free, so open ground in a closed pocket counts as blocked.
                // A disc of radius 3 covers about 450 cells, of which roughly 250 must be
                // reachable.
                if (!seen[ci, cj] || frac < 0.55f) Out.Problem($"{name}: {kind} area {k + 1} at ({p.X}, {p.Z}) r {r}: centre {(seen[ci, cj] ? "open" : "blocked")}, {frac:P0} of its disc walkable");
            }
        }
        Areas("fighter", fighters);
        Areas("coin", gold);
        Areas("orb", exp);
        foreach (var (p, _) in positions)
        {
            var (ci, cj) = Cell(p);
            if (!seen[ci, cj]) Out.Problem($"{name}: tutorial position {p} is not on reachable ground");
        }
        int total = fighters.Sum(f => f.n);
        Console.WriteLine($"{name}: {fighters.Count} fighter areas ({total} fighters), {gold.Count} coin areas ({gold.Sum(g => g.n)} coins), {exp.Count} orb areas ({exp.Sum(e => e.n)} orbs); {blocks.Count() + decor.Count() + outside.Count()} nodes");
    }
}

/// <summary>The three battle scenes.</summary>
public static partial class Maps
{
    public static void WriteAll()
    {
        Write(Lowpoly01(), Viewer.Env("#a2aac2", "#9fd8ff", "#cfeaff", 45, 130), Viewer.Sun(56, -20, "#fff2dc", 1.0f));
        Write(Lowpoly02(), Viewer.Env("#a88f7a", "#ffd9a6", "#ffe2bd", 42, 125), Viewer.Sun(48, -50, "#fff0d2", 1.12f));
        Write(Tutorial(), Viewer.Env("#8a93ad", "#a6dcff", "#d3ecff", 30, 90), Viewer.Sun(52, -30, "#fff2dc", 1.05f), tutorial: true);
    }

    private static void Write(MapBuilder m, JsonObject env, Node sun, bool tutorial = false)
    {
        // Check reads only what the builder has collected, so it needs no scene and can run before
        // the nodes are assembled.
        m.Check();
        var objects = new List<Node> { sun, m.MapRoot(tutorial), Ground(m), m.blocks, m.decor, m.outside };
        Out.Scene(m.name, Viewer.Scene(env, objects));
        Preview(m, env, sun, objects);
    }

    /// <summary>The walkable ground: one box on "Ground" whose top is y = 0.</summary>
    private static Node Ground(MapBuilder m)
    {
        // ends inside the boundary, so no strip of ground lies outside it
        float s = m.half * 2f + 0.8f;
        // The box is 1 m high and centred at -0.5, which puts its top at 0. At half 30 it is 60.8
        // m wide and ends at 30.4.
        return new Node("Ground").Layer("Ground").Comp("BoxCollider", ("center", V(0, -0.5f, 0)), ("size", V(s, 1, s)));
    }

    /// <summary>Look-around copies with cameras, and with fighters and pickups standing in their areas.</summary>
    private static void Preview(MapBuilder m, JsonObject env, Node sun, List<Node> objects)
    {
        if (Out.preview is null) return;
        var stand = new List<Node>();
        // A separate fixed seed keeps the preview's scatter repeatable without drawing from the
        // map's own sequence.
        var r = new Rng(99);
        string[] heroes = { "Dragon", "Boy", "Girl", "Monkey" };
        int h = 0;
        foreach (var (p, rad, n) in m.fighters)
            for (int i = 0; i < n; i++)
            {
                // The distance is drawn evenly along the radius, so figures gather towards the
                // middle; 0.8 keeps them off the rim of their area.
                float a = r.F(0, MathF.PI * 2), d = r.F(0, rad * 0.8f);
                stand.Add(new Node("Fighter").Prefab("Prefabs/Character/" + heroes[h++ % 4]).At(p + V(MathF.Cos(a) * d, 0, MathF.Sin(a) * d)).Rot(0, r.F(0, 360), 0));
            }
        foreach (var (list, kind) in new[] { (m.gold, "Gold"), (m.exp, "Exp") })
            foreach (var (p, rad, n) in list)
                for (int i = 0; i < n; i++)
                {
                    float a = r.F(0, MathF.PI * 2), d = r.F(0, rad);
                    stand.Add(new Node(kind).Prefab(Effects.PoolFolder + kind).At(p + V(MathF.Cos(a) * d, 0, MathF.Sin(a) * d)));
                }
        foreach (var (p, player) in m.positions)
            stand.Add(new Node("Fighter").Prefab("Prefabs/Character/" + (player ? "Boy" : "Monkey")).At(p).Rot(0, player ? 0 : 180, 0));
        // The camera sits at height top and half of that to the south, so the map's centre lies
        // about 63° below the horizontal, close to the 62° tilt at any map size.
        float top = m.half * 2.1f;
        // Swaps the map root for one without its controller and adds the figures. The list is
        // built once; each Append below yields a new sequence and leaves it unchanged.
        var all = objects.Select(o => o.name == "Map" ? m.MapRoot(m.positions.Count > 0, controller: false) : o).Concat(stand).ToList();
        Out.PreviewScene(m.name + "_top", Viewer.Scene(env, all.Append(Viewer.Cam(V(0, top, -top * 0.5f), V(62, 0, 0), 52))));
        var circle = new Node("BattleCircle").Prefab("Prefabs/Battle/BattleCircle").At(m.circle + V(0, 0.5f, 0)).Comp("BattleCircleController", ("startRadius", 9));
        // At (11, 2) from the circle point this figure is about 11.2 m away, beyond the start
        // radius of 9.
        var poisoned = new Node("Poisoned").Prefab("Prefabs/Character/Dragon").At(m.circle + V(11f, 0, 2f));
        var poison = new Node("Poison").Prefab("Prefabs/Poison").At(m.circle + V(11f, 0.5f, 2f));
        Out.PreviewScene(m.name + "_circle", Viewer.Scene(env, all.Append(circle).Append(poisoned).Append(poison).Append(Viewer.Cam(m.circle + V(6, 0, 0) + Battle.CameraOffset * 1.5f, V(Battle.CameraPitch, 0, 0), 40))));
        int k = 0;
        // View 0 looks at the circle point and the following ones at the fighter areas in list
        // order, so six areas give views 0 to 6.
        foreach (var spot in new[] { m.circle }.Concat(m.fighters.Select(f => f.p)))
            Out.PreviewScene($"{m.name}_view{k++}", Viewer.Scene(env, all.Append(Viewer.Cam(spot + Battle.CameraOffset, V(Battle.CameraPitch, 0, 0), 40))));
    }
}
