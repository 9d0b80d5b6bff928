using System.Globalization;
using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

/// <summary>A battle played with the mouse: each throw goes where the pointer is, all round the fighter.</summary>
public sealed partial class MouseAimDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{

    [GeneratedRegex(@"mouse throw on screen from (-?\d+),(-?\d+) towards (-?\d+),(-?\d+)")]
    private static partial Regex ThrowLine();

    [DesktopFact]
    public void Throws_go_towards_the_pointer()
    {
        const int W = 1280, H = 720;
        using var game = new DesktopRunner("--battle dm --map Lowpoly01 --bots 2 --seconds 300 --log", W, H, DesktopRunner.Played);
        var ui = new MenuWindow(game, output);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 90), "no battle: " + ui.Tail());
        Assert.True(ui.WaitFor(() => ui.Showing("UIBattlePanel"), 30), "no battle screen: " + ui.Tail());
        ui.GameSeconds(1); // the fighter lands

        // Round the middle of the view, clear of the battle screen's buttons.
        var offsets = new (int dx, int dy)[] { (180, 0), (0, -150), (-180, 0), (0, 150), (130, 110) };
        foreach (var (dx, dy) in offsets)
        {
            int before = ui.Lines().Count(l => ThrowLine().IsMatch(l));
            int px = W / 2 + dx, py = H / 2 + dy;
            game.Click(px, py);
            Assert.True(ui.WaitFor(() => ui.Lines().Count(l => ThrowLine().IsMatch(l)) > before, 5), $"no mouse throw towards {px},{py}: " + ui.Tail());
            var m = ThrowLine().Match(ui.Lines().Last(l => ThrowLine().IsMatch(l)));
            double fx = N(m, 1), fy = N(m, 2), tx = N(m, 3), ty = N(m, 4);
            double want = Math.Atan2(py - fy, px - fx), got = Math.Atan2(ty - fy, tx - fx);
            double diff = Math.Abs(Math.IEEERemainder(want - got, 2 * Math.PI)) * 180 / Math.PI;
            output.WriteLine($"pointer {px},{py}; fighter at {fx},{fy}; throw towards {tx},{ty}: {diff:F1}° off");
            Assert.True(diff < 20, $"the throw went {diff:F0}° away from the pointer");
            ui.GameSeconds(1.5); // the cooldown
        }
        ui.Shot("mouse-aim");
        // One throw a click, no more: a click that threw twice (on press and on release, say) shows here.
        Assert.Equal(offsets.Length, ui.Lines().Count(l => ThrowLine().IsMatch(l)));
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    private static double N(Match m, int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
}
