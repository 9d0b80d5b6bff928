/*
 * Synthesizes each effect into its own buffer by summing layers of tones and filtered noise, then
 * passes the mix through Signal.FinishOneShot. Envelopes are computed from the time in seconds,
 * but oscillators, filters, phase sums and random generators carry state from one sample to the
 * next, so the loops must run forward and step them once per sample. Nothing mutable is shared
 * between the methods, so they can be called in any order. Within a method, adding, removing or
 * reordering random draws changes every later draw from that generator, and so the sound.
 */
using SoundGen.Dsp;

namespace SoundGen;

/// <summary>The game's one-shot sound effects, all 44.1 kHz mono. Every recipe has its own fixed seed.</summary>
internal static class SoundEffects
{
    public const int Rate = 44100;

    /// <summary>
    /// The cast comes before the division; integer division would give 0 for the whole first
    /// second. Sample 441 is 0.01 s.
    /// </summary>
    private static double T(int i) => (double)i / Rate;

    /// <summary>Crisp UI click: a noise transient, a falling high "tik" and a short wooden body.</summary>
    public static double[] Button()
    {
        var x = Signal.Create(0.060, Rate);
        var rng = new Rng(0xB7B7_0001);
        var hp = new Biquad(BiquadType.Highpass, 3500, 0.7, Rate);
        double tikPhase = 0, bodyPhase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The pitch starts at 2600 Hz and falls towards 1500 Hz, with about 1905 Hz left after
            // 4 ms.
            double fTik = 1500 + 1100 * DMath.Exp(-t / 0.004);
            // Phase is summed in cycles, one frequency / Rate step per sample. With a moving
            // pitch, frequency times t would bend the pitch wrongly, because it applies the
            // current frequency to all the time already passed.
            tikPhase += fTik / Rate;
            double tik = DMath.SinCycles(tikPhase) * Envelope.Perc(t, 0.0004, 0.010);
            bodyPhase += (480 + 160 * DMath.Exp(-t / 0.006)) / Rate;
            double body = DMath.SinCycles(bodyPhase) * Envelope.Perc(t, 0.0006, 0.009);
            double click = hp.Process(rng.NextSigned()) * Envelope.Perc(t, 0.0002, 0.0016);
            x[i] = 0.8 * tik + 0.45 * body + 0.55 * click;
        }

