namespace Quorvel.Desktop.Tests;

/// <summary>
/// Presses far shorter than a frame: the game runs at 4 frames a second (250 ms a frame) and xdotool presses
/// and lets go within a few milliseconds, so both land between two frames. Each must still count once.
/// </summary>
public sealed class ShortPressDesktopTests
{
    private readonly ITestOutputHelper _out;
    public ShortPressDesktopTests(ITestOutputHelper output) { _out = output; }

    private const string Played = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}";

    [DesktopFact]
    public void A_click_and_a_key_shorter_than_a_frame_each_count_once()
    {
        using var game = new DesktopRunner("--seconds 300 --log --fps 4", 1280, 720, Played);
        var ui = new MenuWindow(game, _out);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_MAIN", 60), "no main menu: " + ui.Tail());
        Thread.Sleep(2000);
        // The day's login reward may stand over the menu: Escape closes it.
        if (ui.Panel("UIDailyRewardPanel"))
        {
            ui.Focus();
            game.Xdo("key Escape");
            Thread.Sleep(1500);
        }
        ui.Handled("UIExitPanel");
        ui.Handled("UICharacterPage");
        ui.Handled("UIExitPanel");

        var (x, y, w, h) = ui.Rect("UIMain", "BtnHero");
        game.MoveTo(x + w / 2, y + h / 2);
        Thread.Sleep(700);
        // Down and up in one xdotool call: a few milliseconds apart, well inside one frame.
        game.Xdo("mousedown 1 mouseup 1");
        Assert.True(ui.WaitFor(() => ui.Panel("UICharacterPage"), 5), "a click shorter than a frame was lost: " + ui.Tail());
        ui.Handled("UICharacterPage");

        ui.Click("UICharacterPage", "BtnBack", 2.0);
        Assert.True(ui.WaitState("GAME_STATE_MAIN", 5));
        ui.Focus();
        game.Xdo("key --delay 1 Escape");
        Assert.True(ui.WaitFor(() => ui.Panel("UIExitPanel"), 5), "a key press shorter than a frame was lost: " + ui.Tail());
        ui.Shot("short-press-exit-dialog");
    }
}
