/*
 * Draws physics and navigation data as coloured lines and sheets in the 3D view. Install registers
 * one shared instance; its Draw3D looks up the world's navigation and physics systems and skips a
 * missing one. BuildRuns merges the navigation mesh into strips, which are kept until a different
 * mesh object appears. Positions pass through Rl.V before drawing, so triangle winding is settled
 * after that conversion.
 */
using System.Numerics;
using Quorvel.Engine.Navigation;
using Quorvel.Engine.Physics;
using Quorvel.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Quorvel.Engine.Raylib;

/// <summary>
/// With debug drawing on, draws every live collider as wires (solid static ones yellow, moving bodies
/// blue, kinematic ones cyan, triggers magenta), the walkable area of the navigation mesh as a
/// translucent blue sheet with the exact edge of each widened obstacle, and the agents' paths.
/// </summary>
public sealed class DebugDrawPass : IRaylibPass
{
    private static readonly DebugDrawPass s_instance = new();

    private static readonly Raylib_cs.Color Static = new(235, 210, 60, 255);
    private static readonly Raylib_cs.Color Dynamic = new(80, 160, 255, 255);
    private static readonly Raylib_cs.Color Kinematic = new(60, 230, 230, 255);
    private static readonly Raylib_cs.Color Trigger = new(240, 70, 220, 255);
    private static readonly Raylib_cs.Color Walkable = new(70, 170, 255, 110);
    private static readonly Raylib_cs.Color Edge = new(20, 70, 200, 255);
    private static readonly Raylib_cs.Color PathColour = new(255, 140, 30, 255);

    private readonly List<Collider> _colliders = new(512);
    private NavMeshData? _meshOf;
    private readonly List<(float x0, float x1, float z0, float z1, float y)> _runs = new();

    /// <summary>Adds the pass to the window renderer (once).</summary>
    public static void Install() => RaylibPasses.Register(s_instance);

    public int order => 900;

    public void Draw3D(Rendering.Camera camera, RenderFrame frame)
    {
        if (!frame.debugDraw || frame.offscreen || frame.world is null) return;
        var nav = frame.world.FindSystem<NavigationSystem>();
        if (nav?.baked is { isEmpty: false } mesh) DrawMesh(mesh);
        if (nav is not null) DrawPaths(nav);
        var physics = frame.world.FindSystem<PhysicsWorld>();
        if (physics is null) return;
        physics.GetColliders(_colliders);
        foreach (var c in _colliders) DrawCollider(c);
        _colliders.Clear();
    }

    public void Draw2D(RenderFrame frame) { }

    private static void DrawCollider(Collider c)
    {
        var s = c.shape;
        // The order decides: a trigger is magenta even with a body, and a collider without a body
        // counts as static.
        var col = c.isTrigger ? Trigger : c.body is null ? Static : c.body.isKinematic ? Kinematic : Dynamic;
        if (s.kind == ShapeKind.Capsule)
        {
            if ((s.a - s.b).LengthSquared() < 1e-8f) DrawSphereWires(Rl.V(s.a), s.radius, 6, 10, col);
            else DrawCapsuleWires(Rl.V(s.a), Rl.V(s.b), s.radius, 10, 3, col);
            return;
        }
        var ex = s.axisX * s.half.X;
        var ez = s.axisZ * s.half.Z;
        var ey = new Vector3(0, s.half.Y, 0);
        // Bits 0, 1 and 2 of a corner's number pick the + side on X, Y and Z, so corner 5 is +X,
        // -Y, +Z. Going only from a clear bit to a set one draws each of the 12 edges once: corner
        // 0 joins 1, 2 and 4.
        Span<Vector3> p = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
            p[i] = Rl.V(s.center + ((i & 1) != 0 ? ex : -ex) + ((i & 2) != 0 ? ey : -ey) + ((i & 4) != 0 ? ez : -ez));
        // Edges join corners differing in one bit.
        for (int i = 0; i < 8; i++)
            for (int bit = 1; bit < 8; bit <<= 1)
                if ((i & bit) == 0) DrawLine3D(p[i], p[i | bit], col);
    }

    private void DrawMesh(NavMeshData m)
    {
        if (!ReferenceEquals(m, _meshOf)) BuildRuns(m);
        const float lift = 0.03f;
        foreach (var (x0, x1, z0, z1, y) in _runs)
        {
            var a = Rl.V(new Vector3(x0, y + lift, z0));
            var b = Rl.V(new Vector3(x1, y + lift, z0));
            var c = Rl.V(new Vector3(x1, y + lift, z1));
            var d = Rl.V(new Vector3(x0, y + lift, z1));
            Up(a, b, c);
            Up(a, c, d);
        }
        // Outlines share one height above the highest ground: tops of 0 and 1.5 put them at 1.56.
        // Starting from 0 means grounds below zero do not lower it.
        float top = 0;
        foreach (var g in m.grounds) top = MathF.Max(top, g.top);
        foreach (var o in m.obstacles) DrawWidened(o, m.radius, top + lift * 2);
    }

