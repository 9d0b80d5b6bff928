namespace Quorvel.Desktop.Tests;

/// <summary>
/// Escape in the real window, on every page the main menu opens: each press goes back to the menu and no further;
/// only on the bare menu does it ask to leave the game.
/// </summary>
public sealed class EscapeDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{
    private static readonly (string button, string panel)[] s_pages =
    {
        ("BtnTask", "UITaskPanel"), ("BtnHero", "UICharacterPage"), ("BtnWeapon", "UIWeaponPage"), ("BtnRank", "UIRankPanel"),
        ("BtnShop", "UIShopPage"), ("BtnSystemSet", "UISystemSetPage"), ("BtnPlay", "UIChooseMode"),
    };

    [DesktopFact]
    public void Escape_goes_back_from_every_menu_page_and_only_the_bare_menu_asks_to_quit()
    {
        // Today's login reward is taken (--today): nothing stands over the menu.
        using var game = new DesktopRunner($"--log --seconds 600 {Profiles.TodayArg}", 1280, 720, Profiles.Player());
        var ui = new MenuWindow(game, output, "escape");
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_MAIN", 90), "no main menu: " + ui.Tail());
        Assert.True(ui.MenuReady(30), "the menu did not take presses: " + ui.Tail());

        foreach (var (button, panel) in s_pages)
        {
            Assert.True(ui.Retry(() => ui.Click("UIMain", button, 0.2), () => ui.Showing(panel), 15), $"{button} did not open {panel}: " + ui.Tail());
            Assert.True(ui.WaitFor(() => ui.Showing(panel), 5));
            ui.Key("Escape", 0.2);
            Assert.True(ui.WaitFor(() => !ui.Showing(panel), 10), $"Escape did not leave {panel}: " + ui.Tail());
            ui.Shot("after-" + panel);
            Assert.False(ui.Showing("UIExitPanel"), $"Escape on {panel} went on to the quit question");
            Assert.True(ui.Showing("UIMain") || !ui.Saw("ui: hidden UIMain"), $"Escape on {panel} did not come back to the menu");
        }

        ui.Key("Escape", 0.2);
        Assert.True(ui.WaitFor(() => ui.Showing("UIExitPanel"), 10), "on the bare menu Escape did not ask to quit: " + ui.Tail());
        ui.Key("Escape", 0.2);
        Assert.True(ui.WaitFor(() => !ui.Showing("UIExitPanel"), 10), "Escape did not cancel the quit question");
        Assert.False(ui.Saw("leaving the game from the exit dialog"), "the game left instead of asking");
    }
}
