using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>The main menu's Quit button: the same question Escape asks; no leaves it as it was, yes leaves the game.</summary>
[Collection("game")]
public sealed class QuitButtonTests
{
    [Fact]
    public void TheQuitButtonAsksToLeaveAndOnlyYesLeaves()
    {
        using var h = BootToMenu();
        int quits = 0;
        UIExitPanel.quit = () => quits++;
        Assert.NotNull(Main.btnQuit);
        Assert.Equal("Quit", Main.btnQuit!.transform.Find("Label")!.GetComponent<Quorvel.Engine.UI.Text>()!.text);
        Main.btnQuit.Press();
        h.Step(2);
        Assert.True(Exit.gameObject.activeSelf, "Quit asked nothing");
        Assert.Equal("Leave the game?", Exit.txtTitle!.text);
        Exit.btnCancle!.Press();
        Assert.False(Exit.gameObject.activeSelf);
        Assert.Equal(0, quits);
        Main.btnQuit.Press();
        h.Step(2);
        Exit.btnSure!.Press();
        Assert.Equal(1, quits);
    }
}
