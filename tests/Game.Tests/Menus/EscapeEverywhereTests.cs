/*
 * Opens one thing after another in a booted game, sends Escape with PressEscape and checks which
 * layer has gone. In the theory, Open turns a name from Openers into a button press or a direct
 * show and returns the panel to watch through Up. The other tests put a second layer on a panel,
 * such as a reward pop-up, the store dialog or the settings over a paused battle, and look at the
 * state between presses. That middle check matters, since one press that closed both layers would
 * otherwise go unnoticed.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Services;
using Quorvel.Services.Store;
using Quorvel.UI;
using Quorvel.UI.Battle;
using Quorvel.UI.Offers;
using static Quorvel.Game.Tests.Menus.MenuWorld;
using static Quorvel.Game.Tests.Tasks.TaskWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>
/// The Escape key pressed through the game's own input, on every page and pop-up a player can reach from the menu:
/// each press closes what is on top and goes back one step, never past it, until the bare menu asks to quit.
/// </summary>
[Collection("game")]
public sealed class EscapeEverywhereTests
{
    /// <summary>One press and release of the key, a frame each, as the window would deliver it.</summary>
    private static void PressEscape(GameTestHost h)
    {
        // The release is part of the press: the key has to be seen up before the next call can
        // count as a new one. The frames after it let the panels settle before the caller asserts.
        Input.current.SetKey(KeyCode.Escape, true);
        h.Step(1);
        Input.current.SetKey(KeyCode.Escape, false);
        h.Step(2);
    }

    private static bool Up(string panel) => UIManager.IsShown(panel);

    /// <summary>Opens something from the menu; returns what must be up afterwards, top-most first.</summary>
    public static TheoryData<string> Openers => new()
    {
        "hero page", "weapon page", "mode choice", "tasks", "rank", "shop", "login reward",
        "settings general", "settings graphics", "settings controls",
    };

    /// <summary>
    /// The returned name is the one UIManager knows the panel by. The caller has to run frames
    /// before checking it, as only the settings branch steps by itself. A name without a case falls
    /// through to the settings, so a new entry in Openers needs its own case here.
    /// </summary>
    private static string Open(GameTestHost h, string what)
    {
        switch (what)
        {
            case "hero page": Main.btnHero!.Press(); return UIManager.strUICharacterPage;
            case "weapon page": Main.btnWeapon!.Press(); return UIManager.strUIWeaponPage;
            case "mode choice": Main.btnPlay!.Press(); return UIManager.strUIModeChoose;
            case "tasks": Main.btnTask!.Press(); return UIManager.strTaskPanel;
            case "rank": Main.btnRank!.Press(); return UIManager.strRankPanel;
            case "shop": Main.btnShop!.Press(); return UIManager.strShopPanel;
            // This panel is shown directly through UIManager, not by a menu button.
            case "login reward": UIManager.Show(UIManager.strDailyRewardPanel); return UIManager.strDailyRewardPanel;
            default:
                Main.btnSystemSet!.Press();
                h.Step(2);
                // The tab is chosen by the end of the name, and whatever ends in neither "general"
                // nor "graphics" gets the controls tab.
                Settings.ShowTab(what.EndsWith("general", StringComparison.Ordinal) ? UISystemSetPage.TabGeneral
                    : what.EndsWith("graphics", StringComparison.Ordinal) ? UISystemSetPage.TabGraphics : UISystemSetPage.TabControls);
                return UIManager.strSystemSet;
        }
    }

    [Theory]
    [MemberData(nameof(Openers))]
    public void EscapeGoesBackFromEveryMenuPageAndOnlyTheBareMenuAsksToQuit(string what)
    {
        using var h = BootToMenu();
        int quits = 0;
        // Swapping the quit action for a counter keeps a confirmed quit inside the test, where the
        // zero checked at the end can rule it out.
        UIExitPanel.quit = () => quits++;
        var panel = Open(h, what);
        h.Step(20);
        Assert.True(Up(panel), $"{what} did not open");
        PressEscape(h);
        Assert.False(Up(panel), $"Escape left the {what} open");
        Assert.True(Up(UIManager.strUIMain), $"Escape on the {what} did not come back to the menu");
        Assert.False(Up(UIManager.strExitPanel), $"Escape on the {what} went past the menu to the quit question");
        // The panel being up is not enough: a preview model must be active again too. The check on
        // m skips entries that hold no live object.
        Assert.True(Quorvel.Battle.CameraManager.instance.idShow3DDic.Values.Any(m => m && m.activeSelf), $"back from the {what}, the menu shows no hero");
        PressEscape(h);
        Assert.True(Up(UIManager.strExitPanel), "on the bare menu Escape asks to quit");
        // On the quit question Escape means no, so this third press closes it and the counter
        // stays at zero.
        PressEscape(h);
        Assert.False(Up(UIManager.strExitPanel), "Escape did not cancel the quit question");
        Assert.Equal(0, quits);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void OnTheTaskPanelEscapeClosesItsPopUpsFirstAndThenThePanel()
    {
        using var h = BootToMenu();
        // The first task is finished but unclaimed, the second already taken.
        SetTasks(new[] { Task(1, 1, 20, coins: 15, target: 1, done: 1f), Task(2, 2, 20, coins: 10, target: 1, done: 1f, taken: true) });
        var p = OpenPanel(h);
        int coins = User.coinNum;

        // The coin pop-up of a claimed task: Escape is its button (the coins were paid on claiming).
        p.taskItemList[1].btnGetReward!.Press();
        // The item at index 1 is the unclaimed task, as the 15 coins paid below show; the other
        // one is worth 10.
        h.Step(2);
        Assert.True(p.TaskRewardGo!.activeSelf, "claiming showed no coin pop-up");
        PressEscape(h);
        Assert.False(p.TaskRewardGo.activeSelf, "Escape left the coin pop-up up");
        Assert.True(p.gameObject.activeSelf, "Escape on the pop-up closed the panel too");
        // Compared after Escape, so the reward must have been paid exactly once: closing the
        // pop-up neither adds to it nor takes it back.
        Assert.Equal(coins + 15, User.coinNum);

        // A chest's pop-up closes and leaves the chest shut.
        p.TapChest(1);
        h.Step(2);
        Assert.True(p.TreasureRewardGo!.activeSelf, "the openable chest showed no pop-up");
        PressEscape(h);
        Assert.False(p.TreasureRewardGo.activeSelf, "Escape left the chest pop-up up");
        Assert.True(p.gameObject.activeSelf);
        // Looks at the stored chest, not at the panel. Single also fails if chest 1 is missing or
        // listed twice.
        Assert.False(Stored(h).treasureList.Single(c => c.treasureId == 1).ifGet, "closing the chest pop-up opened the chest");

        PressEscape(h);
        Assert.False(p.gameObject.activeSelf, "Escape did not leave the task panel");
        Assert.True(Up(UIManager.strUIMain));
        Assert.False(Up(UIManager.strExitPanel));
        Assert.Empty(h.errors);
    }

    [Fact]
    public void EscapeCancelsTheTestStoreDialogBeforeClosingTheShop()
    {
        using var h = BootToMenu();
        // The store may become ready only some frames after the menu, so the test waits for it
        // before it tries to buy.
        Assert.True(h.RunUntil(() => Purchaser.IsInitialized, 5f), "the store did not start");
        Main.btnShop!.Press();
        h.Step(20);
        UIManager.GetPanel<UIShopPage>(UIManager.strShopPanel)!.m_shopItem1!.btnBuy!.Press();
        h.Step(2);
        // current is set while the dialog is open and null once it has gone, which makes it the
        // sign of a cancelled purchase below.
        Assert.NotNull(TestStoreConfirm.current);
        int coins = User.coinNum;
        PressEscape(h);
        Assert.Null(TestStoreConfirm.current);
        Assert.True(Up(UIManager.strShopPanel), "Escape on the purchase dialog closed the shop under it");
        // Cancelling must not pay out the coins of the pack.
        Assert.Equal(coins, User.coinNum);
        PressEscape(h);
        Assert.False(Up(UIManager.strShopPanel));
        Assert.True(Up(UIManager.strUIMain));
    }

    [Fact]
    public void EscapeClosesThePrivacyAddressPopUpBeforeTheSettings()
    {
        using var h = BootToMenu();
        Main.btnSystemSet!.Press();
        h.Step(20);
        // The pop-up is switched on directly, so this covers only the closing order and not the
        // button that opens it.
        Settings.addressPopup!.SetActive(true);
        PressEscape(h);
        Assert.False(Settings.addressPopup.activeSelf);
        Assert.True(Up(UIManager.strSystemSet), "Escape on the address pop-up closed the settings too");
        PressEscape(h);
        Assert.False(Up(UIManager.strSystemSet));
        Assert.True(Up(UIManager.strUIMain));
    }

    [Fact]
    public void InABattleTheKeyPausesResumesAndClosesTheSettingsOpenedFromThePause()
    {
        using var h = BootToMenu(seed: 5);
        BattleLauncher.StartBattle(0, "Lowpoly01", 4);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 60f), "the battle did not start");
        // If the free skill panel is up it is closed first, so that the first Escape meets the
        // battle itself; without one, the call is skipped.
        UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill)?.OnPanelExit();
        h.Step(60);
        var hud = UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
        PressEscape(h);
        Assert.True(hud.systemPage!.activeSelf, "Escape did not pause");
        hud.btnSet!.Press();
        h.Step(2);
        Assert.True(Up(UIManager.strSystemSet), "the pause page's cog opened no settings");
        // Three layers are stacked here: battle, pause page, settings. This press may remove only
        // the settings and must leave the battle paused.
        PressEscape(h);
        Assert.False(Up(UIManager.strSystemSet));
        Assert.True(hud.systemPage.activeSelf, "Escape on the settings also resumed the battle");
        PressEscape(h);
        Assert.False(hud.systemPage.activeSelf, "Escape did not resume");
        Assert.Equal(1f, Time.timeScale);
        Assert.Empty(h.errors);
    }
}
