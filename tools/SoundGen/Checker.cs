/*
 * Measures a folder of WAV files against the catalogue and turns the findings into a printed table
 * and a 0 or 1 result. Run visits catalogue files first, then extras, and hands each one that
 * parses to Analyse, which returns its problems and passes the measurements out for the table row.
 * Missing, unreadable, failed and over-budget findings all join one list, and that list alone
 * decides the result, so a bad file does not stop the others from being checked.
 */
using System.Globalization;
using System.Security.Cryptography;
using SoundGen.Dsp;

namespace SoundGen;

/// <summary>
/// Re-reads every WAV in the folder and reports peak, RMS, DC, duration and (for loops) the seam.
/// Fails on a missing file, wrong format, clipping (a full-scale sample, i.e. peak ≥ 1.0), silence,
/// a click at the start/end of a one-shot, DC offset, a loop seam jump, a duration out of range, or a
/// folder over the size budget.
/// </summary>
internal static class Checker
{
    /// <summary>
    /// Magnitude of the most negative 16-bit sample, so -32768 scales to exactly 1.0 while +32767
    /// scales to about 0.99997.
    /// </summary>
    private const double FullScale = 32768.0;
    /// <summary>
    /// Samples on each side of the loop join that serve as its reference neighbourhood.
    /// </summary>
    private const int SeamWindow = 96;

    public static int Run(string dir, TextWriter output)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        var problems = new List<string>();
        long totalBytes = 0;

        output.WriteLine(string.Create(inv, $"{"file",-17} {"Hz",6} {"dur s",7} {"peak dBFS",9} {"RMS dBFS",9} {"DC",9} {"ends|seam",12}  {"sha256",-12}  status"));
        output.WriteLine(new string('-', 100));

        // Throws if two catalogue entries share a file name. The ordinal comparer makes a name
        // that differs only in case count as both a missing asset and an extra file.
        var expected = Catalog.All.ToDictionary(a => a.FileName, StringComparer.Ordinal);
        // A folder that does not exist gives an empty list, so each catalogue asset is reported as
        // missing instead of an exception being thrown.
        var files = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.wav").Select(Path.GetFileName).OfType<string>().Order(StringComparer.Ordinal).ToList()
            : [];
        foreach (Asset a in Catalog.All)
        {
            if (!files.Contains(a.FileName))
            {
                problems.Add($"{a.FileName}: missing");
            }
        }

        // Report in catalogue order, then anything extra.
        var order = Catalog.All.Select(a => a.FileName).Where(files.Contains).Concat(files.Where(f => !expected.ContainsKey(f)));
        foreach (string name in order)
        {
            string path = Path.Combine(dir, name);
            byte[] bytes = File.ReadAllBytes(path);
            // Counted before parsing, so unreadable files still weigh on the size budget.
            totalBytes += bytes.Length;
            string hash = Convert.ToHexStringLower(SHA256.HashData(bytes))[..12];
            Wav.WavData wav;
            try
            {
                // Only InvalidDataException becomes a reported problem; an I/O error leaves Run as
                // an exception.
                wav = Wav.Read(path);
            }
            catch (InvalidDataException ex)
            {
                problems.Add($"{name}: unreadable ({ex.Message})");
                output.WriteLine($"{name,-17} unreadable: {ex.Message}");
                continue;
            }

            // Stays null for an extra file, which then gets only the clipping, silence and DC
            // checks.
            expected.TryGetValue(name, out Asset? asset);
            var fileProblems = Analyse(name, wav, asset, out Stats st);
            problems.AddRange(fileProblems);
            // Loops show the join step and its ratio to the surroundings; other files show the
            // larger end sample.
            string seam = asset is { IsLoop: true }
                ? st.Seam.ToString("0.0000", inv) + " " + st.SeamRatio.ToString("0.00", inv) + "x"
                : st.Ends.ToString("0.0000", inv);
            string status = fileProblems.Count == 0 ? (asset is null ? "ok (extra)" : "ok") : "FAIL";
            output.WriteLine(string.Create(inv,
                $"{name,-17} {wav.SampleRate,6} {st.Seconds,7:0.000} {Db(st.Peak),9:0.00} {Db(st.Rms),9:0.00} {st.Dc,9:0.00000} {seam,12}  {hash,-12}  {status}"));
        }

        output.WriteLine(new string('-', 100));
        output.WriteLine(string.Create(inv, $"total {totalBytes / 1024.0 / 1024.0:0.00} MB in {files.Count} files (budget {Catalog.MaxTotalBytes / 1024 / 1024} MB)"));
        if (totalBytes > Catalog.MaxTotalBytes)
        {
            problems.Add(string.Create(inv, $"folder is {totalBytes} bytes, over the {Catalog.MaxTotalBytes} byte budget"));
        }

        if (problems.Count == 0)
        {
            output.WriteLine("check passed");
            return 0;
        }

        foreach (string p in problems)
        {
            output.WriteLine("problem: " + p);
        }

