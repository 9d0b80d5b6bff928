/*
 * Starts the built game as a separate process and judges it from outside, by exit code, stdout,
 * stderr and the files it leaves. Most tests make a fresh data folder, run the game to its end
 * with GameProcess.Run and then check that a problem was told in a single stderr line. The two
 * tests of a second copy instead keep a first game running, and must wait for its log before
 * starting the other. Tests of broken content alter a content folder and hand it over through
 * QUORVEL_CONTENT. Those that need a display skip themselves where there is none.
 */
using System.Diagnostics;
using Quorvel.Engine;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The built game as a player's desktop starts it: one copy per data folder, values it cannot take, files that are
/// not files, a data folder chosen by the environment.
/// </summary>
public sealed class ShipProcessTests
{
    /// <summary>
    /// Bounds each run and each polling loop separately, so a test with several of them can take
    /// longer than this in total.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>
    /// The GUID gives each call a folder of its own, so no lock, log or profile from another test
    /// or an earlier run can affect the result.
    /// </summary>
    private static string NewDir(string what)
    {
        var d = Path.Combine(Path.GetTempPath(), "quorvel-desktop-tests", what + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>
    /// Dropping empty entries keeps the final newline from counting as a line, which the
    /// Assert.Single checks on stderr rely on.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// mkfifo refuses a path that already exists, so a caller replacing a file has to delete it
    /// first; the exit code check catches a forgotten delete.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Waits until the running game has written its first log line: it holds its data folder by then.</summary>
    private static void WaitUntilRunning(GameProcess game, string dataDir)
    {
        var log = Path.Combine(dataDir, Log.FileName);
        var guard = Stopwatch.StartNew(); // only so a broken build cannot hang the suite
        // Existence alone is not enough: the file can be there, still empty, before the first line
        // is written.
        while (!(File.Exists(log) && new FileInfo(log).Length > 0))
        {
            Assert.False(game.process.HasExited, "the first copy ended by itself: " + game.stderr);
            Assert.True(guard.Elapsed < Timeout, "the first copy wrote no log: " + game.stderr);
            Thread.Sleep(20);
        }
    }

    [Fact]
    public void ASecondCopyOnTheSameDataFolderSaysSoAndLeavesItAloneAndAKilledCopysLockIsTakenOver()
    {
        var data = NewDir("lock");
        // The huge frame count keeps this copy alive until the test kills it.
        using (var first = new GameProcess(["--headless", "--frames", "100000000", "--data-dir", data]))
        {
            WaitUntilRunning(first, data);
            var logBefore = File.ReadAllText(Path.Combine(data, Log.FileName));
            var (code, stdout, stderr) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data], Timeout);
            Assert.Equal(1, code);
            Assert.Equal("", stdout.Trim());
            var line = Assert.Single(Lines(stderr));
            Assert.Contains("already running", line);
            Assert.Contains(data, line);
            // A normal start would move the old log to this name, so its absence shows that the
            // second copy stopped before touching the log.
            Assert.False(File.Exists(Path.Combine(data, Log.PreviousFileName)), "the second copy rotated the first one's log");
            // Only the first line is compared, since the first copy is still running and may have
            // added more lines in the meantime.
            Assert.StartsWith(logBefore.Split('\n')[0], File.ReadAllText(Path.Combine(data, Log.FileName)));
            first.process.Kill(); // SIGKILL: the lock file stays behind
            first.process.WaitForExit();
        }
        // The leftover file is checked first, so that the next start really meets a stale lock.
        // That start must succeed and say nothing on stderr.
        Assert.True(File.Exists(Path.Combine(data, InstanceLock.FileName)));
        var (again, _, err) = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", data], Timeout);
        Assert.True(again == 0, err);
        Assert.Equal("", err);
    }

    [Fact]
    public void InTheWindowTheSecondCopyShowsADialogAndEndsWhenItIsClosed()
    {
        if (!GameProcess.HasDisplay(out var why)) Assert.Skip(why);
        if (!GameProcess.HasTool("xdotool")) Assert.Skip("xdotool is not installed");
        var data = NewDir("lock-window");
        using var first = new GameProcess(["--headless", "--frames", "100000000", "--data-dir", data]);
        WaitUntilRunning(first, data);
        // Without --headless this copy has a window to show its message in, where the headless one
        // has only stderr.
        using var second = new GameProcess(["--data-dir", data, "--window", "800x480"]);
        string? window = null;
        var guard = Stopwatch.StartNew();
        while (window is null)
        {
            Assert.False(second.process.HasExited, "the second copy ended without a dialog: " + second.stderr);
            Assert.True(guard.Elapsed < Timeout, "no dialog window: " + second.stderr);
            var (code, output) = Xdo($"search --onlyvisible --pid {second.process.Id}");
            // xdotool prints one window id per line and fails when it finds none; the last id is
            // taken, and an empty answer means trying again.
            if (code == 0 && output.Trim().Length > 0) window = Lines(output)[^1].Trim();
            else Thread.Sleep(100);
        }
        Assert.Contains("already running", second.stderr);
        // Enter closes the dialog; a press that lands before the dialog's first frame reads input is pressed again.
        guard.Restart();
        while (!second.process.HasExited)
        {
            Assert.True(guard.Elapsed < Timeout, "the dialog did not close on Enter");
            Xdo($"windowfocus --sync {window}");
            Xdo("keydown Return");
            Thread.Sleep(35);
            Xdo("keyup Return");
            // Gives the dialog up to two seconds to end the process before Enter is pressed again;
            // it returns at once when the process exits.
            second.process.WaitForExit(2000);
        }
        Assert.Equal(1, second.WaitForExit(Timeout));
        // Read again after the exit, to show that the dialog did not make the message appear
        // twice.
        Assert.Single(Lines(second.stderr), l => l.Contains("already running", StringComparison.Ordinal));
        Assert.False(first.process.HasExited);
    }

