/*
 * Tests the static Log, with its run files, hidden secrets, messages to the player and escaping of
 * outside text, and then FontFile's check on whole and damaged fonts. The tests that change Log's
 * global settings save the old values and restore them in a finally block, because later tests
 * share them. Log files are read only after CloseFile.
 */
using Quorvel.Engine;

namespace Quorvel.Engine.Tests;

[Collection("engine")]
public class LogFileTests
{
    private static string NewDir() => Path.Combine(Path.GetTempPath(), "quorvel-tests", "log-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void EachRunWritesInfoAndUpToItsFileAndKeepsThePreviousRun()
    {
        var dir = NewDir();
        bool was = Log.enabled;
        // This turns off the development log only. The file must still receive lines of level info
        // and above.
        Log.enabled = false;
        try
        {
            Assert.True(Log.OpenFile(dir));
            Log.Info("first run line");
            Log.CloseFile();
            // Opening the same folder again moves the first run's file to the previous name and
            // starts a new one.
            Assert.True(Log.OpenFile(dir));
            Log.Debug("development detail");
            Log.Info("second run line");
            // The secret is registered before the line that contains it, and is then replaced
            // wherever it appears in a message.
            Log.AddSecret("s3cr3t-key-value");
            Log.Warn("the key is s3cr3t-key-value");
            Log.CloseFile();

            var now = File.ReadAllText(Path.Combine(dir, Log.FileName));
            Assert.Contains("[info] second run line", now);
            Assert.Contains("[warn] the key is (hidden)", now);
            Assert.DoesNotContain("s3cr3t", now);
            Assert.DoesNotContain("development detail", now);
            Assert.DoesNotContain("first run line", now);
            Assert.Contains("first run line", File.ReadAllText(Path.Combine(dir, Log.PreviousFileName)));
            // The recent lines are held in memory, so they are still there after the file is
            // closed.
            Assert.Contains(Log.RecentLinesSnapshot(), l => l.EndsWith("[info] second run line", StringComparison.Ordinal));
        }
        finally { Log.enabled = was; Log.CloseFile(); }
    }

    [Fact]
    public void APlayerHearsOfAProblemOnceWithoutTheDevelopmentLog()
    {
        var told = new StringWriter();
        var old = Log.playerOutput;
        bool was = Log.enabled;
        Log.playerOutput = told;
        Log.enabled = false;
        try
        {
            // Starting from zero lets the count at the end measure this test alone.
            Log.ResetCounters();
            Assert.False(Log.OpenFile(Path.Combine("/proc", "quorvel-cannot-be-here")));
            // Uses the key under which the failed OpenFile has already told the player, so this
            // second message stays silent.
            Log.Tell("data-folder", "the same folder again");
            Log.ContentError("Prefabs/UI/Broken:bg", "unknown node key 'x'");
            // The part before the colon names the same broken file as the line above, so the
            // player hears only of the first problem in it.
            Log.ContentError("Prefabs/UI/Broken:bg/child", "unknown node key 'y'");
            var lines = told.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length); // one for the folder, one for the broken file
            Assert.StartsWith("Quorvel: the data folder", lines[0]);
            Assert.Contains("Prefabs/UI/Broken:bg", lines[1]);
            // The failed folder, the repeated message and the two content errors make four.
            // Silence towards the player must not hide a problem from the count.
            Assert.True(Log.errorCount >= 4, "every problem is still counted");
        }
        finally { Log.playerOutput = old; Log.enabled = was; Log.ResetCounters(); }
    }

