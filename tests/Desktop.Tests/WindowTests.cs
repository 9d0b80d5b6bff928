/*
 * Runs the game as a separate process with different command lines and checks the exit code, what
 * lands on stdout and stderr, and the files left behind. Refused command lines must exit with 2
 * and keep stdout empty, while help, version and completed runs exit with 0. The tests share no
 * state: those that pass a data folder get it from TempDir, and GameProcess.Run receives the same
 * time limit in each.
 */
namespace Quorvel.Desktop.Tests;

/// <summary>The real executable: a window under the virtual display, and a clear refusal without one.</summary>
public class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private static string TempDir() => TestRun.NewFolder("window");

    [Fact]
    public void WithoutADisplayTheGameSaysSoOnOneLineAndExitsWithTwo()
    {
        // X11 and Wayland are both overridden, since either variable alone could still lead the
        // game to a display.
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--frames", "5", "--data-dir", TempDir() }, Timeout,
            new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(2, code);
        Assert.Equal("", stdout.Trim());
        // Dropping empty pieces removes the one after the final newline, so the count below is of
        // real lines.
        var lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains("display", lines[0]);
    }

    [Theory]
    [InlineData("--frames", "zero")]
    [InlineData("--no-such-option")]
    [InlineData("--window", "12by7")]
    public void ABadOptionPrintsUsageAndExitsWithTwo(params string[] args)
    {
        var (code, stdout, stderr) = GameProcess.Run(args, Timeout);
        Assert.Equal(2, code);
        Assert.Equal("", stdout.Trim());
        Assert.Contains("usage:", stderr);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("-?")]
    [InlineData("--headless", "--help")]
    public void HelpPrintsTheUsageOnStdoutAndExitsWithZero(params string[] args)
    {
        // The display variables are overridden here too: help has to be answered without needing a
        // window.
        var (code, stdout, stderr) = GameProcess.Run(args, Timeout, new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null });
        Assert.Equal(0, code);
        Assert.Equal("", stderr.Trim());
        Assert.StartsWith("usage: Quorvel", stdout.Trim());
        Assert.Contains("--bots N", stdout);
        Assert.Contains("0 to 40", stdout);
        Assert.Contains("exit codes:", stdout);
        Assert.Contains("QUORVEL_CONTENT", stdout);
        Assert.Contains("XDG_DATA_HOME", stdout);
    }

    [Fact]
    public void VersionPrintsTheAssemblyVersionAndExitsWithZero()
    {
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--version" }, Timeout, new Dictionary<string, string?> { ["DISPLAY"] = null });
        Assert.Equal(0, code);
        Assert.Equal("", stderr.Trim());
        var asm = System.Reflection.AssemblyName.GetAssemblyName(GameProcess.ExecutableDll).Version!;
        Assert.Matches(@"^Quorvel Battle \d+\.\d+\.\d+", stdout.Trim());
        Assert.StartsWith($"Quorvel Battle {asm.Major}.{asm.Minor}.{asm.Build}", stdout.Trim());
        Assert.Single(stdout.Trim().Split('\n'));
        // One version: the shipped settings say the same (the login sends it).
        using var settings = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Quorvel.Engine.ContentPaths.root, "settings.json")));
        // Unlike the prefix check above, this is an exact match, so any suffix must be in the
        // settings as well.
        Assert.Equal(stdout.Trim(), "Quorvel Battle " + settings.RootElement.GetProperty("appVersion").GetString());
    }

    [Fact]
    public void AnOptionWithAnEqualsSignIsTheSameAsOneWithItsValueAfter()
    {
        var dir = TempDir();
        // Both spellings are mixed in one command line: "--seed 3" keeps its value separate.
        // "--report=-" puts the report on stdout, which is why stdout can be parsed as JSON below.
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--headless", "--frames=37", "--report=-", $"--data-dir={dir}", "--seed", "3" }, Timeout);
        Assert.True(code == 0, stderr);
        using var doc = System.Text.Json.JsonDocument.Parse(stdout);
        Assert.Equal(37, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.True(File.Exists(Path.Combine(dir, Quorvel.Engine.Log.FileName)), "--data-dir=DIR was not the data folder (no log file in it)");
    }

    [Theory]
    [InlineData("--bots=41", "0 to 40")]
    [InlineData("--frames=", "--frames")]
    [InlineData("--battle=xx", "dm or br")]
    public void ABadValueAfterAnEqualsSignIsRefusedLikeAnyOther(string arg, string message)
    {
        // The bot count is tried together with a deathmatch battle, the other values with
        // --headless alone. "--frames=" covers an empty value, which must be refused with the
        // option's name in the message.
        var args = arg.StartsWith("--bots", StringComparison.Ordinal) ? new[] { "--headless", "--battle", "dm", arg } : new[] { "--headless", arg };
        var (code, stdout, stderr) = GameProcess.Run(args, Timeout);
        Assert.Equal(2, code);
        Assert.Equal("", stdout.Trim());
        Assert.Contains(message, stderr);
    }

    [Fact]
    public void TheWindowDrawsALitSceneWithTextIntoAScreenshot()
    {
        if (!GameProcess.HasDisplay(out var why)) Assert.Skip(why);
        var dir = TempDir();
        var shot = Path.Combine(dir, "shot.png");
        var (code, _, stderr) = GameProcess.Run(new[] { "--scene", "EngineTest", "--frames", "20", "--screenshot", shot, "--data-dir", dir, "--window", "960x540" }, Timeout);
        Assert.True(code == 0, stderr);
        var png = Png.Read(shot);
        Assert.Equal(960, png.width);
        Assert.Equal(540, png.height);
        Assert.True(png.DistinctColours() > 40, "the frame looks blank");
        // The title is white text over the sky-lit ground near the top centre.
        int bright = 0;
        // Every second pixel each way gives 150 x 25 = 3750 samples. A sample counts when its
        // three channels are all above 235, so a strongly coloured bright pixel is left out, and
        // more than 20 must pass.
        for (int x = 330; x < 630; x += 2)
            for (int y = 30; y < 80; y += 2)
            {
                var (r, g, b, _) = png[x, y];
                if (r > 235 && g > 235 && b > 235) bright++;
            }
        Assert.True(bright > 20, "no title text found");
    }

    [Fact]
    public void HeadlessRunPrintsTheReportAndNothingElseOnStdout()
    {
        var (code, stdout, stderr) = GameProcess.Run(new[] { "--headless", "--frames", "120", "--report", "-", "--data-dir", TempDir(), "--seed", "3" }, Timeout);
        Assert.True(code == 0, stderr);
        // Parsing throws if stdout holds anything besides one JSON value, which is how stray
        // output is caught. Messages on stderr are allowed.
        using var doc = System.Text.Json.JsonDocument.Parse(stdout);
        var keys = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
        // The arrays are compared in order, so adding, renaming or moving a report key fails here
        // and needs this list changed too.
        Assert.Equal(new[] { "frames", "gameSeconds", "wallSeconds", "finalState", "battlesStarted", "battlesFinished", "kills", "deaths",
            "coinsEarned", "errors", "update", "render", "allocatedBytesPerFrame", "peakWorkingSetMB" }, keys);
        Assert.Equal(120, doc.RootElement.GetProperty("frames").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("errors").GetInt32());
    }
}
