/*
 * Reads the arguments into a mode and a folder, then takes one of three paths: write stems,
 * generate and check, or check alone. The last two end in Checker.Run, whose result becomes the
 * exit code, while the stems path returns 0 without checking. An unknown option or a folder that
 * can't be found returns 2 before any file is written.
 */
using System.Diagnostics;
using System.Globalization;
using SoundGen;
using SoundGen.Dsp;

// Usage:
//   dotnet run --project tools/SoundGen -- <repo>/content/Audio          generate every file, then check
//   dotnet run --project tools/SoundGen -- --check <repo>/content/Audio  only check what is there
//   (without a folder, the repo's content/Audio is found by walking up from the current directory)

bool checkOnly = false;
bool stems = false;
string? dir = null;
// Arguments are taken in order, so a later folder replaces an earlier one, and help or an unknown
// option ends the run at once. If both flags are given, stems wins because it is tested first.
foreach (string arg in args)
{
    if (arg is "--check")
    {
        checkOnly = true;
    }
    else if (arg is "--stems")
    {
        stems = true;
    }
    else if (arg is "-h" or "--help")
    {
        Console.WriteLine("usage: SoundGen [--check | --stems] [<folder>]");
        Console.WriteLine("  (default)  generate every file into the folder (default: the repo's content/Audio), then check it");
        Console.WriteLine("  --check    only check the WAVs already in the folder; exit 1 on any problem");
        Console.WriteLine("  --stems    write each music track separately into the folder (for balancing; not game content)");
        return 0;
    }
    else if (arg.StartsWith('-'))
    {
        Console.Error.WriteLine($"unknown option {arg}");
        return 2;
    }
    else
    {
        dir = arg;
    }
}

dir ??= FindDefaultAudioDir();
if (dir is null)
{
    Console.Error.WriteLine("no output folder given and no repo content/Audio found above the current directory");
    return 2;
}

dir = Path.GetFullPath(dir);
if (stems)
{
    Directory.CreateDirectory(dir);
    foreach (var (song, name) in new[] { (SoundGen.Music.Songs.Menu(Catalog.MusicRate), "BGM"), (SoundGen.Music.Songs.Battle(Catalog.MusicRate), "GameMsc") })
    {
        var mix = song.Render((track, samples) =>
        {
            double sumSq = samples.Sum(v => v * v);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name}/{track,-8} peak {Signal.Peak(samples),6:0.000}  rms {Math.Sqrt(sumSq / samples.Length),6:0.0000}"));
            // The clamp works on a copy, so the printed peak and RMS describe the unclamped track
            // and can show a peak above 1.
            Wav.WriteMono16(Path.Combine(dir, $"{name}_{track}.wav"), samples.Select(v => Math.Clamp(v, -1, 1)).ToArray(), song.SampleRate);
        });
        Wav.WriteMono16(Path.Combine(dir, $"{name}.wav"), mix, song.SampleRate);
    }

    return 0;
}

if (!checkOnly)
{
    Directory.CreateDirectory(dir);
    var total = Stopwatch.StartNew();
    foreach (Asset asset in Catalog.All)
    {
        var sw = Stopwatch.StartNew();
        double[] samples = asset.Render();
        Wav.WriteMono16(Path.Combine(dir, asset.FileName), samples, asset.SampleRate);
        // The invariant culture keeps a decimal point on any machine; 2205 samples at 44100 Hz
        // print as 0.050 s.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"wrote {asset.FileName,-17} {samples.Length / (double)asset.SampleRate,7:0.000} s  ({sw.ElapsedMilliseconds} ms)"));
    }

    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"generated {Catalog.All.Count} files into {dir} in {total.Elapsed.TotalSeconds:0.0} s"));
    Console.WriteLine();
}

return Checker.Run(dir, Console.Out);

static string? FindDefaultAudioDir()
{
    // The project file marks the repo root, not content/Audio itself, so the returned folder may
    // not exist yet. Parent is null at the drive root, which ends the walk.
    for (var d = new DirectoryInfo(Environment.CurrentDirectory); d is not null; d = d.Parent)
    {
        if (File.Exists(Path.Combine(d.FullName, "tools", "SoundGen", "SoundGen.csproj")))
        {
            return Path.Combine(d.FullName, "content", "Audio");
        }
    }

    return null;
}