    [Fact]
    public void ALogLineWrittenInsideAFrameAllocatesNothing()
    {
        var dir = NewDir();
        bool was = Log.enabled;
        Log.enabled = false;
        try
        {
            Assert.True(Log.OpenFile(dir));
            // The first calls may allocate for one-time set-up, which would spoil the measurement.
            // The messages are constant strings, so the calling loop adds nothing of its own.
            for (int i = 0; i < 10; i++) Log.Info("warm-up line");
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++) { Log.Info("a line in the frame loop"); Log.Warn("a warning in the frame loop"); }
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Log.CloseFile();
            Assert.Equal(0, allocated);
            Assert.Equal(100, File.ReadAllLines(Path.Combine(dir, Log.FileName)).Count(l => l.EndsWith("[info] a line in the frame loop", StringComparison.Ordinal)));
            Assert.EndsWith("[warn] a warning in the frame loop", Log.RecentLinesSnapshot()[^1]);
        }
        finally { Log.enabled = was; Log.CloseFile(); }
    }

    [Theory]
    [InlineData(Log.FileName, false, "the log file")]
    [InlineData(Log.PreviousFileName, true, "")]
    public void AFolderInThePlaceOfALogFileLosesNoLinesAndBlamesNotTheDataFolder(string inTheWay, bool opens, string told)
    {
        var dir = NewDir();
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Log.FileName), "previous run line\n");
        // A folder cannot be created where a file has the same name, so the earlier log is first
        // moved out of the way. In the other case it stays under the current name, and the folder
        // blocks the place it would be moved to.
        if (inTheWay == Log.FileName) File.Move(Path.Combine(dir, Log.FileName), Path.Combine(dir, Log.PreviousFileName));
        Directory.CreateDirectory(Path.Combine(dir, inTheWay));
        var said = new StringWriter();
        var old = Log.playerOutput;
        bool was = Log.enabled;
        Log.playerOutput = said;
        Log.enabled = false;
        try
        {
            Log.ResetCounters();
            // A folder under the current name leaves nothing to write to, so opening fails and the
            // player is told. A blocked previous name does not prevent logging and is not worth a
            // message.
            Assert.Equal(opens, Log.OpenFile(dir));
            Log.Info("this run line");
            Log.CloseFile();
            Assert.DoesNotContain("nothing will be saved", said.ToString());
            if (told.Length > 0) Assert.Contains(told, said.ToString());
            else Assert.Equal("", said.ToString());
            // The previous run's lines are still in one of the two files, and the folder in the way is untouched.
            var all = string.Concat(new[] { Log.FileName, Log.PreviousFileName }.Select(f => Path.Combine(dir, f)).Where(File.Exists).Select(File.ReadAllText));
            Assert.Contains("previous run line", all);
            if (opens) Assert.Contains("this run line", File.ReadAllText(Path.Combine(dir, Log.FileName)));
            Assert.True(Directory.Exists(Path.Combine(dir, inTheWay)));
            // No write-test file may be left behind in the folder.
            Assert.Empty(Directory.GetFiles(dir, ".write-test-*"));
        }
        finally { Log.playerOutput = old; Log.enabled = was; Log.CloseFile(); Log.ResetCounters(); }
    }

    /// <summary>
    /// Line breaks and NUL are escaped so that outside text cannot begin a log line of its own, and
    /// U+202E because it reverses the order in which text is shown. A backslash is doubled to keep
    /// a literal one distinct from an escape, while ordinary letters of any script pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("plain text", "plain text")]
    [InlineData("line\nbreak\r\u0000", "line\\u000abreak\\u000d\\u0000")]
    [InlineData("name\u202egnp.exe", "name\\u202egnp.exe")]
    [InlineData("back\\slash", "back\\\\slash")]
    [InlineData("名字", "名字")]
    public void OutsideTextInALogLineIsEscaped(string text, string expected)
        => Assert.Equal(expected, Log.Quote(text));

    [Fact]
    public void OutsideTextInALogLineIsCut()
    {
        // 100 kept characters and the 16 of "... (5000 chars)" make 116, so the limit of 130
        // leaves little room for more.
        var q = Log.Quote(new string('x', 5000), 100);
        Assert.StartsWith(new string('x', 100) + "... (5000 chars)", q);
        Assert.True(q.Length < 130);
    }
}

public class FontFileTests
{
    private static string ShippedFont()
    {
        var f = ContentPaths.Resolve(Quorvel.Engine.UI.Font.DefaultPath, ".ttf");
        // Fails here with a clear cause if the font is not found, before a test tries to read it.
        Assert.NotNull(f);
        return f!;
    }

    [Fact]
    public void TheShippedFontPasses()
    {
        Assert.True(FontFile.Check(ShippedFont(), out var why), why);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(200)]
    [InlineData(100_000)]
    [InlineData(-5000)] // the end cut off
    public void ATruncatedFontIsRefused(int keep)
    {
        var bytes = File.ReadAllBytes(ShippedFont());
        // A negative keep counts from the end: -5000 drops the last 5000 bytes and leaves the
        // start of the file whole. The case of 11 is one byte short of the 12-byte font header.
        int n = keep >= 0 ? keep : bytes.Length + keep;
        Assert.False(FontFile.Check(bytes.AsSpan(0, n), out var why));
        Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void GarbageIsRefused()
    {
        // The fixed seed gives the same garbage on every run, so a failure can be repeated.
        var rnd = new Random(5);
        var bytes = new byte[50_000];
        rnd.NextBytes(bytes);
        Assert.False(FontFile.Check(bytes, out _));
        // A real header in front of garbage tables.
        var real = File.ReadAllBytes(ShippedFont());
        // With the real first 12 bytes the header alone looks right, so the refusal has to come
        // from the table entries after it, which are still random.
        real.AsSpan(0, 12).CopyTo(bytes);
        Assert.False(FontFile.Check(bytes, out _));
    }
}
