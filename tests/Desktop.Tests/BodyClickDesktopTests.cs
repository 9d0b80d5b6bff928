using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

/// <summary>With mouse aim, a click on a fighter's body (not its feet) throws at it and hits it.</summary>
public sealed partial class BodyClickDesktopTests
{
    private readonly ITestOutputHelper _out;
    public BodyClickDesktopTests(ITestOutputHelper output) { _out = output; }

    private const int W = 1280, H = 720;

    [GeneratedRegex(@"mouse throw on screen from .* at (\S+)$")]
    private static partial Regex AimedThrow();

    // The fighters' shirts: the same bright orange on every tutorial body.
    private static bool Shirt((byte r, byte g, byte b, byte a) p) => p.r > 230 && p.g is > 100 and < 175 && p.b < 100 && p.g - p.b > 45;

    /// <summary>Centres of the orange shirts on screen, clear of the HUD's top row and its bottom corners.</summary>
    private static List<(int x, int y, int n)> Shirts(Png png)
    {
        var blobs = new List<(double x, double y, int n)>();
        for (int y = 70; y < png.height - 160; y += 2)
            for (int x = 0; x < png.width; x += 2)
            {
                if (!Shirt(png[x, y])) continue;
                int i = blobs.FindIndex(b => Math.Abs(b.x - x) < 45 && Math.Abs(b.y - y) < 45);
                if (i < 0) blobs.Add((x, y, 1));
                else { var b = blobs[i]; blobs[i] = ((b.x * b.n + x) / (b.n + 1), (b.y * b.n + y) / (b.n + 1), b.n + 1); }
            }
        return blobs.Where(b => b.n >= 12).Select(b => ((int)b.x, (int)b.y, b.n)).ToList();
    }

    [DesktopFact]
    public void A_click_on_a_standing_bots_body_throws_at_it_and_defeats_it()
    {
        using var game = new DesktopRunner("--seconds 600 --log", W, H);
        var ui = new MenuWindow(game, _out);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        // The tutorial's bots stand still until the last one: bodies to click on.
        Assert.True(ui.WaitState("GAME_STATE_TUTORIAL", 60), "no tutorial on a fresh data folder: " + ui.Tail());
        Assert.True(ui.WaitFor(() => ui.Saw("tutorial hint: move"), 20), "the tutorial did not start: " + ui.Tail());
        ui.Focus();
        // A few steps towards them, so they stand clear of the top row.
        ui.Hold(new[] { "w" }, 0.6);
        // Where the bodies are is read once the view has settled: two pictures a frame or more apart agree on
        // every shirt (the fighter slows to a stop and the camera follows, later on a busy machine).
        var shirts = new List<(int x, int y, int n)>();
        var last = shirts;
        bool settled = ui.WaitForShot(p =>
        {
            var now = Shirts(p);
            bool same = now.Count >= 2 && now.Count == last.Count
                && now.Zip(last).All(q => Math.Abs(q.First.x - q.Second.x) <= 6 && Math.Abs(q.First.y - q.Second.y) <= 6);
            last = now;
            return same;
        }, 30, out var png);
        ui.Save(png, "body-click-before");
        Assert.True(settled, "the view did not settle: " + ui.Tail());
        shirts = last;
        foreach (var s in shirts) _out.WriteLine($"shirt at {s.x},{s.y} ({s.n} samples)");
        // The player's fighter stands in the middle of the view; the bots ahead of it.
        var me = shirts.OrderBy(s => Math.Abs(s.x - W / 2) + Math.Abs(s.y - H / 2)).First();
        var bot = shirts.Where(s => Math.Abs(s.x - me.x) + Math.Abs(s.y - me.y) > 90).OrderBy(s => Math.Abs(s.x - me.x) + Math.Abs(s.y - me.y)).FirstOrDefault();
        Assert.True(bot != default, "no bot in view: " + ui.Tail());
        // The shirt is the middle of the body, well above the feet where aiming at the ground would have had to go.
        int before = ui.Count("mouse throw on screen");
        game.MoveTo(bot.x, bot.y);
        game.Xdo("mousedown 1");
        Thread.Sleep(150);
        game.Xdo("mouseup 1");
        Assert.True(ui.WaitFor(() => ui.Count("mouse throw on screen") > before, 15), "the click did not throw: " + ui.Tail());
        var line = ui.Lines().Last(l => l.Contains("mouse throw on screen", StringComparison.Ordinal));
        var m = AimedThrow().Match(line);
        Assert.True(m.Success, "the throw was not aimed at a fighter: " + line);
        string target = m.Groups[1].Value;
        Assert.True(ui.WaitFor(() => ui.Saw("the player defeated " + target), 15), $"the throw at {target} did not hit it: " + ui.Tail());
        ui.Shot("body-click-after");
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
