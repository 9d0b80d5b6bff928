using Quorvel.Battle;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Services.Ads;
using Quorvel.UI;
using Quorvel.UI.Battle;

namespace Quorvel.Game.Tests.BattleUI;

/// <summary>The revive offer's timing with a video finished, closed early, never available and arriving late.</summary>
[Collection("game")]
public class ReviveOfferTests
{
    /// <summary>A death match whose human player has just fallen with a video ready: the offer is open.</summary>
    private static (ScreensWorld s, PlayerController human) Fallen(float rewardDelay = 0f)
    {
        var s = new ScreensWorld(seed: 2, ads: true);
        GameSettings.adRewardDelaySeconds = rewardDelay;
        s.LoadVideos();
        s.w.ThreeAreas();
        s.Step();
        var human = s.w.Human;
        human.m_playerHealth!.TakeDamage(s.w.Bots.First().m_Id, 10000, 1001);
        s.Run(BattleEnding.EndGameDelay + 0.1f);
        Assert.True(UIManager.IsShown(UIManager.strUIReborn), "the revive offer did not open");
        Assert.True(s.machine.paused);
        return (s, human);
    }

    private static bool ResultShown => UIManager.IsShown(UIManager.strUIBattleOver);

    [Fact]
    public void WithoutATouchTheOfferEndsAfterTenSecondsInTheResultScreen()
    {
        var (s, _) = Fallen();
        using (s)
        {
            s.Run(9.8f);
            Assert.True(UIManager.IsShown(UIManager.strUIReborn));
            Assert.False(ResultShown);
            // 9.8 + 0.3 = 10.1 s, just past the limit of ten seconds.
            s.Run(0.3f);
            Assert.False(UIManager.IsShown(UIManager.strUIReborn));
            Assert.False(s.machine.paused);
            Assert.True(ResultShown);
            Assert.True(s.gen.m_EndGame);
        }
    }

    [Fact]
    public void DecliningEndsTheBattleAtOnce()
    {
        var (s, _) = Fallen();
        using (s)
        {
            s.Run(4f);
            ScreensWorld.Press(s.reborn.btnClose);
            s.Step(); // the tap takes effect at the next frame's start
            Assert.True(ResultShown);
            Assert.False(s.machine.paused);
            s.Run(7f);
            Assert.Equal(1, global::Quorvel.Flow.GameServices.root.run.battlesFinished);
        }
    }

    [Theory]
    // Reward, then the close a moment later (as networks report): revived, and the close changes nothing.
    [InlineData(0f, 0.5f, true)]
    // The close first, the reward half a second after it: revived all the same.
    [InlineData(0.5f, 0f, true)]
    // The reward more than a second after the close comes after the result screen: nobody is revived.
    [InlineData(1.5f, 0f, false)]
    public void AWatchedVideoRevivesWhenItsRewardComesWithinASecondOfTheClose(float rewardDelay, float closeAfterEnd, bool revived)
    {
        var (s, human) = Fallen(rewardDelay);
        using (s)
        {
            ScreensWorld.Press(s.reborn.btnReborn);
            s.Step(); // the tap takes effect at the next frame's start
            Assert.True(s.reborn.txtCountDown!.pause);
            s.overlay.WatchToEnd();
            s.Run(closeAfterEnd);
            s.overlay.Close();
            s.Run(3f);
            Assert.Equal(revived, !human.m_Dead);
            Assert.Equal(revived ? 1 : 0, s.gen.m_PlayerRebornTimes);
            Assert.Equal(!revived, ResultShown);
            Assert.Equal(!revived, s.gen.m_EndGame);
            Assert.False(UIManager.IsShown(UIManager.strUIReborn));
            Assert.False(s.machine.paused);
        }
    }

    [Fact]
    public void AVideoClosedEarlyEndsTheBattleOneSecondLater()
    {
        var (s, human) = Fallen();
        using (s)
        {
            ScreensWorld.Press(s.reborn.btnReborn);
            s.Step(); // the tap takes effect at the next frame's start
            s.Run(2f);
            s.overlay.Close();
            s.Run(0.1f);
            Assert.False(UIManager.IsShown(UIManager.strUIReborn));
            Assert.False(ResultShown);
            s.Run(0.85f);
            Assert.False(ResultShown);
            s.Run(0.2f);
            Assert.True(ResultShown);
            Assert.True(human.m_Dead);
        }
    }

    [Fact]
    public void WithNoVideoToShowTheOfferGoesOnCounting()
    {
        var (s, _) = Fallen();
        using (s)
        {
            s.Run(3f);
            HouseAdNetwork.forceLoadFailure = true;
            foreach (var slot in s.ads.rewardAdDic.Values) slot.CreateAndLoadRewardedAd();
            ScreensWorld.Press(s.reborn.btnReborn);
            s.Step(); // the tap takes effect at the next frame's start
            Assert.False(s.reborn.txtCountDown!.pause);
            Assert.Null(HouseAdNetwork.current.overlay);
            s.Run(6.6f);
            Assert.False(ResultShown);
            s.Run(0.5f);
            Assert.True(ResultShown);
        }
    }

