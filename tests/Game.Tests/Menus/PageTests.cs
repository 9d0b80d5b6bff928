/*
 * Drives the hero and weapon pages of the real game through their own toggles and buttons, then
 * checks what the page shows, what the profile holds and what reached prefs.json. Each test boots
 * its own host to the main menu and, where level or coins matter, sets the profile before it opens
 * the page. Select stands for a tap on an entry and FinishVideo for a reward video watched to its
 * end. The last helpers compute the contrast of the lock note against its bar.
 */
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Profile;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>
/// Tests of one xUnit collection run one after another, which these need because the panels, the
/// profile and the MenuAds hook are reached through statics.
/// </summary>
[Collection("game")]
public class PageTests
{
    private const int Monkey = 9027;   // level 4, 250 coins
    private const int Girl = 9026;     // level 10, 700 coins
    private const int Burger = 1003;   // level 5, 200 coins
    private const int Bread = 1002;    // level 2, 100 coins

    /// <summary>
    /// The entry already selected is not interactable, so selecting the same entry twice in a row
    /// fails on the assert. It becomes selectable again once another entry is chosen.
    /// </summary>
    private static void Select(PageItem item)
    {
        Assert.True(item.toggle!.interactable);
        item.toggle.isOn = true; // what a tap on the entry does
    }

    /// <summary>
    /// Uses activeInHierarchy, so a button that is switched on inside a hidden parent counts as not
    /// shown, as does a missing one.
    /// </summary>
    private static bool Shown(Component? c) => c is not null && c.gameObject.activeInHierarchy;

    /// <summary>
    /// No video plays: the event alone reports the reward. Its transform tells the page which
    /// button the video belonged to, so it has to be the button under test.
    /// </summary>
    private static void FinishVideo(Button button) =>
        EventBus.Instance.Raise(new VideoRewardedEvent(button.transform));

