using System.Globalization;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using Quorvel.UI.BattleOver;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.BattleUI;

/// <summary>The level pop-up after a battle ends on the level and experience the menu then shows.</summary>
[Collection("game")]
public sealed class LevelPopupTests
{
    private static UISettlementPanel Popup => UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel)!;

    private static (string level, string exp) Settled(GameTestHost h)
    {
        h.Step(60 * 8); // every level's fill has run
        return (Popup.levelText!.text, Popup.expText!.text);
    }

    private static (string level, string exp) MenuFigures()
    {
        var user = UserDataManager.Instance;
        int need = ConfigManager.Instance.GetUserExpByLevl(user.m_userInfo.level);
        return ("Lv. " + user.m_userInfo.level.ToString(CultureInfo.InvariantCulture),
            user.GetExpInCurLevel().ToString(CultureInfo.InvariantCulture) + "/" + need.ToString(CultureInfo.InvariantCulture));
    }

    // Experience that ends exactly on a level's last point has reached the next level (0 into it), as the profile counts.
    [Theory]
    [InlineData(1, 10, -1)]
    [InlineData(1, 10, 0)]
    [InlineData(1, 10, 1)]
    [InlineData(2, 0, 0)]
    [InlineData(1, 0, 200)]
    public void ThePopupEndsWhereTheProfileDoes(int level, int inLevel, int pastTheLevel)
    {
        using var h = BootToMenu();
        var cfg = ConfigManager.Instance;
        int add = cfg.GetUserExpByLevl(level) - inLevel + pastTheLevel;
        var user = UserDataManager.Instance;
        user.m_userInfo.expNum = cfg.GetTotalUserExpByLevel(level) + inLevel;
        user.m_userInfo.level = user.CalUserLevel();

        UIManager._show(UIManager.strSettlementPanel);
        Popup.SetUserData(level, inLevel);
        Popup.SetAddExp(add);
        Popup.Show(null);
        user.AddExp(add);
        Assert.Equal(MenuFigures(), Settled(h));
        Assert.Empty(h.errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AfterARealBattleThePopupAndTheMenuAgree(int mode)
    {
        using var h = BootToMenu(seed: 5);
        Autoplay.enabled = true;
        Autoplay.Install();
        Autoplay.pressDelay = 1e6f; // the test presses the buttons
        var gen = MapItemGenerator.Instance;
        BattleLauncher.StartBattle(mode, "Lowpoly01", 6);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE
            && gen.GetPlayerController(gen.m_UserMapId) is { m_Dead: false }, 60f), "the battle did not start");
        h.Step(60 * 40);
        var human = gen.GetPlayerController(gen.m_UserMapId)!;
        if (!human.m_Dead) human.m_playerHealth!.TakeDamage(gen.m_PlayerList.First(p => p.isAI && !p.m_Dead).m_Id, 100000, 1001);
        var over = UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!;
        Assert.True(h.RunUntil(() => over.gameObject.activeInHierarchy && over.paidSerial == Quorvel.UI.Battle.BattleScreens.battleSerial, 60f), "no result screen");
        h.Step(120);
        over.btnMain!.onClick.Invoke();
        var popup = Settled(h);
        Popup.Close();
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_MAIN, 60f), "not back on the menu");
        h.Step(30);
        Assert.Equal(MenuFigures(), popup);
        Assert.Equal(Main.curExp!.text + "/" + Main.totalExp!.text, popup.exp);
        Assert.Empty(h.errors);
    }
}
