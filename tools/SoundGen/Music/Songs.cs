/*
 * Builds the Song objects for the menu and battle loops; no audio is made until Song.Render is
 * called on the result. Both methods set tempo and effects, add the tracks, then walk the bars,
 * reading one entry per bar from the chord, root and melody arrays. Notes are placed at absolute
 * steps, with each bar starting at bar * 16. The melody instead carries a running step position
 * from bar to bar, so its rows must add up to whole bars.
 */
namespace SoundGen.Music;

/// <summary>The two music loops, written as scores for the <see cref="Song"/> sequencer.</summary>
internal static class Songs
{
    /// <summary>
    /// Menu loop "BGM": 96 BPM, 8 bars = exactly 20 s, C major. Relaxed lo-fi groove: soft kick, papery
    /// snare and shaker, round bass, FM electric piano, a warm pad and a mallet-flute melody with echo.
    /// </summary>
    public static Song Menu(int sampleRate)
    {
        // At 96 BPM a step lasts 0.15625 s, so 8 bars of 16 steps make 128 steps, or 20 s.
        // Changing Bpm or Bars changes the loop length.
        var song = new Song
        {
            SampleRate = sampleRate,
            Bpm = 96,
            Bars = 8,
            ReverbRoom = 0.86,
            ReverbDamp = 0.35,
            ReverbPreDelay = 0.02,
            ReverbReturn = 2.5,
            DelaySteps = 3,
            DelayFeedback = 0.38,
            DelayReturn = 0.7,
            MasterDrive = 1.15,
        };

        // Indexed by bar, like roots and melody, so all three need at least Bars entries. Tones
        // are listed from low to high, which the keys part relies on for its strum and its
        // top-note accent.
        string[] voicings = ["C4 E4 G4 B4", "C4 E4 G4 A4", "A3 C4 E4 F4", "B3 D4 E4 G4", "C4 E4 G4 B4", "C4 E4 G4 A4", "A3 C4 D4 F4", "B3 D4 F4 G4"];
        string[] roots = ["C2", "A1", "F1", "G1", "C2", "A1", "D2", "G1"];
        // Each row's lengths, rests included, add up to 16 steps. A row that came out short or
        // long would shift the melody of every later bar against the chords.
        string[] melody =
        [
            "E5/4 G5/2 E5/2 D5/2 C5/2 D5/4",
            "C5/4 A4/2 C5/2 E5/6 ./2",
            "F5/4 E5/2 C5/2 A4/4 C5/4",
            "D5/6 E5/2 D5/2 B4/2 G4/4",
            "E5/4 G5/2 E5/2 A5/4 G5/4",
            "E5/2 D5/2 C5/4 ./2 C5/2 D5/2 E5/2",
            "F5/4 E5/2 D5/2 C5/4 A4/4",
            "B4/4 D5/4 G5/6 ./2",
        ];

        // Each track has its own seed, and Render derives a generator for each note from that seed
        // and the note's index. Inserting a note in the middle of a track therefore changes the
        // random detail of the notes after it.
        var kick = song.AddTrack(new Track { Name = "kick", Instrument = Instruments.SoftKick, Gain = 0.6, Seed = 0xB6_01 });
        var snap = song.AddTrack(new Track { Name = "snap", Instrument = Instruments.Snap, Gain = 0.55, ReverbSend = 0.3, Seed = 0xB6_02 });
        var shaker = song.AddTrack(new Track { Name = "shaker", Instrument = Instruments.Shaker, Gain = 0.38, ReverbSend = 0.15, Seed = 0xB6_03 });
        var bass = song.AddTrack(new Track { Name = "bass", Instrument = Instruments.RoundBass, Gain = 0.5, GateFraction = 0.9, Seed = 0xB6_04 });
        var keys = song.AddTrack(new Track { Name = "keys", Instrument = Instruments.EPiano, Gain = 0.16, ReverbSend = 0.3, DelaySend = 0.1, GateFraction = 0.9, Seed = 0xB6_05 });
        var pad = song.AddTrack(new Track { Name = "pad", Instrument = Instruments.WarmPad, Gain = 0.11, ReverbSend = 0.4, Seed = 0xB6_06 });
        var lead = song.AddTrack(new Track { Name = "melody", Instrument = Instruments.Mallet, Gain = 0.4, ReverbSend = 0.3, DelaySend = 0.28, GateFraction = 0.85, Seed = 0xB6_07 });

        double melodyStep = 0;
        for (int bar = 0; bar < song.Bars; bar++)
        {
            double s0 = bar * 16;
            // The last bar gets an extra ghost note at step 14 to lead back into the start.
            // Patterns must be 16 steps long, as a longer one would spill into the next bar.
            kick.Add(Notation.Hits(bar == 7 ? "X......x..X...o." : "X......x..X.....", s0));
            snap.Add(Notation.Hits(bar == 7 ? "....x.......x.o." : "....x.......x...", s0));
            shaker.Add(Notation.Hits("o.x.o.x.o.x.o.xo", s0));

            // The intervals below are semitones above this root: with C2, which is 36, the line
            // plays 36, 43 and 48 for root, fifth and octave.
            int root = Notation.Note(roots[bar]);
            (double step, double len, int interval, double vel)[] bassLine =
                [(0, 5, 0, 0.95), (6, 2, 0, 0.7), (8, 3, 7, 0.8), (12, 2, 12, 0.75), (14, 2, 7, 0.7)];
            foreach (var (step, len, interval, vel) in bassLine)
            {
                bass.Notes.Add(new NoteEvent(s0 + step, len, root + interval, vel));
            }

            int[] chord = Notation.Chord(voicings[bar]);
            (double step, double len, double vel)[] comp = [(0, 6, 0.8), (6, 4, 0.6), (10, 6, 0.7)];
            // The three chords, at steps 0, 6 and 10, fill the bar without a gap before the
            // track's gate fraction of 0.9 shortens them.
            foreach (var (step, len, vel) in comp)
            {
                // The offset of 0.04 step is 6.25 ms at this tempo, so the fourth tone lands 18.75
                // ms late. The last tone keeps the full velocity and the others drop to 85
                // percent, for example 0.68 under 0.8.
                for (int k = 0; k < chord.Length; k++)
                {
                    // A slight strum: each chord tone a few milliseconds later than the one below.
                    keys.Notes.Add(new NoteEvent(s0 + step + k * 0.04, len, chord[k], vel * (k == chord.Length - 1 ? 1.0 : 0.85)));
                }
            }

            foreach (int note in chord)
            {
                // Held for the whole bar, so the pad's 0.7 s release overlaps the next chord;
                // after the last bar it wraps round to the first.
                pad.Notes.Add(new NoteEvent(s0, 16, note, 0.6));
            }

            // Melody moves melodyStep past the row it has read, so these calls must run in bar
            // order.
            lead.Add(Notation.Melody(melody[bar], ref melodyStep));
        }

        return song;
    }

