using SoundGen.Dsp;

namespace SoundGen.Music;

/// <summary>Everything an instrument needs to render one note.</summary>
internal readonly record struct Voice(int SampleRate, int Midi, double Hz, double Gate, double Velocity, Rng Rng);

/// <summary>A note on the step grid (a step is a 16th note).</summary>
internal readonly record struct NoteEvent(double Step, double Length, int Midi, double Velocity);

/// <summary>One instrument line with its mixer settings.</summary>
internal sealed class Track
{
    public required string Name { get; init; }

    public required Func<Voice, double[]> Instrument { get; init; }

    public List<NoteEvent> Notes { get; } = [];

    public double Gain { get; init; } = 1.0;

    public double ReverbSend { get; init; }

    public double DelaySend { get; init; }

    /// <summary>Fraction of the written length the gate stays open (staccato &lt; 1).</summary>
    public double GateFraction { get; init; } = 1.0;

    /// <summary>Side-chained to the song's duck envelope (pumps under the kick).</summary>
    public bool Ducked { get; init; }

    public ulong Seed { get; init; }

    public Track Add(IEnumerable<NoteEvent> notes)
    {
        Notes.AddRange(notes);
        return this;
    }
}

/// <summary>
/// A loop: tempo, length in bars, tracks and a small effects bus (send reverb, tempo-synced delay,
/// optional side-chain ducking and a soft master saturator). Rendering is loop-aware: note tails that run
/// past the end are wrapped onto the start and the effects are run as if the loop had already played
/// once, so the last sample flows into the first without a seam.
/// </summary>
internal sealed class Song
{
    public int SampleRate { get; init; } = 44100;

    public double Bpm { get; init; } = 120;

    public int Bars { get; init; } = 8;

    public int StepsPerBar { get; init; } = 16;

    public List<Track> Tracks { get; } = [];

    public double ReverbRoom { get; init; } = 0.82;

    public double ReverbDamp { get; init; } = 0.4;

    public double ReverbPreDelay { get; init; } = 0.015;

    public double ReverbReturn { get; init; } = 1.0;

    public double DelaySteps { get; init; } = 3;

    public double DelayFeedback { get; init; } = 0.35;

    public double DelayReturn { get; init; } = 0.5;

    public double DelayToReverb { get; init; } = 0.3;

    public List<double> DuckSteps { get; } = [];

    public double DuckDepth { get; init; } = 0.5;

    public double DuckRelease { get; init; } = 0.1;

    public double MasterDrive { get; init; } = 1.2;

    public double SamplesPerStep => SampleRate * 60.0 / Bpm / 4.0;

    public int LoopSamples => (int)Math.Round(Bars * StepsPerBar * SamplesPerStep);

    public Track AddTrack(Track t)
    {
        Tracks.Add(t);
        return t;
    }

    /// <param name="stem">Optional: receives each track's post-gain dry signal (for balancing the mix).</param>
    public double[] Render(Action<string, double[]>? stem = null)
    {
        int n = LoopSamples;
        double sps = SamplesPerStep;
        var dry = new double[n];
        var reverbIn = new double[n];
        var delayIn = new double[n];
        double[] duck = BuildDuck(n);

        foreach (Track track in Tracks)
        {
            var buf = new double[n];
            var rng = new Rng(track.Seed);
            for (int k = 0; k < track.Notes.Count; k++)
            {
                NoteEvent e = track.Notes[k];
                double gate = e.Length * sps / SampleRate * track.GateFraction;
                var voice = new Voice(SampleRate, e.Midi, DMath.MidiToHz(e.Midi), gate, e.Velocity, rng.Fork((ulong)k + 1));
                double[] v = track.Instrument(voice);
                Signal.MixWrapped(buf, v, (int)Math.Round(e.Step * sps), 1.0);
            }

            for (int i = 0; i < n; i++)
            {
                double y = buf[i] * track.Gain * (track.Ducked ? duck[i] : 1.0);
                buf[i] = y;
                dry[i] += y;
                reverbIn[i] += y * track.ReverbSend;
                delayIn[i] += y * track.DelaySend;
            }

            stem?.Invoke(track.Name, buf);
        }

        var delay = new FeedbackDelay((int)Math.Round(DelaySteps * sps), DelayFeedback, 3200, SampleRate);
        double[] delayOut = Signal.ProcessPeriodic(delayIn, delay.Process, warmupLoops: 2);
        for (int i = 0; i < n; i++)
        {
            reverbIn[i] += delayOut[i] * DelayToReverb;
        }

        var reverb = new Reverb(ReverbRoom, ReverbDamp, ReverbPreDelay, SampleRate);
        double[] reverbOut = Signal.ProcessPeriodic(reverbIn, reverb.Process, warmupLoops: 2);

        var mix = new double[n];
        for (int i = 0; i < n; i++)
        {
            mix[i] = dry[i] + delayOut[i] * DelayReturn + reverbOut[i] * ReverbReturn;
        }

        if (stem is not null)
        {
            stem("delay", delayOut.Select(v => v * DelayReturn).ToArray());
            stem("reverb", reverbOut.Select(v => v * ReverbReturn).ToArray());
        }

        var hp = new Biquad(BiquadType.Highpass, 28, 0.7071, SampleRate);
        mix = Signal.ProcessPeriodic(mix, hp.Process, warmupLoops: 2);
        Signal.RemoveMean(mix);
        Signal.Normalize(mix, 1.0);
        for (int i = 0; i < n; i++)
        {
            mix[i] = Shape.Saturate(mix[i], MasterDrive);
        }

        Signal.RemoveMean(mix);
        Signal.Normalize(mix);
        return mix;
    }

