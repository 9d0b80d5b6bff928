using System.Runtime.CompilerServices;

namespace Quorvel.Tests;

/// <summary>
/// Each test run gets a temporary folder of its own: before any test runs, the temporary folder of this process
/// (and of every game or tool it starts) is pointed at a fresh folder inside the system's one, and that folder is
/// removed when the run ends. So whatever a test puts in the temporary folder goes with the run.
/// </summary>
internal static class RunTempFolder
{
    /// <summary>The system's temporary folder, as it was before the run's own was put in its place.</summary>
    public static string systemTemp { get; private set; } = Path.GetTempPath();

    /// <summary>This run's temporary folder.</summary>
    public static string folder { get; private set; } = Path.GetTempPath();

    [ModuleInitializer]
    internal static void Start()
    {
        systemTemp = Path.GetTempPath();
        var name = typeof(RunTempFolder).Assembly.GetName().Name ?? "tests";
        folder = Path.Combine(systemTemp, $"{name}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");
        Directory.CreateDirectory(folder);
        // Path.GetTempPath() reads TMPDIR each time on Unix; child processes inherit it.
        Environment.SetEnvironmentVariable("TMPDIR", folder);
        Environment.SetEnvironmentVariable("TMP", folder);
        Environment.SetEnvironmentVariable("TEMP", folder);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Remove();
    }

    private static void Remove()
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
