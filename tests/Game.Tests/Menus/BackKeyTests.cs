/*
 * Sends the back key through the menus and through a whole battle and checks which layer answers
 * it. Escape invokes the launcher's callback directly, and host steps then let the panels react.
 * The battle test depends on its order: pause, resume, ask, cancel, confirm, then the possible
 * revive offer, the ad, the level pop-up and the menu again. The same exit dialog serves leaving a
 * battle and leaving the game, so the tests read its title and count calls to quit.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.UI;
using Quorvel.UI.Battle;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>Escape closes what is on top, resumes a pause, goes back from a page; only the main menu asks to quit.</summary>
[Collection("game")]
public sealed class BackKeyTests
{
    private static void Escape() => GameLauncher.backKeyPressed!.Invoke();
    private static UIBattlePanel Hud => UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
    private static MapItemGenerator Gen => MapItemGenerator.Instance;

    /// <summary>
    /// Boots to the menu with a fixed seed and returns once the battle is running and its opening
    /// panel is dismissed. The caller owns the host and must dispose it.
    /// </summary>
    private static GameTestHost StartBattle(int mode)
    {
        var h = BootToMenu(seed: 5);
        BattleLauncher.StartBattle(mode, "Lowpoly01", 4);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 60f), "the battle did not start");
        // The skill panel may not be there, hence the null check; when it is, it is closed so that
        // it cannot be the one to take the first Escape.
        UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)?.OnPanelExit();
        h.Step(400); // past a battle royale's 3-2-1
        return h;
    }

    [Fact]
    public void OnTheMenuPagesEscapeGoesBackAndOnlyTheMainMenuAsksToQuit()
    {
        using var h = BootToMenu();
        int quits = 0;
        // Replaced by a counter so that a quit is recorded instead of ending the process that runs
        // the tests.
        UIExitPanel.quit = () => quits++;
        Main.btnHero!.Press();
        h.Step(2);
        Assert.True(HeroPage.gameObject.activeSelf);
        Escape();
        h.Step(2);
        Assert.False(HeroPage.gameObject.activeSelf);
        Assert.True(Main.gameObject.activeSelf);
        Assert.False(Exit.gameObject.activeSelf);

        Main.btnSystemSet!.Press();
        h.Step(2);
        Assert.True(Settings.gameObject.activeSelf);
        Escape();
        h.Step(2);
        Assert.False(Settings.gameObject.activeSelf);
        Assert.False(Exit.gameObject.activeSelf);

        Escape();
        Assert.True(Exit.gameObject.activeSelf);
        // On the open dialog Escape means no: it closes and the quit counter stays at zero.
        Escape();
        Assert.False(Exit.gameObject.activeSelf);
        Assert.Equal(0, quits);
    }

    [Theory]
    [InlineData(UIManager.strDailyRewardPanel)]
    [InlineData(UIManager.strShopPanel)]
    [InlineData(UIManager.strRankPanel)]
    public void EscapeClosesAMenuPopUpRatherThanAskingToQuit(string panel)
    {
        using var h = BootToMenu();
        UIManager.Show(panel);
        h.Step(2);
        Assert.True(UIManager.IsShown(panel));
        Escape();
        h.Step(2);
        Assert.False(UIManager.IsShown(panel), $"Escape left {panel} open");
        Assert.False(Exit.gameObject.activeSelf);
        // A second press on the bare menu shows that the first one was used up by the pop-up.
        Escape();
        Assert.True(Exit.gameObject.activeSelf, "on the bare main menu Escape asks to quit");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void InABattleEscapePausesAndResumesAndQuittingTheBattleAsksFirst(int mode)
    {
        using var h = StartBattle(mode);
        int quits = 0;
        UIExitPanel.quit = () => quits++;
        Escape();
        h.Step(2);
        Assert.True(Hud.systemPage!.activeSelf, "Escape did not pause the battle");
        // The pause is a time scale of zero, and resuming must bring it back to 1.
        Assert.Equal(0f, Time.timeScale);
        Assert.False(Exit.gameObject.activeSelf);
        Escape();
        h.Step(2);
        Assert.False(Hud.systemPage.activeSelf, "Escape did not resume the battle");
        Assert.Equal(1f, Time.timeScale);

        // "Quit battle" asks; Escape (or cancel) keeps the pause page and the fighter.
        Hud.btnReset!.Press();
        Hud.btnExit!.Press();
        Assert.True(Exit.gameObject.activeSelf, "leaving the battle asked nothing");
        Assert.Equal("Leave the battle?", Exit.txtTitle!.text);
        Escape();
        Assert.False(Exit.gameObject.activeSelf);
        Assert.True(Hud.systemPage.activeSelf);
        Assert.False(Gen.GetPlayerController(Gen.m_UserMapId)!.m_Dead);

        Hud.btnExit.Press();
        Exit.btnSure!.Press();
        // Saying yes here leaves the battle and not the game, so the quit callback must not have
        // run.
        Assert.Equal(0, quits);
        Assert.False(Hud.systemPage.activeSelf);
        // The fighter's death shows after a step, not within the button press.
        h.Step(1);
        Assert.True(Gen.GetPlayerController(Gen.m_UserMapId)!.m_Dead, "yes did not leave the battle");
        // Either screen may come first, depending on whether a revive is offered, so the wait
        // accepts both.
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strUIBattleOver) || UIManager.IsShown(UIManager.strUIReborn), 30f));
        // The revive offer is a pop-up: Escape declines it.
        if (UIManager.IsShown(UIManager.strUIReborn)) Escape();
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strUIBattleOver), 30f), "no result screen");

        // The ad that comes with the result is skipped with Escape; so is the level pop-up after it.
        var net = Quorvel.Services.Ads.HouseAdNetwork.current;
        // The pattern rules out a null reference; the second test uses the object's own conversion
        // to bool.
        if (net.overlay is { } ad && ad)
        {
            Escape();
            Assert.True(ad.closed, "Escape did not skip the ad");
        }
        UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!.btnMain!.Press();
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strSettlementPanel), 10f), "no level pop-up");
        h.Step(30);
        Escape();
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_MAIN, 60f), "not back on the menu");
        // Back on the menu the shared dialog must ask about the game again, not keep the battle's
        // title.
        Assert.Equal("Leave the game?", ExitTitleAfterAsking());
        Assert.Empty(h.errors);
    }

    /// <summary>
    /// Leaves the dialog open, so it is called when no further key presses follow.
    /// </summary>
    private static string ExitTitleAfterAsking()
    {
        Escape();
        return Exit.txtTitle!.text;
    }
}
