using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.UI;
using Quorvel.UI.BattleOver;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>An item the player cannot own yet says one thing: below its level what unlocks it, from its level on its price.</summary>
[Collection("game")]
public sealed class UnlockTextTests
{
    private const int Bread = 1002;   // weapon: level 2, 100 coins
    private const int Monkey = 9027;  // hero: level 4, 250 coins

    private static GameObject LockToast => UIController.FindUnderRoot("Show3DCamera/NotOpen")!;
    private static bool Shown(GameObject? g) => g is not null && g.activeInHierarchy;

    [Theory]
    [InlineData(false, 1, true)]
    [InlineData(false, 2, false)]
    [InlineData(true, 3, true)]
    [InlineData(true, 4, false)]
    public void BelowTheLevelTheConditionFromItThePriceAlone(bool hero, int level, bool below)
    {
        using var h = BootToMenu();
        MenuAds.isRewardVideoReady = () => false;
        SetProfile(level, coins: 1000);
        GameObject? mark;
        Engine.UI.Button? buy;
        if (hero)
        {
            Main.btnHero!.Press();
            HeroPage.m_ItemDic[Monkey].toggle!.isOn = true;
            mark = HeroPage.notOpenMark;
            buy = HeroPage.btnBuyHero;
        }
        else
        {
            Main.btnWeapon!.Press();
            WeaponPage.m_itemDic[Bread].toggle!.isOn = true;
            mark = WeaponPage.notOpenMark;
            buy = WeaponPage.btnBuy;
        }
        h.Step(2);
        Assert.Equal(below, Shown(mark));
        Assert.Equal(below, Shown(LockToast));
        Assert.True(Shown(buy!.gameObject)); // without a video the price shows either way
        Assert.Empty(h.errors);
    }

    // The level pop-up crossing a weapon's level marks it reached and says so under it.
    [Fact]
    public void TheLevelPopupCaptionsAWeaponUnlockedOnTheWay()
    {
        using var h = BootToMenu();
        var cfg = ConfigManager.Instance;
        var popup = UIManager.GetPanel<UISettlementPanel>(UIManager.strSettlementPanel)!;
        UIManager._show(UIManager.strSettlementPanel);
        popup.SetUserData(1, 0);
        popup.SetAddExp(cfg.GetUserExpByLevl(1) + 1);
        popup.Show(null);
        var bread = popup.nextRewardViews.First(v => v is not null && v.gameObject.activeSelf)!;
        Assert.EndsWith(" 2", bread.unlockLevel!.text);
        h.Step(60 * 4);
        Assert.Equal(1, popup.levelUps);
        Assert.True(bread.unlockMark!.gameObject.activeSelf);
        Assert.True(bread.unlockLevel.gameObject.activeSelf);
        Assert.Equal(LanguageManager._instance.GetTextByKey("keyUnlocked"), bread.unlockLevel.text);
        Assert.Empty(h.errors);
    }
}
