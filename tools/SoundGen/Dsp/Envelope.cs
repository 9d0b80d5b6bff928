namespace SoundGen.Dsp;

/// <summary>
/// Closed-form envelopes evaluated at time t (seconds). Being stateless they are easy to reason
/// about and exactly repeatable.
/// </summary>
internal static class Envelope
{
    /// <summary>
    /// ADSR: linear attack to 1 over <paramref name="attack"/>, exponential decay towards
    /// <paramref name="sustain"/> with time constant <paramref name="decay"/>, held while the gate is
    /// open, then a release that reaches exactly zero after <paramref name="release"/> seconds with zero
    /// slope (cubic), so a voice never ends on a step.
    /// </summary>
    public static double Adsr(double t, double gate, double attack, double decay, double sustain, double release)
    {
        if (t < 0.0)
        {
            return 0.0;
        }

        if (t < gate)
        {
            return Held(t, attack, decay, sustain);
        }

        double x = release > 0.0 ? (t - gate) / release : 1.0;
        if (x >= 1.0)
        {
            return 0.0;
        }

        double k = 1.0 - x;
        return Held(gate, attack, decay, sustain) * k * k * k;
    }

    /// <summary>Attack then exponential decay (a percussive "AD" envelope) with a linear attack.</summary>
    public static double Perc(double t, double attack, double tau)
    {
        if (t < 0.0)
        {
            return 0.0;
        }

        if (t < attack)
        {
            return t / attack;
        }

        return DMath.Exp(-(t - attack) / tau);
    }

    /// <summary>exp(-t/tau) for t ≥ 0, 0 before.</summary>
    public static double Decay(double t, double tau) => t < 0.0 ? 0.0 : DMath.Exp(-t / tau);

    /// <summary>A 0→1→0 bump over [0, length] peaking at <paramref name="peakAt"/> (fraction).</summary>
    public static double Bump(double t, double length, double peakAt)
    {
        if (t <= 0.0 || t >= length)
        {
            return 0.0;
        }

        double u = t / length;
        // Warp u so that the peak of sin(π·w) falls at peakAt: w = u^k with peakAt^k = 0.5.
        double k = DMath.Ln2 / -LogApprox(peakAt);
        double w = PowPositive(u, k);
        double s = DMath.SinCycles(0.5 * w);
        return s * s;
    }

    private static double Held(double t, double attack, double decay, double sustain)
    {
        if (t < attack)
        {
            return t / attack;
        }

        return sustain + (1.0 - sustain) * DMath.Exp(-(t - attack) / decay);
    }

    /// <summary>u^k for u in (0,1], via exp(k·ln u).</summary>
    public static double PowPositive(double u, double k) => u <= 0.0 ? 0.0 : DMath.Exp(k * LogApprox(u));

    /// <summary>Natural logarithm for positive x (deterministic: frexp-style reduction and atanh series).</summary>
    public static double LogApprox(double x)
    {
        if (x <= 0.0)
        {
            return double.NegativeInfinity;
        }

        int e = Math.ILogB(x);
        double m = Math.ScaleB(x, -e); // [1, 2)
        if (m > 1.4142135623730951)
        {
            m *= 0.5;
            e++;
        }

        // ln m = 2·atanh(z), z = (m-1)/(m+1), |z| < 0.172
        double z = (m - 1.0) / (m + 1.0);
        double z2 = z * z;
        double sum = 0.0;
        for (int n = 25; n >= 1; n -= 2)
        {
            sum = 1.0 / n + z2 * sum;
        }

        return 2.0 * z * sum + e * DMath.Ln2;
    }
}
