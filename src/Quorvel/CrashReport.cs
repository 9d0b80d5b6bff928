using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Quorvel.Engine;

namespace Quorvel.App;

/// <summary>
/// The file a player can send after a crash: version, platform, the exception and the last log lines.
/// Settings marked secret never appear in it (the log hides them before they are kept).
/// </summary>
public static class CrashReport
{
    private static int s_written;

    public static string PlatformText()
        => $"{RuntimeInformation.OSDescription} {RuntimeInformation.OSArchitecture}, .NET {Environment.Version}";

    /// <summary>Writes crash-TIMESTAMP.txt in the data folder (or the temp folder when that cannot be written) and says where.</summary>
    public static string? WriteAndTell(Exception e, string dataFolder)
    {
        // A crash on another thread while the main one is already reporting: one report is enough.
        if (Interlocked.Exchange(ref s_written, 1) == 1) return null;
        var text = Build(e);
        var name = "crash-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";
        foreach (var folder in new[] { dataFolder, Path.GetTempPath() })
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, name);
                // The battle in progress, up to the crash: --replay on it plays the same frames again.
                if (BattleReplay(folder, Path.ChangeExtension(name, Replays.ReplayStore.Extension)) is { } replay)
                    text += $"\nreplay of the battle in progress: {replay} (play it with --replay)\n";
                File.WriteAllText(path, text, new UTF8Encoding(false));
                Console.Error.WriteLine($"Quorvel crashed ({e.GetType().Name}: {Log.Redact(Log.Quote(e.Message, 300))}). A crash report is in {path}");
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { }
        }
        Console.Error.WriteLine("Quorvel crashed and could not write a crash report:");
        Console.Error.WriteLine(text);
        return null;
    }

    private static string? BattleReplay(string folder, string name)
    {
        try
        {
            if (Replays.ReplayRecorder.Snapshot(Replays.ReplayEnd.Crashed) is not { frameCount: > 0 } r) return null;
            var path = Path.Combine(folder, name);
            Replays.ReplayStore.WriteAtomically(path, Replays.ReplayCodec.Write(r));
            return path;
        }
        // The report matters more than its replay.
        catch (Exception) { return null; }
    }

    public static string Build(Exception e)
    {
        var sb = new StringBuilder(8192);
        sb.Append("Quorvel Battle crash report\n");
        sb.Append("version: ").Append(CommandLine.VersionText()).Append('\n');
        sb.Append("time (UTC): ").Append(DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("platform: ").Append(PlatformText()).Append('\n');
        sb.Append("frame: ").Append(Time.frameCount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("\nexception:\n").Append(Log.Redact(e.ToString())).Append('\n');
        var lines = Log.RecentLinesSnapshot();
        sb.Append("\nlast ").Append(lines.Length.ToString(CultureInfo.InvariantCulture)).Append(" log lines:\n");
        foreach (var line in lines) sb.Append(line).Append('\n');
        return sb.ToString();
    }
}
