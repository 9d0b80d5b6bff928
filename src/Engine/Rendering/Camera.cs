/*
 * Holds the settings of cameras and lights and converts between world space and screen pixels.
 * Both components register with RenderRegistry when they turn live and leave it when they stop,
 * and Camera.main and allCameras read the registry's ordered list. WorldToScreenPoint goes through
 * worldToCameraMatrix, while ScreenPointToRay runs the same mapping backwards along the
 * transform's axes; both take their width from aspect, so a change to one must be matched in the
 * other.
 */
using System.Numerics;

namespace Quorvel.Engine.Rendering;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>A view of the world, drawn in depth order; only objects whose layer is in <see cref="cullingMask"/> are drawn.</summary>
public sealed class Camera : Behaviour
{
    private float _depth;
    /// <summary>
    /// Full vertical angle in degrees; the conversions halve it for y and reach x through aspect.
    /// </summary>
    public float fieldOfView = 50f;
    public bool orthographic;
    /// <summary>
    /// Half the view's height in world units, so 5 shows 10 units from bottom to top.
    /// </summary>
    public float orthographicSize = 5f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 300f;
    public int cullingMask = ~0;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.55f, 0.75f, 0.95f);
    /// <summary>Draw into this image instead of the screen.</summary>
    public RenderTexture? targetTexture;
    /// <summary>Viewport rect in 0..1 of the target.</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    public float depth
    {
        get => _depth;
        set { _depth = value; RenderRegistry.CameraDepthChanged(); }
    }

    public static Camera? main
    {
        get
        {
            var cams = RenderRegistry.camerasInOrder;
            Camera? best = null;
            // The first tagged camera in registry order wins, even with an empty mask; the
            // fallback below does require a non-zero mask.
            for (int i = 0; i < cams.Count; i++)
                if (cams[i].CompareTag("MainCamera") && cams[i].targetTexture is null) best ??= cams[i];
            if (best is not null) return best;
            for (int i = 0; i < cams.Count; i++) if (cams[i].targetTexture is null && cams[i].cullingMask != 0) return cams[i];
            return null;
        }
    }

    public static IReadOnlyList<Camera> allCameras => RenderRegistry.camerasInOrder;

    internal override void OnLiveChanged(bool live)
    {
        if (live) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }

    public float aspect
    {
        get
        {
            if (targetTexture is not null) return (float)targetTexture.width / Math.Max(1, targetTexture.height);
            // A 1920x1080 screen with a rect half as wide gives 960 / 1080, about 0.89; the floor
            // of 1 keeps a zero-height window from dividing by zero.
            return (float)Screen.width * rect.Z / Math.Max(1f, Screen.height * rect.W);
        }
    }

    /// <summary>View matrix in the game frame (left-handed, looking along +z).</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            // Rotation precedes translation because System.Numerics multiplies row vectors from
            // the left. The transform's scale is left out, so scaling a camera does not stretch
            // its view.
            var m = Matrix4x4.CreateFromQuaternion(t.rotation) * Matrix4x4.CreateTranslation(t.position);
            Matrix4x4.Invert(m, out var inv);
            return inv;
        }
    }

    /// <summary>Projects a world point to screen pixels (origin top-left) and its depth along the view.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, worldToCameraMatrix);
        float w = Screen.width, h = Screen.height;
        if (orthographic)
        {
            float halfH = orthographicSize, halfW = halfH * aspect;
            return new Vector3((v.X / halfW * 0.5f + 0.5f) * w, (0.5f - v.Y / halfH * 0.5f) * h, v.Z);
        }
        float f = 1f / PortableMath.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        // Keeps the divisions below finite for a point level with the camera. A point behind it
        // keeps its negative z and comes out mirrored, so callers must check the returned z.
        if (MathF.Abs(v.Z) < 1e-5f) v.Z = 1e-5f;
        float nx = v.X * f / aspect / v.Z, ny = v.Y * f / v.Z;
        return new Vector3((nx * 0.5f + 0.5f) * w, (0.5f - ny * 0.5f) * h, v.Z);
    }

    /// <summary>A ray from the camera through a screen pixel (origin top-left).</summary>
    public (Vector3 origin, Vector3 direction) ScreenPointToRay(Vector2 screen)
    {
        float w = Screen.width, h = Screen.height;
        float nx = screen.X / w * 2f - 1f, ny = 1f - screen.Y / h * 2f;
        var t = transform;
        if (orthographic)
        {
            float halfH = orthographicSize, halfW = halfH * aspect;
            // Orthographic rays are parallel, so the pixel shifts the origin within the camera's
            // own plane, not the near plane.
            var o = t.position + t.right * (nx * halfW) + t.up * (ny * halfH);
            return (o, t.forward);
        }
        float f = PortableMath.Tan(fieldOfView * 0.5f * MathX.Deg2Rad);
        var dir = Vector3.Normalize(t.forward + t.right * (nx * f * aspect) + t.up * (ny * f));
        return (t.position, dir);
    }
}

public enum LightType { Directional, Point }

public sealed class Light : Behaviour
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    public bool shadows = true;

    internal override void OnLiveChanged(bool live)
    {
        if (live) RenderRegistry.Add(this); else RenderRegistry.Remove(this);
    }
}
