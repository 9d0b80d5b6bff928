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

    private static void Open(int level, int inLevel, int add)
    {
        var cfg = ConfigManager.Instance;
        var user = UserDataManager.Instance;
        user.m_userInfo.expNum = cfg.GetTotalUserExpByLevel(level) + inLevel;
        user.m_userInfo.level = user.CalUserLevel();
        Popup.SetUserData(level, inLevel);
        Popup.SetAddExp(add);
        UIManager._show(UIManager.strSettlementPanel);
        Popup.Show(null);
        user.AddExp(add);
    }

    // The player may press OK while the bar still counts (frames after the start; 60 a level): what the
    // pop-up shows last is what the menu then shows, around each level's last point.
    [Theory]
    [InlineData(1, 0, 192, 119)]  // 92/106 at level 2, pressed a frame before the count ends
    [InlineData(1, 0, 192, 60)]
    [InlineData(1, 0, 192, 1)]
    [InlineData(1, 0, 192, 480)]
    [InlineData(1, 40, 59, 59)]   // one short of the level
    [InlineData(1, 40, 60, 59)]   // its last point
    [InlineData(1, 40, 61, 59)]
    [InlineData(2, 0, 105, 30)]
    [InlineData(2, 0, 106, 119)]
    [InlineData(2, 5, 215, 150)]  // two levels in one go
    [InlineData(1, 0, 0, 10)]
    public void ClosingThePopupShowsTheMenusFigures(int level, int inLevel, int add, int framesBeforeOk)
    {
        using var h = BootToMenu();
        Open(level, inLevel, add);
        h.Step(framesBeforeOk);
        Popup.Close();
        Assert.Equal(MenuFigures(), (Popup.levelText!.text, Popup.expText!.text));
        Assert.Equal(ProfileProgress.ExpFraction(UserDataManager.Instance.GetExpInCurLevel(),
            ConfigManager.Instance.GetUserExpByLevl(UserDataManager.Instance.m_userInfo.level)), Popup.expProgress!.value, 4);
        Assert.Empty(h.errors);
    }

    // A display hidden while it counts (not through its button) must not run on into the next battle's figures.
    [Fact]
    public void ADisplayLeftCountingDoesNotClimbTheNextOne()
    {
        using var h = BootToMenu();
        Open(1, 0, 250);
        h.Step(30);
        UIManager._hide(UIManager.strSettlementPanel);
        Open(UserDataManager.Instance.m_userInfo.level, UserDataManager.Instance.GetExpInCurLevel(), 30);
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
        Assert.True(h.RunUntil(() => over.gameObject.activeInHierarchy && over.shownSerial == Quorvel.UI.Battle.BattleScreens.battleSerial, 60f), "no result screen");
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
