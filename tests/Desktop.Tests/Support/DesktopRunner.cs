using System.Diagnostics;

namespace Quorvel.Desktop.Tests;

/// <summary>A test that needs the real window: skipped, with the reason, where there is no display or no xdotool.</summary>
public sealed class DesktopFactAttribute : FactAttribute
{
    public DesktopFactAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!DesktopRunner.Available(out var why)) Skip = why;
    }
}

/// <summary>A table of window tests: skipped like <see cref="DesktopFactAttribute"/>.</summary>
public sealed class DesktopTheoryAttribute : TheoryAttribute
{
    public DesktopTheoryAttribute([System.Runtime.CompilerServices.CallerFilePath] string? sourceFilePath = null, [System.Runtime.CompilerServices.CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (!DesktopRunner.Available(out var why)) Skip = why;
    }
}

/// <summary>
/// Starts the built game under the current display and drives it with xdotool. Presses are held
/// ~30 ms because the game reads input once a frame and would miss a press released in the same frame.
/// </summary>
public sealed class DesktopRunner : IDisposable
{
    private readonly Process _game;
    public string dataDir { get; }
    public string windowId { get; private set; } = "";
    public int width { get; }
    public int height { get; }

    public static bool Available(out string reason)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            reason = "no DISPLAY: run under a virtual display (xvfb-run -a dotnet test tests/Desktop.Tests)";
            return false;
        }
        if (Which("xdotool") is null)
        {
            reason = "xdotool is not installed (apt-get install xdotool)";
            return false;
        }
        if (Which("import") is null)
        {
            reason = "ImageMagick's import (the screenshots) is not installed (apt-get install imagemagick)";
            return false;
        }
        reason = "";
        return true;
    }

    private static string? Which(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (dir.Length > 0 && File.Exists(Path.Combine(dir, tool))) return Path.Combine(dir, tool);
        return null;
    }

    /// <summary>The game's executable next to the tests (the project reference builds it here).</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "Quorvel.dll");

    private readonly bool _ownData;

    /// <summary>Starts the game; <paramref name="dataDir"/> reuses a data folder (a restart), kept afterwards; <paramref name="giveSize"/> false leaves the size to the game.</summary>
    /// <param name="prefsJson">A stored profile to start from (prefs.json), else a fresh data folder.</param>
    public DesktopRunner(string args, int width = 800, int height = 480, string? prefsJson = null, string? dataDir = null, bool giveSize = true)
    {
        this.width = width;
        this.height = height;
        _ownData = dataDir is null;
        this.dataDir = dataDir ?? Path.Combine(Path.GetTempPath(), "quorvel-desktop", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(this.dataDir);
        if (prefsJson is not null) File.WriteAllText(Path.Combine(this.dataDir, "prefs.json"), prefsJson);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        if (giveSize) { psi.ArgumentList.Add("--window"); psi.ArgumentList.Add($"{width}x{height}"); }
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(this.dataDir);
        _game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Add(e.Data); };
        _game.OutputDataReceived += (_, _) => { };
        _game.BeginErrorReadLine();
        _game.BeginOutputReadLine();
    }

    public readonly List<string> stderr = new();

    /// <summary>Waits for the game's window; false when it did not show up in time.</summary>
    public bool WaitForWindow(string title = "Quorvel Battle", int seconds = 40)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until && !_game.HasExited)
        {
            var (code, output) = Xdo($"search --onlyvisible --pid {_game.Id}");
            if (code != 0 || output.Trim().Length == 0) (code, output) = Xdo($"search --onlyvisible --name \"{title}\"");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault();
            if (code == 0 && id is not null)
            {
                windowId = id.Trim();
                Thread.Sleep(1500); // let the first frames draw and the scene load
                return true;
            }
            Thread.Sleep(250);
        }
        return false;
    }

    public (int code, string output) Xdo(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in SplitArgs(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(10_000);
        return (p.ExitCode, o);
    }

    private static IEnumerable<string> SplitArgs(string s)
    {
        var cur = new System.Text.StringBuilder();
        bool quoted = false;
        foreach (var ch in s)
        {
            if (ch == '"') { quoted = !quoted; continue; }
            if (ch == ' ' && !quoted) { if (cur.Length > 0) { yield return cur.ToString(); cur.Clear(); } continue; }
            cur.Append(ch);
        }
        if (cur.Length > 0) yield return cur.ToString();
    }

    /// <summary>Moves the pointer to window pixel (x, y), origin top-left.</summary>
    public void MoveTo(int x, int y) { Xdo($"mousemove --window {windowId} {x} {y}"); Thread.Sleep(40); }

    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Xdo("mousedown 1");
        Thread.Sleep(30);
        Xdo("mouseup 1");
        Thread.Sleep(80);
    }

    public void Drag(int x0, int y0, int x1, int y1, int steps = 8)
    {
        MoveTo(x0, y0);
        Xdo("mousedown 1");
        Thread.Sleep(40);
        for (int i = 1; i <= steps; i++)
        {
            Xdo($"mousemove --window {windowId} {x0 + (x1 - x0) * i / steps} {y0 + (y1 - y0) * i / steps}");
            Thread.Sleep(35);
        }
        Thread.Sleep(60);
    }

    public void Release() { Xdo("mouseup 1"); Thread.Sleep(80); }

    public void Type(string text)
    {
        Xdo($"windowfocus --sync {windowId}");
        Xdo($"type --delay 60 {text}");
        Thread.Sleep(100);
    }

    public void Key(string key)
    {
        Xdo($"windowfocus --sync {windowId}");
        Xdo($"keydown {key}");
        Thread.Sleep(35);
        Xdo($"keyup {key}");
        Thread.Sleep(80);
    }

    /// <summary>Mouse wheel: button 4 up, 5 down.</summary>
    public void Wheel(int notches)
    {
        int button = notches > 0 ? 4 : 5;
        for (int i = 0; i < Math.Abs(notches); i++) { Xdo($"click {button}"); Thread.Sleep(40); }
        Thread.Sleep(80);
    }

    /// <summary>Polls a file in the data folder until <paramref name="ok"/> accepts its last line.</summary>
    public string WaitForLine(string file, Func<string, bool> ok, int seconds = 10)
    {
        var path = Path.Combine(dataDir, file);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        string last = "";
        while (DateTime.UtcNow < until)
        {
            try
            {
                if (File.Exists(path))
                {
                    var lines = File.ReadAllLines(path);
                    if (lines.Length > 0) last = lines[^1];
                    if (ok(last)) return last;
                }
            }
            catch (IOException) { }
            Thread.Sleep(100);
        }
        return last;
    }

    public bool hasExited => _game.HasExited;

    public void Dispose()
    {
        try { if (!_game.HasExited) { _game.Kill(entireProcessTree: true); _game.WaitForExit(5000); } }
        catch (InvalidOperationException) { }
        _game.Dispose();
        if (_ownData) try { Directory.Delete(dataDir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
