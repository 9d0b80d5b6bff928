/*
 * Runs the game twice on one data folder and checks that the second run reads back what the first
 * one saved. The first run starts from a written profile, moves its window, binds Shoot to K
 * through the settings page and quits through its own exit dialog. The second is started without a
 * size, so its size, place and key can only come from the folder. Steps are confirmed by polling
 * the window, the panels or the log.
 */
using System.Text.RegularExpressions;

namespace Quorvel.Desktop.Tests;

/// <summary>What a player set up stays set up: the window's size and place and a rebound key, across a restart.</summary>
public sealed class RestartDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{
    /// <summary>
    /// Asks xdotool for the window's place and size and parses its text answer. The window id is
    /// empty until WaitForWindow has succeeded, so call that first.
    /// </summary>
    private static (int x, int y, int w, int h) Geometry(DesktopRunner game)
    {
        var (_, text) = game.Xdo($"getwindowgeometry {game.windowId}");
        // The sign is optional because a window can lie partly left of or above the screen's
        // origin.
        var pos = Regex.Match(text, @"Position: (-?\d+),(-?\d+)");
        var size = Regex.Match(text, @"Geometry: (\d+)x(\d+)");
        Assert.True(pos.Success && size.Success, "no geometry: " + text);
        return (int.Parse(pos.Groups[1].Value), int.Parse(pos.Groups[2].Value), int.Parse(size.Groups[1].Value), int.Parse(size.Groups[2].Value));
    }

    [DesktopFact]
    public void The_window_size_place_and_a_rebound_key_survive_a_restart()
    {
        var dir = TestRun.NewFolder("restart");
        File.WriteAllText(Path.Combine(dir, "prefs.json"), Profiles.Player());
        using (var game = new DesktopRunner($"--seconds 600 --log {Profiles.TodayArg}", 1000, 600, dataDir: dir))
        {
            var ui = new MenuWindow(game, output);
            Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
            Assert.True(ui.WaitState("GAME_STATE_MAIN", 60), "no main menu: " + ui.Tail());
            Assert.True(ui.MenuReady(), "the menu did not take presses: " + ui.Tail());
            game.Xdo($"windowmove {game.windowId} 70 50");
            // The move is only a request to the window system, so the place is polled until it
            // reads 70,50.
            Assert.True(ui.WaitFor(() => Geometry(game) is { x: 70, y: 50 }, 10), "the window did not move");

            // Settings, the Controls tab, Shoot's first key, then K: each step waits for the game to show it took it.
            Assert.True(ui.Retry(() => ui.Click("UIMain", "BtnSystemSet", 0.3), () => ui.Panel("UISystemSetPage"), 10), "no settings page: " + ui.Tail());
            Assert.True(ui.Retry(() => ui.Click("UISystemSetPage", "bg/Tabs/TabControls", 0.3), () => ui.Saw("settings: tab 2"), 10), "no controls tab: " + ui.Tail());
            // Click and key are repeated together: a K pressed before the slot listens would
            // otherwise be lost.
            Assert.True(ui.Retry(() =>
            {
                ui.Click("UISystemSetPage", "bg/Controls/Shoot/Key0", 0.3);
                ui.Key("k", 0.3);
            }, () => ui.Saw("Shoot=K,J,South"), 10), "the key was not rebound: " + ui.Tail());
            ui.Shot("controls-rebound");

            // Leave the normal way: the close button, then the back key's exit dialog.
            Assert.True(ui.Retry(() => ui.Click("UISystemSetPage", "bg/BtnClose", 0.3), () => ui.Saw("settings: closed"), 10), "the settings page did not close: " + ui.Tail());
            Assert.True(ui.Retry(() => ui.Key("Escape", 0.3), () => ui.Panel("UIExitPanel"), 10), "no exit dialog: " + ui.Tail());
            // The game has to end by itself here, because Dispose kills a game that is still
            // running.
            Assert.True(ui.Retry(() => ui.Click("UIExitPanel", "bg/BtnSure", 0.3), () => game.hasExited, 20), "the game did not quit");
        }
        // No profile is passed this time, as writing one would overwrite what the first run saved.
        using (var again = new DesktopRunner($"--seconds 600 --log {Profiles.TodayArg}", 1000, 600, dataDir: dir, giveSize: false))
        {
            var ui = new MenuWindow(again, output);
            Assert.True(again.WaitForWindow(), "no game window the second time: " + ui.Tail());
            Assert.True(ui.WaitFor(() => Geometry(again) is { w: 1000, h: 600 }, 10), $"the window came back at {Geometry(again)}, not 1000x600");
            Assert.Equal((70, 50), (Geometry(again).x, Geometry(again).y));
            Assert.True(ui.WaitFor(() => ui.Saw("the player's own, ") && ui.Saw("Shoot=K,J,South"), 20), "the rebound key was not read back: " + ui.Tail());
            ui.Shot("restarted");
        }
    }
}
