using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Effects;
using Quorvel.Engine.Rendering;

namespace Quorvel.Battle;

/// <summary>
/// The poison circle's ring: a closed line of <see cref="segments"/> + 1 points in this object's local x–y
/// plane (the circle object is laid flat on the ground), rebuilt whenever the radius or width changes.
/// </summary>
public sealed class CircleDrawer : Behaviour
{
    /// <summary>Where the ring's first point sits, in degrees (the last point closes the ring on it).</summary>
    public const float StartAngle = 20f;

    public int segments = 360;
    public float xradius = 10f;
    public float yradius = 10f;

    [NonSerialized] public LineRenderer? line;

    // Sines and cosines of the ring's angles, made once per segment count: a shrinking ring only rescales them.
    [NonSerialized] private float[] _sin = Array.Empty<float>();
    [NonSerialized] private float[] _cos = Array.Empty<float>();

    protected override void Start() => FindLine();

    /// <summary>The line renderer of this object; looked up once (also when a parameter change comes first).</summary>
    public LineRenderer? FindLine()
    {
        if (line is null || !line) line = GetComponent<LineRenderer>();
        return line;
    }

    /// <summary>New radius and width: both ends of the line take <paramref name="lineWidth"/> and the points are rebuilt.</summary>
    public void UpdateCircleParam(float radius, float lineWidth)
    {
        var l = line is not null && line ? line : null;
        if (l is null) return;
        l.startWidth = lineWidth;
        l.endWidth = lineWidth;
        xradius = radius;
        yradius = radius;
        CreatePoints();
    }

    /// <summary>Point i = (sin a · xradius, cos a · yradius, 0), with a from 20° in steps of 360 / segments.</summary>
    public void CreatePoints()
    {
        var l = line;
        if (l is null) return;
        int n = Math.Max(1, segments) + 1;
        if (_sin.Length != n) BuildTable(n);
        l.useWorldSpace = false;
        if (l.positionCount != n) l.positionCount = n;
        var pts = l.positions;
        for (int i = 0; i < n; i++) pts[i] = new Vector3(_sin[i] * xradius, _cos[i] * yradius, 0f);
    }

    private void BuildTable(int n)
    {
        _sin = new float[n];
        _cos = new float[n];
        float step = 360f / (n - 1);
        for (int i = 0; i < n; i++)
        {
            double a = (StartAngle + step * i) * Math.PI / 180.0;
            _sin[i] = (float)PortableMath.Sin(a);
            _cos[i] = (float)PortableMath.Cos(a);
        }
    }

    /// <summary>
    /// A flat band from <paramref name="inner"/> to <paramref name="outer"/> in the local x–y plane, facing
    /// local −z (up, once the circle object is laid flat): the tint outside the circle. Scaled by twice the
    /// radius, an inner edge of 0.5 follows the ring while the outer edge stays far beyond any map.
    /// </summary>
    public static Mesh BuildOutsideMesh(float inner = 0.5f, float outer = 60f, int segs = 96)
    {
        segs = Math.Max(8, segs);
        int n = segs + 1;
        var v = new Vector3[n * 2];
        var nr = new Vector3[n * 2];
        var uv = new Vector2[n * 2];
        var tri = new int[segs * 6];
        var normal = -Vector3.UnitZ;
        for (int i = 0; i < n; i++)
        {
            double a = 2.0 * Math.PI * i / segs;
            float s = (float)PortableMath.Sin(a), c = (float)PortableMath.Cos(a);
            v[i * 2] = new Vector3(s * inner, c * inner, 0f);
            v[i * 2 + 1] = new Vector3(s * outer, c * outer, 0f);
            nr[i * 2] = normal;
            nr[i * 2 + 1] = normal;
            uv[i * 2] = new Vector2((float)i / segs, 0f);
            uv[i * 2 + 1] = new Vector2((float)i / segs, 1f);
        }
        for (int i = 0; i < segs; i++)
        {
            int a = i * 2, b = a + 1, c = a + 2, d = a + 3;
            int k = i * 6;
            // Both windings: whichever way the object is laid flat, the band shows from above.
            tri[k] = a; tri[k + 1] = b; tri[k + 2] = d;
            tri[k + 3] = a; tri[k + 4] = d; tri[k + 5] = c;
        }
        var both = new int[tri.Length * 2];
        Array.Copy(tri, both, tri.Length);
        for (int i = 0; i < tri.Length; i += 3)
        {
            both[tri.Length + i] = tri[i];
            both[tri.Length + i + 1] = tri[i + 2];
            both[tri.Length + i + 2] = tri[i + 1];
        }
        return new Mesh { name = "circle-outside", vertices = v, normals = nr, uv = uv, triangles = both };
    }
}
