using System.Numerics;

namespace Quorvel.Engine.Animation;

/// <summary>What a track moves on its part. Every value is relative to the part's rest pose.</summary>
public enum TrackProperty
{
    /// <summary>Offset added to the rest position (local units).</summary>
    Position,
    /// <summary>Euler angles in degrees applied after the rest rotation.</summary>
    Rotation,
    /// <summary>Per-axis factor on the rest scale.</summary>
    Scale,
}

public enum TrackInterpolation { Smooth, Linear, Step }

/// <summary>Keyframes of one property of one named part.</summary>
public sealed class AnimationTrack
{
    /// <summary>Part name (found anywhere below the animated object) or a path "Body/Head"; "" is the object itself.</summary>
    public string part = "";
    public TrackProperty property;
    public TrackInterpolation interpolation = TrackInterpolation.Smooth;
    public float[] times = Array.Empty<float>();
    public Vector3[] values = Array.Empty<Vector3>();

    public Vector3 neutral => property == TrackProperty.Scale ? Vector3.One : Vector3.Zero;

    /// <summary>Value at <paramref name="t"/> seconds (already wrapped or clamped into the clip).</summary>
    public Vector3 Sample(float t, bool loop)
    {
        int n = times.Length;
        if (n == 0) return neutral;
        if (n == 1 || t <= times[0]) return values[0];
        if (t >= times[n - 1]) return values[n - 1];
        // Last key at or before t.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= t) lo = mid; else hi = mid;
        }
        float t0 = times[lo], t1 = times[hi];
        float seg = t1 - t0;
        if (seg <= 1e-6f) return values[hi];
        float s = (t - t0) / seg;
        var p0 = values[lo];
        var p1 = values[hi];
        switch (interpolation)
        {
            case TrackInterpolation.Step: return p0;
            case TrackInterpolation.Linear: return p0 + (p1 - p0) * s;
        }
        // Cubic Hermite with tangents from the neighbouring keys; ends of a clip that does not loop ease in and out.
        var m0 = Tangent(lo, loop) * seg;
        var m1 = Tangent(hi, loop) * seg;
        float s2 = s * s, s3 = s2 * s;
        float h00 = 2 * s3 - 3 * s2 + 1, h10 = s3 - 2 * s2 + s, h01 = -2 * s3 + 3 * s2, h11 = s3 - s2;
        return p0 * h00 + m0 * h10 + p1 * h01 + m1 * h11;
    }

    private Vector3 Tangent(int i, bool loop)
    {
        int n = times.Length;
        if (i > 0 && i < n - 1) return (values[i + 1] - values[i - 1]) / MathF.Max(1e-6f, times[i + 1] - times[i - 1]);
        if (!loop || n < 3) return Vector3.Zero;
        // Across the seam of a loop the first and last keys are the same pose.
        float len = times[n - 1] - times[0];
        var prev = values[n - 2];
        var next = values[1];
        float dt = (times[n - 1] - times[n - 2]) + (times[1] - times[0]);
        return len > 0 ? (next - prev) / MathF.Max(1e-6f, dt) : Vector3.Zero;
    }
}

/// <summary>A procedural animation: tracks on named parts over <see cref="length"/> seconds, looping or holding the last pose.</summary>
public sealed class AnimationClip : EngineObject
{
    public float length = 1f;
    public bool loop;
    public AnimationTrack[] tracks = Array.Empty<AnimationTrack>();

    /// <summary>Time inside the clip for a play time: wrapped when looping, held at the end otherwise.</summary>
    public float LocalTime(float playTime)
    {
        if (length <= 0f) return 0f;
        if (loop) return MathX.Repeat(playTime, length);
        return Math.Clamp(playTime, 0f, length);
    }
}
