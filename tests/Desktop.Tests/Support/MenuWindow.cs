using System.Diagnostics;
using System.Text.Json;

namespace Quorvel.Desktop.Tests;

/// <summary>The game's window as a player sees it: panels found by their template layout, screenshots, the log and the stored profile.</summary>
internal sealed class MenuWindow
{
    private readonly DesktopRunner _game;
    private readonly ITestOutputHelper _out;
    private readonly string _shots;
    private int _shotNo;
    private readonly string _id = Guid.NewGuid().ToString("N")[..8];

    /// <summary>The interface size the game runs with (its UI_SCALE pref), in percent.</summary>
    public int uiScalePercent { get; init; } = 100;

    private readonly string _tag;

    /// <param name="tag">Added to the screenshots' names (the language, say).</param>
    /// <param name="shots">The screenshots' folder; by default the running <see cref="DesktopTest"/>'s (kept if it fails), else one in this run's folder.</param>
    public MenuWindow(DesktopRunner game, ITestOutputHelper output, string tag = "", string? shots = null)
    {
        _game = game;
        _out = output;
        _tag = tag.Length > 0 ? "-" + tag : "";
        _shots = shots ?? DesktopTest.current?.shots ?? Path.Combine(TestRun.Folder, "shots");
        Directory.CreateDirectory(_shots);
    }

    public int width => _game.width;
    public int height => _game.height;

