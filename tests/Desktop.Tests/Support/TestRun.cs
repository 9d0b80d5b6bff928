using Quorvel.Tests;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// This run's own temporary folder (data folders, screenshots), removed when the run ends. Screenshots of a
/// failing test are copied out first, to QUORVEL_TEST_SHOTS (default: quorvel-failed-shots in the system's
/// temporary folder), and the test's output says where.
/// </summary>
public static class TestRun
{
    public static string Folder => RunTempFolder.folder;

    /// <summary>Where the screenshots of failing tests are kept.</summary>
    public static string KeptShots =>
        Environment.GetEnvironmentVariable("QUORVEL_TEST_SHOTS") is { Length: > 0 } kept
            ? Path.GetFullPath(kept)
            : Path.Combine(RunTempFolder.systemTemp, "quorvel-failed-shots");

    /// <summary>A new empty folder inside this run's folder.</summary>
    public static string NewFolder(string what)
    {
        var dir = Path.Combine(Folder, what + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    internal static void Remove(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// A window test: its screenshots go to a folder of its own, kept only when the test fails.
/// </summary>
public abstract class DesktopTest : IDisposable
{
    protected readonly ITestOutputHelper output;

    /// <summary>This test's screenshots while it runs.</summary>
    public string shots { get; }

    /// <summary>Where they are kept if it fails.</summary>
    public string keptShots { get; }

    /// <summary>The test running now (window tests run one at a time).</summary>
    public static DesktopTest? current { get; private set; }

    protected DesktopTest(ITestOutputHelper output)
    {
        this.output = output;
        var test = TestContext.Current.Test?.TestDisplayName ?? GetType().Name;
        var name = new string(test.Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_').ToArray());
        if (name.Length > 120) name = name[..120];
        shots = TestRun.NewFolder("shots-" + (name.Length > 40 ? name[^40..] : name));
        current = this;
        keptShots = Path.Combine(TestRun.KeptShots, $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{name}");
        output.WriteLine("screenshots, kept if this test fails: " + keptShots);
    }

    public void Dispose()
    {
        if (TestContext.Current.TestState?.Result == TestResult.Failed && Directory.Exists(shots))
        {
            try
            {
                Directory.CreateDirectory(keptShots);
                foreach (var f in Directory.EnumerateFiles(shots)) File.Copy(f, Path.Combine(keptShots, Path.GetFileName(f)), true);
                TestContext.Current.SendDiagnosticMessage("screenshots of the failing test: " + keptShots);
            }
            catch (IOException) { }
        }
        TestRun.Remove(shots);
        if (ReferenceEquals(current, this)) current = null;
        GC.SuppressFinalize(this);
    }
}