        output.WriteLine($"check FAILED ({problems.Count} problem{(problems.Count == 1 ? "" : "s")})");
        return 1;
    }

    /// <summary>
    /// Peak, Rms, Dc, Ends and Seam are fractions of FullScale. SeamRatio has no unit, and above 1
    /// the join exceeds its surroundings.
    /// </summary>
    private readonly record struct Stats(double Seconds, double Peak, double Rms, double Dc, double Ends, double Seam, double SeamRatio);

    private static List<string> Analyse(string name, Wav.WavData wav, Asset? asset, out Stats stats)
    {
        var problems = new List<string>();
        short[] s = wav.Samples;
        // Wav.Read rejects channel counts below 1 and rates of 0 or less, so neither division
        // meets a zero. For example, 88200 stereo samples at 44100 Hz are 44100 frames, or 1 s.
        int frames = s.Length / wav.Channels;
        double seconds = (double)frames / wav.SampleRate;
        int maxAbs = 0;
        double sumSq = 0, sum = 0;
        foreach (short v in s)
        {
            // Widened to int first because Math.Abs on the short -32768 throws an
            // OverflowException.
            int a = Math.Abs((int)v);
            maxAbs = Math.Max(maxAbs, a);
            sumSq += (double)v * v;
            sum += v;
        }

        double peak = maxAbs / FullScale;
        // Without the length test an empty file would give NaN, which passes every comparison
        // below; with zeros it is reported as silent.
        double rms = s.Length > 0 ? Math.Sqrt(sumSq / s.Length) / FullScale : 0;
        double dc = s.Length > 0 ? sum / s.Length / FullScale : 0;
        double ends = s.Length > 0 ? Math.Max(Math.Abs((int)s[0]), Math.Abs((int)s[^1])) / FullScale : 0;

        // Seam: played as a loop, the last sample is followed by the first. Two views of that join, each
        // compared with the same measure at the positions within ±SeamWindow samples of it (wrapping), so a click stands out
        // against its own neighbourhood even when the music there is loud or noisy:
        //  - the sample step across the join (sharp clicks), against the largest nearby step;
        //  - the jump between the 16-sample averages either side (steps hidden under hiss or cymbals).
        double seam = 0, localStep = 0, seamRatio = 0;
        int n = s.Length;
        // With 4096 samples or fewer the seam values stay 0, so the ratio test further down does
        // not fire.
        if (n > 4096)
        {
            // The second modulo is needed because % keeps the sign in C#: with n = 5000, index -1
            // gives -1, then 4999, the last sample.
            int W(int i) => s[((i % n) + n) % n];
            // Step into sample k from the one before it, so Step(0) runs from the last sample to
            // the first.
            double Step(int k) => Math.Abs(W(k) - W(k - 1)) / FullScale;
            // Compares the mean of samples k-16 to k-1 with the mean of k to k+15.
            double MeanJump(int k)
            {
                double before = 0, after = 0;
                for (int j = 1; j <= 16; j++)
                {
                    before += W(k - j);
                    after += W(k + j - 1);
                }

                return Math.Abs(after - before) / 16.0 / FullScale;
            }

            seam = Step(0);
            double localMean = 0;
            for (int k = -SeamWindow; k <= SeamWindow; k++)
            {
                // The join itself is left out; if it were part of its own reference, the ratio
                // could not exceed 1.
                if (k != 0)
                {
                    localStep = Math.Max(localStep, Step(k));
                    localMean = Math.Max(localMean, MeanJump(k));
                }
            }

            // The worse of the two views wins. The floor of 4 sample steps keeps tiny jumps in
            // near silence from failing: a join of 3 against a neighbourhood of 1 gives 3/4 =
            // 0.75, while 600 against 400 gives 1.5 and fails.
            seamRatio = Math.Max(seam / Math.Max(localStep, 4.0 / FullScale), MeanJump(0) / Math.Max(localMean, 4.0 / FullScale));
        }

        stats = new Stats(seconds, peak, rms, dc, ends, seam, seamRatio);

        // Tested on the integer because +32767 scales to just under 1.0, and that is the value
        // Wav.WriteMono16 stores for samples at or above 1.
        if (maxAbs >= 32767)
        {
            problems.Add($"{name}: clips (full-scale sample, peak {Db(peak):0.00} dBFS)");
        }

        // The limits are -40 dBFS for peak and -60 dBFS for RMS; missing either one is enough to
        // fail.
        if (peak < 0.01 || rms < 0.001)
        {
            problems.Add($"{name}: silent or nearly silent");
        }

        if (Math.Abs(dc) > 0.002)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: DC offset {dc:0.0000}"));
        }

        // The remaining checks depend on what the catalogue says about the asset, so an extra file
        // stops here.
        if (asset is null)
        {
            return problems;
        }

        if (wav.Channels != 1)
        {
            problems.Add($"{name}: {wav.Channels} channels, expected mono");
        }

        bool rateOk = asset.IsLoop ? wav.SampleRate is 22050 or 44100 : wav.SampleRate == 44100;
        if (!rateOk)
        {
            problems.Add($"{name}: sample rate {wav.SampleRate}");
        }

        if (seconds < asset.MinSeconds || seconds > asset.MaxSeconds)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: {seconds:0.000} s, expected {asset.MinSeconds}..{asset.MaxSeconds} s"));
        }

        // A loop may begin and end away from zero, since its first sample follows its last; only
        // the join matters. Other files start from and return to silence, so both ends must lie
        // within 0.002 of full scale: 65 sample steps pass, 66 fail.
        if (asset.IsLoop)
        {
            if (seamRatio > 1.0)
            {
                problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: loop seam stands out from its neighbourhood ({seamRatio:0.00}× the largest nearby jump), would click"));
            }
        }
        else if (ends > 0.002)
        {
            problems.Add(string.Create(CultureInfo.InvariantCulture, $"{name}: starts or ends away from zero ({ends:0.0000}), would click"));
        }

        return problems;
    }

    /// <summary>
    /// Amplitude ratio to decibels: 0.5 gives about -6.02, and a silent file gives negative
    /// infinity.
    /// </summary>
    private static double Db(double linear) => linear > 0 ? 20.0 * Math.Log10(linear) : double.NegativeInfinity;
}
