using System.Numerics;
using static ContentGen.G;

namespace ContentGen;

/// <summary>Shaped primitive parts: boxes, balls, rods between two points, cones from a base to a tip, chains.</summary>
public static class S
{
    public static Node Part(string name, string mesh, Mat m, Vector3 pos, Vector3 scale, Vector3? euler = null)
    {
        var n = new Node(name).At(pos).Size(scale).Mesh(mesh, m);
        if (euler is { } e) n.Rot(e);
        return n;
    }

    public static Node Box(string name, Mat m, Vector3 pos, Vector3 size, Vector3? euler = null) => Part(name, "cube", m, pos, size, euler);
    public static Node Ball(string name, Mat m, Vector3 pos, Vector3 size, Vector3? euler = null) => Part(name, "sphere", m, pos, size, euler);
    public static Node Ball(string name, Mat m, Vector3 pos, float dia) => Part(name, "sphere", m, pos, new Vector3(dia));

    /// <summary>An upright cylinder of the given diameter and height, centred at pos.</summary>
    public static Node Cyl(string name, Mat m, Vector3 pos, float dia, float height, Vector3? euler = null)
        => Part(name, "cylinder", m, pos, new Vector3(dia, height / 2f, dia), euler);

    /// <summary>A flat disc facing up (diameter in x and z).</summary>
    public static Node Disc(string name, Mat m, Vector3 pos, float dx, float dz, Vector3? euler = null)
        => Part(name, "disc", m, pos, new Vector3(dx, 1f, dz), euler);

    /// <summary>A rod (cylinder or capsule) from a to b; <paramref name="dia"/> runs along <paramref name="thick"/> when one is given.</summary>
    public static Node Rod(string name, string mesh, Mat m, Vector3 a, Vector3 b, float dia, float dia2 = -1f, Vector3? thick = null)
    {
        var d = b - a;
        float len = d.Length();
        var q = thick is { } t ? Basis(d, t) : FromTo(Vector3.UnitY, d);
        var n = new Node(name).At((a + b) / 2f).Rot(q);
        if (mesh == "capsule")
            n.Size(dia, MathF.Max(len / 2f, dia / 2f), dia2 > 0 ? dia2 : dia);
        else
            n.Size(dia, len / 2f, dia2 > 0 ? dia2 : dia);
        return n.Mesh(mesh, m);
    }

    /// <summary>A cone with its base centred on <paramref name="baseCentre"/> and its point at <paramref name="tip"/>; <paramref name="dia"/> runs along <paramref name="thick"/> when one is given.</summary>
    public static Node Cone(string name, Mat m, Vector3 baseCentre, Vector3 tip, float dia, float dia2 = -1f, float spin = 0f, Vector3? thick = null)
    {
        var d = tip - baseCentre;
        var q = thick is { } t ? Basis(d, t) : Yaw(spin).Then(FromTo(Vector3.UnitY, d));
        return new Node(name).At((baseCentre + tip) / 2f).Rot(q).Size(dia, d.Length(), dia2 > 0 ? dia2 : dia).Mesh("cone", m);
    }

    /// <summary>A ring (torus) of the given outer diameter (its band is a fifth of that wide) and band height, lying in the plane whose normal is <paramref name="axis"/>.</summary>
    public static Node Ring(string name, Mat m, Vector3 pos, float outerDia, float height, Vector3 axis)
        => new Node(name).At(pos).Rot(FromTo(Vector3.UnitY, axis)).Size(outerDia, height / 0.2f, outerDia).Mesh("torus", m);

    /// <summary>Rods (and balls at the joints) through a list of points, for tails, bananas and stalks.</summary>
    public static IEnumerable<Node> Chain(string name, Mat m, IReadOnlyList<Vector3> pts, Func<float, float> dia, bool joints = true)
    {
        for (int i = 0; i + 1 < pts.Count; i++)
        {
            float t0 = (float)i / (pts.Count - 1), t1 = (float)(i + 1) / (pts.Count - 1);
            float d = (dia(t0) + dia(t1)) / 2f;
            yield return Rod($"{name}{i}", "cylinder", m, pts[i], pts[i + 1], d);
        }
        if (joints)
            for (int i = 0; i < pts.Count; i++)
                yield return Ball($"{name}J{i}", m, pts[i], dia((float)i / (pts.Count - 1)) * 1.02f);
    }

    /// <summary>Points along a circular arc in the x-z plane.</summary>
    public static List<Vector3> Arc(Vector3 centre, float radius, float fromDeg, float toDeg, int n, float y = 0f)
    {
        var pts = new List<Vector3>();
        for (int i = 0; i <= n; i++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * i / n) * Deg;
            pts.Add(centre + new Vector3(MathF.Cos(a) * radius, y, MathF.Sin(a) * radius));
        }
        return pts;
    }

    /// <summary>Empty group.</summary>
    public static Node Group(string name, Vector3 pos, float yaw = 0f) => new Node(name).At(pos).Rot(0, yaw, 0);
}

/// <summary>Deterministic random numbers for scattering scenery (the same output on every run).</summary>
public sealed class Rng
{
    private uint _s;
    public Rng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; }
    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    public float F() => (Next() & 0xFFFFFF) / 16777216f;
    public float F(float a, float b) => a + (b - a) * F();
    public int I(int a, int b) => a + (int)(Next() % (uint)(b - a));
    public T Pick<T>(IReadOnlyList<T> list) => list[I(0, list.Count)];
}
