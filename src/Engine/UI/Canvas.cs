using System.Numerics;

namespace Quorvel.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a UI tree. A screen canvas at the top of its tree is sized to the window (through
/// its scaler) and placed so that world coordinates under it are screen pixels, origin bottom-left.
/// Screen canvases draw after world ones, by <see cref="sortingOrder"/>, then by creation.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>For world canvases (and camera canvases' bookkeeping): the camera that shows it.</summary>
    public Rendering.Camera? worldCamera;
    /// <summary>A nested canvas with this set draws by its own sorting order instead of inline.</summary>
    public bool overrideSorting;

    [NonSerialized] internal int registrationIndex;
    [NonSerialized] internal float appliedScale = -1f;
    [NonSerialized] internal int appliedWidth = -1, appliedHeight = -1;

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p is not null; p = p.parent)
                if (p.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) return false;
            return true;
        }
    }

    /// <summary>The screen-pixel size of one canvas unit.</summary>
    public float scaleFactor
    {
        get
        {
            if (renderMode == RenderMode.WorldSpace) return 1f;
            var scaler = GetComponent<CanvasScaler>();
            return scaler is not null && scaler.enabled ? scaler.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }

    protected internal override void OnEnable() => UISystem.current.AddCanvas(this);
    protected internal override void OnDisable() => UISystem.current.RemoveCanvas(this);

    /// <summary>The top-most active canvas above (or on) a transform.</summary>
    public static Canvas? FindRootCanvas(Transform t)
    {
        Canvas? found = null;
        for (var p = t; p is not null; p = p.parent)
        {
            var comps = p.gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Canvas c && !c.destroyed && c.enabled) found = c;
        }
        return found;
    }

    /// <summary>Sizes and places a root screen canvas for the current window.</summary>
    internal void ApplyScreen(int width, int height)
    {
        if (renderMode == RenderMode.WorldSpace) return;
        if (transform is not RectTransform rt) return;
        float s = scaleFactor;
        if (s <= 0f || float.IsNaN(s)) s = 1f;
        if (s == appliedScale && width == appliedWidth && height == appliedHeight) return;
        appliedScale = s;
        appliedWidth = width;
        appliedHeight = height;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(width / s, height / s);
        var parentScale = rt.parent is null ? Vector3.One : rt.parent.lossyScale;
        rt.localScale = new Vector3(s / Nz(parentScale.X), s / Nz(parentScale.Y), 1f / Nz(parentScale.Z));
        rt.rotation = Quaternion.Identity;
        rt.position = new Vector3(width * 0.5f, height * 0.5f, 0f);
    }

    private static float Nz(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}
