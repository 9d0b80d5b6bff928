/*
 * Checks small promises of the menu on the booted game: the Quit button and its dialog, the
 * writing of coin figures, and the names of pad buttons in two languages. The three classes are
 * independent, and each test boots its own menu.
 */
using Quorvel.Core;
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
        // Counts instead of quitting, since really leaving would end the test process.
        UIExitPanel.quit = () => quits++;
        Assert.NotNull(Main.btnQuit);
        Assert.Equal("Quit", Main.btnQuit!.transform.Find("Label")!.GetComponent<Quorvel.Engine.UI.Text>()!.text);
        // Picks the visible model before the dialog opens, so the later checks follow this same
        // object as it is hidden and shown again.
        var hero = Quorvel.Battle.CameraManager.instance.idShow3DDic.Values.FirstOrDefault(m => m && m.activeSelf);
        Assert.True(hero is not null, "the menu shows no hero");
        Main.btnQuit.Press();
        h.Step(2);
        Assert.True(Exit.gameObject.activeSelf, "Quit asked nothing");
        Assert.Equal("Leave the game?", Exit.txtTitle!.text);
        Assert.False(hero!.activeSelf, "the hero shows through around the dialog");
        Exit.btnCancle!.Press();
        Assert.False(Exit.gameObject.activeSelf);
        Assert.True(hero.activeSelf, "the hero did not come back with the menu");
        Assert.Equal(0, quits);
        // Asks a second time, which also shows that No left the button working.
        Main.btnQuit.Press();
        h.Step(2);
        Exit.btnSure!.Press();
        Assert.Equal(1, quits);
    }
}

/// <summary>Coin figures read the same on every screen and in both languages.</summary>
[Collection("game")]
public sealed class CoinFigureTests
{
    [Theory]
    [InlineData(Quorvel.Config.LanguageManager.KEY_EN)]
    [InlineData(Quorvel.Config.LanguageManager.KEY_CN)]
    public void TheCoinBarTheShopAndTheTaskRowsWriteCoinsAlike(string language)
    {
        using var h = BootToMenu();
        Quorvel.Config.LanguageManager._instance.ChangeLanguage(language);
        SetProfile(level: 3, coins: 4280);
        // Announces the new total to the coin bar; the 120 steps after it give the figure time to
        // settle.
        EventBus.Instance.Raise(new CoinsChangedEvent(4280, 4280));
        h.Step(120);
        Assert.Equal("4,280", CoinBar.transform.Find("RightTopBar/CoinNum")!.GetComponent<Quorvel.Engine.UI.Text>()!.text);
        Assert.Equal("999", MenuUi.Coins(999));
        Assert.Equal("12,000", MenuUi.Coins(12000));
        Main.btnShop!.Press();
        h.Step(20);
        var shop = UIManager.GetPanel<UIShopPage>(UIManager.strShopPanel)!;
        // One to three digits, then groups of exactly three after commas: 4,000 passes and 4000
        // does not.
        Assert.All(shop.Items, i => Assert.Matches(@"^\d{1,3}(,\d{3})*$", i!.txtCoinNum!.text));
        // At least one pack must reach a thousand, or the pattern above would pass without a comma
        // ever being written.
        Assert.Contains(shop.Items, i => i!.txtCoinNum!.text.Contains(',', StringComparison.Ordinal));
    }
}

/// <summary>The controls tab names the pad's buttons in the player's language.</summary>
[Collection("game")]
public sealed class PadLabelTests
{
    /// <summary>
    /// The D-pad's name is translated and its arrow shows the direction, while a lettered button
    /// reads the same in Chinese.
    /// </summary>
    [Theory]
    [InlineData(Quorvel.Config.LanguageManager.KEY_EN, Quorvel.Engine.GamepadButton.DpadUp, "D-pad ↑")]
    [InlineData(Quorvel.Config.LanguageManager.KEY_CN, Quorvel.Engine.GamepadButton.DpadLeft, "十字键 ←")]
    [InlineData(Quorvel.Config.LanguageManager.KEY_CN, Quorvel.Engine.GamepadButton.South, "A")]
    public void TheDpadIsNamedInThePlayersLanguage(string language, Quorvel.Engine.GamepadButton button, string shown)
    {
        using var h = BootToMenu();
        Quorvel.Config.LanguageManager._instance.ChangeLanguage(language);
        Assert.Equal(shown, UISystemSetPage.PadLabel(button));
    }
}
