using System.Numerics;

namespace Quorvel.Engine;

/// <summary>
/// Sines, arcs, powers and logarithms that give the same bits on every platform. The runtime's own call the
/// platform's C library, whose last bit differs between Linux and Windows, and one bit in one fighter's turn is
/// another battle some minutes later: a replay recorded on one would not re-run on the other. These use only
/// additions, multiplications, divisions and square roots of doubles, which are exact by the IEEE rules everywhere,
/// and round to float once at the end.
/// </summary>
public static class PortableMath
{
    private const double HalfPi = Math.PI / 2;
    private const double TwoOverPi = 2 / Math.PI;
    // π/2 in two parts, the first with its low bits clear, so k·part is exact for the k a game meets.
    private const double HalfPiHigh = 1.5707963267341256;
    private const double HalfPiLow = 6.077100506506192e-11;
    private const double Ln2High = 0.6931471803691238;
    private const double Ln2Low = 1.9082149292705877e-10;
    private const double Ln2 = 0.6931471805599453;

    public static float Sin(float x) => (float)Sin((double)x);
    public static float Cos(float x) => (float)Cos((double)x);
    public static float Tan(float x) => (float)Tan((double)x);
    public static float Asin(float x) => (float)Asin((double)x);
    public static float Acos(float x) => (float)Acos((double)x);
    public static float Atan(float x) => (float)Atan((double)x);
    public static float Atan2(float y, float x) => (float)Atan2((double)y, (double)x);
    public static float Exp(float x) => (float)Exp((double)x);
    public static float Log(float x) => (float)Log((double)x);
    public static float Log2(float x) => (float)(Log((double)x) / Ln2);
    public static float Pow(float x, float y) => (float)Pow((double)x, (double)y);

    public static double Sin(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double k = Math.Floor(x * TwoOverPi + 0.5);
        double r = x - k * HalfPiHigh - k * HalfPiLow;
        return (Quadrant(k) & 3) switch
        {
            0 => SinKernel(r),
            1 => CosKernel(r),
            2 => -SinKernel(r),
            _ => -CosKernel(r),
        };
    }

    public static double Cos(double x)
    {
        if (!double.IsFinite(x)) return double.NaN;
        double k = Math.Floor(x * TwoOverPi + 0.5);
        double r = x - k * HalfPiHigh - k * HalfPiLow;
        return (Quadrant(k) & 3) switch
        {
            0 => CosKernel(r),
            1 => -SinKernel(r),
            2 => -CosKernel(r),
            _ => SinKernel(r),
        };
    }

    public static double Tan(double x) => Sin(x) / Cos(x);

    private static long Quadrant(double k) => (long)(k - 4 * Math.Floor(k / 4));

    // Taylor series on [−π/4, π/4]: the terms left out are below 1e−17.
    private static double SinKernel(double r)
    {
        double z = r * r;
        return r + r * z * (-1.0 / 6 + z * (1.0 / 120 + z * (-1.0 / 5040 + z * (1.0 / 362880 + z * (-1.0 / 39916800
            + z * (1.0 / 6227020800 + z * (-1.0 / 1307674368000 + z * (1.0 / 355687428096000))))))));
    }

    private static double CosKernel(double r)
    {
        double z = r * r;
        return 1 + z * (-1.0 / 2 + z * (1.0 / 24 + z * (-1.0 / 720 + z * (1.0 / 40320 + z * (-1.0 / 3628800
            + z * (1.0 / 479001600 + z * (-1.0 / 87178291200 + z * (1.0 / 20922789888000))))))));
    }

    public static double Atan(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        bool negative = x < 0;
        double a = Math.Abs(x);
        bool inverted = a > 1;
        if (inverted) a = 1 / a;
        // Two halvings of the angle bring it under tan(π/16) ≈ 0.2, where the series is short.
        double h = a / (1 + Math.Sqrt(1 + a * a));
        h /= 1 + Math.Sqrt(1 + h * h);
        double z = h * h, sum = 0;
        for (int n = 27; n >= 3; n -= 2) sum = z * (((n & 2) == 0 ? 1.0 : -1.0) / n + sum);
        double angle = 4 * (h + h * sum);
        if (inverted) angle = HalfPi - angle;
        return negative ? -angle : angle;
    }

