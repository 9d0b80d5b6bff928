namespace SoundGen.Dsp;

internal enum Wave
{
    Sine,
    Triangle,
    Saw,
    Square,
    Pulse,
}

/// <summary>
/// Phase-accumulating oscillator. Saw, square and pulse are band-limited with PolyBLEP, the triangle
/// with PolyBLAMP, so high notes do not alias into harsh inharmonic fizz. Output is zero-mean.
/// </summary>
internal sealed class Oscillator
{
    private readonly double _sampleRate;

    public Oscillator(Wave wave, double sampleRate, double phase = 0.0, double pulseWidth = 0.5)
    {
        Wave = wave;
        _sampleRate = sampleRate;
        Phase = phase - Math.Floor(phase);
        PulseWidth = pulseWidth;
    }

    public Wave Wave { get; set; }

    /// <summary>Phase in cycles, [0, 1).</summary>
    public double Phase { get; set; }

    /// <summary>High fraction of the cycle for <see cref="Wave.Pulse"/>, in (0, 1).</summary>
    public double PulseWidth { get; set; }

    /// <summary>Returns the current sample for frequency <paramref name="hz"/> and advances the phase.</summary>
    public double Next(double hz)
    {
        double dt = hz / _sampleRate;
        if (dt < 0.0)
        {
            dt = 0.0;
        }
        else if (dt > 0.45)
        {
            dt = 0.45;
        }

        double p = Phase;
        double y;
        switch (Wave)
        {
            case Wave.Sine:
                y = DMath.SinCycles(p);
                break;
            case Wave.Saw:
                y = 2.0 * p - 1.0 - PolyBlep(p, dt);
                break;
            case Wave.Square:
                y = (p < 0.5 ? 1.0 : -1.0) + PolyBlep(p, dt) - PolyBlep(Wrap(p + 0.5), dt);
                break;
            case Wave.Pulse:
                {
                    double w = PulseWidth;
                    y = (p < w ? 1.0 : -1.0) + PolyBlep(p, dt) - PolyBlep(Wrap(p + 1.0 - w), dt);
                    y -= 2.0 * w - 1.0; // remove the pulse's DC
                    break;
                }
            case Wave.Triangle:
                {
                    // Rises from -1 at p=0 to +1 at p=0.5. Corners: slope +8·dt at p=0, -8·dt at p=0.5.
                    y = p < 0.5 ? 4.0 * p - 1.0 : 3.0 - 4.0 * p;
                    y += 8.0 * dt * (PolyBlamp(p, dt) - PolyBlamp(Wrap(p + 0.5), dt));
                    break;
                }
            default:
                y = 0.0;
                break;
        }

        p += dt;
        if (p >= 1.0)
        {
            p -= Math.Floor(p);
        }

        Phase = p;
        return y;
    }

    private static double Wrap(double p) => p - Math.Floor(p);

    /// <summary>Residual of a band-limited step of height 2 at phase 0 (two-sample polynomial).</summary>
    public static double PolyBlep(double t, double dt)
    {
        if (dt <= 0.0)
        {
            return 0.0;
        }

        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return t * t + t + t + 1.0;
        }

        return 0.0;
    }

    /// <summary>Residual of a band-limited corner (unit slope change per sample) at phase 0.</summary>
    public static double PolyBlamp(double t, double dt)
    {
        if (dt <= 0.0)
        {
            return 0.0;
        }

        if (t < dt)
        {
            t = t / dt - 1.0;
            return -t * t * t / 6.0;
        }

        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt + 1.0;
            return t * t * t / 6.0;
        }

        return 0.0;
    }
}
