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

/// <summary>Where the game is, as it wrote it after its last frame (test mode: QUORVEL_TEST_STATE).</summary>
public sealed record GameState(int frame, double time, string state, string[] panels, string ad, int coins)
{
    public static readonly GameState None = new(-1, -1, "", Array.Empty<string>(), "", -1);
    public bool Shows(string panel) => Array.IndexOf(panels, panel) >= 0;
    public override string ToString() => $"frame {frame} at {time:F2} s, {state}, panels [{string.Join(", ", panels)}], ad '{ad}', {coins} coins";
}

/// <summary>
/// Starts the built game under the current display and drives it with xdotool. Every wait is on the game's
/// own state — its test-state file (frame, clock, game state, panels, ad) or its log — never on a fixed
/// sleep: a press is held until the game has drawn frames with it down, however slow the machine is.
/// Ads are switched off (every ad answers "no fill") unless a test asks for them.
/// </summary>
public sealed class DesktopRunner : IDisposable
{
    private readonly Process _game;
    public string dataDir { get; }
    public string windowId { get; private set; } = "";
    public int width { get; }
    public int height { get; }
    /// <summary>The game's test-state file.</summary>
    public string stateFile { get; }

    /// <summary>Longest wall-clock wait for the game to draw a frame before a test gives up (a stuck game, not a slow one).</summary>
    public static readonly TimeSpan FrameTimeout = TimeSpan.FromSeconds(60);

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