    public static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        if (x == 0)
        {
            if (y == 0) return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : y;
            return y > 0 ? HalfPi : -HalfPi;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y))
        {
            double ax = double.IsInfinity(x) ? (x > 0 ? 0 : Math.PI) : 0;
            if (double.IsInfinity(y)) ax = double.IsInfinity(x) ? (x > 0 ? Math.PI / 4 : 3 * Math.PI / 4) : HalfPi;
            return double.IsNegative(y) ? -ax : ax;
        }
        double t = Atan(y / x);
        if (x > 0) return t;
        return double.IsNegative(y) ? t - Math.PI : t + Math.PI;
    }

    public static double Asin(double x)
    {
        if (!(x >= -1 && x <= 1)) return double.NaN;
        return Atan2(x, Math.Sqrt((1 - x) * (1 + x)));
    }

    public static double Acos(double x)
    {
        if (!(x >= -1 && x <= 1)) return double.NaN;
        return Atan2(Math.Sqrt((1 - x) * (1 + x)), x);
    }

    public static double Exp(double x)
    {
        if (double.IsNaN(x)) return double.NaN;
        if (x > 709.7) return double.PositiveInfinity;
        if (x < -745.2) return 0;
        double k = Math.Floor(x / Ln2 + 0.5);
        double r = x - k * Ln2High - k * Ln2Low;
        // |r| ≤ ln2/2: the series to r^15/15! leaves out less than 1e−17.
        double sum = 1;
        for (int n = 15; n >= 1; n--) sum = 1 + r * sum / n;
        return Math.ScaleB(sum, (int)k);
    }

    /// <summary>The natural logarithm.</summary>
    public static double Log(double x)
    {
        if (double.IsNaN(x) || x < 0) return double.NaN;
        if (x == 0) return double.NegativeInfinity;
        if (double.IsPositiveInfinity(x)) return x;
        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e); // [1, 2)
        if (m > 1.4142135623730951) { m /= 2; e++; }
        // ln m = 2·atanh(s), s = (m − 1)/(m + 1), |s| ≤ 0.172.
        double s = (m - 1) / (m + 1), z = s * s, sum = 0;
        for (int n = 25; n >= 3; n -= 2) sum = z * (1.0 / n + sum);
        return e * Ln2High + (2 * (s + s * sum) + e * Ln2Low);
    }

    public static double Pow(double x, double y)
    {
        if (y == 0 || x == 1) return 1;
        if (double.IsNaN(x) || double.IsNaN(y)) return double.NaN;
        // Small whole powers as products, as exact as they can be.
        if (y == 1) return x;
        if (y == 2) return x * x;
        if (y == 3) return x * x * x;
        bool whole = Math.Floor(y) == y;
        if (x == 0)
        {
            bool oddWhole = whole && Math.Abs(y) < 9e15 && ((long)y & 1) != 0;
            if (y > 0) return oddWhole ? x : 0;
            return oddWhole && double.IsNegative(x) ? double.NegativeInfinity : double.PositiveInfinity;
        }
        if (double.IsInfinity(x) || double.IsInfinity(y)) return Math.Pow(x, y); // no rounding to differ in
        if (x < 0)
        {
            if (!whole) return double.NaN;
            double p = Exp(y * Log(-x));
            bool odd = Math.Abs(y) < 9e15 && ((long)y & 1) != 0;
            return odd ? -p : p;
        }
        return Exp(y * Log(x));
    }

    /// <summary>As <see cref="Quaternion.CreateFromYawPitchRoll"/> (radians).</summary>
    public static Quaternion FromYawPitchRoll(float yaw, float pitch, float roll)
    {
        float sr = Sin(roll * 0.5f), cr = Cos(roll * 0.5f);
        float sp = Sin(pitch * 0.5f), cp = Cos(pitch * 0.5f);
        float sy = Sin(yaw * 0.5f), cy = Cos(yaw * 0.5f);
        return new Quaternion(
            cy * sp * cr + sy * cp * sr,
            sy * cp * cr - cy * sp * sr,
            cy * cp * sr - sy * sp * cr,
            cy * cp * cr + sy * sp * sr);
    }

    /// <summary>As <see cref="Quaternion.CreateFromAxisAngle"/> (a unit axis, radians).</summary>
    public static Quaternion FromAxisAngle(Vector3 axis, float angle)
    {
        float s = Sin(angle * 0.5f), c = Cos(angle * 0.5f);
        return new Quaternion(axis.X * s, axis.Y * s, axis.Z * s, c);
    }

    /// <summary>As <see cref="Quaternion.Slerp"/>.</summary>
    public static Quaternion Slerp(Quaternion from, Quaternion to, float t)
    {
        float cosOmega = from.X * to.X + from.Y * to.Y + from.Z * to.Z + from.W * to.W;
        bool flip = cosOmega < 0f;
        if (flip) cosOmega = -cosOmega;
        float s1, s2;
        if (cosOmega > 1f - 1e-6f)
        {
            s1 = 1f - t;
            s2 = flip ? -t : t;
        }
        else
        {
            float omega = Acos(cosOmega);
            float inverseSin = 1f / Sin(omega);
            s1 = Sin((1f - t) * omega) * inverseSin;
            s2 = flip ? -Sin(t * omega) * inverseSin : Sin(t * omega) * inverseSin;
        }
        return new Quaternion(
            s1 * from.X + s2 * to.X,
            s1 * from.Y + s2 * to.Y,
            s1 * from.Z + s2 * to.Z,
            s1 * from.W + s2 * to.W);
    }
}