    /// <summary>A triangle facing up, whatever order its corners come in after the mirror.</summary>
    private static void Up(Vector3 a, Vector3 b, Vector3 c)
    {
        // raylib culls back faces, so a triangle wound the wrong way would vanish from above. For
        // (0,0,0), (1,0,0), (1,0,1) the cross product's Y is -1, so the last two corners are
        // swapped.
        if (Vector3.Cross(b - a, c - a).Y >= 0) DrawTriangle3D(a, b, c, Walkable);
        else DrawTriangle3D(a, c, b, Walkable);
    }

    private void BuildRuns(NavMeshData m)
    {
        _meshOf = m;
        _runs.Clear();
        float cs = m.cellSize;
        for (int z = 0; z < m.h; z++)
        {
            int x = 0;
            while (x < m.w)
            {
                // The arrays hold a border cell before each row and column, hence the +1 on both
                // axes: with stride 12, cell x 2, z 0 is at 15.
                int i = (z + 1) * m.stride + x + 1;
                if ((m.flags[i] & 1) == 0) { x++; continue; }
                float y = m.heights[i];
                int start = x;
                while (x < m.w)
                {
                    int j = (z + 1) * m.stride + x + 1;
                    // A strip ends at a cell without the flag or at any change of height. Cells 3
                    // to 5 at one height leave x at 6, giving a strip from ox + 3 * cs to ox + 6 *
                    // cs.
                    if ((m.flags[j] & 1) == 0 || m.heights[j] != y) break;
                    x++;
                }
                _runs.Add((m.ox + start * cs, m.ox + x * cs, m.oz + z * cs, m.oz + (z + 1) * cs, y));
            }
        }
    }

    /// <summary>The exact walkable edge round one obstacle: its outline pushed out by the agent radius.</summary>
    private static void DrawWidened(in NavMeshData.Obstacle o, float r, float y)
    {
        const int arc = 5;
        if (o.rect)
        {
            Vector2 prev = default, first = default;
            bool has = false;
            for (int corner = 0; corner < 4; corner++)
            {
                // Corners run (+,+), (-,+), (-,-), (+,-), each with a quarter arc starting at
                // corner * 90 degrees. One arc ends in the direction the next begins, so the line
                // joining them is the straight side moved out by r.
                float sx = corner is 0 or 3 ? 1 : -1, sz = corner < 2 ? 1 : -1;
                var cc = o.c + o.ax * (sx * o.hx) + o.az * (sz * o.hz);
                float baseAngle = corner * MathF.PI / 2;
                for (int k = 0; k <= arc; k++)
                {
                    float ang = baseAngle + k * (MathF.PI / 2) / arc;
                    var dir = o.ax * MathF.Cos(ang) + o.az * MathF.Sin(ang);
                    var p = cc + dir * r;
                    if (has) Line(prev, p, y); else { first = p; has = true; }
                    prev = p;
                }
            }
            Line(prev, first, y);
            return;
        }
        var seg = o.p1 - o.p0;
        // A zero-length segment has no normal; with X in its place the two half circles below form
        // a full circle.
        var n = seg.LengthSquared() > 1e-8f ? Vector2.Normalize(new Vector2(-seg.Y, seg.X)) : Vector2.UnitX;
        var t = new Vector2(n.Y, -n.X);
        float rr = o.core + r;
        Vector2 last = default, start0 = default;
        bool any = false;
        for (int half = 0; half < 2; half++)
        {
            var centre = half == 0 ? o.p1 : o.p0;
            var side = half == 0 ? n : -n;
            // Together with the minus before Sin, this bends each cap away from the other end.
            // With p0 (0,0), p1 (4,0) and rr 1, the first goes from (4,1) through (5,0) to (4,-1),
            // the second from (0,-1) through (-1,0) to (0,1).
            var fwd = half == 0 ? -t : t;
            for (int k = 0; k <= arc * 2; k++)
            {
                float ang = k * MathF.PI / (arc * 2);
                var p = centre + (side * MathF.Cos(ang) + fwd * -MathF.Sin(ang)) * rr;
                if (any) Line(last, p, y); else { start0 = p; any = true; }
                last = p;
            }
        }
        Line(last, start0, y);
    }

    private static void Line(Vector2 a, Vector2 b, float y) => DrawLine3D(Rl.V(new Vector3(a.X, y, a.Y)), Rl.V(new Vector3(b.X, y, b.Y)), Edge);

    private static void DrawPaths(NavigationSystem nav)
    {
        var agents = nav.agents;
        for (int i = 0; i < agents.Count; i++)
        {
            var a = agents[i];
            if (!a.hasPath) continue;
            var p = a.currentPath;
            var prev = a.nextPosition + new Vector3(0, 0.08f, 0);
            // Starts at the agent's current corner, so earlier ones are left out, and stops at
            // count, not at the buffer's length.
            for (int k = a.currentCorner; k < p.count; k++)
            {
                var c = p.buffer[k] + new Vector3(0, 0.08f, 0);
                DrawLine3D(Rl.V(prev), Rl.V(c), PathColour);
                prev = c;
            }
            // Marks the path's last corner, or the agent's own position when no corners remain.
            DrawSphereWires(Rl.V(prev), 0.12f, 4, 6, PathColour);
        }
    }
}
