namespace Quorvel.Desktop.Tests;

/// <summary>
/// The Replays page as a player meets it: from the main menu's button, a kept battle and a damaged file listed, the
/// battle watched in the viewer, and leaving the viewer back on the page.
/// </summary>
public sealed class ReplaysPageDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{
    private const int W = 1280, H = 720;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    [DesktopFact]
    public void The_replays_page_opens_from_the_menu_plays_a_kept_battle_and_leaving_the_viewer_comes_back_to_it()
    {
        // A battle played headless leaves its replay in the data folder; a file beside it is no replay at all.
        var data = TestRun.NewFolder("replays-page");
        File.WriteAllText(Path.Combine(data, "prefs.json"), ReplayProcessTests.Played);
        var (code, _, err) = GameProcess.Run(new[] { "--headless", "--battle", "dm", "--map", "Lowpoly01", "--bots", "2", "--seconds", "20", "--autoplay", "--seed", "4", "--data-dir", data }, Timeout);
        Assert.True(code == 0, err);
        var replays = Path.Combine(data, "replays");
        Assert.Single(Directory.GetFiles(replays, "*.qvr"));
        File.WriteAllText(Path.Combine(replays, "replay-20200101-000000-000.qvr"), "not a battle");

        using var game = new DesktopRunner($"--seconds 900 --log {Profiles.TodayArg}", W, H, Profiles.Player(battles: 4), dataDir: data);
        var ui = new MenuWindow(game, output);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_MAIN", 90), "no main menu: " + ui.Tail());
        Assert.True(ui.MenuReady(30), "the menu did not take presses: " + ui.Tail());

        Assert.True(ui.Retry(() => ui.Click("UIMain", "BtnReplays", 0.3), () => ui.Showing("UIReplaysPage"), 20), "the menu's Replays button did not open the page: " + ui.Tail());
        Assert.True(ui.WaitFor(() => ui.Saw("replays page: 2 replays listed (1 not playable here)"), 10), "the page did not list the battle and the damaged file: " + ui.Tail());
        ui.Shot("replays-page");

        // The newest (the battle) is the first row; its Watch button is at the row's right.
        var (lx, ly, lw, _) = ui.Rect("UIReplaysPage", "ListBg");
        double k = lw / 720.0;
        int watchX = (int)(lx + lw / 2.0 + (348 - 96) * k), watchY = (int)(ly + (8 + 27) * k);
        ui.ClickAt(watchX, watchY, 0.3);
        Assert.True(ui.WaitFor(() => ui.Saw("replays: watching") && ui.Saw("replay: playing"), 60), "Watch did not start the viewer: " + ui.Tail());
        // The viewer writes the same state file while it plays.
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 90), "the viewer did not reach the battle: " + ui.Tail());

        // Escape in the viewer's window (the game's own is hidden meanwhile) leaves it.
        Assert.True(ui.Retry(() =>
        {
            var (_, ids) = game.Xdo("search --onlyvisible --name \"Quorvel Battle\"");
            var id = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Trim();
            if (id is null) return;
            game.Xdo($"windowfocus --sync {id}");
            game.Xdo("keydown Escape");
            game.Frames(2);
            game.Xdo("keyup Escape");
        }, () => ui.Saw("replays: back from watching"), 60), "leaving the viewer did not come back to the game: " + ui.Tail());
        Assert.True(ui.WaitFor(() => game.State().state == "GAME_STATE_MAIN" && ui.Showing("UIReplaysPage"), 30), "the game did not come back to the Replays page: " + ui.Tail());
        ui.Shot("back-on-the-page");
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