    public static string ContentRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", "Prefabs"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("content folder");
        }
    }

    // ---------------------------------------------------------------- what the game said

    public string[] Lines() { lock (_game.stderr) return _game.stderr.ToArray(); }
    public string Tail() => $"(game state: {_game.State()})\n" + string.Join("\n", Lines().TakeLast(25));
    public bool Saw(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Does <paramref name="act"/> and waits for the game to show it took it. Only when the game has run two
    /// seconds of its own clock with no sign of it is the press made again; <paramref name="seconds"/> is the wall-clock limit.
    /// </summary>
    public bool Retry(Action act, Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(Math.Max(seconds, 30));
        while (DateTime.UtcNow < until && !_game.hasExited)
        {
            act();
            double from = _game.State().time;
            if (_game.WaitFor(s => done() || s.time >= from + 2, (until - DateTime.UtcNow).TotalSeconds) && done()) return true;
            _out.WriteLine("the game ran 2 s with no sign it took it; again: " + _game.State());
        }
        return done();
    }

    /// <summary>Waits (wall clock, as a limit only) for a condition on what the game shows.</summary>
    public bool WaitFor(Func<bool> ok, double seconds) => _game.WaitFor(_ => ok(), seconds);

    public bool WaitState(string state, double seconds) => _game.WaitFor(s => s.state == state, seconds);

    public string[] Analytics()
    {
        var path = Path.Combine(_game.dataDir, "analytics.jsonl");
        try { return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
        catch (IOException) { return Array.Empty<string>(); }
    }

    private readonly Dictionary<string, int> _handled = new();

    private int LastShown(string name)
    {
        var lines = Analytics();
        for (int i = lines.Length - 1; i >= 0; i--)
            if (lines[i].Contains("\"Panel_" + name + "\"", StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Whether the panel was shown (again) since it was last dealt with (the analytics log names every panel shown).</summary>
    public bool Panel(string name) => LastShown(name) > _handled.GetValueOrDefault(name, -1);

    public void Handled(string name) => _handled[name] = LastShown(name);

    /// <summary>The free-skill and revive offers are declined, as a player without time for a video would.</summary>
    public void DeclineOffers()
    {
        if (Panel("UIFreeSkill")) { Handled("UIFreeSkill"); Retry(() => Click("UIFreeSkill", "bg/BtnNo", 0.3), () => !Showing("UIFreeSkill"), 10); }
        if (Panel("UIReborn")) { Handled("UIReborn"); Retry(() => Click("UIReborn", "bg/BtnClose", 0.3), () => !Showing("UIReborn"), 10); }
    }

    public int Count(string text) => Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether the panel is shown now (the game's test-state file).</summary>
    public bool Showing(string name) => _game.State().Shows(name);

    /// <summary>The game is in <paramref name="state"/> now.</summary>
    public bool InState(string state) => _game.State().state == state;

    /// <summary>What the game wrote after its last frame.</summary>
    public GameState State() => _game.State();

    /// <summary>Waits for <paramref name="seconds"/> of the game's own clock (a tween, a count-up), however slow its frames.</summary>
    public void GameSeconds(double seconds) => _game.GameSeconds(seconds);

    /// <summary>Presses a video button and watches the video to its end (the game must run with ads); false when no video came.</summary>
    public bool WatchAd(string template, string path)
    {
        int rewarded = Count("HandleRewardedAdRewarded");
        Click(template, path, 0);
        if (!_game.WaitFor(s => s.ad == "rewarded", 30)) return false;
        // The video plays to its end on the game's clock; its end card then closes by itself.
        if (!_game.WaitFor(s => s.ad == "", 120)) return false;
        return WaitFor(() => Count("HandleRewardedAdRewarded") > rewarded, 10);
    }

    // ---------------------------------------------------------------- the stored profile

    public JsonElement Prefs()
    {
        for (int i = 0; ; i++)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_game.dataDir, "prefs.json")));
                return doc.RootElement.Clone();
            }
            catch (Exception e) when ((e is IOException or JsonException) && i < 100) { Thread.Sleep(20); }
        }
    }

    public int StoredInt(string key) => Prefs().GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : int.MinValue;
    public string StoredString(string key) => Prefs().GetProperty("strings").TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";

    public (string name, int level, int coins, int exp, List<int> weapons, List<int> heroes) StoredProfile()
    {
        var text = StoredString("USERINFO");
        using var doc = JsonDocument.Parse(text);
        var u = doc.RootElement;
        return (u.GetProperty("username").GetString() ?? "", u.GetProperty("level").GetInt32(), u.GetProperty("coinNum").GetInt32(), u.GetProperty("expNum").GetInt32(),
            u.GetProperty("weaponList").EnumerateArray().Select(e => e.GetInt32()).ToList(),
            u.GetProperty("characterList").EnumerateArray().Select(e => e.GetInt32()).ToList());
    }

    // ---------------------------------------------------------------- input and screen

    /// <summary>A key press the game sees (held for frames), then <paramref name="wait"/> seconds of the game's clock.</summary>
    public void Key(string key, double wait = 0)
    {
        _game.Key(key);
        if (wait > 0) _game.GameSeconds(wait);
    }

    public void Focus() => _game.Focus();

    /// <summary>Keys held down for <paramref name="seconds"/> of the game's clock.</summary>
    public void Hold(string[] keys, double seconds) => _game.Hold(keys, seconds);

    public void Click(string template, string path, double wait)
    {
        var (x, y, w, h) = Rect(template, path);
        ClickAt(x + w / 2, y + h / 2, wait);
    }

    /// <summary>A click the game sees (the pointer there for frames, the button down for frames), then <paramref name="wait"/> seconds of the game's clock.</summary>
    public void ClickAt(int x, int y, double wait)
    {
        _game.Click(x, y);
        if (wait > 0) _game.GameSeconds(wait);
    }

    /// <summary>A cell of a list grid (top-aligned, centred columns of <paramref name="cell"/>, 6 apart, 8 from the top).</summary>
    public void ClickGridCell(string template, string gridPath, int row, int col, (int w, int h) cell, double wait)
    {
        var (gx, gy, gw, _) = Rect(template, gridPath);
        double k = Layout.Scale(_game.width, _game.height, uiScalePercent);
        int cols = gridPath.StartsWith("Hero", StringComparison.Ordinal) ? 2 : 3;
        double rowWidth = cols * cell.w + (cols - 1) * 6;
        double x = gx + gw / 2.0 + (-rowWidth / 2 + col * (cell.w + 6) + cell.w / 2.0) * k;
        double y = gy + (row * (cell.h + 6) + cell.h / 2.0) * k;
        ClickAt((int)x, (int)y, wait);
    }

    public (int x, int y, int w, int h) Rect(string template, string path) => Layout.Rect(Path.Combine(ContentRoot, "Prefabs", "UI", template + ".json"), path, _game.width, _game.height, uiScalePercent);

    public (byte r, byte g, byte b, byte a) Pixel(Png png, string template, string path) => PixelAt(png, template, path, 0.5, 0.5);

    /// <summary>The pixel at a fraction of a node's rectangle (0, 0 top-left).</summary>
    public (byte r, byte g, byte b, byte a) PixelAt(Png png, string template, string path, double fx, double fy)
    {
        var (x, y, w, h) = Rect(template, path);
        return png[Math.Clamp(x + (int)(w * fx), 0, png.width - 1), Math.Clamp(y + (int)(h * fy), 0, png.height - 1)];
    }

    /// <summary>Waits for the main menu to take presses; the first menu of a day offers the login reward over everything, and it is collected.</summary>
    public bool MenuReady(double seconds = 15)
    {
        bool PlayShown(Png png) => Near(PixelAt(png, "UIMain", "BtnPlay", 0.9, 0.5), (255, 160, 40), 70);
        if (!WaitForShot(png => Showing("UIDailyRewardPanel") || PlayShown(png), seconds, out _)) return false;
        if (Showing("UIDailyRewardPanel"))
        {
            Handled("UIDailyRewardPanel");
            _game.GameSeconds(0.5); // its opening tween
            Shot("daily-reward");
            if (!Retry(() => Click("UIDailyRewardPanel", "bg/BtnCollect", 0.3), () => !Showing("UIDailyRewardPanel"), 20)) return false;
            if (WaitFor(() => Showing("UIRewardPanel"), 2) && !Retry(() => Click("UIRewardPanel", "bg/BtnClose", 0.3), () => !Showing("UIRewardPanel"), 20)) return false;
            Handled("UIRewardPanel");
        }
        return WaitForShot(PlayShown, seconds, out _);
    }

    /// <summary>Screenshots until one shows what <paramref name="ok"/> looks for (the game draws at its own pace).</summary>
    public bool WaitForShot(Func<Png, bool> ok, double seconds, out Png last)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            last = Grab(Path.Combine(_shots, $"waiting-{_id}.png"));
            if (ok(last)) return true;
            if (DateTime.UtcNow >= until || _game.hasExited) return false;
            _game.Frames(1);
        }
    }

    /// <summary>Keeps a screenshot already taken under a telling name.</summary>
    public void Save(Png png, string name)
    {
        var path = Path.Combine(_shots, $"{++_shotNo:00}-{name}-{_game.width}x{_game.height}.png");
        File.Copy(png.path, path, true);
        _out.WriteLine("screenshot " + path);
    }

    public Png Shot(string name)
    {
        var path = Path.Combine(_shots, $"{++_shotNo:00}-{name}-{_game.width}x{_game.height}{_tag}.png");
        var png = Grab(path);
        _out.WriteLine("screenshot " + path);
        return png;
    }

    private Png Grab(string path)
    {
        // import can block for good while the game stops drawing; a shot that hangs is ended and taken again,
        // so a stuck grab fails the test instead of the whole run.
        for (int attempt = 1; ; attempt++)
        {
            var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
            foreach (var a in new[] { "-window", _game.windowId, path }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            _ = p.StandardError.ReadToEndAsync();
            if (p.WaitForExit(15000)) { p.WaitForExit(); break; }
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit(5000);
            _out.WriteLine($"screenshot {path}: import took over 15 s and was ended (try {attempt})");
            if (attempt == 2) throw new TimeoutException($"the screenshot {path} could not be taken: import hung twice");
        }
        var png = Png.Read(path);
        png.path = path;
        return png;
    }

    public static bool Near((byte r, byte g, byte b, byte a) c, (int r, int g, int b) want, int tolerance)
        => Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    /// <summary>Pixels of white text in a window region.</summary>
    public static int WhitePixels(Png png, (int x, int y, int w, int h) r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.y); y < Math.Min(png.height, r.y + r.h); y++)
            for (int x = Math.Max(0, r.x); x < Math.Min(png.width, r.x + r.w); x++)
            {
                var c = png[x, y];
                if (c.r > 225 && c.g > 225 && c.b > 225) n++;
            }
        return n;
    }

    /// <summary>Whether a window region looks different in two screenshots (more than a few pixels changed).</summary>
    public static bool Differs(Png a, Png b, (int x, int y, int w, int h) r)
    {
        int changed = 0, total = 0;
        for (int y = Math.Max(0, r.y); y < Math.Min(a.height, r.y + r.h); y += 2)
            for (int x = Math.Max(0, r.x); x < Math.Min(a.width, r.x + r.w); x += 2)
            {
                total++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
            }
        return total > 0 && changed > total / 50;
    }
}

