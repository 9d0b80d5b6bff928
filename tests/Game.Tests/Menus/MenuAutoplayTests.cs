/*
 * Checks MenuAutoplay, which works the menus in place of a player. It must stay idle until
 * Autoplay.enabled is set; after that it plans steps for each menu visit and carries them out as
 * frames pass. ToMenu decides which button is pressed in the end.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using Quorvel.UI.BattleOver;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

[Collection("game")]
public class MenuAutoplayTests
{
    private static MenuAutoplay Player => UIController.instance!.GetComponent<MenuAutoplay>()!;

    [Fact]
    public void WithoutAutoplayTheMenuWaitsForThePlayer()
    {
        using var h = BootToMenu();
        h.Step(600);
        Assert.Equal(StateType.GAME_STATE_MAIN, GameManager.Instance.CurrentStateType);
    }

    [Fact]
    public void AutoplayShopsOnTheWeaponPageThenPlaysADeathMatch()
    {
        using var h = BootToMenu();
        Autoplay.enabled = true;
        SetProfile(level: 2, coins: 300);
        var player = Player;
        h.Step(1); // it sees the menu and plans a visit
        // The steps already planned are dropped first, so that only the weapon visit planned below
        // is carried out.
        player._steps.Clear();
        player.menuVisits = 2;
        player.PlanMenuVisit(); // the third visit looks at the weapons
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_LOADING, 20f));
        Assert.Contains(1002, User.weaponList); // the bread: the one weapon level 2 and 300 coins allow
        // The bread costs 100 of the 300 coins, and it must also end up as the weapon in use.
        Assert.Equal(200, User.coinNum);
        Assert.Equal(1002, UserDataManager.Instance.GetWeaponUse());
        Assert.Equal(1, player.purchases);
        Assert.Equal(1, player.modesChosen);
        Assert.Equal(0, BattleInfoController.Instance.m_BattleMode);
        Assert.False(WeaponPage.gameObject.activeSelf);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void AutoplayTakesTheResultScreenBackToTheMenuInsteadOfStraightIntoAnotherBattle()
    {
        using var h = BootToMenu();
        var over = UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!;
        // Only the button for another battle is exchanged, for the one to the menu; the other
        // buttons tried here, and null, come back unchanged.
        Assert.Same(over.btnMain, MenuAutoplay.ToMenu(over.btnAgain));
        Assert.Same(over.btnDoubleReward, MenuAutoplay.ToMenu(over.btnDoubleReward));
        Assert.Same(Main.btnPlay, MenuAutoplay.ToMenu(Main.btnPlay));
        Assert.Null(MenuAutoplay.ToMenu(null));
    }
}
