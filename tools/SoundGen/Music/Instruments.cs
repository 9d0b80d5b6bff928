/*
 * Synthesises one note per call for the loops that Songs scores. A Track holds one of the public
 * methods as its delegate, and Song.Render calls it with a Voice, then mixes the returned mono
 * buffer into the loop. Drum voices have fixed lengths and pitches and ignore Hz and Gate, while
 * pitched voices size their buffer from Gate plus a release. Filters, oscillators and phases are
 * created inside each call, so no state passes between notes except through the random generator
 * carried by the Voice. Velocity scales the output of every voice.
 */
using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>
/// Voices for the two loops. Each returns a buffer that starts and ends at zero (attack and release
/// envelopes, plus a short fade-out for drums whose exponential tail never quite reaches zero).
/// </summary>
internal static class Instruments
{
    // ----------------------------------------------------------------- drums

    /// <summary>Round, soft kick for the menu loop.</summary>
    public static double[] SoftKick(Voice v)
    {
        int sr = v.SampleRate;
        var x = Signal.Create(0.45, sr);
        var lp = new Biquad(BiquadType.Lowpass, 1800, 0.7, sr);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            // Phase is counted in cycles and summed sample by sample because the pitch is moving;
            // multiplying t by the current frequency would bend the sweep. It starts near 131 Hz,
            // passes about 77 Hz after 0.03 s and settles at 46 Hz.
            phase += (46 + 85 * DMath.Exp(-t / 0.03)) / sr;
            double body = DMath.SinCycles(phase) * Envelope.Perc(t, 0.001, 0.19);
            double click = lp.Process(v.Rng.NextSigned()) * Envelope.Perc(t, 0.0005, 0.004);
            // Velocity is applied after the saturator, so a quieter hit keeps the same tone and
            // only drops in level.
            x[i] = Shape.Saturate(body + 0.25 * click, 1.2) * v.Velocity;
        }

