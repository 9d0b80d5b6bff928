/*
 * Runs the built game as a separate process against folders prepared on disk, then judges it by
 * its exit code, its stderr and the files it leaves. A test makes a fresh data folder with NewDir
 * and, where content matters, builds a damaged content tree with ContentWith, which the game is
 * pointed at through QUORVEL_CONTENT. The kill test differs: it keeps one data folder over several
 * runs, polls the store's text while the game is alive, and opens it through the static Prefs in
 * the test process once the game is dead. The permission test changes file modes and has to undo
 * them before it ends.
 */
using System.Text.RegularExpressions;
using Quorvel.Engine;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The built game, headless, against data folders and content folders a player's machine may hold:
/// killed while saving, crashing, broken content, a data folder it cannot write.
/// </summary>
public sealed partial class DataFolderProcessTests
{
    /// <summary>
    /// Bounds a whole game run and also, in the kill test, the wait for saves within one round.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    private static string NewDir(string what)
    {
        return TestRun.NewFolder(what);
    }

    private static string RealContent() => ContentPaths.root;

    /// <summary>A content folder made of links to the shipped one, with some entries replaced.</summary>
    internal static string ContentWith(Action<string> change)
    {
        var root = NewDir("content");
        // Directories are made for real and only files are linked, so a test can delete or add
        // entries here without touching the shipped folder.
        foreach (var dir in Directory.GetDirectories(RealContent()))
            CopyAsLinks(dir, Path.Combine(root, Path.GetFileName(dir)));
        foreach (var f in Directory.GetFiles(RealContent())) File.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(f)), f);
        // Runs last, on the complete tree. A callback must swap files with Replace or File.Delete,
        // since writing straight to a path here would go through the link into the shipped file.
        change(root);
        return root;
    }

    private static void CopyAsLinks(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(f)), f);
        foreach (var d in Directory.GetDirectories(from)) CopyAsLinks(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static void Replace(string file, byte[] bytes)
    {
        // The delete is what protects the shipped content: File.WriteAllBytes follows a symbolic
        // link, so without it the bytes would land in the link's target. Deleting a link removes
        // just the link.
        File.Delete(file);
        File.WriteAllBytes(file, bytes);
    }

    /// <summary>
    /// Tied to the store's written form: one space after the colon and plain digits. If that
    /// spacing changes, StoredCounter reports 0 and the kill test waits until its guard trips.
    /// </summary>
    [GeneratedRegex("\"SAVE_TEST_COUNT\": (\\d+)")]
    private static partial Regex Counter();

    /// <summary>
    /// Searches the raw text so that polling doesn't open the store while the game is writing it. A
    /// file that is missing, momentarily unreadable or without the counter counts as 0, which makes
    /// the caller poll again.
    /// </summary>
    private static int StoredCounter(string dataDir)
    {
        try
        {
            var m = Counter().Match(File.ReadAllText(Path.Combine(dataDir, Prefs.FileName)));
            return m.Success ? int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) : 0;
        }
        catch (IOException) { return 0; }
    }

    [Fact]
    public void KillMinus9DuringSavesLosesNothing()
    {
        // One folder serves all the rounds, so each game starts from what the killed one before it
        // left behind.
        var data = NewDir("kill");
        // The fixed seed repeats the same save targets from run to run; the exact instant of the
        // kill still varies.
        var rnd = new Random(16);
        int confirmed = 0;
        string? profile = null;
        for (int round = 0; round < 6; round++)
        {
            using (var game = new GameProcess(new[] { "--headless", "--frames", "1000000", "--data-dir", data },
                       new Dictionary<string, string?> { ["QUORVEL_SAVE_EACH_FRAME"] = "1" }))
            {
                // Wait on the store, not the clock: a random number of further saves, then SIGKILL mid-run.
                int target = confirmed + 20 + rnd.Next(300);
                var guard = System.Diagnostics.Stopwatch.StartNew(); // only so a broken build cannot hang the suite
                // The target lies 20 to 319 past the last confirmed count: with 150 confirmed and
                // a draw of 40 it is 210. Saves can land between two polls, so the loop may end
                // above the target.
                while (StoredCounter(data) < target)
                {
                    Assert.False(game.process.HasExited, "the game ended by itself: " + game.stderr);
                    Assert.True(guard.Elapsed < Timeout, "the game stopped saving: " + game.stderr);
                    Thread.Sleep(1);
                }
                // Read once more right before the kill: whatever the file shows now is finished
                // and must survive. Math.Max keeps the older bound if this read comes back as 0.
                confirmed = Math.Max(confirmed, StoredCounter(data));
                game.process.Kill(); // SIGKILL on Unix
                // Kill doesn't wait for the process to end, and the store must have no writer left
                // when it is opened below.
                game.process.WaitForExit();
            }
            Prefs.Open(data);
            Assert.True(Prefs.GetInt("SAVE_TEST_COUNT") >= confirmed, $"round {round}: a finished save was lost ({Prefs.GetInt("SAVE_TEST_COUNT")} < {confirmed})");
            Assert.Null(Prefs.saveBlockedReason);
            var user = Prefs.GetString("USERINFO");
            // The first non-empty profile becomes the reference. Earlier rounds may have none, but
            // from then on a changed or emptied profile fails the test.
            if (profile is null && user.Length > 0) profile = user;
            else if (profile is not null) Assert.Equal(profile, user);
            // Saves may have landed between the last read and the kill, so the count can be higher
            // than confirmed. The next round's target has to start from the real value, or it
            // could be met with fewer new saves.
            confirmed = Prefs.GetInt("SAVE_TEST_COUNT");
        }
        // Shows that the rounds did real work: six rounds of at least 20 further counts come to
        // 120.
        Assert.True(confirmed > 100);
        Assert.Empty(Directory.GetFiles(data, Prefs.FileName + Prefs.CorruptInfix + "*"));
    }

    [Fact]
    public void ACrashWritesAReportAPlayerCanSendAndSaysWhereItIs()
    {
        var data = NewDir("crash");
        // The last two variables plant recognisable values, which the checks below look for in
        // what the game wrote.
        var (code, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "200", "--data-dir", data }, Timeout,
            new Dictionary<string, string?> { ["QUORVEL_CRASH_AT_FRAME"] = "30", ["QUORVEL_ATTRIBUTION_KEY"] = "topSecretAttrKey12345x", ["QUORVEL_SIGN_PREFIX"] = "zsecr_" });
        Assert.Equal(1, code);
        // Assert.Single returns the one match, so the full path found on disk is what stderr must
        // name.
        var report = Assert.Single(Directory.GetFiles(data, "crash-*.txt"));
        Assert.Contains(report, err);
        var text = File.ReadAllText(report);
        Assert.Contains("version: Quorvel Battle", text);
        Assert.Contains("platform: ", text);
        Assert.Contains("InvalidOperationException: crash requested at frame 30", text);
        Assert.Contains("[info] booting into scene", text); // the last log lines (at frame 30 the splash may still be up)
        Assert.DoesNotContain("topSecretAttrKey12345x", text);
        Assert.DoesNotContain("zsecr_", text);
        Assert.DoesNotContain("topSecretAttrKey12345x", File.ReadAllText(Path.Combine(data, Log.FileName)));
    }

    [Fact]
    public void EveryRunWritesALogAndKeepsThePreviousOne()
    {
        var data = NewDir("log");
        // The second run in the same folder is what gives the first run's log a reason to be kept;
        // the log read after the loop is the second run's.
        for (int i = 0; i < 2; i++)
        {
            var (code, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data }, Timeout);
            Assert.True(code == 0, err);
            Assert.Equal("", err);
        }
        var log = File.ReadAllText(Path.Combine(data, Log.FileName));
        Assert.Contains("[info] Quorvel Battle", log);
        Assert.Contains("run ended after 30 frames", log);
        Assert.True(File.Exists(Path.Combine(data, Log.PreviousFileName)));
    }

    /// <summary>
    /// The first string picks the switch case in the test below and must match it exactly, as an
    /// unmatched name leaves the content undamaged. The second is a fragment the single stderr line
    /// must contain.
    /// </summary>
    public static TheoryData<string, string> MissingEssentials => new()
    {
        { "no launch scene", "scene 'launch' is missing" },
        { "font cut off", "font" },
        { "font garbage", "font" },
        { "no shader", "shader" },
        { "launch scene garbage", "launch.json cannot be read" },
        // A battle the player cannot play is an empty scene that never ends.
        { "battle map cut off", "Lowpoly02.json cannot be read" },
        { "no tutorial", "scene 'TutorialMap' is missing" },
        // Without its states the flow stops for good; without heroes or weapons there is no fighter.
        { "no game states", "GameState" },
        { "a weapon table cut off", "1001_Banana.json cannot be read" },
    };

    [Theory]
    [MemberData(nameof(MissingEssentials))]
    public void ContentTheGameCannotRunWithoutEndsWithOneLineAndExit1(string what, string said)
    {
        var content = ContentWith(root =>
        {
            var font = Path.Combine(root, "Fonts", "WenQuanYiMicroHei.ttf");
            switch (what)
            {
                case "no launch scene": File.Delete(Path.Combine(root, "Scenes", "launch.json")); break;
                case "font cut off": Replace(font, File.ReadAllBytes(font)[..100_000]); break;
                // Repeatable garbage without a random generator: i = 1 gives 7919 >> 3 = 989,
                // which the cast cuts to 221. The largest product stays within an int.
                case "font garbage": Replace(font, Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7919 >> 3)).ToArray()); break;
                case "no shader": File.Delete(Path.Combine(root, "Shaders", "lit.fs")); break;
                case "launch scene garbage": Replace(Path.Combine(root, "Scenes", "launch.json"), "\u0001garbage"u8.ToArray()); break;
                case "battle map cut off":
                    var map = Path.Combine(root, "Scenes", "Lowpoly02.json");
                    Replace(map, File.ReadAllBytes(map)[..5000]);
                    break;
                case "no tutorial": File.Delete(Path.Combine(root, "Scenes", "TutorialMap.json")); break;
                case "no game states":
                    // Empties the folder but leaves it standing, so the game meets a state folder
                    // with nothing in it.
                    foreach (var f in Directory.GetFiles(Path.Combine(root, "Config", "State", "GameState"))) File.Delete(f);
                    break;
                case "a weapon table cut off":
                    var weapon = Path.Combine(root, "Config", "Weapon", "1001_Banana.json");
                    Replace(weapon, File.ReadAllBytes(weapon)[..40]);
                    break;
            }
        });
        // No frame count is passed, so the game has to end by itself because of the damage.
        var (code, _, err) = GameProcess.Run(new[] { "--headless", "--battle", "dm", "--data-dir", NewDir("essential") }, Timeout,
            new Dictionary<string, string?> { ["QUORVEL_CONTENT"] = content });
        Assert.Equal(1, code);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Exactly one line: a stack trace or a follow-up error would fail here.
        var line = Assert.Single(lines);
        Assert.StartsWith("Quorvel: ", line);
        Assert.Contains(said, line);
    }

    [Fact]
    public void BrokenShippedContentIsOneStderrLinePerFileAndCountedInTheReport()
    {
        var content = ContentWith(root =>
        {
            Replace(Path.Combine(root, "Prefabs", "UI", "UIMain.json"), "{\"name\": \"UIMain\", \"children\": ["u8.ToArray());
            // Random bytes, bars and line ends among them: no language file, however many "key|text" lines it seems to hold.
            var rnd = new Random(7);
            var noise = new byte[20_000];
            rnd.NextBytes(noise);
            // Every 37th byte is overwritten, alternating by position: 0 is a bar, 37 a line end,
            // 74 a bar, 111 a line end.
            for (int i = 0; i < noise.Length; i += 37) noise[i] = (byte)(i % 74 == 0 ? '|' : '\n');
            Replace(Path.Combine(root, "Data", "Language", "English"), noise);
            Replace(Path.Combine(root, "Config", "SkuConfig.txt"), "\u0001garbage{"u8.ToArray());
            Replace(Path.Combine(root, "Config", "TreasureConfigure.json"), "{\"$type\": \"TreasureConfigure\", "u8.ToArray());
        });
        var data = NewDir("broken");
        // A panel's template is read when the panel is first shown: a played profile reaches the main menu (offline,
        // in game time, well within these frames), so the broken menu template is read.
        File.WriteAllText(Path.Combine(data, "prefs.json"), ReplayProcessTests.Played);
        var report = Path.Combine(data, "report.json");
        var (code, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "900", "--data-dir", data, "--report", report }, Timeout,
            new Dictionary<string, string?> { ["QUORVEL_CONTENT"] = content });
        Assert.True(code == 0, err);
        var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Other lines are tolerated, but each broken file must be named by exactly one content
        // line.
        foreach (var file in new[] { "UIMain.json", "Language/English", "TreasureConfigure.json", "SkuConfig" })
            Assert.Single(lines, l => l.StartsWith("Quorvel: content ", StringComparison.Ordinal) && l.Contains(file));
        // If the report has no error count, the group is empty and int.Parse throws, so that fails
        // the test too.
        var errors = int.Parse(Regex.Match(File.ReadAllText(report), "\"errors\": (\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(errors >= 4, $"errors {errors}");
    }

    [Fact]
    public void ADataFolderThatCannotBeWrittenIsSaidOnceAndCounted()
    {
        var file = Path.Combine(NewDir("notafolder"), "a-file");
        File.WriteAllText(file, "in the way");
        // Kept in a folder of its own, because the data path is a plain file and can hold nothing.
        var report = Path.Combine(NewDir("report"), "report.json");
        var (code, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "120", "--data-dir", file, "--report", report }, Timeout);
        Assert.Equal(0, code); // the game goes on
        var line = Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("data folder", line);
        Assert.Equal("in the way", File.ReadAllText(file));
        var errors = int.Parse(Regex.Match(File.ReadAllText(report), "\"errors\": (\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(errors >= 2, $"the failed saves, the exit save included, are counted ({errors})");
    }
    /// <summary>
    /// The start of the case name selects the setup. The array fixes both the number of stderr
    /// lines and their order.
    /// </summary>
    public static TheoryData<string, string[]> Unreadable => new()
    {
        // the case, what stderr says (one line each)
        { "prefs.json without read permission", new[] { "cannot be read" } },
        { "a damaged prefs.json in a folder the game cannot write", new[] { "data folder", "could not be set aside" } },
        { "a read-only data folder", new[] { "data folder" } },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void WhatTheGameCannotReadOrMoveIsLeftAsItIsAndNeverSavedOver(string what, string[] said)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("file modes are tried on Linux");
        // Root reads and moves everything: then the game runs as an unprivileged user.
        string[]? launcher = null;
        if (Environment.IsPrivilegedProcess)
        {
            if (!GameProcess.HasTool("setpriv")) Assert.Skip("running as root without setpriv: file modes cannot be tried");
            // Clearing the supplementary groups matters as well, or root's group memberships could
            // still grant access.
            launcher = new[] { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" };
        }
        var data = NewDir("modes");
        var main = Path.Combine(data, Prefs.FileName);
        var good = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {\"NAME\": \"kept\"}}";
        File.WriteAllText(main, what.StartsWith("a damaged", StringComparison.Ordinal) ? "{ damaged" : good);
        // The backup differs from the main file in one name, so copying either over the other
        // shows up in the byte comparison.
        File.WriteAllText(main + Prefs.BackupSuffix, good.Replace("kept", "backup", StringComparison.Ordinal));
        // Taken before the modes change, while both files can still be read.
        var before = Directory.GetFiles(data).ToDictionary(f => f, File.ReadAllBytes);
        var open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
            | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var readOnly = UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        // In the first case the folder stays writable, so a rename could still replace the
        // unreadable file and only the game's own restraint preserves it. In the others the files
        // are readable, but nothing in the folder can be created, renamed or removed.
        if (what.StartsWith("prefs.json", StringComparison.Ordinal))
        {
            File.SetUnixFileMode(main, UnixFileMode.None);
            File.SetUnixFileMode(data, open);
        }
        else File.SetUnixFileMode(data, readOnly);
        var home = NewDir("home");
        var reports = NewDir("report");
        // The game may run as another user, who needs write access to these two folders made by
        // the test's user.
        File.SetUnixFileMode(home, open);
        File.SetUnixFileMode(reports, open);
        var report = Path.Combine(reports, "report.json");
        try
        {
            var (code, _, err) = GameProcess.Run(new[] { "--headless", "--frames", "240", "--data-dir", data, "--report", report }, Timeout,
                new Dictionary<string, string?> { ["HOME"] = home, ["QUORVEL_CONTENT"] = RealContent() }, launcher);
            Assert.True(code == 0, err); // the game goes on
            var lines = err.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(said.Length, lines.Length);
            for (int i = 0; i < said.Length; i++) Assert.Contains(said[i], lines[i]);
            Assert.DoesNotContain("kept as", err); // a set-aside that failed is not told as done
            // The owner needs read permission back before the comparison, since the first case
            // took it away.
            File.SetUnixFileMode(main, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            foreach (var (file, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(file));
            Assert.DoesNotContain(Directory.GetFiles(data), f => f.Contains(Prefs.CorruptInfix, StringComparison.Ordinal) || f.EndsWith(Prefs.TempSuffix, StringComparison.Ordinal));
            var errors = int.Parse(Regex.Match(File.ReadAllText(report), "\"errors\": (\\d+)").Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(errors >= 2, $"the saves that did not happen are counted ({errors})");
        }
        finally { File.SetUnixFileMode(data, open); }
    }
}
