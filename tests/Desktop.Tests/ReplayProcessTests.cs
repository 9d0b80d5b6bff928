/*
 * Runs the built game headless as separate processes and compares what one recorded with what
 * another replays. NewDir gives each recording a data folder of its own, the game leaves a .qvr
 * file there, and Rerun plays such a file and returns the replay part of its JSON report.
 * GoodReplay offers one shared recording, which the refusal cases alter in memory before writing
 * it to a new file.
 */
using System.Text.Json;
using Quorvel.Replays;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// Replays through the built game: a battle recorded by one run re-runs in another to the same end, a crash
/// carries the battle so far, and a file from outside that is not a replay of this game is refused in one line.
/// </summary>
public sealed class ReplayProcessTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    /// <summary>
    /// Preferences of a player who has finished the tutorial, so that a run is not held up by it.
    /// </summary>
    internal const string Played = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}";

    internal static string NewDir(string what, bool played = false)
    {
        // The random suffix keeps runs side by side from meeting in one folder, so a search for
        // the single replay or crash report finds only its own.
        var d = Path.Combine(Path.GetTempPath(), "quorvel-desktop-tests", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        if (played) File.WriteAllText(Path.Combine(d, "prefs.json"), Played);
        return d;
    }

    /// <summary>Re-runs <paramref name="file"/> headless in a folder of its own; the report's replay part.</summary>
    internal static JsonElement Rerun(string file)
    {
        // The report goes to standard output, which therefore has to be pure JSON to be parsed
        // below.
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--headless", "--replay", file, "--report", "-" }, Timeout);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(stdout);
        // The document is disposed on return, and an element still tied to it could no longer be
        // read; the clone outlives it.
        return doc.RootElement.GetProperty("replay").Clone();
    }

    [Fact]
    public void AnAutoplayedBattleAndABattleCutShortByACrashReRunToTheStateTheyWereRecordedIn()
    {
        var data = NewDir("record", played: true);
        var (code, _, err) = GameProcess.Run(new[] { "--headless", "--battle", "br", "--map", "Lowpoly02", "--bots", "6", "--autoplay", "--seed", "5", "--data-dir", data }, Timeout);
        Assert.True(code == 0, err);
        var file = Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.qvr"));
        var replay = Rerun(file);
        Assert.True(replay.GetProperty("matches").GetBoolean(), replay.ToString());
        Assert.Equal(file, replay.GetProperty("file").GetString());
        Assert.Matches("^[0-9a-f]{16}$", replay.GetProperty("stateHash").GetString());

        // A crash in the middle of a battle: the report names the battle's replay, which plays up to the crash.
        var crashed = NewDir("crash", played: true);
        // The exit code is left unread, since this run is made to crash.
        GameProcess.Run(new[] { "--headless", "--battle", "dm", "--bots", "4", "--autoplay", "--seed", "6", "--data-dir", crashed }, Timeout,
            new Dictionary<string, string?> { ["QUORVEL_CRASH_AT_FRAME"] = "900" });
        var report = File.ReadAllText(Assert.Single(Directory.GetFiles(crashed, "crash-*.txt")));
        var line = Assert.Single(report.Split('\n'), l => l.StartsWith("replay of the battle in progress: ", StringComparison.Ordinal));
        // Cuts out the path between the fixed prefix and " (play it".
        var crashReplay = line["replay of the battle in progress: ".Length..line.IndexOf(" (play it", StringComparison.Ordinal)];
        Assert.True(File.Exists(crashReplay), line);
        var again = Rerun(crashReplay);
        Assert.True(again.GetProperty("matches").GetBoolean(), again.ToString());
    }

    /// <summary>
    /// Each case has a name, a change made to a good replay and the words expected in the refusal.
    /// The last two are written anew by the codec, so they are well-formed files refused for their
    /// version or content, not for damage.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> NotPlayable => new()
    {
        { "a text file", _ => "hello, this is not a battle\n"u8.ToArray(), "not a replay file" },
        { "half of a replay", good => good[..(good.Length / 2)], "cut short" },
        { "a replay with a changed byte", good => { var b = (byte[])good.Clone(); b[^3] ^= 0x40; return b; }, "damaged" },
        { "another version's replay", good => { var r = ReplayCodec.Read(good); r.gameVersion = "0.9.0"; return ReplayCodec.Write(r); }, "recorded by Quorvel Battle 0.9.0" },
        { "a replay of other content", good => { var r = ReplayCodec.Read(good); r.contentHash ^= 1; return ReplayCodec.Write(r); }, "other game content" },
    };

    [Theory]
    [MemberData(nameof(NotPlayable))]
    public void AFileThatIsNotAReplayOfThisGameIsRefusedInOneLineWithExitCode2(string what, Func<byte[], byte[]> make, string why)
    {
        var good = File.ReadAllBytes(GoodReplay());
        var file = Path.Combine(NewDir("bad"), "sent.qvr");
        File.WriteAllBytes(file, make(good));
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--headless", "--replay", file, "--report", "-" }, Timeout);
        Assert.True(code == 2, $"{what}: exit {code}: {stderr}");
        Assert.Equal("", stdout);
        // Dropping empty entries keeps the final line break from counting as a second line.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(why, lines[0]);
        Assert.DoesNotContain("   at ", stderr);
    }

    /// <summary>
    /// Recorded on first use and then shared, also with other test classes; Lazy lets one thread
    /// record while others wait, and a failure is kept and thrown again.
    /// </summary>
    private static readonly Lazy<string> s_good = new(() =>
    {
        var data = NewDir("good", played: true);
        GameProcess.Run(new[] { "--headless", "--battle", "dm", "--bots", "2", "--autoplay", "--seed", "8", "--seconds", "20", "--data-dir", data }, Timeout);
        return Assert.Single(Directory.GetFiles(Path.Combine(data, "replays"), "*.qvr"));
    });

    internal static string GoodReplay() => s_good.Value;
}