        return Signal.FinishOneShot(x, Rate, 0.0004, 0.008, 60);
    }

    /// <summary>Throw whoosh: band-passed noise whose centre rises and falls like something flying past.</summary>
    public static double[] Throw()
    {
        const double len = 0.25;
        var x = Signal.Create(len, Rate);
        var rng = new Rng(0x7740_0001);
        var bp = new Biquad(BiquadType.Bandpass, 500, 1.6, Rate);
        var bp2 = new Biquad(BiquadType.Bandpass, 1000, 2.5, Rate);
        var air = new Biquad(BiquadType.Highpass, 4500, 0.7, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // One curve drives both the filter centre and the loudness, so the whoosh is brightest
            // when it is loudest. It spans 5 ms less than the buffer, leaving a short gap at the
            // end.
            double s = Envelope.Bump(t, len - 0.005, 0.38); // 0→1→0
            double fc = 380 * DMath.Pow2(2.5 * s);       // ~380 Hz → ~2.1 kHz → back
            bp.Set(fc, 1.6);
            bp2.Set(fc * 2.1, 2.5);
            double n = rng.NextSigned();
            // The air layer is scaled by s here and again with the whole mix below, so it follows
            // s squared: at s = 0.5 it is at a quarter while the two bands are at half. The hiss
            // therefore shows mainly near the peak.
            double y = bp.Process(n) * 1.0 + bp2.Process(n) * 0.45 + air.Process(n) * 0.10 * s;
            x[i] = y * s;
        }

        return Signal.FinishOneShot(x, Rate, 0.004, 0.015, 80);
    }

    /// <summary>Dull wooden thud: a low pitched body, a few damped wood modes and a muffled knock.</summary>
    public static double[] HitWall()
    {
        var x = Signal.Create(0.200, Rate);
        var rng = new Rng(0x3A11_0001);
        var knockLp = new Biquad(BiquadType.Lowpass, 1600, 0.8, Rate);
        var tone = new OnePoleLowpass(2800, Rate);
        // The three mode arrays are read with one index and must keep equal lengths, since the
        // loop counts by modeHz alone. Higher modes are quieter and die sooner.
        double[] modeHz = [290, 505, 840, 1230];
        double[] modeAmp = [0.55, 0.35, 0.18, 0.09];
        double[] modeTau = [0.050, 0.034, 0.022, 0.014];
        double thumpPhase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The thump drops from 163 Hz towards 68 Hz. The modes below have fixed pitches, so
            // they can use frequency times t instead of a running phase.
            thumpPhase += (68 + 95 * DMath.Exp(-t / 0.012)) / Rate;
            double y = DMath.SinCycles(thumpPhase) * Envelope.Perc(t, 0.0008, 0.050);
            for (int m = 0; m < modeHz.Length; m++)
            {
                y += modeAmp[m] * DMath.SinCycles(modeHz[m] * t) * Envelope.Perc(t, 0.0005, modeTau[m]);
            }

            y += 0.6 * knockLp.Process(rng.NextSigned()) * Envelope.Perc(t, 0.0003, 0.006);
            // The low-pass runs after the saturation, so it also dulls the overtones that the
            // saturation adds.
            x[i] = tone.Process(Shape.Saturate(y * 0.8, 1.4));
        }

        return Signal.FinishOneShot(x, Rate, 0.0008, 0.03, 35);
    }

    /// <summary>Punchy hit on a fighter: a dropping punch body, a slap transient and a wet, squelchy splat.</summary>
    public static double[] HitPlayer()
    {
        var x = Signal.Create(0.200, Rate);
        var rng = new Rng(0x41E7_0001);
        var slap = new Biquad(BiquadType.Bandpass, 1300, 0.9, Rate);
        var splat = new Biquad(BiquadType.Bandpass, 2500, 3.0, Rate);
        var splat2 = new Biquad(BiquadType.Bandpass, 900, 4.0, Rate);
        double punchPhase = 0;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            punchPhase += (58 + 170 * DMath.Exp(-t / 0.016)) / Rate;
            double punch = DMath.SinCycles(punchPhase) * Envelope.Perc(t, 0.0006, 0.055);
            // One noise draw feeds the slap and both splat filters, so these layers differ only by
            // filter and envelope.
            double n = rng.NextSigned();
            double smack = slap.Process(n) * Envelope.Perc(t, 0.0003, 0.018);
            // The squelch centre falls from 2550 Hz towards 450 Hz, with the second band following
            // at 0.55 of it. Both filters are set before they process each sample, so the centre
            // frequencies given at construction never shape the sound.
            double fc = 450 + 2100 * DMath.Exp(-t / 0.035);
            splat.Set(fc, 3.0);
            splat2.Set(fc * 0.55, 4.0);
            // Swings the wet layer between 0.30 and 1.00 of its level 41 times a second, which
            // gives the squelch its flutter.
            double wobble = 0.65 + 0.35 * DMath.SinCycles(41 * t);
            // The wet layer is timed 4 ms behind the punch. Until then Perc receives a negative
            // time, so this line depends on how Perc treats times below zero.
            double wetEnv = Envelope.Perc(t - 0.004, 0.003, 0.045) * wobble;
            double wet = (splat.Process(n) + 0.8 * splat2.Process(n)) * wetEnv;
            x[i] = Shape.Saturate(1.0 * punch + 0.9 * smack + 1.3 * wet, 2.0);
        }

        return Signal.FinishOneShot(x, Rate, 0.0006, 0.03, 40);
    }

    /// <summary>
    /// Attack: an exhaled "hah" (buzz + breath through vowel formants) over a fast high swipe, ending in a
    /// small impact. Shorter, brighter and more vocal than the throw whoosh.
    /// </summary>
    public static double[] Attack()
    {
        var x = Signal.Create(0.200, Rate);
        var rng = new Rng(0xA77C_0001);
        var glottis = new Oscillator(Wave.Saw, Rate);
        var f1 = new Biquad(BiquadType.Bandpass, 720, 5, Rate);
        var f2 = new Biquad(BiquadType.Bandpass, 1180, 7, Rate);
        var f3 = new Biquad(BiquadType.Bandpass, 2600, 9, Rate);
        var swipe = new Biquad(BiquadType.Bandpass, 1500, 1.8, Rate);
        var knock = new Biquad(BiquadType.Lowpass, 2500, 0.8, Rate);
        double impactPhase = 0;
        const double impactAt = 0.092;
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // Shared by the breath, the swipe and the impact knock. The pitch jitter below takes a
            // second draw, so each sample uses two.
            double n = rng.NextSigned();

            // Grunt: falling pitch with a little jitter, voiced + breathy source into three formants.
            double f0 = (112 + 40 * DMath.Exp(-t / 0.05)) * (1 + 0.01 * rng.NextSigned());
            double src = 0.55 * glottis.Next(f0) + 0.45 * n;
            double vowel = f1.Process(src) + 0.6 * f2.Process(src) + 0.25 * f3.Process(src);
            double grunt = vowel * Envelope.Adsr(t, 0.085, 0.008, 0.08, 0.6, 0.075);

            // Swipe: short, fast upward band-passed noise sweep.
            double u = DMath.Clamp01(t / 0.105);
            swipe.Set(1300 * DMath.Pow2(2.0 * u), 1.8);
            double swish = swipe.Process(n) * Envelope.Bump(t, 0.105, 0.6);

            // Impact at the end of the swipe.
            double ti = t - impactAt;
            double impact = 0;
            if (ti >= 0)
            {
                impactPhase += (75 + 90 * DMath.Exp(-ti / 0.01)) / Rate;
                impact = DMath.SinCycles(impactPhase) * Envelope.Perc(ti, 0.0005, 0.035)
                    + 0.6 * knock.Process(n) * Envelope.Perc(ti, 0.0003, 0.005);
            }

            x[i] = Shape.Saturate(1.1 * grunt + 0.9 * swish + 0.75 * impact, 1.5);
        }

        return Signal.FinishOneShot(x, Rate, 0.002, 0.02, 50);
    }

    /// <summary>Bright two-note coin chime (B5 → E6), square-ish with a sine core and a shimmer partial.</summary>
    public static double[] Coin()
    {
        var x = Signal.Create(0.250, Rate);
        var sq = new Oscillator(Wave.Square, Rate);
        var sine = new Oscillator(Wave.Sine, Rate);
        var octave = new Oscillator(Wave.Sine, Rate);
        var lp = new OnePoleLowpass(7000, Rate);
        const double step = 0.070;
        double b5 = DMath.MidiToHz(83), e6 = DMath.MidiToHz(88);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The same oscillators play both notes and only their frequency changes, while the
            // envelope starts afresh at the step. The first note's decay of 0.5 is long beside its
            // 70 ms, so it stays nearly level until the second note takes over.
            double f = t < step ? b5 : e6;
            double amp = t < step
                ? 0.8 * Envelope.Perc(t, 0.001, 0.5)
                : Envelope.Perc(t - step, 0.0015, 0.075);
            // Only the square goes through the low-pass; the sine and the octave partial are
            // already free of harsh overtones.
            double y = 0.45 * lp.Process(sq.Next(f)) + 0.55 * sine.Next(f) + 0.18 * octave.Next(2 * f);
            x[i] = y * amp;
        }

        return Signal.FinishOneShot(x, Rate, 0.001, 0.02, 120);
    }

    /// <summary>Soft sparkly orb pickup: a rising sine blip with a fifth above, plus a few high glints.</summary>
    public static double[] ExpOrb()
    {
        const double len = 0.25;
        var x = Signal.Create(len, Rate);
        var rng = new Rng(0xE4E4_0001);
        var main = new Oscillator(Wave.Sine, Rate);
        var fifth = new Oscillator(Wave.Triangle, Rate);
        var soft = new OnePoleLowpass(6000, Rate);
        const int glints = 6;
        var glintAt = new double[glints];
        var glintHz = new double[glints];
        // All glint times and pitches are drawn before the sample loop. Starts are 30 ms apart
        // with at most 12 ms of jitter, so they stay in order, and the last begins by 0.187 s,
        // well inside the 0.25 s buffer.
        for (int k = 0; k < glints; k++)
        {
            glintAt[k] = 0.025 + k * 0.03 + rng.Range(0, 0.012);
            glintHz[k] = 2600 + k * 420 + rng.Range(-120, 120);
        }

        // An exponential rise never quite reaches its target; at the end of the buffer it stands
        // at about 0.972. Dividing by that makes rise exactly 1 there, so the pitch goes from 540
        // Hz to about 1581 Hz.
        double norm = 1 - DMath.Exp(-len / 0.07);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double rise = (1 - DMath.Exp(-t / 0.07)) / norm;
            double f = 540 * DMath.Pow2(1.55 * rise);
            double env = Envelope.Adsr(t, 0.11, 0.006, 0.06, 0.55, 0.13);
            double y = (main.Next(f) + 0.22 * fifth.Next(1.5 * f)) * env;
            for (int k = 0; k < glints; k++)
            {
                // Each glint runs on its own clock and is added after the main envelope, so it
                // rings at its own level even while the blip fades.
                double tk = t - glintAt[k];
                if (tk >= 0)
                {
                    y += 0.16 * DMath.SinCycles(glintHz[k] * tk) * Envelope.Perc(tk, 0.0015, 0.018);
                }
            }

            x[i] = soft.Process(y);
        }

        return Signal.FinishOneShot(x, Rate, 0.004, 0.02, 120);
    }

    /// <summary>Cheerful level-up fanfare: G4-C5-E5-G5 arpeggio into a ringing C major chord, with echoes and sparkle.</summary>
    public static double[] LevelUp()
    {
        var x = Signal.Create(0.800, Rate);
        int[] arp = [67, 72, 76, 79];
        const double arpStep = 0.07;
        // Each note lasts 0.135 s but the next starts after 0.07 s, so neighbours overlap and the
        // run sounds joined.
        for (int k = 0; k < arp.Length; k++)
        {
            var v = BrassyVoice(DMath.MidiToHz(arp[k]), 0.075, 0.06, 1.0, 0x1E7E_0000UL + (ulong)k);
            Signal.MixInto(x, v, (int)Math.Round(k * arpStep * Rate), 0.8);
        }

        // Equal to four arpeggio steps, so the chord lands on the next beat; change it together
        // with arpStep or the note count. The chord voices last 0.5 s and end at 0.78 s, inside
        // the 0.8 s buffer.
        const double chordAt = 0.28;
        int[] chord = [72, 76, 79, 84];
        for (int k = 0; k < chord.Length; k++)
        {
            var v = BrassyVoice(DMath.MidiToHz(chord[k]), 0.26, 0.24, k == 3 ? 0.9 : 0.7, 0x1E7E_0100UL + (ulong)k, vibrato: true);
            Signal.MixInto(x, v, (int)Math.Round(chordAt * Rate), 0.55);
        }

        // Sparkle: quick high pings rising over the chord.
        var rng = new Rng(0x1E7E_0200);
        for (int k = 0; k < 7; k++)
        {
            double at = chordAt + 0.02 + k * 0.05 + rng.Range(0, 0.01);
            // The pitch climbs in steps of three semitones and wraps after four pings: 96, 99,
            // 102, 105, then 96 again. The small random offset keeps the pings slightly out of
            // tune with each other.
            double hz = DMath.MidiToHz(96 + (k % 4) * 3 + rng.Range(-0.1, 0.1));
            var ping = new double[(int)(0.12 * Rate)];
            for (int i = 0; i < ping.Length; i++)
            {
                double t = T(i);
                ping[i] = DMath.SinCycles(hz * t) * Envelope.Perc(t, 0.001, 0.03);
            }

            Signal.MixInto(x, ping, (int)Math.Round(at * Rate), 0.10);
        }

        // The echo runs over the finished mix, so it must follow every MixInto call. Each sample
        // is passed to the delay before its own echo is added back, so repeats build up only
        // inside the delay.
        var echo = new FeedbackDelay((int)(0.095 * Rate), 0.28, 3500, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] += 0.22 * echo.Process(x[i]);
        }

        return Signal.FinishOneShot(x, Rate, 0.001, 0.04, 60);
    }

    /// <summary>
    /// Renders one note of gate + release seconds for LevelUp. Velocity scales the loudness and
    /// also how far the filter opens, so softer notes are duller too. The seed sets only the
    /// starting phases of the three oscillators, so notes with different seeds don't line up.
    /// </summary>
    private static double[] BrassyVoice(double hz, double gate, double release, double velocity, ulong seed, bool vibrato = false)
    {
        var rng = new Rng(seed);
        var pulse = new Oscillator(Wave.Pulse, Rate, rng.Next01(), 0.3);
        var saw = new Oscillator(Wave.Saw, Rate, rng.Next01());
        var tri = new Oscillator(Wave.Triangle, Rate, rng.Next01());
        var lp = new Biquad(BiquadType.Lowpass, 3000, 0.9, Rate);
        var v = Signal.Create(gate + release, Rate);
        for (int i = 0; i < v.Length; i++)
        {
            double t = T(i);
            // The vibrato ramp runs from 0.1 s to 0.25 s, so the attack stays in tune, and reaches
            // a depth of 0.5 percent.
            double vib = vibrato ? 1 + 0.005 * DMath.SmoothStep((t - 0.1) / 0.15) * DMath.SinCycles(6.0 * t) : 1.0;
            double f = hz * vib;
            // The cutoff is recomputed on every eighth sample, about every 0.18 ms, which saves
            // work on a slow sweep. Sample 0 is included, so the cutoff from the constructor is
            // never heard. At velocity 1 it falls from 5600 Hz towards 1400 Hz.
            if ((i & 7) == 0)
            {
                lp.Set(1400 + 4200 * velocity * DMath.Exp(-t / 0.09), 0.9);
            }

            // The saw is about 5 cents sharp, which thickens the tone by beating against the
            // pulse; the triangle adds body an octave below.
            double y = 0.55 * pulse.Next(f) + 0.35 * saw.Next(f * 1.003) + 0.4 * tri.Next(f * 0.5);
            v[i] = lp.Process(y) * Envelope.Adsr(t, gate, 0.003, 0.12, 0.6, release) * velocity;
        }

        return v;
    }

    /// <summary>Poison tick: a few rising-pitch bubbles over a short acid hiss.</summary>
    public static double[] Poison()
    {
        const double len = 0.30;
        var x = Signal.Create(len, Rate);
        var rng = new Rng(0x9015_0001);
        var hissHp = new Biquad(BiquadType.Highpass, 3200, 0.7, Rate);
        var hissPeak = new Biquad(BiquadType.Peak, 6500, 1.5, Rate, 6);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double hiss = hissPeak.Process(hissHp.Process(rng.NextSigned()));
            // This assigns instead of adding, so the hiss loop must run before the bubbles are
            // mixed in.
            x[i] = 0.17 * hiss * Envelope.Adsr(t, 0.10, 0.012, 0.06, 0.45, 0.18);
        }

        // Bubbles: damped sines whose pitch glides up as they pop (bigger bubbles are lower and ring longer).
        double[] at = [0.000, 0.030, 0.062, 0.085, 0.120, 0.150, 0.185, 0.215];
        for (int k = 0; k < at.Length; k++)
        {
            // The first bubble has a fixed low pitch, decay and gain so the effect opens with a
            // firm blop. It therefore draws only its rise and start jitter, while the others draw
            // four values each.
            double f0 = k == 0 ? 260 : rng.Range(420, 1000);
            // Lower bubbles ring longer: 500 Hz gives 13 ms and 1000 Hz gives 9 ms.
            double tau = k == 0 ? 0.03 : 0.005 + 4.0 / f0;
            double rise = rng.Range(0.5, 0.9);
            double gain = k == 0 ? 0.9 : rng.Range(0.45, 0.75);
            var b = new double[(int)(0.06 * Rate)];
            double phase = 0;
            for (int i = 0; i < b.Length; i++)
            {
                double t = T(i);
                // The pitch climbs in a straight line and has gained the fraction rise after 2.5
                // tau. For example, 500 Hz with a rise of 0.6 reaches 800 Hz after 32.5 ms.
                phase += f0 * (1 + rise * t / (2.5 * tau)) / Rate;
                b[i] = DMath.SinCycles(phase) * Envelope.Perc(t, 0.0015, tau);
            }

            // A bubble can still be ringing when its 60 ms buffer ends, above all the first, with
            // a tau of 30 ms. Fading the last 10 ms avoids a click at the cut.
            Signal.Fade(b, Rate, 0, 0.01);
            Signal.MixInto(x, b, (int)Math.Round((at[k] + rng.Range(0, 0.006)) * Rate), gain);
        }

        return Signal.FinishOneShot(x, Rate, 0.002, 0.03, 90);
    }

    /// <summary>Mode select: a rising swoosh that lands on a bright C major chord (soft saws + bell partials).</summary>
    public static double[] ChooseMode()
    {
        const double len = 0.50;
        var x = Signal.Create(len, Rate);
        var rng = new Rng(0xC405_0001);
        var bp = new Biquad(BiquadType.Bandpass, 300, 1.3, Rate);
        var air = new Biquad(BiquadType.Highpass, 5000, 0.7, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The sweep covers 3.7 octaves, from 300 Hz to about 3900 Hz, in 0.24 s and then
            // holds. The chord enters at 0.13 s, while the swoosh is still going.
            double u = DMath.Clamp01(t / 0.24);
            bp.Set(300 * DMath.Pow2(3.7 * u), 1.3);
            double n = rng.NextSigned();
            double env = Envelope.Bump(t, 0.26, 0.7);
            x[i] = (bp.Process(n) + 0.08 * air.Process(n)) * env * 1.1;
        }

        const double chordAt = 0.13;
        int[] chord = [72, 76, 79, 84];
        for (int k = 0; k < chord.Length; k++)
        {
            double hz = DMath.MidiToHz(chord[k]);
            var prng = new Rng(0xC405_0100UL + (ulong)k);
            var s1 = new Oscillator(Wave.Saw, Rate, prng.Next01());
            var s2 = new Oscillator(Wave.Saw, Rate, prng.Next01());
            var lp = new Biquad(BiquadType.Lowpass, 2000, 0.8, Rate);
            // The voice fills exactly what is left of the buffer after chordAt, 0.37 s, and its
            // gate plus release take 0.36 s of that.
            var v = Signal.Create(len - chordAt, Rate);
            for (int i = 0; i < v.Length; i++)
            {
                double t = T(i);
                if ((i & 7) == 0)
                {
                    lp.Set(1300 + 3800 * DMath.Exp(-t / 0.08), 0.8);
                }

                // Two saws 12 cents apart beat slowly against each other, about 3.6 times a second
                // on the lowest note, which softens the pad. The bell partials skip the filter, so
                // they stay bright as it closes.
                double pad = lp.Process(0.5 * s1.Next(hz * DMath.Cents(-6)) + 0.5 * s2.Next(hz * DMath.Cents(6)));
                double bell = DMath.SinCycles(2 * hz * t) * Envelope.Perc(t, 0.001, 0.05)
                    + 0.5 * DMath.SinCycles(3 * hz * t) * Envelope.Perc(t, 0.001, 0.03);
                v[i] = (pad * Envelope.Adsr(t, 0.17, 0.004, 0.12, 0.5, 0.19) + 0.35 * bell) * 0.3;
            }

            Signal.MixInto(x, v, (int)Math.Round(chordAt * Rate), 1.0);
        }

        // The reverb is fed the finished mix, so swoosh and chord share one room. The buffer is
        // not extended, so the tail is cut at 0.5 s.
        var room = new Reverb(0.72, 0.4, 0.008, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            x[i] += 0.35 * room.Process(x[i]);
        }

        return Signal.FinishOneShot(x, Rate, 0.003, 0.03, 80);
    }

    /// <summary>Defeat sting: a detuned buzzy tone gliding down two octaves while a resonant filter closes ("wah").</summary>
    public static double[] Killed()
    {
        const double len = 0.50;
        var x = Signal.Create(len, Rate);
        var saw = new Oscillator(Wave.Saw, Rate);
        var sq = new Oscillator(Wave.Square, Rate, 0.3);
        var sub = new Oscillator(Wave.Sine, Rate);
        var lp = new Biquad(BiquadType.Lowpass, 3000, 2.2, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            double u = t / 0.46;
            // The exponent makes the fall start slowly and then speed up: halfway through, the
            // pitch is still about 248 Hz. The clamp holds it at a quarter of the start, 98 Hz
            // before vibrato, from 0.46 s on.
            double glide = DMath.Pow2(-2.0 * Envelope.PowPositive(DMath.Clamp01(u), 1.6)); // 1 → 1/4
            double vib = 1 + 0.012 * DMath.SmoothStep(t / 0.2) * DMath.SinCycles(7.0 * t);
            double f = 392.0 * glide * vib; // G4 → G2
            if ((i & 7) == 0)
            {
                // The cutoff falls from about 2590 Hz towards 350 Hz and wobbles at the same 7 Hz
                // as the vibrato, so pitch and tone move in step.
                lp.Set(350 + 2800 * DMath.Exp(-t / 0.14) * (0.8 + 0.2 * DMath.SinCycles(7.0 * t)), 2.2);
            }

            double y = lp.Process(0.6 * saw.Next(f) + 0.4 * sq.Next(f * DMath.Cents(-14))) + 0.35 * sub.Next(f * 0.5);
            // The envelope is applied before the saturation, so the distortion eases off as the
            // note fades. The sub tone, an octave down, joins after the filter and keeps its
            // weight as the filter closes.
            x[i] = Shape.Saturate(y * Envelope.Adsr(t, 0.34, 0.006, 0.3, 0.75, 0.155), 1.3);
        }

        return Signal.FinishOneShot(x, Rate, 0.004, 0.02, 45);
    }

    /// <summary>Progress tick: tiny bright glass tick, softer and shorter than the button.</summary>
    public static double[] ProgressAdd()
    {
        var x = Signal.Create(0.050, Rate);
        var rng = new Rng(0x9406_0001);
        var hp = new Biquad(BiquadType.Highpass, 4000, 0.7, Rate);
        for (int i = 0; i < x.Length; i++)
        {
            double t = T(i);
            // The second partial sits a fifth above, at 1.5 times 2350 Hz. It fades through its
            // own decay and again through the envelope below, so it colours only the start of the
            // tick.
            double tone = DMath.SinCycles(2350 * t) + 0.3 * DMath.SinCycles(3525 * t) * Envelope.Decay(t, 0.004);
            double click = hp.Process(rng.NextSigned()) * Envelope.Perc(t, 0.0002, 0.0009);
            x[i] = tone * Envelope.Perc(t, 0.0006, 0.0075) + 0.3 * click;
        }

        return Signal.FinishOneShot(x, Rate, 0.0005, 0.008, 200);
    }
}
