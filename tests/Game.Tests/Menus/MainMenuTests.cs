/*
 * Boots the game to the main menu and checks what it shows, where its buttons lead and what it
 * writes to the profile. The tests read the live panel through Main, the profile in memory through
 * User and the saved one through StoredProfile. They act by pressing buttons, editing the name
 * field or raising events on the EventBus. Many of the checks follow with no frame in between, so
 * those effects have to be complete when the call returns.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. These tests rely on that, because
/// UIManager, GameManager and the EventBus are reached through statics.
/// </summary>
[Collection("game")]
public class MainMenuTests
{
    [Fact]
    public void TheMenuShowsTheProfileTheCountsAndTheHeroHoldingItsWeapon()
    {
        using var h = BootToMenu();
        var m = Main;
        Assert.True(m.gameObject.activeSelf);
        Assert.Equal("Lv.1", m.level!.text);
        Assert.Equal(User.username, m.userName!.text);
        Assert.StartsWith("Player_", m.userName.text);
        Assert.Equal("1/4", m.heroNum!.text);
        Assert.Equal("1/20", m.weaponNum!.text); // 21 configured, the coming-soon entry not counted
        Assert.Equal("0", m.curExp!.text);
        Assert.Equal("100", m.totalExp!.text);

        // The preview models are keyed by hero id, and a fresh profile shows the default hero.
        var hero = CameraManager.instance.idShow3DDic[UserDataManager.Default_Hero_ID];
        Assert.True(hero.activeInHierarchy);
        Assert.Same(UIController.FindUnderRoot("Show3DParent")!.transform, hero.transform.parent);
        var weapon = m.poolObject;
        Assert.NotNull(weapon);
        Assert.Equal("Banana", weapon!.PoolName);
        Assert.True(weapon.transform.IsChildOf(hero.transform));
        // The weapon comes from a pool and wears the preview layer only while the menu holds it;
        // the next test checks the way back.
        Assert.Equal(LayerMask.NameToLayer("Show3D"), weapon.gameObject.layer);
        Assert.True(UIController.FindUnderRoot("2DCanvas/UITopPanel")!.activeSelf);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void LeavingTheMenuGivesThePreviewWeaponBackOnItsOwnLayer()
    {
        using var h = BootToMenu();
        // The reference and its layer are kept before the press, since leaving the menu clears
        // poolObject.
        var weapon = Main.poolObject!;
        int menuLayer = weapon.gameObject.layer;
        Main.btnHero!.Press();
        h.Step(2);
        Assert.Null(Main.poolObject);
        Assert.True(weapon.IsPooled);
        // A weapon returned on the preview layer would carry that layer to whoever takes it from
        // the pool next.
        Assert.NotEqual(menuLayer, weapon.gameObject.layer);
    }

    /// <summary>
    /// The rows cover trimming, tag removal and the length limit: the alphabet is cut after P, its
    /// sixteenth letter.
    /// </summary>
    [Theory]
    [InlineData("  Captain Pip  ", "Captain Pip")]
    [InlineData("<b>Red</b>Baron", "RedBaron")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZ", "ABCDEFGHIJKLMNOP")]
    public void ARenameIsStoredCleanAtOnce(string typed, string stored)
    {
        using var h = BootToMenu();
        var field = Main.nameField!;
        field.ActivateInputField();
        field.text = typed;
        // Ending the edit commits the name; label, profile and saved copy must agree without
        // another frame.
        field.DeactivateInputField();
        Assert.Equal(stored, User.username);
        Assert.Equal(stored, Main.userName!.text);
        Assert.Equal(stored, StoredProfile(h).username);
    }

    [Fact]
    public void ANameTooShortBringsThePreviousOneBack()
    {
        using var h = BootToMenu();
        var before = User.username;
        var field = Main.nameField!;
        field.ActivateInputField();
        field.text = "Jo";
        field.DeactivateInputField();
        Assert.Equal(before, User.username);
        Assert.Equal(before, field.text);
        field.ActivateInputField();
        // Each assignment counts as typing. "Joe" reaches the three-letter minimum and is
        // remembered, while "J" does not and is dropped when the edit ends.
        field.text = "Joe";
        field.text = "J";
        field.DeactivateInputField();
        // "Joe" was the last name of three letters typed: it is what comes back.
        Assert.Equal("Joe", User.username);
        Assert.Equal("Joe", StoredProfile(h).username);
    }

    [Fact]
    public void PlayLeadsToTheModeChoiceAndBattleRoyaleLoadsABattleMap()
    {
        using var h = BootToMenu();
        Main.btnPlay!.Press();
        Assert.Equal(StateType.GAME_STATE_BATTLE_MODE, GameManager.Instance.CurrentStateType);
        var mode = UIManager.GetPanel<UIChooseMode>(UIManager.strUIModeChoose)!;
        Assert.True(mode.gameObject.activeSelf);
        Assert.False(Main.gameObject.activeSelf);
        Assert.False(UIController.FindUnderRoot("2DCanvas/UITopPanel")!.activeSelf);
        mode.btnBack!.Press();
        Assert.Equal(StateType.GAME_STATE_MAIN, GameManager.Instance.CurrentStateType);
        Assert.True(Main.gameObject.activeSelf);
        Main.btnPlay.Press();
        // This is the panel object from the first visit: going back hides the mode choice, and the
        // same instance serves again.
        mode.btnBattleRoyale!.Press();
        Assert.Equal(1, BattleInfoController.Instance.m_BattleMode);
        Assert.Equal(StateType.GAME_STATE_LOADING, GameManager.Instance.CurrentStateType);
        // The map may be any entry of strBattles, so the test asks for membership instead of one
        // name.
        Assert.Contains(((GameStateLoading)GameManager.Instance.gameStateManager!.currentState!).sceneName, SceneLoadManager.strBattles);
    }

    [Fact]
    public void TheFreeCoinVideoPaysOnlyItsOwnRequester()
    {
        using var h = BootToMenu();
        var m = Main;
        // The offer varies between 400 and 500, both included, so the expected payment is read
        // from the label.
        int offer = int.Parse(m.txtRewardCoin!.text, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(offer, 400, 500);
        int before = User.coinNum;
        // The event carries the transform that asked for the video. The hero page's button is a
        // different requester, so the menu must ignore this one and pay only for its own
        // videoParent.
        EventBus.Instance.Raise(new VideoRewardedEvent(HeroPage.btnVideo!.transform));
        Assert.Equal(before, User.coinNum);
        EventBus.Instance.Raise(new VideoRewardedEvent(m.videoParent!.transform));
        Assert.Equal(before + offer, User.coinNum);
    }

    [Fact]
    public void TheMissingPanelsLeaveTheMenuWhereItIs()
    {
        using var h = BootToMenu();
        // Pairs each button with the panel it would open; where that panel does not exist, the
        // press must change neither the menu nor the game state.
        foreach (var (b, panel) in new[] { (Main.btnTask, "UITaskPanel"), (Main.btnShop, UIManager.strShopPanel), (Main.btnRank, UIManager.strRankPanel) })
        {
            if (UIManager.GetUI(panel) is not null) continue; // built by now: its own tests say what it does
            b!.Press();
            Assert.True(Main.gameObject.activeSelf);
            Assert.Equal(StateType.GAME_STATE_MAIN, GameManager.Instance.CurrentStateType);
        }
        Assert.Empty(h.errors);
    }
}
