/*
 * Runs the game as a child process under `dotnet` and hands its exit code and printed text to the
 * tests. The constructor builds the command line and environment, starts the child and begins
 * reading both streams in the background. WaitForExit must come before the output is judged,
 * because it is what lets those readers finish. Run does the whole cycle in one call, and Dispose
 * kills a child that is still alive.
 */
using System.Diagnostics;

namespace Quorvel.Desktop.Tests;

/// <summary>Starts the built game executable (it sits next to the tests) and collects what it printed.</summary>
public sealed class GameProcess : IDisposable
{
    public Process process { get; }
    /// <summary>
    /// The read callbacks run on other threads, so each buffer is locked on itself both when
    /// appended to and when turned into a string.
    /// </summary>
    private readonly System.Text.StringBuilder _out = new(), _err = new();

    public string stdout { get { lock (_out) return _out.ToString(); } }
    public string stderr { get { lock (_err) return _err.ToString(); } }

    public static string ExecutableDll => Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");

    /// <summary>True when a display exists; <paramref name="why"/> explains a skip otherwise.</summary>
    public static bool HasDisplay(out string why)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            why = "no DISPLAY: desktop tests need a display (CI runs them under xvfb-run)";
            return false;
        }
        why = "";
        return true;
    }

    public static bool HasTool(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (File.Exists(Path.Combine(dir, tool))) return true;
        return false;
    }

    /// <param name="launcher">A command the game is started through (e.g. setpriv to run it as another user).</param>
    public GameProcess(IEnumerable<string> args, IDictionary<string, string?>? env = null, IReadOnlyList<string>? launcher = null)
    {
        // The first word of a launcher becomes the executable, and the rest goes in front of
        // `dotnet`, the dll and the game's arguments. With launcher {"a", "b"} the child is `a b
        // dotnet Quorvel.dll ...`; without one it is `dotnet Quorvel.dll ...`.
        var psi = new ProcessStartInfo(launcher is { Count: > 0 } ? launcher[0] : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        if (launcher is { Count: > 0 })
        {
            foreach (var a in launcher.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("dotnet");
        }
        psi.ArgumentList.Add(ExecutableDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env is not null)
            foreach (var kv in env)
            {
                // The child inherits this process's environment, so a null value means "take the
                // variable away", which is how a test hides DISPLAY.
                if (kv.Value is null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        process = new Process { StartInfo = psi };
        // A null Data marks the end of the stream and is not a line. AppendLine puts back the line
        // break that the reader strips.
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (_out) _out.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_err) _err.AppendLine(e.Data); };
        process.Start();
        // Both pipes are drained while the child runs; a child filling an unread pipe would block
        // and never exit.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    /// <summary>Waits for the exit; kills the game (our own child) if it overruns.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            // Killing the whole tree matters with a launcher, where the game may be a child of the
            // launcher. The exception means the process ended between the timeout and the kill.
            try { process.Kill(true); } catch (InvalidOperationException) { }
            throw new TimeoutException($"the game did not exit within {timeout}; stderr:\n{stderr}");
        }
        // The wait with a timeout can return before the last lines have been delivered. This one
        // also waits for both streams to end, so stdout and stderr are complete afterwards.
        process.WaitForExit();
        return process.ExitCode;
    }

    public static (int code, string stdout, string stderr) Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string?>? env = null,
        IReadOnlyList<string>? launcher = null)
    {
        using var p = new GameProcess(args, env, launcher);
        int code = p.WaitForExit(timeout);
        return (code, p.stdout, p.stderr);
    }

    public void Dispose()
    {
        // Reached with a live child when a test fails or times out early, so no game is left
        // running behind it.
        try { if (!process.HasExited) process.Kill(true); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}