    [Fact]
    public void TheHeroPageListsEveryHeroBySortOrderAndCountsTheOwnedOnes()
    {
        using var h = BootToMenu();
        Main.btnHero!.Press();
        var page = HeroPage;
        Assert.True(page.gameObject.activeSelf);
        Assert.Equal("1", page.personNum!.text);
        Assert.Equal("4", page.personTotalNum!.text);
        var order = page.CharacterConfigs.Select(c => c.m_SortOder).ToList();
        // Compares the list with its own sorted copy. OrderBy is stable, so entries with equal
        // sort numbers pass in whatever order they stand.
        Assert.Equal(order.OrderBy(x => x), order);
        Assert.Equal(4, page.m_ItemDic.Count);
        var boy = page.m_ItemDic[UserDataManager.Default_Hero_ID];
        // The hero in use carries the border and no lock, and cannot be tapped again.
        Assert.True(boy.border!.activeSelf);
        Assert.False(boy.toggle!.interactable);
        Assert.False(boy.lockMark!.activeSelf);
        Assert.True(page.m_ItemDic[Girl].lockMark!.activeSelf);
        // The dictionary holds one entry per id, so only the grid's child count would reveal
        // entries created twice.
        Assert.Equal(page.m_ItemDic.Count, page.grid!.childCount);
        // Opening again does not add entries.
        page.Back();
        Main.btnHero.Press();
        Assert.Equal(4, page.grid.childCount);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void ALockedHeroIsShownButTheHeroInUseStays()
    {
        using var h = BootToMenu();
        Main.btnHero!.Press();
        var page = HeroPage;
        Select(page.m_ItemDic[Girl]);
        // Looking at a hero and using one are separate: the page's current info and the 3D model
        // follow the tap, while the hero in use keeps its id.
        Assert.Same(page.m_ItemDic[Girl].m_Info, page.m_curHeroInfo);
        Assert.Equal(UserDataManager.Default_Hero_ID, UserDataManager.Instance.GetHeroUse());
        Assert.True(CameraManager.instance.idShow3DDic[Girl].activeSelf);
        Assert.False(CameraManager.instance.idShow3DDic[UserDataManager.Default_Hero_ID].activeSelf);
        Assert.True(UIController.FindUnderRoot("Show3DCamera/NotOpen")!.activeSelf);
        // Which of the two buttons appears depends on whether a reward video is ready, and this
        // test leaves that unset, so either will do.
        Assert.True(Shown(page.btnBuyHero) || Shown(page.btnVideo));
        Assert.Equal("700", page.txtBuyHero!.text);
        // Back on the menu the hero in use is the one shown.
        page.Back();
        Assert.True(CameraManager.instance.idShow3DDic[UserDataManager.Default_Hero_ID].activeSelf);
        Assert.False(CameraManager.instance.idShow3DDic[Girl].activeSelf);
    }

    [Fact]
    public void BuyingAHeroTakesThePriceUnlocksItAndMakesItTheHeroInUseForLaterRuns()
    {
        using var h = BootToMenu();
        // Level 4 is exactly the level this hero asks for, and 300 coins less the price of 250
        // leave the 50 checked below.
        SetProfile(level: 4, coins: 300);
        Main.btnHero!.Press();
        var page = HeroPage;
        Select(page.m_ItemDic[Monkey]);
        Assert.True(Shown(page.btnBuyHero));
        page.btnBuyHero!.Press();
        Assert.Equal(50, User.coinNum);
        Assert.Contains(Monkey, User.characterList);
        Assert.Equal(Monkey, UserDataManager.Instance.GetHeroUse());
        Assert.False(page.m_ItemDic[Monkey].lockMark!.activeSelf);
        Assert.False(Shown(page.btnBuyHero));
        // Read back from disk, because a later run gets only what was saved. The hero in use is
        // stored as an int of its own, outside the profile object.
        var stored = StoredProfile(h);
        Assert.Equal(50, stored.coinNum);
        Assert.Contains(Monkey, stored.characterList);
        Assert.Equal(Monkey, StoredInt(h, StoredPrefs.HERO_USE));
        page.Back();
        Assert.Equal("2/4", Main.heroNum!.text);
    }

    [Fact]
    public void SelectingAnOwnedWeaponMakesItTheWeaponInUseAtOnceAndTheMenuHandHoldsIt()
    {
        using var h = BootToMenu();
        // Unlocks directly in the profile, without a purchase, and before the page opens so that
        // the entry is already owned there.
        UserDataManager.Instance.UnlockWeapon(Bread);
        Main.btnWeapon!.Press();
        var page = WeaponPage;
        Select(page.m_itemDic[Bread]);
        Assert.Equal(Bread, UserDataManager.Instance.GetWeaponUse());
        Assert.Equal(Bread, StoredInt(h, StoredPrefs.WEAPON_USE));
        Assert.True(page.idShow3DDic[Bread].activeSelf);
        Assert.False(page.idShow3DDic[UserDataManager.Default_Weapon_ID].activeSelf);
        page.Back();
        // Leaving the page must hide its previews, or one would stay visible behind the menu.
        Assert.All(page.idShow3DDic.Values, p => Assert.False(p.activeSelf));
        Assert.Equal("Bread", Main.poolObject!.PoolName);
    }

    [Fact]
    public void BelowTheLevelOnlyVideosUnlockAndTheSecondOneDoes()
    {
        using var h = BootToMenu();
        MenuAds.isRewardVideoReady = () => true;
        // The coins would cover the price of 200 many times over, so level 3 against the required
        // 5 is the only thing in the way.
        SetProfile(level: 3, coins: 9999);
        Main.btnWeapon!.Press();
        var page = WeaponPage;
        Select(page.m_itemDic[Burger]);
        // Checks just the level at the end of the note, which leaves the wording before it free to
        // change.
        Assert.EndsWith(" 5", page.openCondition!.text);
        AssertReadableOnItsBar(page.openCondition, page.transform.Find("BuyArea/NotOpenMark")!.GetComponent<Image>()!);
        Assert.True(Shown(page.btnVideo));
        Assert.False(Shown(page.btnBuy));
        Assert.Equal("(0/2)", page.txtVideoNum!.text);

        // A video finished for another button does not count here.
        EventBus.Instance.Raise(new VideoRewardedEvent(Main.videoParent!.transform));
        Assert.Equal("(0/2)", page.txtVideoNum.text);

        // The first video only raises the count to 1 of 2; the second unlocks the weapon, puts it
        // in use and leaves the coins alone.
        FinishVideo(page.btnVideo!);
        Assert.Equal("(1/2)", page.txtVideoNum.text);
        Assert.DoesNotContain(Burger, User.weaponList);
        FinishVideo(page.btnVideo!);
        Assert.Contains(Burger, User.weaponList);
        Assert.Equal(Burger, UserDataManager.Instance.GetWeaponUse());
        Assert.Equal("(2/2)", page.txtVideoNum.text);
        Assert.Equal(9999, User.coinNum);
        // The number of watched videos is kept under a key per weapon, so progress on one does not
        // count for another.
        Assert.Equal(2, StoredInt(h, StoredPrefs.VideoWatchedWeaponKey(Burger)));
        Assert.Contains(Burger, StoredProfile(h).weaponList);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnUnlockByVideoCountsAtOnceInThePagesOwnedNumber(bool heroes)
    {
        using var h = BootToMenu();
        MenuAds.isRewardVideoReady = () => true;
        // Level 1 and no coins rule out a purchase, so the videos alone can raise the owned
        // number.
        SetProfile(level: 1, coins: 0);
        Button video;
        // A function rather than a string, so that the label is read afresh after the videos while
        // the page stays open.
        Func<string> owned;
        if (heroes)
        {
            Main.btnHero!.Press();
            Select(HeroPage.m_ItemDic[Monkey]);
            video = HeroPage.btnVideo!;
            owned = () => HeroPage.personNum!.text;
        }
        else
        {
            Main.btnWeapon!.Press();
            Select(WeaponPage.m_itemDic[Burger]);
            video = WeaponPage.btnVideo!;
            owned = () => WeaponPage.weaponNum!.text;
        }
        Assert.Equal("1", owned());
        FinishVideo(video);
        FinishVideo(video);
        Assert.Equal("2", owned());
        Assert.Empty(h.errors);
    }

    [Fact]
    public void WithoutAVideoReadyALockedWeaponOffersItsPriceButBuyingWaitsForTheLevel()
    {
        using var h = BootToMenu();
        // With no video ready the page falls back to the price button, even though the level is
        // still too low.
        MenuAds.isRewardVideoReady = () => false;
        SetProfile(level: 3, coins: 9999);
        Main.btnWeapon!.Press();
        var page = WeaponPage;
        Select(page.m_itemDic[Burger]);
        Assert.True(Shown(page.btnBuy));
        Assert.False(Shown(page.btnVideo));
        // The press is accepted but refused inside: 9999 coins are enough, level 3 is not, so
        // nothing is taken and a tip names the level.
        page.btnBuy!.Press();
        Assert.DoesNotContain(Burger, User.weaponList);
        Assert.Equal(9999, User.coinNum);
        Assert.Equal(MenuUi.Lang("LockLevel"), UIController.FindUnderRoot("Show3DCamera/NotOpen/PopupTip/Text")!.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// The price is 200. With 150 the purchase is refused and the coins stay, 250 leaves 50, and
    /// exactly 200 is enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(150, false, 150)]
    [InlineData(250, true, 50)]
    [InlineData(200, true, 0)]
    public void AboveTheLevelTheCoinsDecide(int coins, bool bought, int left)
    {
        using var h = BootToMenu();
        SetProfile(level: 6, coins: coins);
        Main.btnWeapon!.Press();
        var page = WeaponPage;
        Select(page.m_itemDic[Burger]);
        Assert.Equal(Color.white, page.openCondition!.color);
        Assert.True(Shown(page.btnBuy));
        Assert.False(Shown(page.btnVideo));
        // The price is coloured before any press, so the player sees in advance whether the coins
        // suffice.
        Assert.Equal(bought ? Color.white : MenuColors.Bad, page.txtBuyPrice!.color);
        page.btnBuy!.Press();
        Assert.Equal(bought, User.weaponList.Contains(Burger));
        Assert.Equal(left, User.coinNum);
        Assert.Equal(bought ? Burger : UserDataManager.Default_Weapon_ID, UserDataManager.Instance.GetWeaponUse());
        if (!bought)
        {
            Assert.Equal(MenuColors.Bad, page.txtBuyPrice.color);
            Assert.Equal(MenuUi.Lang("NotCoin"), UIController.FindUnderRoot("Show3DCamera/NotOpen/PopupTip/Text")!.GetComponent<Text>()!.text);
        }
        else Assert.Equal("2", page.weaponNum!.text);
    }

    [Fact]
    public void TheWeaponPageCountsWithoutTheComingSoonEntryAndShowsItWithoutStats()
    {
        using var h = BootToMenu();
        Main.btnWeapon!.Press();
        var page = WeaponPage;
        Assert.Equal("1", page.weaponNum!.text);
        Assert.Equal("20", page.weaponTotalNum!.text);
        // The entry for weapons still to come is listed but not counted, hence 21 entries against
        // a total of 20. It also has to be the last one.
        Assert.Equal(21, page.m_itemDic.Count);
        var order = page.WeaponConfigs.Select(w => w.sortOder).ToList();
        Assert.Equal(order.OrderBy(x => x), order);
        Assert.Equal(ConfigManager.FAKE_WEAPON_ID, page.WeaponConfigs[^1].id);
        Select(page.m_itemDic[ConfigManager.FAKE_WEAPON_ID]);
        Assert.False(page.statBlock!.activeSelf);
        // Selecting that entry must not put it in use, unlike an owned weapon, which is taken at
        // once.
        Assert.Equal(UserDataManager.Default_Weapon_ID, UserDataManager.Instance.GetWeaponUse());
        Select(page.m_itemDic[UserDataManager.Default_Weapon_ID]);
        Assert.True(page.statBlock.activeSelf);
        Assert.Equal("25", page.WeaponGo[0].transform.Find("Num")!.GetComponent<Text>()!.text);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void AWeaponPreviewTurnsAndAHeroDoesNot()
    {
        using var h = BootToMenu();
        Main.btnWeapon!.Press();
        var preview = WeaponPage.idShow3DDic[UserDataManager.Default_Weapon_ID];
        var spinner = preview.GetComponentInChildren<SpinWithMouse>()!;
        var before = spinner.transform.rotation;
        // The test sends no pointer input, so the turn seen after these 30 steps is the preview's
        // own.
        h.Step(30);
        Assert.NotEqual(before, spinner.transform.rotation);
        var hero = CameraManager.instance.idShow3DDic[UserDataManager.Default_Hero_ID];
        var heroTurn = hero.transform.rotation;
        h.Step(30);
        Assert.Equal(heroTurn, hero.transform.rotation);
        // The preview camera looks at the preview spot from in front of it.
        var cam = UIController.FindUnderRoot("Show3DCamera")!.transform;
        var spot = UIController.FindUnderRoot("Show3DParent")!.transform.position;
        // In front means further along positive Z here, by more than 9 units.
        Assert.True(cam.position.Z > spot.Z + 9f);
        // The dot product of two unit vectors is the cosine of the angle between them; above 0.999
        // the camera points within about 2.6 degrees of the spot.
        Assert.True(System.Numerics.Vector3.Dot(cam.forward, System.Numerics.Vector3.Normalize(spot - cam.position)) > 0.999f);
    }

    /// <summary>The menu's grass behind the lock note's translucent bar, picked from the window.</summary>
    private static readonly Color Grass = new(0.59f, 0.8f, 0.45f, 1f);

    /// <summary>Small text needs 4.5 : 1 against what is seen behind it (the bar over the menu's grass).</summary>
    private static void AssertReadableOnItsBar(Text text, Image bar)
    {
        var b = bar.color;
        // Blends the bar over the grass by the bar's alpha. A black bar at alpha 0.6 would turn
        // the grass's red of 0.59 into 0.59 * 0.4 = 0.236.
        var behind = new Color(b.r * b.a + Grass.r * (1 - b.a), b.g * b.a + Grass.g * (1 - b.a), b.b * b.a + Grass.b * (1 - b.a), 1f);
        double lt = Luminance(text.color), lb = Luminance(behind);
        // Puts the lighter one on top, so light text on dark and dark text on light are judged
        // alike. White on black gives 1.05 / 0.05 = 21, equal colours give 1.
        double contrast = (Math.Max(lt, lb) + 0.05) / (Math.Min(lt, lb) + 0.05);
        Assert.True(contrast >= 4.5, $"the note reads {contrast:0.00} : 1 on its bar");
    }

    /// <summary>
    /// Relative luminance as WCAG defines it: each channel is first turned from sRGB to linear
    /// light, then weighted. The weights add up to 1, so white gives 1 and black 0.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double Lin(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.r) + 0.7152 * Lin(c.g) + 0.0722 * Lin(c.b);
    }
}