/// <summary>Plays a battle with the keyboard the way a player looks at the screen: finds the enemies' health bars, steps in line, faces and throws.</summary>
internal sealed class KeyboardFighter
{
    private readonly MenuWindow _ui;
    private readonly ITestOutputHelper? _log;
    public KeyboardFighter(MenuWindow ui, ITestOutputHelper? log = null) { _ui = ui; _log = log; }

    /// <summary>On-screen distance (pixels at 1280×720) from which a throw cannot miss by much.</summary>
    private const double Close = 140;

    /// <summary>The keys of the eight directions nearest the way to the enemy (x right, z away from the camera).</summary>
    private static string[] Towards(double x, double z)
    {
        double a = Math.Atan2(x, z) * 180 / Math.PI;
        int sector = (int)Math.Round(a / 45.0);
        return sector switch
        {
            0 => new[] { "w" },
            1 => new[] { "w", "d" },
            2 => new[] { "d" },
            3 => new[] { "s", "d" },
            4 or -4 => new[] { "s" },
            -3 => new[] { "s", "a" },
            -2 => new[] { "a" },
            _ => new[] { "w", "a" },
        };
    }

    // The fill of every health bar, drawn unlit, so the same on any ground.
    private static readonly (int r, int g, int b) BarGreen = (99, 221, 79);