    /// <summary>A profile that has played the tutorial (the menu comes first).</summary>
    public const string Played = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}";

    /// <summary>Starts the game; <paramref name="dataDir"/> reuses a data folder (a restart); <paramref name="giveSize"/> false leaves the size to the game.</summary>
    /// <param name="prefsJson">A stored profile to start from (prefs.json), else a fresh data folder.</param>
    /// <param name="ads">Let the stand-in ad network fill (interstitials and videos); off, no ad ever covers the window.</param>
    public DesktopRunner(string args, int width = 800, int height = 480, string? prefsJson = null, string? dataDir = null, bool giveSize = true, bool ads = false)
    {
        this.width = width;
        this.height = height;
        this.dataDir = dataDir ?? TestRun.NewFolder("data");
        Directory.CreateDirectory(this.dataDir);
        stateFile = Path.Combine(this.dataDir, "test-state.json");
        File.Delete(stateFile);
        if (prefsJson is not null) File.WriteAllText(Path.Combine(this.dataDir, "prefs.json"), prefsJson);
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args.Split(' ', StringSplitOptions.RemoveEmptyEntries)) psi.ArgumentList.Add(a);
        if (giveSize) { psi.ArgumentList.Add("--window"); psi.ArgumentList.Add($"{width}x{height}"); }
        psi.ArgumentList.Add("--data-dir"); psi.ArgumentList.Add(this.dataDir);
        psi.Environment["QUORVEL_TEST_STATE"] = stateFile;
        psi.Environment["QUORVEL_ADS_ENABLED"] = ads ? "true" : "false";
        _game = Process.Start(psi) ?? throw new InvalidOperationException("the game did not start");
        _game.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Add(e.Data); };
        _game.OutputDataReceived += (_, _) => { };
        _game.BeginErrorReadLine();
        _game.BeginOutputReadLine();
    }

    public readonly List<string> stderr = new();

    public string Tail(int lines = 25) { lock (stderr) return string.Join("\n", stderr.TakeLast(lines)); }

    // ---------------------------------------------------------------- the game's own state

    /// <summary>The state the game wrote after its last frame (<see cref="GameState.None"/> before the first).</summary>
    public GameState State()
    {
        for (int i = 0; ; i++)
        {
            try
            {
                if (!File.Exists(stateFile)) return GameState.None;
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(stateFile));
                var r = doc.RootElement;
                return new GameState(r.GetProperty("frame").GetInt32(), r.GetProperty("time").GetDouble(), r.GetProperty("state").GetString() ?? "",
                    r.GetProperty("panels").EnumerateArray().Select(e => e.GetString() ?? "").ToArray(), r.GetProperty("ad").GetString() ?? "", r.GetProperty("coins").GetInt32());
            }
            catch (Exception e) when ((e is IOException or System.Text.Json.JsonException) && i < 50) { Thread.Sleep(5); }
        }
    }

    /// <summary>Waits until the game's state passes <paramref name="ok"/>; false after <paramref name="seconds"/> of wall clock or when the game ended.</summary>
    public bool WaitFor(Func<GameState, bool> ok, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            var s = State();
            if (ok(s)) return true;
            if (DateTime.UtcNow >= until || _game.HasExited) return ok(State());
            Thread.Sleep(15);
        }
    }

    /// <summary>Waits until the game has drawn <paramref name="n"/> more frames.</summary>
    public void Frames(int n = 1)
    {
        int from = State().frame;
        if (!WaitFor(s => s.frame >= from + n, FrameTimeout.TotalSeconds) && !_game.HasExited)
            throw new TimeoutException($"the game drew no frame for {FrameTimeout.TotalSeconds} s:\n{Tail()}");
    }

    /// <summary>Waits until the game's own clock (real time as the game counts it, paused or not) has moved on by <paramref name="seconds"/>.</summary>
    public void GameSeconds(double seconds)
    {
        double from = State().time;
        int frame = State().frame;
        var until = DateTime.UtcNow + FrameTimeout;
        while (!_game.HasExited)
        {
            var s = State();
            if (s.time >= from + seconds) return;
            if (s.frame != frame) { frame = s.frame; until = DateTime.UtcNow + FrameTimeout; }
            else if (DateTime.UtcNow > until) throw new TimeoutException($"the game drew no frame for {FrameTimeout.TotalSeconds} s:\n{Tail()}");
            Thread.Sleep(15);
        }
    }

    /// <summary>Waits for the game's window and its first drawn frames; false when it did not show up in time.</summary>
    public bool WaitForWindow(string title = "Quorvel Battle", int seconds = 60)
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
                // A few frames drawn: the window maps, the first scene is in.
                return WaitFor(s => s.frame >= 3, Math.Max(5, (until - DateTime.UtcNow).TotalSeconds));
            }
            Thread.Sleep(100);
        }
        return false;
    }

    // ---------------------------------------------------------------- input

    public (int code, string output) Xdo(string args)
    {
        var psi = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in SplitArgs(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit(30_000);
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

    public void Focus() => Xdo($"windowfocus --sync {windowId}");

    /// <summary>Moves the pointer to window pixel (x, y), origin top-left, and lets the game draw a frame with it there.</summary>
    public void MoveTo(int x, int y) { Xdo($"mousemove --window {windowId} {x} {y}"); Frames(2); }

    /// <summary>A click the game sees: the button stays down until it has drawn frames with it down.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        Xdo("mousedown 1");
        Frames(2);
        Xdo("mouseup 1");
        Frames(2);
    }

    public void Drag(int x0, int y0, int x1, int y1, int steps = 8)
    {
        MoveTo(x0, y0);
        Xdo("mousedown 1");
        Frames(2);
        for (int i = 1; i <= steps; i++)
        {
            Xdo($"mousemove --window {windowId} {x0 + (x1 - x0) * i / steps} {y0 + (y1 - y0) * i / steps}");
            Frames(1);
        }
        Frames(2);
    }

    public void Release() { Xdo("mouseup 1"); Frames(2); }

    public void Type(string text)
    {
        Focus();
        Xdo($"type --delay 60 {text}");
        Frames(3);
    }

    /// <summary>A key pressed and held until the game has drawn frames with it down.</summary>
    public void Key(string key)
    {
        Focus();
        Xdo($"keydown {key}");
        Frames(2);
        Xdo($"keyup {key}");
        Frames(2);
    }

    /// <summary>Keys held down for <paramref name="seconds"/> of the game's clock.</summary>
    public void Hold(string[] keys, double seconds)
    {
        Xdo("keydown " + string.Join(" ", keys));
        Frames(1);
        GameSeconds(seconds);
        Xdo("keyup " + string.Join(" ", keys));
        Frames(1);
    }

    /// <summary>Mouse wheel: button 4 up, 5 down; each notch in a frame of its own.</summary>
    public void Wheel(int notches)
    {
        int button = notches > 0 ? 4 : 5;
        for (int i = 0; i < Math.Abs(notches); i++) { Xdo($"click {button}"); Frames(1); }
        Frames(2);
    }

    /// <summary>Polls a file in the data folder until <paramref name="ok"/> accepts its last line.</summary>
    public string WaitForLine(string file, Func<string, bool> ok, int seconds = 30)
    {
        var path = Path.Combine(dataDir, file);
        var until = DateTime.UtcNow.AddSeconds(seconds);
        string last = "";
        while (DateTime.UtcNow < until && !_game.HasExited)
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
            Thread.Sleep(20);
        }
        return last;
    }

    public bool hasExited => _game.HasExited;

    /// <summary>Waits for the game to end by itself.</summary>
    public bool WaitForExit(double seconds) => _game.WaitForExit(TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        try { if (!_game.HasExited) { _game.Kill(entireProcessTree: true); _game.WaitForExit(10_000); } }
        catch (InvalidOperationException) { }
        _game.Dispose();
    }
}
