namespace Quorvel.Desktop.Tests;

/// <summary>
/// Presses far shorter than a frame: the game runs at 5 frames a second (200 ms a frame; a longer one would count as a hitch and slow its clock) and xdotool presses
/// and lets go within a few milliseconds, so both land between two frames. Each must still count once.
/// </summary>
public sealed class ShortPressDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{

    [DesktopFact]
    public void A_click_and_a_key_shorter_than_a_frame_each_count_once()
    {
        // Today's login reward is taken (--today): nothing stands over the menu.
        using var game = new DesktopRunner($"--seconds 300 --log --fps 5 {Profiles.TodayArg}", 1280, 720, Profiles.Player());
        var ui = new MenuWindow(game, output);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_MAIN", 90), "no main menu: " + ui.Tail());
        Assert.True(ui.MenuReady(60), "the menu did not take presses: " + ui.Tail());

        var (x, y, w, h) = ui.Rect("UIMain", "BtnHero");
        game.MoveTo(x + w / 2, y + h / 2); // two frames with the pointer over the button
        // Down and up in one xdotool call: a few milliseconds apart, well inside one frame.
        game.Xdo("mousedown 1 mouseup 1");
        // Four frames later the click had every chance to land; a lost one never will.
        game.Frames(4);
        Assert.True(ui.Showing("UICharacterPage"), "a click shorter than a frame was lost: " + ui.Tail());

        // The back key, as short, takes the page away again.
        ui.Focus();
        game.Xdo("key --delay 1 Escape");
        game.Frames(4);
        Assert.False(ui.Showing("UICharacterPage"), "a key press shorter than a frame was lost: " + ui.Tail());
        ui.Shot("short-press-back-on-the-menu");
    }
}