    /// <summary>
    /// Battle loop "GameMsc": 144 BPM, 12 bars = exactly 20 s, A minor. Four-on-the-floor kick, backbeat
    /// snare, 16th hats / open-hat offbeats, pumping octave bass, a pulse lead, and a ducked pad and arp.
    /// Sections: A (bars 1-4), A' with arp (5-8), build Dm-F-G-E (9-12) that turns back into A.
    /// </summary>
    public static Song Battle(int sampleRate)
    {
        // At 144 BPM a step is about 0.104 s, and 192 steps make 20 s. At 44100 Hz that is 4593.75
        // samples per step; Render rounds each note's start from its absolute step, so the
        // fractions do not build up into drift. A DuckDepth of 0.55 pulls ducked tracks down to
        // 0.45 of their level.
        var song = new Song
        {
            SampleRate = sampleRate,
            Bpm = 144,
            Bars = 12,
            ReverbRoom = 0.78,
            ReverbDamp = 0.45,
            ReverbPreDelay = 0.012,
            ReverbReturn = 1.6,
            DelaySteps = 3,
            DelayFeedback = 0.3,
            DelayReturn = 0.4,
            DuckDepth = 0.55,
            DuckRelease = 0.09,
            MasterDrive = 1.5,
        };

        string[] voicings = ["A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4", "A3 C4 E4", "A3 C4 F4", "G3 C4 E4", "G3 B3 D4", "A3 D4 F4", "A3 C4 F4", "G3 B3 D4", "G#3 B3 E4"];
        string[] arps = ["A4 C5 E5 A5", "A4 C5 F5 A5", "G4 C5 E5 G5", "G4 B4 D5 G5", "A4 C5 E5 A5", "A4 C5 F5 A5", "G4 C5 E5 G5", "G4 B4 D5 G5", "A4 D5 F5 A5", "A4 C5 F5 A5", "G4 B4 D5 G5", "G#4 B4 E5 G#5"];
        // The closing E2, under a chord containing G sharp, pulls back to the A minor of the first
        // bar when the loop repeats.
        string[] roots = ["A1", "F1", "C2", "G1", "A1", "F1", "C2", "G1", "D2", "F1", "G1", "E2"];
        // As in the menu loop, each row fills exactly 16 steps. An accented token rises from 0.85
        // to about 0.98 in velocity.
        string[] melody =
        [
            "A4/2 C5/2 E5/4 D5/2 C5/2 D5/2 E5/2",
            "F5/4 E5/2 D5/2 C5/4 A4/4",
            "G4/2 C5/2 E5/4 G5/4 E5/2 C5/2",
            "D5/6 B4/2 G4/4 B4/2 D5/2",
            "A5/4> G5/2 E5/2 A5/2 G5/2 E5/2 D5/2",
            "C5/4 D5/2 E5/2 F5/4 A5/4",
            "G5/4 E5/2 C5/2 G5/2 A5/2 G5/2 E5/2",
            "D5/8 B4/4 D5/4",
            "F5/2 E5/2 D5/2 A4/2 D5/2 E5/2 F5/4",
            "A5/2 G5/2 F5/2 C5/2 F5/2 G5/2 A5/4",
            "B5/4> A5/2 G5/2 D5/4 G5/4",
            "G#5/4> E5/4 B4/4 G#4/4",
        ];

        var kick = song.AddTrack(new Track { Name = "kick", Instrument = Instruments.PunchKick, Gain = 0.6, Seed = 0x6A_01 });
        var snare = song.AddTrack(new Track { Name = "snare", Instrument = Instruments.Snare, Gain = 0.45, ReverbSend = 0.22, Seed = 0x6A_02 });
        var hat = song.AddTrack(new Track { Name = "hat", Instrument = Instruments.ClosedHat, Gain = 0.3, Seed = 0x6A_03 });
        var openHat = song.AddTrack(new Track { Name = "openhat", Instrument = Instruments.OpenHat, Gain = 0.2, ReverbSend = 0.1, Seed = 0x6A_04 });
        var crash = song.AddTrack(new Track { Name = "crash", Instrument = Instruments.Crash, Gain = 0.2, ReverbSend = 0.2, Seed = 0x6A_05 });
        var bass = song.AddTrack(new Track { Name = "bass", Instrument = Instruments.DriveBass, Gain = 0.5, GateFraction = 0.75, Seed = 0x6A_06 });
        // Ducked has an effect only through song.DuckSteps, which the bar loop fills from the kick
        // pattern.
        var pad = song.AddTrack(new Track { Name = "pad", Instrument = Instruments.PowerPad, Gain = 0.13, ReverbSend = 0.3, Ducked = true, Seed = 0x6A_07 });
        var arp = song.AddTrack(new Track { Name = "arp", Instrument = Instruments.Pluck, Gain = 0.12, DelaySend = 0.25, ReverbSend = 0.15, GateFraction = 0.6, Ducked = true, Seed = 0x6A_08 });
        var lead = song.AddTrack(new Track { Name = "lead", Instrument = Instruments.Lead, Gain = 0.36, ReverbSend = 0.22, DelaySend = 0.22, GateFraction = 0.88, Seed = 0x6A_09 });

        double melodyStep = 0;
        for (int bar = 0; bar < song.Bars; bar++)
        {
            double s0 = bar * 16;
            string kickPattern = bar switch
            {
                3 or 7 => "X...X...X...X.x.",
                11 => "X...X...X.x.X.x.",
                _ => "X...X...X...X...",
            };
            kick.Add(Notation.Hits(kickPattern, s0));
            // The same pattern is read again so that the ducking follows the kick exactly. Only
            // the step is kept, so a softer 'x' ducks as deeply as an 'X'.
            foreach (NoteEvent k in Notation.Hits(kickPattern, s0))
            {
                song.DuckSteps.Add(k.Step);
            }

            snare.Add(Notation.Hits(bar == 11 ? "....X...o...XxXX" : (bar == 7 ? "....X.......X..o" : "....X.......X..."), s0));
            // Bars count from zero, so this covers the fifth to the eleventh. There the closed hat
            // thins to the beats and the open hat takes the steps halfway between; the last bar
            // returns to running 16ths under the snare fill.
            bool openSection = bar >= 4 && bar <= 10;
            hat.Add(Notation.Hits(openSection ? "x...x...x...x..." : "xoxoxoxoxoxoxoxo", s0));
            if (openSection)
            {
                openHat.Add(Notation.Hits("..x...x...x...x.", s0));
            }

            // Marks the start of each four-bar section. The crash lasts 1.8 s and a bar about 1.67
            // s, so it rings slightly into the next bar.
            if (bar is 0 or 4 or 8)
            {
                crash.Add(Notation.Hits("X", s0));
            }

            int root = Notation.Note(roots[bar]);
            for (int e = 0; e < 8; e++)
            {
                // Eight notes of two steps each; the third and seventh, on steps 4 and 12, jump an
                // octave, so A1 goes from 33 to 45.
                int note = root + (e is 2 or 6 ? 12 : 0);
                bass.Notes.Add(new NoteEvent(s0 + e * 2, 2, note, e % 2 == 0 ? 1.0 : 0.8));
            }

            foreach (int note in Notation.Chord(voicings[bar]))
            {
                pad.Notes.Add(new NoteEvent(s0, 16, note, 0.7));
            }

            if (bar >= 4)
            {
                // The chord needs at least four tones, because s % 4 steps through indexes 0 to 3
                // once per beat, with the accent on the first.
                int[] tones = Notation.Chord(arps[bar]);
                for (int s = 0; s < 16; s++)
                {
                    arp.Notes.Add(new NoteEvent(s0 + s, 1, tones[s % 4], s % 4 == 0 ? 0.9 : 0.7));
                }
            }

            lead.Add(Notation.Melody(melody[bar], ref melodyStep, 0.85));
        }

        return song;
    }
}
