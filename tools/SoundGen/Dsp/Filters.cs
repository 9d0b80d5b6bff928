/*
 * Filters a signal one sample at a time, with coefficient design kept apart from the per-sample
 * work. SetCutoff and Set may run between Process calls: they replace coefficients but leave the
 * stored state alone. That state carries the signal's history, so each signal needs its own
 * instance and its samples must arrive in order.
 */
namespace SoundGen.Dsp;

/// <summary>One-pole low-pass (6 dB/oct). Cheap smoothing and tone darkening.</summary>
internal sealed class OnePoleLowpass
{
    private readonly double _sampleRate;
    private double _a;
    private double _y;

    public OnePoleLowpass(double cutoffHz, double sampleRate)
    {
        _sampleRate = sampleRate;
        SetCutoff(cutoffHz);
    }

    /// <summary>
    /// The share of the remaining distance covered per sample. At 1000 Hz and 44100 Hz it is about
    /// 0.133, so a step from 0 to 1 outputs 0.133, then 0.248.
    /// </summary>
    public void SetCutoff(double cutoffHz) => _a = 1.0 - DMath.Exp(-DMath.TwoPi * cutoffHz / _sampleRate);

    public double Process(double x)
    {
        _y += _a * (x - _y);
        return _y;
    }
}

internal enum BiquadType
{
    Lowpass,
    Highpass,
    Bandpass,
    Peak,
}

/// <summary>
/// RBJ "cookbook" biquad in transposed direct form II. Coefficients can be changed every sample for
/// sweeps; the state is kept so sweeping is smooth.
/// </summary>
internal sealed class Biquad
{
    private readonly double _sampleRate;
    private double _b0, _b1, _b2, _a1, _a2;
    private double _z1, _z2;

    public Biquad(BiquadType type, double freqHz, double q, double sampleRate, double gainDb = 0.0)
    {
        _sampleRate = sampleRate;
        // Must come before Set, which picks its formulas from Type.
        Type = type;
        Set(freqHz, q, gainDb);
    }

    public BiquadType Type { get; }

    public void Set(double freqHz, double q, double gainDb = 0.0)
    {
        // Caps the frequency at 19845 Hz for a 44100 Hz rate. Beyond half the rate the sine, and
        // with it alpha, turns negative and the filter becomes unstable.
        double nyquistSafe = _sampleRate * 0.45;
        if (freqHz > nyquistSafe)
        {
            freqHz = nyquistSafe;
        }

        if (freqHz < 5.0)
        {
            freqHz = 5.0;
        }

        double w = freqHz / _sampleRate; // cycles per sample
        double cos = DMath.CosCycles(w);
        double sin = DMath.SinCycles(w);
        // q must be positive; a larger q gives a smaller alpha and a narrower resonance.
        double alpha = sin / (2.0 * q);
        double b0, b1, b2, a0, a1, a2;
        switch (Type)
        {
            case BiquadType.Lowpass:
                b1 = 1.0 - cos;
                b0 = b1 * 0.5;
                b2 = b0;
                a0 = 1.0 + alpha;
                a1 = -2.0 * cos;
                a2 = 1.0 - alpha;
                break;
            case BiquadType.Highpass:
                b1 = -(1.0 + cos);
                b0 = -b1 * 0.5;
                b2 = b0;
                a0 = 1.0 + alpha;
                a1 = -2.0 * cos;
                a2 = 1.0 - alpha;
                break;
            case BiquadType.Bandpass: // constant 0 dB peak gain
                b0 = alpha;
                b1 = 0.0;
                b2 = -alpha;
                a0 = 1.0 + alpha;
                a1 = -2.0 * cos;
                a2 = 1.0 - alpha;
                break;
            default: // Peak
                {
                    // Half the decibels, because the gain at the centre frequency works out as a
                    // squared. With 0 dB a is 1, numerator and denominator match, and the signal
                    // passes unchanged.
                    double a = DMath.DbToGain(gainDb * 0.5);
                    b0 = 1.0 + alpha * a;
                    b1 = -2.0 * cos;
                    b2 = 1.0 - alpha * a;
                    a0 = 1.0 + alpha / a;
                    a1 = -2.0 * cos;
                    a2 = 1.0 - alpha / a;
                    break;
                }
        }

        // Dividing by a0 here lets Process do without a division.
        _b0 = b0 / a0;
        _b1 = b1 / a0;
        _b2 = b2 / a0;
        _a1 = a1 / a0;
        _a2 = a2 / a0;
    }

    public double Process(double x)
    {
        double y = _b0 * x + _z1;
        // Reads the previous _z2, so it must run before the line that overwrites it.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }
}