    public bool PlayUntil(Func<bool> done, double seconds, Action? between = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int w = 1280, h = 720;
        _ui.Focus();
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            between?.Invoke();
            var png = _ui.Shot("fight");
            w = png.width; h = png.height;
            var me = (x: w / 2, y: (int)(h * 0.40));
            var target = NearestBar(png, me);
            if (target is null)
            {
                // Nobody in sight: walk a little and look again.
                _ui.Hold(new[] { "w" }, 0.25);
                _ui.Hold(new[] { "space" }, 0.1);
                continue;
            }
            int dx = target.Value.x - me.x, dy = target.Value.y - me.y;
            // Screen up is away from the camera; the view is tilted, so depth is squeezed on screen.
            double wx = dx, wz = -dy * 1.3;
            double dist = Math.Sqrt(wx * wx + wz * wz);
            var keys = Towards(wx, wz);
            _log?.WriteLine($"enemy at {dx},{dy}: {string.Join("+", keys)}{(dist > Close ? " walk" : " throw")}");
            double perMetre = h / 11.5;
            if (dist > Close)
            {
                _ui.Hold(keys, Math.Clamp((dist - Close * 0.8) / perMetre / 5.0, 0.05, 0.4));
                continue;
            }
            _ui.Hold(keys, 0.06);
            _ui.Hold(new[] { "space" }, 0.12);
            _ui.GameSeconds(0.6);
        }
        return done();
    }

    private static (int x, int y)? NearestBar(Png png, (int x, int y) me)
    {
        var bars = new List<(int x, int y)>();
        // Below the battle screen's top bar (its experience bar is green too) and above the stick and the fire button.
        for (int y = png.height / 9; y < png.height - png.height / 4; y += 2)
        {
            int run = 0;
            for (int x = 0; x < png.width; x++)
            {
                var c = png[x, y];
                if (MenuWindow.Near(c, BarGreen, 16)) run++;
                else
                {
                    if (run >= 6) bars.Add((x - run / 2, y));
                    run = 0;
                }
            }
        }
        // The nearest enemy: walking up to it only makes it nearer, so the choice holds.
        (int x, int y)? best = null;
        double bestD = double.MaxValue;
        foreach (var b in bars)
        {
            // The player's own bar sits just above the middle of the screen.
            if (Math.Abs(b.x - me.x) < 50 && Math.Abs(b.y - me.y) < 40) continue;
            double d = Math.Pow(b.x - me.x, 2) + Math.Pow((b.y - me.y) * 1.3, 2);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }
}