    /// <summary>
    /// Splits the arguments at every space and knows no quotes, so a value containing a space
    /// cannot be passed through here.
    /// </summary>
    private static (int code, string output) Xdo(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args.Split(' ')) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return (p.ExitCode, o);
    }

    /// <summary>
    /// Each row is a command line and the words its first stderr line must contain. The row with
    /// lowpoly01 shows that map names are case-sensitive, and the one with a bare double dash that
    /// --frames after it is taken as a stray word, not as an option.
    /// </summary>
    public static TheoryData<string[], string> BadValues => new()
    {
        { ["--headless", "--battle", "dm", "--map", "Nope"], "Lowpoly01, Lowpoly02" },
        { ["--headless", "--battle", "dm", "--map", "lowpoly01"], "Lowpoly01, Lowpoly02" },
        { ["--headless", "--screenshot", "shot.png"], "cannot be taken with --headless" },
        { ["--headless", "--screenshot-at", "5", "--screenshot", "shot.png"], "cannot be taken with --headless" },
        { ["--headless", "--", "--frames", "5"], "unexpected argument '--frames'" },
        { ["--headless", "stray"], "unexpected argument 'stray'" },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueExitsWithTwoAndTheUsage(string[] args, string said)
    {
        var (code, stdout, stderr) = GameProcess.Run(args, Timeout);
        // Code 2 stands for a command line that was refused; failures met later, such as a held
        // lock or an unwritable report, give 1.
        Assert.Equal(2, code);
        Assert.Equal("", stdout.Trim());
        Assert.StartsWith("Quorvel: ", stderr);
        Assert.Contains(said, Lines(stderr)[0]);
        Assert.Contains("usage: Quorvel", stderr);
    }

    [Fact]
    public void ABareDoubleDashEndsTheOptions()
    {
        // The dash after --report sends the report to stdout, where the frame count proves that
        // the options before the bare double dash were still obeyed.
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--report", "-", "--data-dir", NewDir("dashes"), "--"], Timeout);
        Assert.True(code == 0, stderr);
        Assert.Contains("\"frames\": 5", stdout);
    }

    [Fact]
    public void AReportThatCannotBeWrittenIsALineAndExitOne()
    {
        // A regular file stands where the report's parent folder should be, so the write fails
        // whatever rights the user has.
        var blocker = Path.Combine(NewDir("report"), "a-file");
        File.WriteAllText(blocker, "in the way");
        var (code, _, stderr) = GameProcess.Run(["--headless", "--frames", "5", "--data-dir", NewDir("report-data"), "--report", Path.Combine(blocker, "r.json")], Timeout);
        Assert.Equal(1, code);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("cannot write the report", line);
    }

    [Fact]
    public void ARelativeXdgDataHomeIsIgnoredAndTheFolderUsedIsSaid()
    {
        var home = NewDir("home");
        // No --data-dir here, so the game must choose the folder itself; HOME points to a fresh
        // folder to keep the real one out of the test.
        var (code, _, stderr) = GameProcess.Run(["--headless", "--frames", "5"], Timeout,
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = "relative/data" });
        Assert.True(code == 0, stderr);
        var usual = Path.Combine(home, ".local", "share", "quorvel-battle");
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("XDG_DATA_HOME", line);
        Assert.Contains(usual, line);
        Assert.True(File.Exists(Path.Combine(usual, Log.FileName)));
        Assert.False(Directory.Exists(Path.Combine(AppContext.BaseDirectory, "relative")));
    }

    [Fact]
    public void AShaderThatDoesNotCompileIsOneLineNamingItWithTheCompilersWordsAndExitOne()
    {
        if (!GameProcess.HasDisplay(out var why)) Assert.Skip(why);
        var content = DataFolderProcessTests.ContentWith(root =>
        {
            var fs = Path.Combine(root, "Shaders", "lit.fs");
            var text = File.ReadAllText(fs);
            File.Delete(fs);
            // The extra parenthesis is a syntax error, so any GLSL compiler has to reject the
            // shader.
            File.WriteAllText(fs, text.Replace("void main", "void main((", StringComparison.Ordinal));
        });
        var data = NewDir("shader");
        var (code, _, stderr) = GameProcess.Run(["--frames", "30", "--window", "800x480", "--data-dir", data], Timeout,
            new Dictionary<string, string?> { ["QUORVEL_CONTENT"] = content });
        Assert.Equal(1, code);
        var line = Assert.Single(Lines(stderr));
        Assert.StartsWith("Quorvel: the shader ", line);
        Assert.Contains("lit.fs does not compile: ", line);
        // Searches only what follows "compile:", so that the word has to come from the compiler's
        // message and not from a path earlier in the line. The check above guarantees that the
        // index is found.
        Assert.Contains("error", line[line.IndexOf("compile:", StringComparison.Ordinal)..]);
        // A broken shader counts as a reported failure, not as a crash, so no crash file may
        // appear.
        Assert.Empty(Directory.GetFiles(data, "crash-*.txt"));
    }

    [Fact]
    public void TheLogReadsAsOneGamesLogWithoutDoubleSpacesOrStatesEnteredFromThemselves()
    {
        var (code, _, stderr) = GameProcess.Run(["--headless", "--autoplay", "--seed", "3", "--seconds", "400", "--log", "--data-dir", NewDir("log-lines")], Timeout);
        Assert.True(code == 0, stderr);
        var lines = Lines(stderr).Where(l => !l.Contains("raylib:", StringComparison.Ordinal)).ToArray();
        // Makes sure state changes were logged at all; without it the two checks below would pass
        // on an empty log.
        Assert.Contains(lines, l => l.Contains("game state ", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.TrimEnd().Contains("  ", StringComparison.Ordinal));
        // The \1 repeats the captured state, so "game state A -> A" matches. The end anchor keeps
        // "A -> AB" from matching, where the new name merely begins with the old one.
        Assert.DoesNotContain(lines, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"game state (\w+) -> \1\s*$"));
    }

    [Fact]
    public void EveryFontSizeTheWindowLoadsHoldsEveryCharacterAskedFor()
    {
        if (!GameProcess.HasDisplay(out var why)) Assert.Skip(why);
        var (code, _, stderr) = GameProcess.Run(["--battle", "dm", "--bots", "3", "--frames", "240", "--window", "1280x720", "--log", "--data-dir", NewDir("fonts")], Timeout);
        Assert.True(code == 0, stderr);
        // Shows that the font loading was logged, so the missing failure message below means
        // something.
        Assert.Contains("UI font:", stderr);
        Assert.DoesNotContain("Failed to package", stderr);
    }

    [Fact]
    public void WithoutTheSkillTableABattleIsPlayedToItsEndAndTheStartSaysSo()
    {
        var content = DataFolderProcessTests.ContentWith(root => File.Delete(Path.Combine(root, "Config", "Battle", "SkillInfoConfig.json")));
        var (code, stdout, stderr) = GameProcess.Run(["--headless", "--battle", "dm", "--bots", "2", "--autoplay", "--seed", "5", "--seconds", "900",
            "--data-dir", NewDir("no-skills"), "--report", "-"], Timeout, new Dictionary<string, string?> { ["QUORVEL_CONTENT"] = content });
        Assert.True(code == 0, stderr);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("SkillInfoConfig", line);
        Assert.Contains("without skill cards", line);
        // Parsing the whole of stdout also checks that nothing but the report was printed there.
        using var report = System.Text.Json.JsonDocument.Parse(stdout);
        Assert.True(report.RootElement.GetProperty("battlesFinished").GetInt32() >= 1, stdout);
    }

    [Fact]
    public void PipesInPlaceOfFilesNeverBlockTheStart()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("named pipes are made with mkfifo");
        var content = DataFolderProcessTests.ContentWith(root =>
        {
            var english = Path.Combine(root, "Data", "Language", "English");
            File.Delete(english);
            MakeFifo(english);
        });
        var data = NewDir("fifo");
        MakeFifo(Path.Combine(data, Prefs.FileName));
        // Opening a pipe for reading normally blocks until someone writes to it, and nobody does
        // here. A game that opened either one that way would hang until the timeout.
        var (code, _, stderr) = GameProcess.Run(["--headless", "--frames", "240", "--data-dir", data], Timeout,
            new Dictionary<string, string?> { ["QUORVEL_CONTENT"] = content });
        Assert.True(code == 0, stderr);
        var line = Assert.Single(Lines(stderr));
        Assert.Contains("Language/English", line);
        Assert.Contains("named pipe", line);
        // The pipe in the profile's place is set aside under the name used for corrupt profiles,
        // and exactly one such entry may exist.
        Assert.Single(Directory.GetFiles(data, Prefs.FileName + Prefs.CorruptInfix + "*"));
        Assert.Contains("named pipe", File.ReadAllText(Path.Combine(data, Log.FileName)));
        Assert.True(File.Exists(Path.Combine(data, Prefs.FileName)), "the profile is saved again");
    }
}