    [Fact]
    public void TheLastSecondCannotEndTheOfferWhileAVideoPlays()
    {
        var (s, human) = Fallen();
        using (s)
        {
            s.Run(9.5f);
            ScreensWorld.Press(s.reborn.btnReborn);
            s.Step(); // the tap takes effect at the next frame's start
            s.Run(3f);
            Assert.False(ResultShown);
            Assert.True(UIManager.IsShown(UIManager.strUIReborn));
            s.overlay.WatchToEnd();
            s.Run(0.1f);
            Assert.False(human.m_Dead && s.gen.m_PlayerRebornTimes == 0);
            s.Run(2f);
            Assert.False(ResultShown);
        }
    }

    [Fact]
    public void AVideoReportForAnotherRequesterRevivesNobody()
    {
        var (s, human) = Fallen();
        using (s)
        {
            var other = new GameObject("other").transform;
            EventBus.Instance.Raise(new VideoRewardedEvent(other));
            EventBus.Instance.Raise(new VideoClosedEvent(other));
            s.Run(0.5f);
            Assert.True(UIManager.IsShown(UIManager.strUIReborn));
            Assert.Equal(0, s.gen.m_PlayerRebornTimes);
            Assert.True(human.m_Dead);
        }
    }
}

/// <summary>The free-skill offer at the start of a battle.</summary>
[Collection("game")]
public class FreeSkillOfferTests
{
    private static ScreensWorld Started(int mode)
    {
        var s = new ScreensWorld(seed: 4, ads: true);
        // Videos must be ready before OnBattleEntered, since the free-skill offer opens only when
        // there is one to show.
        s.LoadVideos();
        BattleInfoController.Instance.m_BattleMode = mode;
        s.w.ThreeAreas(mode);
        s.Step();
        BattleScreens.OnBattleEntered("Lowpoly01");
        UIManager.Show(UIManager.strUIBattlePanel);
        return s;
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void NoThanksResumesTheBattleAndABattleRoyaleThenCountsDown(int mode, bool countDown)
    {
        using var s = Started(mode);
        Assert.True(UIManager.IsShown(UIManager.strUIFreeSkill));
        Assert.True(s.machine.paused);
        Assert.False(s.hud.countAnimating);
        Assert.False(s.w.Human.m_PlayerMove!.enabled);
        ScreensWorld.Press(s.freeSkill.btnNo);
        s.Step(); // the tap takes effect at the next frame's start
        Assert.False(UIManager.IsShown(UIManager.strUIFreeSkill));
        Assert.Equal(countDown, s.hud.countAnimating);
        Assert.Equal(countDown, s.machine.paused);
        s.Run(3.9f);
        Assert.False(s.hud.countAnimating);
        Assert.False(s.machine.paused);
        Assert.True(s.w.Human.m_PlayerMove!.enabled);
    }

    [Fact]
    public void WithoutAVideoThereIsNoOfferAndABattleRoyaleCountsDownAtOnce()
    {
        using var s = new ScreensWorld(seed: 4, ads: true);
        BattleInfoController.Instance.m_BattleMode = 1;
        s.w.ThreeAreas(1);
        s.Step();
        // Ads are on, but a load is set to take 1 s and LoadVideos is not called, so no slot has a
        // video yet.
        Assert.False(s.ads.IsVideoReady());
        BattleScreens.OnBattleEntered("Lowpoly01");
        UIManager.Show(UIManager.strUIBattlePanel);
        Assert.False(UIManager.IsShown(UIManager.strUIFreeSkill));
        Assert.True(s.hud.countAnimating);
    }

    private static Button Card(ScreensWorld s, int i)
    {
        var card = s.freeSkill.levelController!.transform.Find("Cards/SkillItem" + i);
        Assert.NotNull(card);
        return card!.GetComponent<Button>()!;
    }

    [Fact]
    public void ACardVideoClosedEarlyClosesTheOfferAndTheNextOfferTakesTapsAgain()
    {
        using var s = Started(0);
        s.Run(1.2f); // the cards settle after their shuffle
        ScreensWorld.Press(Card(s, 1));
        s.Step(); // the tap takes effect at the next frame's start
        s.overlay.Close();
        s.Run(0.1f);
        Assert.False(UIManager.IsShown(UIManager.strUIFreeSkill));
        Assert.False(s.machine.paused);

        s.LoadVideos();
        s.freeSkill.OnPanelEnter();
        UIManager.Show(UIManager.strUIFreeSkill);
        s.Run(1.2f);
        ScreensWorld.Press(Card(s, 1));
        s.Step(); // the tap takes effect at the next frame's start
        Assert.NotNull(HouseAdNetwork.current.overlay);
        s.overlay.WatchToEnd();
        s.overlay.Close();
        s.Run(0.2f);
        Assert.False(UIManager.IsShown(UIManager.strUIFreeSkill));
        Assert.False(s.machine.paused);
    }
}
