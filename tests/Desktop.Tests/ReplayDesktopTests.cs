using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

/// <summary>A battle played in the window with keys and the mouse, recorded there, re-runs headless to the same end.</summary>
public sealed partial class ReplayDesktopTests
{
    private readonly ITestOutputHelper _out;
    public ReplayDesktopTests(ITestOutputHelper output) { _out = output; }

    [GeneratedRegex(@"replay: \d+ frames, [\d.]+ s written to (.+\.qvr)")]
    private static partial Regex Written();

    [DesktopFact]
    public void ABattlePlayedInTheWindowReRunsHeadlessToTheSameEnd()
    {
        const int W = 1280, H = 720;
        using var game = new DesktopRunner("--battle dm --map Lowpoly01 --bots 3 --seconds 40 --log", W, H, ReplayProcessTests.Played);
        var ui = new MenuWindow(game, _out);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 60), "no battle: " + ui.Tail());
        ui.WaitFor(() => ui.Saw("UIFreeSkill"), 3);
        ui.DeclineOffers();
        // Run about with the keys, throw with Space and with the mouse, pause and go on.
        foreach (var (key, ms) in new[] { ("d", 900), ("w", 700), ("a", 500), ("s", 400) })
        {
            game.Xdo($"keydown {key}");
            Thread.Sleep(ms);
            game.Key("space");
            game.Xdo($"keyup {key}");
        }
        game.MoveTo(W / 2 + 160, H / 2 - 60);
        game.Xdo("mousedown 1");
        Thread.Sleep(200);
        game.Xdo("mouseup 1");
        // A level-up's cards wait for a pick, Escape too: the middle one is taken first.
        Assert.True(ui.Retry(() =>
        {
            if (ui.Showing("LevelSkillCards")) ui.ClickAt(W / 2, H / 2, 0.3);
            else game.Key("Escape");
        }, () => ui.Saw("battle paused"), 30), "no pause: " + ui.Tail());
        game.Key("Escape");
        Assert.True(ui.WaitFor(() => ui.Saw("battle resumed"), 5), "no resume: " + ui.Tail());
        // The run ends by itself at its game time; the battle still on is kept as it closes.
        Assert.True(ui.WaitFor(() => game.hasExited, 90), "the game did not end: " + ui.Tail());
        var line = ui.Lines().LastOrDefault(l => Written().IsMatch(l));
        Assert.True(line is not null, "no replay written: " + ui.Tail());
        var file = Written().Match(line).Groups[1].Value;
        var replay = ReplayProcessTests.Rerun(file);
        _out.WriteLine($"{file}: {new FileInfo(file).Length} bytes; {replay}");
        Assert.True(replay.GetProperty("matches").GetBoolean(), replay.ToString());
    }
}
