using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Profile;

namespace Quorvel.Battle;

/// <summary>
/// Aiming with the mouse: while the left button throws, the player's fighter faces what is under the pointer —
/// a fighter whose body the pointer is on, else the point under it at the height a throw flies. A setting, on unless the
/// player turned it off; keys, gamepad and bots are untouched.
/// </summary>
public static class MouseAim
{
    public const string PrefKey = "AIM_WITH_MOUSE";

    /// <summary>A fighter's body as the pointer sees it: an upright capsule from the feet.</summary>
    public const float BodyHeight = 1.8f, BodyRadius = 0.4f;

    // A little slack round the body: a click on the edge of a running target still counts as on it.
    private const float PickSlack = 0.25f;

    public static bool enabled
    {
        get => StoredPrefs.GetInt(PrefKey, 1) != 0;
        set => StoredPrefs.SetInt(PrefKey, value ? 1 : 0);
    }

    /// <summary>
    /// The flat direction from <paramref name="from"/> (the thrower's feet) to what the screen point
    /// <paramref name="screen"/> (pixels, origin top-left) shows through <paramref name="camera"/>: the nearest of
    /// <paramref name="bodies"/> (other fighters' feet) the view ray passes through, else the point where it meets
    /// the plane thrown weapons fly in, so the throw passes under the pointer on screen. False when the pointer is on
    /// the thrower or the ray never meets that plane.
    /// </summary>
    public static bool TryDirection(Camera camera, Vector2 screen, Vector3 from, out Vector3 direction,
        IReadOnlyList<Vector3>? bodies = null)
    {
        direction = default;
        var (origin, ray) = camera.ScreenPointToRay(screen);
        Vector3 target;
        lastPick = PickIndex(origin, ray, bodies, from);
        if (lastPick >= 0) target = bodies![lastPick];
        else
        {
            if (MathF.Abs(ray.Y) < 1e-4f) return false;
            float t = (PlayerShoot.SHOOT_HEIGHT - origin.Y) / ray.Y;
            if (t <= 0f || !float.IsFinite(t)) return false;
            target = origin + ray * t;
        }
        var flat = target - from;
        flat.Y = 0f;
        if (flat.LengthSquared() < 0.25f * 0.25f) return false;
        direction = Vector3.Normalize(flat);
        return true;
    }

    /// <summary>Which of the bodies the last <see cref="TryDirection"/> aimed at, or −1 (the development log names it).</summary>
    public static int lastPick { get; private set; } = -1;

    /// <summary>The feet of the body nearest the eye along the ray (origin, unit direction), or null.</summary>
    public static Vector3? PickBody(Vector3 origin, Vector3 ray, IReadOnlyList<Vector3>? bodies, Vector3 self)
    {
        int i = PickIndex(origin, ray, bodies, self);
        return i >= 0 ? bodies![i] : null;
    }

    private static int PickIndex(Vector3 origin, Vector3 ray, IReadOnlyList<Vector3>? bodies, Vector3 self)
    {
        if (bodies is null) return -1;
        int best = -1;
        float bestT = float.MaxValue;
        for (int i = 0; i < bodies.Count; i++)
        {
            var feet = bodies[i];
            var flatToSelf = feet - self;
            flatToSelf.Y = 0f;
            if (flatToSelf.LengthSquared() < 0.01f) continue;
            if (!RayMeetsSegment(origin, ray, feet, feet + new Vector3(0f, BodyHeight, 0f), out float t, out float dist)) continue;
            if (dist > BodyRadius + PickSlack || t >= bestT) continue;
            bestT = t;
            best = i;
        }
        return best;
    }

    // Closest approach of a ray and a segment: the ray's parameter there and the distance between them.
    private static bool RayMeetsSegment(Vector3 o, Vector3 d, Vector3 a, Vector3 b, out float t, out float dist)
    {
        var u = b - a;
        var w = o - a;
        float uu = Vector3.Dot(u, u), ud = Vector3.Dot(u, d), dd = Vector3.Dot(d, d);
        float uw = Vector3.Dot(u, w), dw = Vector3.Dot(d, w);
        float den = uu * dd - ud * ud;
        float s = den > 1e-6f ? (ud * dw - dd * uw) / -den : 0f;
        // s: along the segment (0..1 of u); recompute t for the clamped s.
        s = Math.Clamp(s, 0f, 1f);
        var p = a + u * s;
        t = Vector3.Dot(p - o, d) / dd;
        if (t <= 0f) { dist = float.MaxValue; return false; }
        var q = o + d * t;
        // The point on the segment nearest q, so a clamp at an end is measured honestly.
        float s2 = Math.Clamp(Vector3.Dot(q - a, u) / uu, 0f, 1f);
        dist = Vector3.Distance(q, a + u * s2);
        return true;
    }
}