/// <summary>Where a node of a UI template lands in the window (anchors, pivot, position and size, scaled as the canvas scaler does).</summary>
internal static class Layout
{
    /// <summary>As the canvas scaler: fit 800×480, then the interface size (percent), never beyond what still fits 640×432.</summary>
    public static double Scale(int w, int h, int uiScalePercent = 100)
    {
        double fit = (double)w / h >= 800.0 / 480.0 ? h / 480.0 : w / 800.0;
        double user = uiScalePercent / 100.0;
        if (user <= 1) return fit * user;
        return Math.Max(fit, Math.Min(fit * user, Math.Min(w / 640.0, h / 432.0)));
    }

    public static (int x, int y, int w, int h) Rect(string templatePath, string path, int winW, int winH, int uiScalePercent = 100)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(templatePath));
        double k = Scale(winW, winH, uiScalePercent);
        // A screen that keeps its frame whole (FitInWindow) is scaled down until its room fits the canvas.
        if (doc.RootElement.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                if (c.GetProperty("type").GetString() == "FitInWindow" && c.TryGetProperty("room", out var room))
                    k *= Math.Min(1.0, Math.Min(winW / k / room[0].GetDouble(), winH / k / room[1].GetDouble()));
        var r = Of(doc.RootElement, (0, 0, winW / k, winH / k));
        var n = doc.RootElement;
        foreach (var part in path.Split('/'))
        {
            n = n.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == part);
            r = Of(n, r);
        }
        return ((int)(r.x0 * k), (int)(winH - r.y1 * k), (int)((r.x1 - r.x0) * k), (int)((r.y1 - r.y0) * k));
    }

    private static (double x, double y) V(JsonElement e) => (e[0].GetDouble(), e[1].GetDouble());

    private static (double x0, double y0, double x1, double y1) Of(JsonElement node, (double x0, double y0, double x1, double y1) p)
    {
        if (!node.TryGetProperty("rect", out var r)) return p;
        (double x, double y) aMin = (0.5, 0.5), aMax = (0.5, 0.5), pivot = (0.5, 0.5), pos = (0, 0), size = (100, 100);
        if (r.TryGetProperty("stretch", out var s) && s.GetBoolean()) { aMin = (0, 0); aMax = (1, 1); size = (0, 0); }
        if (r.TryGetProperty("anchor", out var a))
        {
            var v = a.ValueKind == JsonValueKind.String ? Preset(a.GetString()!) : V(a);
            aMin = aMax = v;
        }
        if (r.TryGetProperty("anchorMin", out var amin)) aMin = V(amin);
        if (r.TryGetProperty("anchorMax", out var amax)) aMax = V(amax);
        if (r.TryGetProperty("pivot", out var pv)) pivot = V(pv);
        if (r.TryGetProperty("size", out var sz)) size = V(sz);
        if (r.TryGetProperty("pos", out var ps)) pos = V(ps);
        double w = p.x1 - p.x0, h = p.y1 - p.y0;
        double ax0 = p.x0 + aMin.x * w, ay0 = p.y0 + aMin.y * h, ax1 = p.x0 + aMax.x * w, ay1 = p.y0 + aMax.y * h;
        if (r.TryGetProperty("offsetMin", out var om) | r.TryGetProperty("offsetMax", out var oM))
        {
            var lo = om.ValueKind == JsonValueKind.Array ? V(om) : (0, 0);
            var hi = oM.ValueKind == JsonValueKind.Array ? V(oM) : (0, 0);
            return (ax0 + lo.Item1, ay0 + lo.Item2, ax1 + hi.Item1, ay1 + hi.Item2);
        }
        double rw = ax1 - ax0 + size.x, rh = ay1 - ay0 + size.y;
        double cx = ax0 + (ax1 - ax0) * pivot.x + pos.x, cy = ay0 + (ay1 - ay0) * pivot.y + pos.y;
        double x0 = cx - pivot.x * rw, y0 = cy - pivot.y * rh;
        return (x0, y0, x0 + rw, y0 + rh);
    }

    private static (double, double) Preset(string name) => name switch
    {
        "top" => (0.5, 1),
        "bottom" => (0.5, 0),
        "left" => (0, 0.5),
        "right" => (1, 0.5),
        "top-left" => (0, 1),
        "top-right" => (1, 1),
        "bottom-left" => (0, 0),
        "bottom-right" => (1, 0),
        _ => (0.5, 0.5),
    };
}
