namespace SoundGen.Dsp;

/// <summary>Buffer helpers: allocation, mixing, fades, DC removal and normalisation.</summary>
internal static class Signal
{
    /// <summary>Target peak after normalisation: 0.89 ≈ −1 dBFS.</summary>
    public const double TargetPeak = 0.89;

    public static double[] Create(double seconds, int sampleRate) => new double[(int)Math.Round(seconds * sampleRate)];

    /// <summary>Adds <paramref name="src"/>·gain into <paramref name="dst"/> at <paramref name="offset"/>, dropping what falls outside.</summary>
    public static void MixInto(double[] dst, double[] src, int offset, double gain)
    {
        for (int i = 0; i < src.Length; i++)
        {
            int j = offset + i;
            if (j >= 0 && j < dst.Length)
            {
                dst[j] += src[i] * gain;
            }
        }
    }

    /// <summary>Adds <paramref name="src"/>·gain into a loop buffer, wrapping tails past the end back to the start.</summary>
    public static void MixWrapped(double[] loop, double[] src, int offset, double gain)
    {
        int n = loop.Length;
        int j = ((offset % n) + n) % n;
        for (int i = 0; i < src.Length; i++)
        {
            loop[j] += src[i] * gain;
            j++;
            if (j == n)
            {
                j = 0;
            }
        }
    }

    public static double Peak(double[] x)
    {
        double p = 0.0;
        foreach (double v in x)
        {
            double a = Math.Abs(v);
            if (a > p)
            {
                p = a;
            }
        }

        return p;
    }

    public static void Scale(double[] x, double gain)
    {
        for (int i = 0; i < x.Length; i++)
        {
            x[i] *= gain;
        }
    }

    public static void Normalize(double[] x, double peak = TargetPeak)
    {
        double p = Peak(x);
        if (p > 0.0)
        {
            Scale(x, peak / p);
        }
    }

    /// <summary>Raised-cosine fade in and out so the first and last samples are exactly zero.</summary>
    public static void Fade(double[] x, int sampleRate, double fadeInSeconds, double fadeOutSeconds)
    {
        int nIn = Math.Max(1, (int)Math.Round(fadeInSeconds * sampleRate));
        int nOut = Math.Max(1, (int)Math.Round(fadeOutSeconds * sampleRate));
        for (int i = 0; i < nIn && i < x.Length; i++)
        {
            x[i] *= 0.5 - 0.5 * DMath.CosCycles(0.5 * i / nIn);
        }

        for (int i = 0; i < nOut && i < x.Length; i++)
        {
            x[x.Length - 1 - i] *= 0.5 - 0.5 * DMath.CosCycles(0.5 * i / nOut);
        }
    }

    /// <summary>
    /// Removes any remaining mean from a one-shot without moving its ends: subtracts c·w where w is a
    /// Hann window (zero at both ends) and c makes the sum exactly zero. The correction is sub-audible.
    /// </summary>
    public static void RemoveMeanWindowed(double[] x)
    {
        int n = x.Length;
        if (n < 3)
        {
            return;
        }

        double sum = 0.0;
        double wsum = 0.0;
        var w = new double[n];
        for (int i = 0; i < n; i++)
        {
            double s = DMath.SinCycles(0.5 * i / (n - 1));
            w[i] = s * s;
            wsum += w[i];
            sum += x[i];
        }

        double c = sum / wsum;
        for (int i = 0; i < n; i++)
        {
            x[i] -= c * w[i];
        }
    }

    /// <summary>
    /// Standard finishing chain for a one-shot effect: 2nd-order high-pass (DC and rumble), fades,
    /// exact zero mean, then normalisation to −1 dBFS.
    /// </summary>
    public static double[] FinishOneShot(double[] x, int sampleRate, double fadeInSeconds = 0.001, double fadeOutSeconds = 0.01, double highpassHz = 30.0)
    {
        var hp = new Biquad(BiquadType.Highpass, highpassHz, 0.7071, sampleRate);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] = hp.Process(x[i]);
        }

        Fade(x, sampleRate, fadeInSeconds, fadeOutSeconds);
        RemoveMeanWindowed(x);
        Fade(x, sampleRate, fadeInSeconds, fadeOutSeconds);
        Normalize(x);
        return x;
    }

    /// <summary>
    /// Runs a stateful processor over a periodic signal as if it had been playing forever: two passes,
    /// keeping the second, so filter and reverb tails from the end of the loop flow into its start.
    /// </summary>
    public static double[] ProcessPeriodic(double[] loop, Func<double, double> process, int warmupLoops = 1)
    {
        for (int k = 0; k < warmupLoops; k++)
        {
            foreach (double v in loop)
            {
                process(v);
            }
        }

        var y = new double[loop.Length];
        for (int i = 0; i < loop.Length; i++)
        {
            y[i] = process(loop[i]);
        }

        return y;
    }

    public static void RemoveMean(double[] x)
    {
        double sum = 0.0;
        foreach (double v in x)
        {
            sum += v;
        }

        double m = sum / x.Length;
        for (int i = 0; i < x.Length; i++)
        {
            x[i] -= m;
        }
    }
}
