using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Profile;

namespace Quorvel.Battle;

/// <summary>
/// Aiming with the mouse: while the left button throws, the player's fighter faces the point of the ground
/// under the pointer. A setting, on unless the player turned it off; keys, gamepad and bots are untouched.
/// </summary>
public static class MouseAim
{
    public const string PrefKey = "AIM_WITH_MOUSE";

    public static bool enabled
    {
        get => PlayerPrefsManager.GetInt(PrefKey, 1) != 0;
        set => PlayerPrefsManager.SetInt(PrefKey, value ? 1 : 0);
    }

    /// <summary>
    /// The flat direction from <paramref name="from"/> to the ground under the screen point <paramref name="screen"/>
    /// (pixels, origin top-left) seen through <paramref name="camera"/>; false when the pointer is on the fighter
    /// or the view ray never meets the ground plane.
    /// </summary>
    public static bool TryDirection(Camera camera, Vector2 screen, Vector3 from, out Vector3 direction)
    {
        direction = default;
        var (origin, ray) = camera.ScreenPointToRay(screen);
        if (MathF.Abs(ray.Y) < 1e-4f) return false;
        float t = (from.Y - origin.Y) / ray.Y;
        if (t <= 0f || !float.IsFinite(t)) return false;
        var flat = origin + ray * t - from;
        flat.Y = 0f;
        if (flat.LengthSquared() < 0.25f * 0.25f) return false;
        direction = Vector3.Normalize(flat);
        return true;
    }
}
