/*
 * Starts one bot battle and makes five mouse throws, with the pointer at a different offset from
 * the window's middle each time. The game's log is the only evidence: each throw must add a line
 * that ThrowLine matches, and the two points in that line give the direction to compare with the
 * pointer's. The window and the battle state must be up before any pointer move counts.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

/// <summary>A battle played with the mouse: each throw goes where the pointer is, all round the fighter.</summary>
public sealed partial class MouseAimDesktopTests
{
    private readonly ITestOutputHelper _out;
    public MouseAimDesktopTests(ITestOutputHelper output) { _out = output; }

    private const string Played = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}";

    [GeneratedRegex(@"mouse throw on screen from (-?\d+),(-?\d+) towards (-?\d+),(-?\d+)")]
    private static partial Regex ThrowLine();

    [DesktopFact]
    public void Throws_go_towards_the_pointer()
    {
        const int W = 1280, H = 720;
        using var game = new DesktopRunner("--battle dm --map Lowpoly01 --bots 2 --seconds 300 --log", W, H, Played);
        var ui = new MenuWindow(game, _out);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 60), "no battle: " + ui.Tail());
        Thread.Sleep(1500);
        ui.DeclineOffers();
        Thread.Sleep(1000);

        // Round the middle of the view, clear of the battle screen's buttons.
        var offsets = new (int dx, int dy)[] { (180, 0), (0, -150), (-180, 0), (0, 150), (130, 110) };
        int seen = 0;
        foreach (var (dx, dy) in offsets)
        {
            // Counted before the press, so that a line left by an earlier throw cannot satisfy the
            // wait below.
            int before = ui.Lines().Count(l => ThrowLine().IsMatch(l));
            int px = W / 2 + dx, py = H / 2 + dy;
            game.MoveTo(px, py);
            game.Xdo("mousedown 1");
            Thread.Sleep(250);
            game.Xdo("mouseup 1");
            Assert.True(ui.WaitFor(() => ui.Lines().Count(l => ThrowLine().IsMatch(l)) > before, 5), $"no mouse throw towards {px},{py}: " + ui.Tail());
            var m = ThrowLine().Match(ui.Lines().Last(l => ThrowLine().IsMatch(l)));
            double fx = N(m, 1), fy = N(m, 2), tx = N(m, 3), ty = N(m, 4);
            // Both angles start at the fighter's logged position, not the window's middle, so the
            // check holds when the fighter stands off centre.
            double want = Math.Atan2(py - fy, px - fx), got = Math.Atan2(ty - fy, tx - fx);
            // The remainder folds the difference into half a turn either way: 179° against -179°
            // differs by 358°, which becomes -2° and counts as 2°.
            double diff = Math.Abs(Math.IEEERemainder(want - got, 2 * Math.PI)) * 180 / Math.PI;
            _out.WriteLine($"pointer {px},{py}; fighter at {fx},{fy}; throw towards {tx},{ty}: {diff:F1}° off");
            Assert.True(diff < 20, $"the throw went {diff:F0}° away from the pointer");
            seen++;
            Thread.Sleep(1500); // the cooldown
        }
        ui.Shot("mouse-aim");
        Assert.Equal(offsets.Length, seen);
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    private static double N(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
}
