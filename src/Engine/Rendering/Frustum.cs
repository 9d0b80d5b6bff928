using System.Numerics;

namespace Quorvel.Engine.Rendering;

/// <summary>
/// A camera's view volume in the game frame, for culling bounding spheres. A plain struct built once per camera
/// per frame: testing costs a few dot products and allocates nothing.
/// </summary>
public readonly struct Frustum
{
    private readonly Vector3 _pos, _fwd, _right, _up;
    private readonly float _near, _far;
    private readonly bool _ortho;
    // Perspective: tangents of the half angles and the plane normal scales; orthographic: half extents.
    private readonly float _tx, _ty, _kx, _ky;
    /// <summary>Pixels per world unit at distance 1 (perspective) or at any distance (orthographic).</summary>
    private readonly float _pixelsPerUnit;

    public Frustum(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float fieldOfView, float aspect, bool orthographic,
        float orthographicSize, float near, float far, float targetHeight)
    {
        _pos = position; _fwd = forward; _right = right; _up = up;
        _near = near; _far = far; _ortho = orthographic;
        aspect = MathF.Max(1e-3f, aspect);
        if (orthographic)
        {
            _ty = orthographicSize;
            _tx = orthographicSize * aspect;
            _kx = _ky = 1f;
            _pixelsPerUnit = targetHeight * 0.5f / MathF.Max(1e-4f, orthographicSize);
        }
        else
        {
            _ty = PortableMath.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
            _tx = _ty * aspect;
            _kx = 1f / MathF.Sqrt(1f + _tx * _tx);
            _ky = 1f / MathF.Sqrt(1f + _ty * _ty);
            _pixelsPerUnit = targetHeight * 0.5f / MathF.Max(1e-4f, _ty);
        }
    }

    public static Frustum Of(Camera cam, float aspect, float targetHeight)
    {
        var t = cam.transform;
        return new Frustum(t.position, t.forward, t.right, t.up, cam.fieldOfView, aspect, cam.orthographic, cam.orthographicSize,
            cam.nearClipPlane, cam.farClipPlane, targetHeight);
    }

    /// <summary>False only when the sphere lies wholly outside the view volume.</summary>
    public bool Intersects(Vector3 center, float radius)
    {
        var v = center - _pos;
        float z = Vector3.Dot(v, _fwd);
        if (z < _near - radius || z > _far + radius) return false;
        float x = MathF.Abs(Vector3.Dot(v, _right)), y = MathF.Abs(Vector3.Dot(v, _up));
        if (_ortho) return x <= _tx + radius && y <= _ty + radius;
        return (x - z * _tx) * _kx <= radius && (y - z * _ty) * _ky <= radius;
    }

    /// <summary>How many pixels tall a sphere of <paramref name="radius"/> at <paramref name="center"/> is on the target.</summary>
    public float PixelDiameter(Vector3 center, float radius)
    {
        if (_ortho) return 2f * radius * _pixelsPerUnit;
        float z = Vector3.Dot(center - _pos, _fwd);
        if (z <= radius) return float.MaxValue;
        return 2f * radius * _pixelsPerUnit / z;
    }
}

/// <summary>What the window drew last frame; zero in a host without a window.</summary>
public static class RenderCounters
{
    public static int drawCalls;
    public static long triangles;
    /// <summary>Renderers tested against cameras last frame and those left out.</summary>
    public static int tested, culled;

    /// <summary>The figures of the frame before this one (for overlays drawn mid-frame).</summary>
    public static int lastDrawCalls, lastTested, lastCulled;
    public static long lastTriangles;

    public static void BeginFrame()
    {
        lastDrawCalls = drawCalls; lastTriangles = triangles; lastTested = tested; lastCulled = culled;
        drawCalls = 0; triangles = 0; tested = 0; culled = 0;
    }
}
