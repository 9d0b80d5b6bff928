using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.UI;

namespace Quorvel.UI;

/// <summary>
/// Keeps a screen laid out in a fixed frame whole: when the canvas (a larger interface size, a narrow window)
/// leaves less room than <see cref="room"/>, the node takes the size the room would need and is scaled down until
/// it covers the canvas exactly, so nothing of it leaves the window. With room to spare it simply covers the canvas.
/// </summary>
public sealed class FitInWindow : Behaviour
{
    /// <summary>The smallest area, in canvas units, the screen's layout needs.</summary>
    public Vector2 room = new(800f, 480f);

    protected override void OnEnable() => Fit();
    protected override void LateUpdate() => Fit();

    /// <summary>The scale that makes <paramref name="room"/> fit an area of <paramref name="available"/> (never above 1).</summary>
    public static float ScaleFor(Vector2 available, Vector2 room)
    {
        if (available.X <= 0f || available.Y <= 0f || room.X <= 0f || room.Y <= 0f) return 1f;
        return MathF.Min(1f, MathF.Min(available.X / room.X, available.Y / room.Y));
    }

    public void Fit()
    {
        if (transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var available = parent.rect.size;
        float s = ScaleFor(available, room);
        var size = available / s;
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.anchorMin != centre) rt.anchorMin = centre;
        if (rt.anchorMax != centre) rt.anchorMax = centre;
        if (rt.pivot != centre) rt.pivot = centre;
        if (Vector2.DistanceSquared(rt.sizeDelta, size) > 1e-4f) rt.sizeDelta = size;
        if (rt.anchoredPosition != Vector2.Zero) rt.anchoredPosition = Vector2.Zero;
        if (MathF.Abs(rt.localScale.X - s) > 1e-4f || MathF.Abs(rt.localScale.Y - s) > 1e-4f) rt.localScale = new Vector3(s, s, 1f);
    }
}