    private double[] BuildDuck(int n)
    {
        var duck = new double[n];
        Array.Fill(duck, 1.0);
        int attack = Math.Max(1, (int)Math.Round(0.004 * SampleRate));
        int release = (int)Math.Round(DuckRelease * SampleRate);
        foreach (double step in DuckSteps)
        {
            int start = (int)Math.Round(step * SamplesPerStep);
            int len = Math.Min(n, attack + 6 * release);
            for (int i = 0; i < len; i++)
            {
                double d = i < attack ? (double)i / attack : DMath.Exp(-(double)(i - attack) / release);
                double g = 1.0 - DuckDepth * d;
                int j = (start + i) % n;
                if (g < duck[j])
                {
                    duck[j] = g;
                }
            }
        }

        return duck;
    }
}

/// <summary>Text notation for patterns, so songs read like a score.</summary>
internal static class Notation
{
    private static readonly int[] Semitones = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G

    /// <summary>"C4" → 60, "F#3" → 54, "Bb2" → 46.</summary>
    public static int Note(string name)
    {
        if (name.Length < 2)
        {
            throw new FormatException($"bad note '{name}'");
        }

        char letter = char.ToUpperInvariant(name[0]);
        if (letter < 'A' || letter > 'G')
        {
            throw new FormatException($"bad note '{name}'");
        }

        int semi = Semitones[letter - 'A'];
        int i = 1;
        if (name[i] == '#')
        {
            semi++;
            i++;
        }
        else if (name[i] == 'b')
        {
            semi--;
            i++;
        }

        int octave = int.Parse(name.AsSpan(i), System.Globalization.CultureInfo.InvariantCulture);
        return (octave + 1) * 12 + semi;
    }

    /// <summary>"A3 C4 E4" → MIDI numbers.</summary>
    public static int[] Chord(string notes) =>
        notes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Note).ToArray();

    /// <summary>
    /// Melody tokens "NOTE/len" (len in steps) or "./len" for a rest; a trailing '&gt;' accents the note.
    /// Returns the events and leaves <paramref name="step"/> after the last token.
    /// </summary>
    public static List<NoteEvent> Melody(string text, ref double step, double velocity = 0.85)
    {
        var list = new List<NoteEvent>();
        foreach (string raw in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string tok = raw;
            double vel = velocity;
            if (tok.EndsWith('>'))
            {
                vel = Math.Min(1.0, velocity * 1.15);
                tok = tok[..^1];
            }

            int slash = tok.IndexOf('/');
            if (slash < 0)
            {
                throw new FormatException($"bad melody token '{raw}'");
            }

            double len = double.Parse(tok.AsSpan(slash + 1), System.Globalization.CultureInfo.InvariantCulture);
            string note = tok[..slash];
            if (note != ".")
            {
                list.Add(new NoteEvent(step, len, Note(note), vel));
            }

            step += len;
        }

        return list;
    }

    /// <summary>
    /// Drum pattern, one character per step: 'X' accent, 'x' normal, 'o' ghost, '.' rest (spaces ignored).
    /// </summary>
    public static List<NoteEvent> Hits(string pattern, double startStep, int midi = 36)
    {
        var list = new List<NoteEvent>();
        double step = startStep;
        foreach (char c in pattern)
        {
            if (c == ' ')
            {
                continue;
            }

            double vel = c switch
            {
                'X' => 1.0,
                'x' => 0.75,
                'o' => 0.45,
                '.' => 0.0,
                _ => throw new FormatException($"bad drum step '{c}'"),
            };
            if (vel > 0)
            {
                list.Add(new NoteEvent(step, 1, midi, vel));
            }

            step++;
        }

        return list;
    }
}
