namespace SoundGen.Dsp;

/// <summary>Feedback echo with a low-pass in the loop so repeats get darker. Returns the wet signal only.</summary>
internal sealed class FeedbackDelay
{
    private readonly double[] _line;
    private readonly double _feedback;
    private readonly OnePoleLowpass _damp;
    private int _pos;

    public FeedbackDelay(int delaySamples, double feedback, double dampHz, double sampleRate)
    {
        _line = new double[Math.Max(1, delaySamples)];
        _feedback = feedback;
        _damp = new OnePoleLowpass(dampHz, sampleRate);
    }

    public double Process(double x)
    {
        double wet = _line[_pos];
        _line[_pos] = x + _damp.Process(wet) * _feedback;
        _pos++;
        if (_pos == _line.Length)
        {
            _pos = 0;
        }

        return wet;
    }
}

/// <summary>
/// Small mono Schroeder/Moorer reverb (Freeverb topology): eight damped feedback combs in parallel
/// followed by four series all-passes, with a pre-delay. Returns the wet signal only.
/// </summary>
internal sealed class Reverb
{
    private static readonly int[] CombTunings = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] AllpassTunings = [556, 441, 341, 225];

    private readonly Comb[] _combs;
    private readonly Allpass[] _allpasses;
    private readonly double[] _pre;
    private int _prePos;

    /// <param name="roomSize">Comb feedback, 0.7 (small room) .. 0.9 (hall).</param>
    /// <param name="damping">High-frequency damping in the combs, 0 (bright) .. 1 (dark).</param>
    /// <param name="preDelaySeconds">Gap before the reverb starts.</param>
    /// <param name="sampleRate">Sample rate; the Freeverb tunings are for 44.1 kHz and are scaled.</param>
    public Reverb(double roomSize, double damping, double preDelaySeconds, double sampleRate)
    {
        double scale = sampleRate / 44100.0;
        _combs = new Comb[CombTunings.Length];
        for (int i = 0; i < _combs.Length; i++)
        {
            _combs[i] = new Comb((int)Math.Round(CombTunings[i] * scale), roomSize, damping);
        }

        _allpasses = new Allpass[AllpassTunings.Length];
        for (int i = 0; i < _allpasses.Length; i++)
        {
            _allpasses[i] = new Allpass((int)Math.Round(AllpassTunings[i] * scale), 0.5);
        }

        _pre = new double[Math.Max(1, (int)Math.Round(preDelaySeconds * sampleRate))];
    }

    public double Process(double x)
    {
        double input = _pre[_prePos];
        _pre[_prePos] = x;
        _prePos = (_prePos + 1) % _pre.Length;

        input *= 0.015 * 8.0 / _combs.Length; // Freeverb's fixed input gain
        double sum = 0.0;
        foreach (Comb c in _combs)
        {
            sum += c.Process(input);
        }

        foreach (Allpass a in _allpasses)
        {
            sum = a.Process(sum);
        }

        return sum;
    }

    private sealed class Comb(int size, double feedback, double damping)
    {
        private readonly double[] _buf = new double[size];
        private double _store;
        private int _pos;

        public double Process(double x)
        {
            double y = _buf[_pos];
            _store = y * (1.0 - damping) + _store * damping;
            _buf[_pos] = x + _store * feedback;
            _pos = (_pos + 1) % _buf.Length;
            return y;
        }
    }

    private sealed class Allpass(int size, double feedback)
    {
        private readonly double[] _buf = new double[size];
        private int _pos;

        public double Process(double x)
        {
            double b = _buf[_pos];
            double y = -x + b;
            _buf[_pos] = x + b * feedback;
            _pos = (_pos + 1) % _buf.Length;
            return y;
        }
    }
}

internal static class Shape
{
    /// <summary>tanh soft saturation normalised so that ±1 maps to ±1.</summary>
    public static double Saturate(double x, double drive) => DMath.Tanh(x * drive) / DMath.Tanh(drive);
}