        return End(x, sr, 0.04);
    }

    /// <summary>Tight, punchy kick for the battle loop.</summary>
    public static double[] PunchKick(Voice v)
    {
        int sr = v.SampleRate;
        var x = Signal.Create(0.32, sr);
        // Despite its name, hp is a band-pass around 3 kHz; it shapes the noise click at the
        // onset, not the body.
        var hp = new Biquad(BiquadType.Bandpass, 3000, 0.8, sr);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            // A wider and faster sweep than SoftKick: 200 Hz at the start, about 105 Hz after 22
            // ms, then towards 50 Hz.
            phase += (50 + 150 * DMath.Exp(-t / 0.022)) / sr;
            double body = DMath.SinCycles(phase) * Envelope.Perc(t, 0.0008, 0.14);
            double click = hp.Process(v.Rng.NextSigned()) * Envelope.Perc(t, 0.0003, 0.003);
            x[i] = Shape.Saturate(1.1 * body + 0.5 * click, 2.0) * v.Velocity;
        }

        return End(x, sr, 0.03);
    }

    /// <summary>Soft, papery snare for the menu loop.</summary>
    public static double[] Snap(Voice v)
    {
        int sr = v.SampleRate;
        var x = Signal.Create(0.30, sr);
        var bp = new Biquad(BiquadType.Bandpass, 2100, 0.7, sr);
        double phase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            // Only a slight pitch fall, from 215 to 185 Hz, so the body reads as a drum skin and
            // not as a kick.
            phase += (185 + 30 * DMath.Exp(-t / 0.02)) / sr;
            double body = DMath.SinCycles(phase) * Envelope.Perc(t, 0.001, 0.04);
            double noise = bp.Process(v.Rng.NextSigned()) * Envelope.Perc(t, 0.0015, 0.075);
            x[i] = (0.45 * body + 1.1 * noise) * v.Velocity;
        }

        return End(x, sr, 0.05);
    }

    /// <summary>Bright, cracking snare for the battle loop.</summary>
    public static double[] Snare(Voice v)
    {
        int sr = v.SampleRate;
        var x = Signal.Create(0.32, sr);
        var hp = new Biquad(BiquadType.Highpass, 1400, 0.7, sr);
        var peak = new Biquad(BiquadType.Peak, 4500, 1.0, sr, 4);
        var lp = new Biquad(BiquadType.Lowpass, 9000, 0.7, sr);
        double p1 = 0, p2 = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            // One factor bends both partials, from 1.15 down to 1, so their ratio of 330 to 180
            // holds through the drop: they start at 207 and 379.5 Hz.
            double drop = 1 + 0.15 * DMath.Exp(-t / 0.02);
            p1 += 180 * drop / sr;
            p2 += 330 * drop / sr;
            double body = (DMath.SinCycles(p1) + 0.5 * DMath.SinCycles(p2)) * Envelope.Perc(t, 0.0008, 0.055);
            // The three filters carry state from sample to sample, so the whole chain has to run
            // once per sample, in order, even where the envelope is nearly silent.
            double noise = lp.Process(peak.Process(hp.Process(v.Rng.NextSigned()))) * Envelope.Perc(t, 0.0008, 0.09);
            x[i] = Shape.Saturate(0.55 * body + 0.8 * noise, 1.6) * v.Velocity;
        }

        return End(x, sr, 0.04);
    }

    /// <summary>Shaker: band-passed noise with a soft attack.</summary>
    public static double[] Shaker(Voice v)
    {
        int sr = v.SampleRate;
        var x = Signal.Create(0.12, sr);
        var bp = new Biquad(BiquadType.Bandpass, 6500, 1.0, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            // No saturation here: the envelope shapes the filtered noise directly, and the 6 ms
            // attack is what softens the onset compared with the sub-2 ms attacks of the other
            // drums.
            x[i] = bp.Process(v.Rng.NextSigned()) * Envelope.Perc(t, 0.006, 0.028) * v.Velocity;
        }

        return End(x, sr, 0.02);
    }

    /// <summary>
    /// Arguments after the voice are length in seconds, high-pass cutoff in Hz, decay time and
    /// noise share. The hats and the crash differ only in these.
    /// </summary>
    public static double[] ClosedHat(Voice v) => Cymbal(v, 0.12, 7200, 0.032, 0.6);

    public static double[] OpenHat(Voice v) => Cymbal(v, 0.50, 6800, 0.15, 0.6);

    public static double[] Crash(Voice v) => Cymbal(v, 1.8, 4200, 0.55, 0.8);

    /// <summary>Metallic noise: six band-limited squares at inharmonic ratios plus white noise, high-passed.</summary>
    private static double[] Cymbal(Voice v, double seconds, double highpassHz, double tau, double noiseMix)
    {
        int sr = v.SampleRate;
        var x = Signal.Create(seconds, sr);
        // Base frequencies, multiplied by 1.7 when played, so the fundamentals run from about 349
        // to 1360 Hz. That lies well under the lowest cutoff in use, 4200 Hz, so what is heard of
        // the squares is mainly their upper harmonics.
        double[] hz = [205.3, 304.4, 369.6, 522.7, 540.0, 800.0];
        var osc = new Oscillator[hz.Length];
        for (int k = 0; k < hz.Length; k++)
        {
            // Each oscillator takes its own random number, so two hits do not repeat the same
            // waveform. These draws come before the noise draws, so changing the number of
            // oscillators also changes the noise that follows.
            osc[k] = new Oscillator(Wave.Square, sr, v.Rng.Next01());
        }

        // Two equal high-passes in series give a steeper cut than one. They must be separate
        // instances because each keeps its own history.
        var hp1 = new Biquad(BiquadType.Highpass, highpassHz, 0.7, sr);
        var hp2 = new Biquad(BiquadType.Highpass, highpassHz, 0.7, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            double metal = 0;
            for (int k = 0; k < osc.Length; k++)
            {
                metal += osc[k].Next(hz[k] * 1.7);
            }

            // Dividing by the oscillator count keeps the metal part's level independent of how
            // many there are. With a noiseMix of 0.6 the blend is 0.4 metal and 0.6 noise.
            double y = (1 - noiseMix) * metal / osc.Length + noiseMix * v.Rng.NextSigned();
            x[i] = hp2.Process(hp1.Process(y)) * Envelope.Perc(t, 0.0006, tau) * v.Velocity;
        }

        // The fade scales with length but is capped at 0.2 s: 0.036 s for the closed hat, 0.15 s
        // for the open hat, and the cap for the crash.
        return End(x, sr, Math.Min(0.2, seconds * 0.3));
    }

    // ----------------------------------------------------------------- pitched

    /// <summary>FM electric piano: 1:1 carrier/modulator with a decaying index plus a short 14:1 "tine".</summary>
    public static double[] EPiano(Voice v)
    {
        int sr = v.SampleRate;
        const double release = 0.45;
        // Gate is in seconds. The extra release time leaves room for the envelope to fall to zero
        // after the gate closes; a shorter buffer would cut the tail and click.
        var x = Signal.Create(v.Gate + release, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            double p = v.Hz * t;
            // Harder notes are brighter as well as louder: the index starts at 1.88 for velocity 1
            // and 1.43 for velocity 0.5, then both settle at 0.18.
            double index = (0.8 + 0.9 * v.Velocity) * DMath.Exp(-t / 0.35) + 0.18;
            double tine = 0.7 * DMath.Exp(-t / 0.014);
            double mod = index * DMath.SinCycles(p) + tine * DMath.SinCycles(14 * p);
            // The modulation is in radians while SinCycles expects cycles, hence the division by
            // TwoPi.
            double y = DMath.SinCycles(p + mod / DMath.TwoPi);
            x[i] = y * Envelope.Adsr(t, v.Gate, 0.002, 0.8, 0.3, release) * v.Velocity;
        }

        return x;
    }

    /// <summary>Mellow mallet-flute lead: triangle core with a little square for presence, soft octave, a wooden "tok" onset and late vibrato.</summary>
    public static double[] Mallet(Voice v)
    {
        int sr = v.SampleRate;
        const double release = 0.2;
        var x = Signal.Create(v.Gate + release, sr);
        var tri = new Oscillator(Wave.Triangle, sr);
        var sq = new Oscillator(Wave.Square, sr);
        var oct = new Oscillator(Wave.Sine, sr);
        var lp = new OnePoleLowpass(6500, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            // Vibrato depth ramps in between 0.18 and 0.43 s, so short notes stay straight. At
            // full depth it moves the pitch by 0.35 percent, about 6 cents, five times a second.
            double vib = 1 + 0.0035 * DMath.SmoothStep((t - 0.18) / 0.25) * DMath.SinCycles(5.0 * t);
            double f = v.Hz * vib;
            // The onset knock sits at three times the note's pitch and uses the steady Hz, since
            // it has died away before the vibrato starts.
            double tok = DMath.SinCycles(3.0 * v.Hz * t) * DMath.Exp(-t / 0.03);
            double y = 0.7 * tri.Next(f) + 0.16 * sq.Next(f) + 0.25 * oct.Next(2 * f) + 0.3 * tok;
            x[i] = lp.Process(y) * Envelope.Adsr(t, v.Gate, 0.004, 0.3, 0.55, release) * v.Velocity;
        }

        return x;
    }

    /// <summary>Round bass: sine with a touch of triangle and a filtered saw pluck on the onset.</summary>
    public static double[] RoundBass(Voice v)
    {
        int sr = v.SampleRate;
        const double release = 0.08;
        var x = Signal.Create(v.Gate + release, sr);
        var sine = new Oscillator(Wave.Sine, sr);
        var tri = new Oscillator(Wave.Triangle, sr);
        var saw = new Oscillator(Wave.Saw, sr);
        var lp = new Biquad(BiquadType.Lowpass, 800, 0.8, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            // Filter coefficients are refreshed only every eighth sample to save work. The first
            // pass is at i = 0, so the constructor's 800 Hz is replaced before any sample is
            // filtered; the cutoff then glides from 1850 down to 450 Hz.
            if ((i & 7) == 0)
            {
                lp.Set(450 + 1400 * DMath.Exp(-t / 0.04), 0.8);
            }

            double y = sine.Next(v.Hz) + 0.25 * tri.Next(v.Hz) + 0.35 * lp.Process(saw.Next(v.Hz));
            // Saturating before the envelope keeps the amount of drive steady while the note
            // decays; swapping them would make the tail cleaner than the onset.
            x[i] = Shape.Saturate(0.8 * y, 1.2) * Envelope.Adsr(t, v.Gate, 0.005, 0.3, 0.75, release) * v.Velocity;
        }

        return x;
    }

    /// <summary>Warm pad: three detuned saws through a gently moving low-pass, slow attack and release.</summary>
    public static double[] WarmPad(Voice v) => SawPad(v, 0.4, 0.7, 950, 8);

    /// <summary>Brighter, faster pad for the battle loop.</summary>
    public static double[] PowerPad(Voice v) => SawPad(v, 0.06, 0.25, 1500, 10);

    /// <summary>
    /// Shared by both pads, which differ only in attack, release, cutoff and detune. A chord
    /// arrives as separate calls, one per tone.
    /// </summary>
    private static double[] SawPad(Voice v, double attack, double release, double cutoff, double detuneCents)
    {
        int sr = v.SampleRate;
        var x = Signal.Create(v.Gate + release, sr);
        var a = new Oscillator(Wave.Saw, sr, v.Rng.Next01());
        var b = new Oscillator(Wave.Saw, sr, v.Rng.Next01());
        var c = new Oscillator(Wave.Saw, sr, v.Rng.Next01());
        double da = DMath.Cents(-detuneCents), dc = DMath.Cents(detuneCents);
        var lp = new Biquad(BiquadType.Lowpass, cutoff, 0.6, sr);
        // A random starting point for the cutoff sweep, in cycles, so the tones of a chord do not
        // all open and close together.
        double lfo = v.Rng.Next01();
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            if ((i & 15) == 0)
            {
                // The cutoff swings 25 percent either way at 0.15 Hz, so WarmPad's 950 Hz moves
                // between about 713 and 1188 Hz over 6.7 s. Movement this slow can be updated
                // every 16 samples.
                lp.Set(cutoff * (1 + 0.25 * DMath.SinCycles(lfo + 0.15 * t)), 0.6);
            }

            double y = (a.Next(v.Hz * da) + b.Next(v.Hz) + c.Next(v.Hz * dc)) / 3.0;
            x[i] = lp.Process(y) * Envelope.Adsr(t, v.Gate, attack, 1.5, 0.85, release) * v.Velocity;
        }

        return x;
    }

    /// <summary>Driving bass: saw + sine through a resonant low-pass with a fast envelope, slightly driven.</summary>
    public static double[] DriveBass(Voice v)
    {
        int sr = v.SampleRate;
        const double release = 0.03;
        var x = Signal.Create(v.Gate + release, sr);
        var saw = new Oscillator(Wave.Saw, sr);
        var sine = new Oscillator(Wave.Sine, sr);
        var lp = new Biquad(BiquadType.Lowpass, 1000, 1.4, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            if ((i & 3) == 0)
            {
                // Velocity also opens the filter: a full-strength note starts at 2620 Hz, one at
                // 0.8 starts at 2140 Hz, and both fall towards 220 Hz. The fast sweep is why the
                // update comes every four samples.
                lp.Set(220 + 2400 * v.Velocity * DMath.Exp(-t / 0.06), 1.4);
            }

            double y = lp.Process(saw.Next(v.Hz)) + 0.5 * sine.Next(v.Hz);
            x[i] = Shape.Saturate(1.4 * y, 1.5) * Envelope.Adsr(t, v.Gate, 0.002, 0.1, 0.7, release) * v.Velocity;
        }

        return x;
    }

    /// <summary>Battle lead: pulse + detuned saw, filter envelope and delayed vibrato.</summary>
    public static double[] Lead(Voice v)
    {
        int sr = v.SampleRate;
        const double release = 0.1;
        var x = Signal.Create(v.Gate + release, sr);
        var pulse = new Oscillator(Wave.Pulse, sr, 0, 0.28);
        var saw = new Oscillator(Wave.Saw, sr, 0.5);
        var lp = new Biquad(BiquadType.Lowpass, 3000, 0.9, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            if ((i & 7) == 0)
            {
                lp.Set(2600 + 2600 * DMath.Exp(-t / 0.08), 0.9);
            }

            // The vibrato fades in from 0.15 to 0.35 s and feeds both oscillators through f, so
            // the saw stays 7 cents above the pulse throughout.
            double vib = 1 + 0.005 * DMath.SmoothStep((t - 0.15) / 0.2) * DMath.SinCycles(5.5 * t);
            double f = v.Hz * vib;
            double y = 0.6 * pulse.Next(f) + 0.45 * saw.Next(f * DMath.Cents(7));
            x[i] = lp.Process(y) * Envelope.Adsr(t, v.Gate, 0.004, 0.2, 0.75, release) * v.Velocity;
        }

        return x;
    }

    /// <summary>Short square pluck for arpeggios.</summary>
    public static double[] Pluck(Voice v)
    {
        int sr = v.SampleRate;
        const double release = 0.05;
        // The extra 0.1 s matches the one added to the gate in the envelope below. Change both
        // together, or the release is cut off. With a sustain of zero, the decay ends the sound,
        // and the longer gate lets very short notes finish it.
        var x = Signal.Create(v.Gate + release + 0.1, sr);
        var sq = new Oscillator(Wave.Square, sr);
        var lp = new Biquad(BiquadType.Lowpass, 3000, 1.0, sr);
        for (int i = 0; i < x.Length; i++)
        {
            double t = (double)i / sr;
            if ((i & 7) == 0)
            {
                lp.Set(900 + 3200 * DMath.Exp(-t / 0.04), 1.0);
            }

            x[i] = lp.Process(sq.Next(v.Hz)) * Envelope.Adsr(t, v.Gate + 0.1, 0.001, 0.07, 0.0, release) * v.Velocity;
        }

        return x;
    }

    /// <summary>
    /// Fades the end of the buffer in place and hands back the same array, so callers can return it
    /// directly. No fade-in is applied, because the drum envelopes already have an attack.
    /// </summary>
    private static double[] End(double[] x, int sampleRate, double fadeOut)
    {
        Signal.Fade(x, sampleRate, 0, fadeOut);
        return x;
    }
}
