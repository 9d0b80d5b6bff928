/*
 * Gives stateless helpers for rotations, vectors, angles and easing. Angles enter and leave in
 * degrees and are turned into radians only around the PortableMath calls. Euler and ToEuler share
 * one rotation order and must change together. The angle helpers rest on DeltaAngle, which rests
 * on Repeat, so the short way round is decided in one place. The SmoothDamp pair keeps its motion
 * in a velocity owned by the caller, who must pass the same variable back at each step.
 */
using System.Numerics;

namespace Quorvel.Engine;

/// <summary>Small maths helpers in the game's frame (degrees, y up, positive yaw turns z towards x).</summary>
public static class MathX
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    public const float Epsilon = 1e-6f;

    public static readonly Vector3 forward = Vector3.UnitZ;
    public static readonly Vector3 back = -Vector3.UnitZ;
    public static readonly Vector3 up = Vector3.UnitY;
    public static readonly Vector3 down = -Vector3.UnitY;
    public static readonly Vector3 right = Vector3.UnitX;
    public static readonly Vector3 left = -Vector3.UnitX;

    /// <summary>Rotation from Euler angles in degrees: roll about z, then pitch about x, then yaw about y.</summary>
    public static Quaternion Euler(float x, float y, float z)
        => PortableMath.FromYawPitchRoll(y * Deg2Rad, x * Deg2Rad, z * Deg2Rad);

    public static Quaternion Euler(Vector3 e) => Euler(e.X, e.Y, e.Z);

    /// <summary>Euler angles (degrees, each in [0, 360)) of a rotation, the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The matrix terms below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        // Rotation matrix rows for R = Ry * Rx * Rz (column-vector convention).
        float x = q.X, y = q.Y, z = q.Z, w = q.W;
        float m12 = 2f * (y * z - w * x); // R[1][2]
        // In this rotation order m12 is minus the sine of the pitch. Rounding can push it slightly
        // past 1, where an arcsine has no answer, hence the clamp.
        float sinPitch = Math.Clamp(-m12, -1f, 1f);
        float pitch = PortableMath.Asin(sinPitch);
        float yaw, roll;
        // Within about 0.26 degrees of straight up or down, the terms used for yaw and roll all
        // shrink towards zero and their ratios turn to noise.
        if (MathF.Abs(sinPitch) < 0.99999f)
        {
            float m02 = 2f * (x * z + w * y);
            float m22 = 1f - 2f * (x * x + y * y);
            float m10 = 2f * (x * y + w * z);
            float m11 = 1f - 2f * (x * x + z * z);
            yaw = PortableMath.Atan2(m02, m22);
            roll = PortableMath.Atan2(m10, m11);
        }
        else
        {
            // Looking straight up or down, yaw and roll turn about the same axis and cannot be
            // told apart. Roll is set to 0 and yaw takes the whole turn.
            float m20 = 2f * (x * z - w * y);
            float m00 = 1f - 2f * (y * y + z * z);
            yaw = PortableMath.Atan2(-m20, m00);
            roll = 0f;
        }
        return new Vector3(Wrap360(pitch * Rad2Deg), Wrap360(yaw * Rad2Deg), Wrap360(roll * Rad2Deg));
    }

    public static float Wrap360(float a)
    {
        // The remainder keeps the sign of a: -370 gives -10, and the next step makes it 350.
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative angle plus 360 can round to 360 itself, which would break the [0, 360)
        // range, so values this close become 0.
        if (a >= 359.9999f) a = 0f;
        return a;
    }

    /// <summary>Rotation whose z axis points along <paramref name="forward"/> and whose y axis is near <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        // A zero direction has no facing and could not be normalised.
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        // A zero up vector lands here too. The 0.9 test picks an axis well away from f, so the
        // second cross product cannot vanish as well.
        if (r.LengthSquared() < 1e-12f)
        {
            // forward parallel to up: pick any perpendicular right axis
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, f);
        }
        r = Vector3.Normalize(r);
        // Rebuilt from f and r so the three axes are perpendicular; the up argument is only a hint
        // and need not be perpendicular to forward.
        var u = Vector3.Cross(f, r);
        // Row-vector matrix whose rows are the basis axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Rotation of <paramref name="degrees"/> about the vertical axis.</summary>
    public static Quaternion Yaw(float degrees) => PortableMath.FromAxisAngle(Vector3.UnitY, degrees * Deg2Rad);

    /// <summary>Turns a direction about the vertical axis; positive turns z towards x.</summary>
    public static Vector3 RotateYaw(Vector3 v, float degrees) => Vector3.Transform(v, Yaw(degrees));

    /// <summary>Signed yaw (degrees) that turns <paramref name="from"/> into <paramref name="to"/> on the ground plane.</summary>
    public static float SignedYaw(Vector3 from, Vector3 to)
    {
        float a = PortableMath.Atan2(from.X, from.Z);
        float b = PortableMath.Atan2(to.X, to.Z);
        // Each angle lies within half a turn, so their difference can reach nearly a full one.
        // From 170 to -170 gives -340, which the loops bring to 20; the result lies in (-180,
        // 180].
        float d = (b - a) * Rad2Deg;
        while (d > 180f) d -= 360f;
        while (d <= -180f) d += 360f;
        return d;
    }

    /// <summary>Yaw in degrees of a direction, measured from +z towards +x.</summary>
    public static float YawOf(Vector3 dir) => PortableMath.Atan2(dir.X, dir.Z) * Rad2Deg;

    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        // With a zero-length vector the angle is undefined; 0 is returned instead of dividing by
        // zero.
        if (d < 1e-15f) return 0f;
        return PortableMath.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped; otherwise
        // equal rotations could measure 360 degrees apart.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // The dot product is the cosine of half the angle, hence the doubling. Rotations closer
        // than about 0.16 degrees count as equal, which also makes RotateTowards land exactly on
        // its target.
        return dot > 0.999999f ? 0f : PortableMath.Acos(dot) * 2f * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle <= 0f) return to;
        // Turns the step into a fraction of the whole: 30 degrees out of 90 gives a third. The cap
        // at 1 prevents overshoot.
        return PortableMath.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 Normalized(Vector3 v)
    {
        float l = v.Length();
        // Vectors too short to have a reliable direction give zero, so callers must be ready for a
        // result that is not unit length.
        return l > 1e-5f ? v / l : Vector3.Zero;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    public static float FlatDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        // Returning target itself makes the last step exact: from 0 to 10 by 3 gives 3, 6, 9, 10.
        if (len <= maxDelta || len < 1e-9f) return target;
        return current + d / len * maxDelta;
    }

    public static float MoveTowards(float current, float target, float maxDelta)
    {
        if (MathF.Abs(target - current) <= maxDelta) return target;
        return current + MathF.Sign(target - current) * maxDelta;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// Ends that coincide give 0 instead of a division by zero. Reversed ends work: 4 between 10
    /// and 0 gives 0.6.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => MathF.Abs(b - a) < 1e-12f ? 0f : Clamp01((v - a) / (b - a));
    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    /// <summary>
    /// Floor, unlike %, wraps negatives upwards: -30 over 360 gives 330. The clamp absorbs rounding
    /// at the ends. Length must be positive: zero gives NaN and a negative one makes Math.Clamp
    /// throw.
    /// </summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// Rises to length and falls back over a period of twice that: with length 3, t = 4 gives 2.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// Shortest signed turn, in (-180, 180]: 350 to 10 gives 20, and 10 to 350 gives -20.
    /// </summary>
    public static float DeltaAngle(float current, float target) { float d = Repeat(target - current, 360f); if (d > 180f) d -= 360f; return d; }
    /// <summary>
    /// The result is not wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Aims at current + d, not target, to go the short way, so the result can pass 360: 350
        // towards 10 by 15 gives 365.
        return MoveTowards(current, current + d, maxDelta);
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));

    /// <summary>Critically damped spring towards a target; <paramref name="velocity"/> carries over between calls.</summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var original = target;
        float maxChange = maxSpeed * smoothTime;
        float len = change.Length();
        // Limits speed by shortening the gap the spring sees; the working target then moves
        // nearer, while original keeps the real one for the overshoot test.
        if (len > maxChange && len > 0f) change = change / len * maxChange;
        target = current - change;
        var temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        // A positive dot product means the output has passed the real target. It is then placed on
        // the target with zero velocity, so it does not swing back.
        if (Vector3.Dot(original - current, output - original) > 0f)
        {
            output = original;
            velocity = deltaTime > 0f ? (output - original) / deltaTime : Vector3.Zero;
        }
        return output;
    }

    /// <summary>
    /// Same spring as the vector version, without a speed limit.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float original = target;
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the output lies beyond the target in the direction of travel: rising from 0 to
        // 10 and reaching 10.4, or falling from 10 to 0 and reaching -0.2.
        if ((original - current > 0f) == (output > original))
        {
            output = original;
            velocity = deltaTime > 0f ? (output - original) / deltaTime : 0f;
        }
        return output;
    }

    /// <summary>Component-wise blend of two rotations, renormalised (a cheap nlerp).</summary>
    public static Quaternion Nlerp(Quaternion a, Quaternion b, float t)
    {
        // Flips b to the equivalent quaternion on a's side, so the blend takes the shorter arc. t
        // is not clamped.
        if (Quaternion.Dot(a, b) < 0f) b = -b;
        var q = new Quaternion(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t);
        float l = q.Length();
        // A blend of almost no length, as from two zero quaternions, has no direction to rescale.
        return l < 1e-9f ? Quaternion.Identity : Quaternion.Multiply(q, 1f / l);
    }

    /// <summary>
    /// One NaN or infinite component is enough to fail the whole value.
    /// </summary>
    public static bool IsFinite(Quaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Smooth 2D gradient noise in [0, 1].</summary>
    public static float PerlinNoise(float x, float y) => Perlin.Noise(x, y);
}
