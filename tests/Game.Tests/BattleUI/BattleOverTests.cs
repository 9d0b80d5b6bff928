/*
 * Checks what the end of a battle pays, shows and reports, and how the level bar and weapon
 * unlocks behave afterwards. Result tests call Over to seed the shared profile and battle figures,
 * then ShowResult, which settles the payout, passes it to the screens and runs the clock until the
 * figures have counted up. Settlement tests use World to set the experience curve, then give the
 * panel the level from before the battle and show it. The profile, battle figures and
 * configuration are process-wide singletons, so both classes belong to one test collection and do
 * not run beside each other.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Game.Tests.Web;
using Quorvel.Profile;
using Quorvel.Services.Ads;
using Quorvel.UI;
using Quorvel.UI.Battle;
using Quorvel.UI.BattleOver;
using WebAbout;

namespace Quorvel.Game.Tests.BattleUI;

/// <summary>A state that only records how it was entered (the loading state the result screen asks for).</summary>
public sealed class RecordingState : StateBase, IRequestState<LoadRequest>
{
    /// <summary>
    /// An entry without a request is stored as a default LoadRequest, so a state change that lost
    /// its request still shows up in the list and fails the comparison.
    /// </summary>
    public readonly List<LoadRequest> entries = new();
    public RecordingState(StateManager m) : base(m) { }
    public override void StateEnter() => entries.Add(default);
    public void StateEnter(LoadRequest request) => entries.Add(request);
}

/// <summary>The result screen shows what the battle paid into the profile, once, and asks once more for the double reward.</summary>
[Collection("game")]
public class BattleOverTests
{
    /// <summary>
    /// The two amounts differ, so a screen that swapped coins and experience would fail.
    /// </summary>
    private const int Coins = 30, Exp = 50;

    /// <summary>A battle just over: base rewards of 30 coins and 50 experience, profile at 100 coins.</summary>
    private static ScreensWorld Over(int mode = 0, int rank = 4, bool ads = false)
    {
        var s = new ScreensWorld(ads: ads);
        if (ads) s.LoadVideos();
        var user = UserDataManager.Instance;
        user.m_userInfo.coinNum = 100;
        user.m_userInfo.expNum = 0;
        user.m_userInfo.level = 1;
        var bic = BattleInfoController.Instance;
        bic.Clear();
        bic.m_BattleMode = mode;
        // The rank counts from 1 here, while Settle and FinishEvent take it from 0: the default 4
        // is passed on as 3, just outside the top three.
        bic.rankIndex = rank;
        bic.m_rewardCoin = Coins;
        bic.m_rewardExp = Exp;
        bic.m_BattleTime = 95;
        bic.m_killNum = 4;
        bic.m_BattleLevel = 3;
        bic.seekReward = 7;
        // The serial moves on once per Over, so two ShowResult calls in one test belong to the
        // same battle.
        BattleScreens.battleSerial++;
        return s;
    }

    /// <summary>The battle settles as it ends, and the screens hear what it paid.</summary>
    private static void ShowResult(ScreensWorld s)
    {
        var bic = BattleInfoController.Instance;
        // Settling comes first because FinishEvent carries its result; the screens are told what
        // was paid and do not work it out.
        var paid = BattlePayout.Settle(bic, bic.rankIndex - 1, UserDataManager.Instance, TaskInfoController.Instance);
        BattleScreens.OnFinish(new FinishEvent(bic.rankIndex - 1, paid));
        // The figures count up over time, so the texts hold their final values only after this
        // run.
        s.Run(1.2f);
    }

    /// <summary>
    /// Looks the profile up on each use, so an assertion reads the current object even if it has
    /// been replaced.
    /// </summary>
    private static UserInfo Profile => UserDataManager.Instance.m_userInfo;

    [Fact]
    public void TheRewardsArePaidOnceAndShownCountedUp()
    {
        using var s = Over();
        ShowResult(s);
        // The second call settles and finishes the same battle again. The coins must stay at 130;
        // a second payment would make them 160.
        ShowResult(s);
        Assert.Equal(100 + Coins, Profile.coinNum);
        Assert.Equal(Exp, Profile.expNum);
        Assert.Equal(Coins.ToString(), s.over.txtCoin!.text);
        Assert.Equal("+" + Exp, s.over.txtExp!.text);
        // 95 seconds are one minute and 35 seconds.
        Assert.Equal("1:35", s.over.gameTime!.text);
        Assert.Equal("4", s.over.txtKills!.text);
        Assert.Equal("3", s.over.txtLevel!.text);
        Assert.Equal("7", s.over.txtPicked!.text);
        // The stored commit holds the new total of 130 coins, not the 30 gained.
        var stored = UserDataManager.Instance.GetObjectByKey<CommitGameInfo>(StoredPrefs.GAMEINFO);
        Assert.Equal(100 + Coins, stored.coinNum);
        Assert.Equal(4, UserDataManager.Instance.GetObjectByKey<CommitBattleInfo>(StoredPrefs.BATTLEINFO).gameKills);
    }

    /// <summary>
    /// Without a video the double reward button is hidden and the other two close the gap, moving
    /// from 240 to 120 either side of the centre.
    /// </summary>
    [Theory]
    [InlineData(true, -240f, 240f)]
    [InlineData(false, -120f, 120f)]
    public void WithAVideoTheDoubleRewardButtonSitsBetweenTheOthers(bool ads, float mainX, float againX)
    {
        using var s = Over(ads: ads);
        ShowResult(s);
        Assert.Equal(mainX, s.over.btnMain!.transform.localPosition.X);
        Assert.Equal(againX, s.over.btnAgain!.transform.localPosition.X);
        Assert.Equal(ads, s.over.btnDoubleReward!.gameObject.activeSelf);
    }

    [Fact]
    public void AWatchedDoubleRewardVideoPaysTheBaseAgainAndReportsTheProfileAgain()
    {
        // The server address and the transport are static, so the finally block puts them back for
        // the tests that follow.
        var savedUrl = GameSettings.serverBaseUrl;
        var fake = new StrictFakeTransport();
        var ok = WebTransportResult.Answer(200, System.Text.Encoding.UTF8.GetBytes("""{"c":200,"m":"","d":true}"""));
        // The battle itself is reported once. Only the profile is sent a second time, after the
        // video has paid.
        fake.Expect(WebEndpoint.CommitGameInfo, "POST", ok).Expect(WebEndpoint.CommitBattle, "POST", ok).Expect(WebEndpoint.CommitGameInfo, "POST", ok);
        try
        {
            // Declared inside the try, so the world is disposed before the finally block takes the
            // transport away.
            using var s = Over(ads: true);
            GameSettings.serverBaseUrl = "http://127.0.0.1:9";
            WebManager.transport = fake;
            // The ticket the battle's start would have fetched.
            WebManager.battleTicket = "ticket";
            // Level 1 with no experience matches the profile that Over prepared, from before the
            // payout.
            s.settlement.SetUserData(1, 0);
            ShowResult(s);
            ScreensWorld.Press(s.over.btnDoubleReward);
            // The button goes at the press, before the video has been watched, so it can't be
            // pressed twice.
            Assert.False(s.over.btnDoubleReward!.gameObject.activeSelf);
            s.overlay.WatchToEnd();
            s.overlay.Close();
            s.Run(1.2f);
            // The base is paid a second time: 100 + 30 + 30 = 160 coins and 50 + 50 = 100
            // experience. The screen shows the gain, 60 coins, and not the total.
            Assert.Equal(100 + 2 * Coins, Profile.coinNum);
            Assert.Equal(2 * Exp, Profile.expNum);
            Assert.Equal((2 * Coins).ToString(), s.over.txtCoin!.text);
            Assert.Equal("+" + 2 * Exp, s.over.txtExp!.text);
            Assert.Equal(2 * Exp, s.settlement.addExp);
            Assert.Equal(100 + 2 * Coins, UserDataManager.Instance.GetObjectByKey<CommitGameInfo>(StoredPrefs.GAMEINFO).coinNum);
            // A repeated reward report pays nothing more.
            EventBus.Instance.Raise(new VideoRewardedEvent(s.over.btnDoubleReward.transform));
            Assert.Equal(100 + 2 * Coins, Profile.coinNum);
            // Gives reports still under way time to go out before the transport is checked.
            s.Run(0.5f);
            fake.Verify();
            var sentCoins = fake.sent.Where(r => r.endpoint == WebEndpoint.CommitGameInfo)
                .Select(r => System.Text.Json.JsonDocument.Parse(r.body!).RootElement.GetProperty("coinNum").GetInt32()).ToArray();
            // Both reports carry totals in the order they were reached, 130 and then 160, so the
            // later one replaces the earlier and is not added to it.
            Assert.Equal(new[] { 100 + Coins, 100 + 2 * Coins }, sentCoins);
        }
        finally
        {
            GameSettings.serverBaseUrl = savedUrl;
            WebManager.transport = null!;
        }
    }

    [Fact]
    public void ADoubleRewardVideoClosedEarlyOrAnotherOffersVideoPaysNothing()
    {
        using var s = Over(ads: true);
        ShowResult(s);
        // The event names its offer by the button's transform. A reward for another object must
        // not pay here, although the screen is open and listening.
        EventBus.Instance.Raise(new VideoRewardedEvent(new GameObject("other").transform));
        ScreensWorld.Press(s.over.btnDoubleReward);
        s.Run(1f);
        // Closed after one second without being watched to the end, so no reward is due.
        s.overlay.Close();
        s.Run(0.2f);
        Assert.Equal(100 + Coins, Profile.coinNum);
        Assert.Equal(1, BattleInfoController.Instance.m_rewardTimes);
        // The offer is used up even though nothing was paid: the button stays hidden and the
        // remaining two take the layout without a video.
        Assert.False(s.over.btnDoubleReward!.gameObject.activeSelf);
        Assert.Equal(-120f, s.over.btnMain!.transform.localPosition.X);
    }

    /// <summary>
    /// Rank 3 is the telling case: it gets the victory title (sprite 0) but no win progress, which
    /// only rank 1 earns. Rank 5 gets the other title and no progress.
    /// </summary>
    [Theory]
    [InlineData(5, 1, false)]
    [InlineData(1, 0, true)]
    [InlineData(3, 0, false)]
    public void ABattleRoyaleShowsVictoryForTheTopThreeAndCountsAWin(int rank, int titleSprite, bool winTask)
    {
        using var s = Over(mode: 1, rank: rank);
        // Stored before ShowResult, because task progress is reported while the result is being
        // settled and shown.
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase
        {
            taskList = { new TaskInfo { taskId = 1, taskType = (int)TaskType.TYPEONE_WIN_NUM, targetNum = 3 } },
        });
        ShowResult(s);
        var over = s.over;
        Assert.Same(over.TitleBgShow[titleSprite], over.titleBg!.sprite);
        // Mode 1 shows the final rank in place of the battle time; mode 0 does the reverse.
        Assert.True(over.finalRankRow!.activeSelf);
        Assert.False(over.gameTimeRow!.activeSelf);
        bool victory = rank <= 3;
        Assert.Equal(victory, over.forwardRank!.gameObject.activeSelf);
        Assert.Equal(!victory, over.txtRank!.gameObject.activeSelf);
        // Beyond third place the rank is written out, as in "#5". The top three get an image
        // coloured by place, so rank 1 takes rankColors[0].
        if (!victory) Assert.Equal("#" + rank, over.txtRank.text);
        else Assert.Equal(over.rankColors[rank - 1], over.forwardRank.color);
        var wins = s.events.OfType<TaskProgressEvent>().Where(e => e.taskType == (int)TaskType.TYPEONE_WIN_NUM).ToList();
        Assert.Equal(winTask ? 1 : 0, wins.Count);
    }

    [Fact]
    public void ADeathMatchReportsItsKillsToTheKillTask()
    {
        using var s = Over(mode: 0);
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase
        {
            taskList = { new TaskInfo { taskId = 2, taskType = (int)TaskType.TYPEONE_DEFEAT_ENEMY_NUM, targetNum = 20 } },
        });
        ShowResult(s);
        // Single also proves that no other progress, such as a win, was reported.
        var kills = s.events.OfType<TaskProgressEvent>().Single();
        Assert.Equal((int)TaskType.TYPEONE_DEFEAT_ENEMY_NUM, kills.taskType);
        // The four kills arrive as one event with an amount of 4, not as four events.
        Assert.Equal(4f, kills.process);
        Assert.True(s.over.gameTimeRow!.activeSelf);
        Assert.False(s.over.finalRankRow!.activeSelf);
    }

    [Theory]
    [InlineData(true, LoadKind.Main, "main")]
    [InlineData(false, LoadKind.Battle, "Lowpoly02")]
    public void LeavingGoesThroughTheSettlementToLoadingWithTheFiguresCleared(bool main, LoadKind kind, string scene)
    {
        using var s = Over();
        var loading = new RecordingState(s.machine);
        // Takes the place of the real loading state before any button is pressed, so the request
        // is recorded and no scene is loaded.
        s.machine.stateMap[StateType.GAME_STATE_LOADING] = loading;
        // Playing again must ask for this scene, even though the battle figures are cleared on the
        // way out.
        BattleInfoController.Instance.m_SceneName = "Lowpoly02";
        ShowResult(s);
        ScreensWorld.Press(main ? s.over.btnMain : s.over.btnAgain);
        Assert.False(UIManager.IsShown(UIManager.strUIBattleOver));
        Assert.True(UIManager.IsShown(UIManager.strSettlementPanel));
        // Leaving the result screen only opens the settlement panel; loading starts when that
        // panel is closed.
        Assert.Empty(loading.entries);
        ScreensWorld.Press(s.settlement.CloseBtn);
        Assert.False(UIManager.IsShown(UIManager.strSettlementPanel));
        Assert.Equal(new LoadRequest(kind, scene), loading.entries.Single());
        Assert.Equal(1, BattleInfoController.Instance.m_rewardTimes);
        // Over set the rank to 4, so 999 shows that the figures were cleared. The coins already
        // paid stay in the profile.
        Assert.Equal(999, BattleInfoController.Instance.rankIndex);
        Assert.Equal(100 + Coins, Profile.coinNum);
    }
}

/// <summary>The settlement panel's level bar over several level-ups, and the next weapon unlocks.</summary>
[Collection("game")]
public class SettlementTests
{
    private static ScreensWorld World(int start, float param)
    {
        var s = new ScreensWorld();
        var cfg = ConfigManager.Instance;
        cfg.m_BattleRewardCfg!.userExpStartNum = start;
        cfg.m_BattleRewardCfg.userExpLevelParam = param;
        // Level costs are cached here. Without clearing them, costs worked out from an earlier
        // curve would be used.
        cfg.m_UserExpDic.Clear();
        return s;
    }

    /// <summary>
    /// In the last row levels cost 50, 100 and 200. The panel starts with 10 + 300 = 310, pays 50
    /// and then 100, and stops at level 3 with 160 of 200 after two level-ups.
    /// </summary>
    [Theory]
    [InlineData(100, 1f, 3, 80, 20, "Lv. 4", "0/100", 1)]    // the last point of a level is the next level, as the profile counts
    [InlineData(100, 1f, 3, 80, 30, "Lv. 4", "10/100", 1)]
    [InlineData(100, 1f, 3, 80, 120, "Lv. 5", "0/100", 2)]   // the carry fills the next level exactly
    [InlineData(100, 1f, 1, 0, 450, "Lv. 5", "50/100", 4)]
    [InlineData(50, 2f, 1, 10, 300, "Lv. 3", "160/200", 2)]
    public void TheBarFillsLevelByLevel(int start, float param, int level, int have, int gained, string endLevel, string endText, int levelUps)
    {
        using var s = World(start, param);
        var panel = s.settlement;
        BattleInfoController.Instance.m_rewardExp = gained;
        // The panel gets the level and experience from before the battle and adds m_rewardExp
        // itself, so the gain must not be included here.
        panel.SetUserData(level, have);
        UIManager._show(UIManager.strSettlementPanel);
        panel.Show(null);
        Assert.Equal("Lv. " + level, panel.levelText!.text);
        // Levels fill one after another, so the time needed grows with the number of level-ups.
        s.Run(levelUps + 1.5f);
        Assert.Equal(endLevel, panel.levelText.text);
        Assert.Equal(endText, panel.expText!.text);
        Assert.Equal(levelUps, panel.levelUps);
        var parts = endText.Split('/');
        Assert.Equal(float.Parse(parts[0]) / float.Parse(parts[1]), panel.expProgress!.value, 3);
    }

    /// <summary>
    /// With a start value of 0 a level costs nothing. Dividing by that cost would give NaN, and
    /// paying it repeatedly would never use up the 40 points, so the panel must stop at level 2
    /// with a full bar.
    /// </summary>
    [Fact]
    public void ALevelThatCostsNothingShowsAFullBarAndEndsTheAnimation()
    {
        using var s = World(0, 1f);
        var panel = s.settlement;
        BattleInfoController.Instance.m_rewardExp = 40;
        panel.SetUserData(2, 0);
        UIManager._show(UIManager.strSettlementPanel);
        panel.Show(null);
        s.Run(4f);
        Assert.Equal(0, panel.levelUps);
        Assert.Equal(1f, panel.expProgress!.value);
        Assert.False(float.IsNaN(panel.expProgress.value));
        Assert.Equal("Lv. 2", panel.levelText!.text);
    }

    [Fact]
    public void TheNextUnlocksAreTheCheapestWeaponsNotOwnedAndAreMarkedWhenReached()
    {
        using var s = World(100, 1f);
        var cfg = ConfigManager.Instance;
        // Remembers the order of the shared weapon list, since picking the next unlocks must not
        // sort the configuration itself.
        var order = cfg.localWeaponInfos.Select(w => w.id).ToArray();
        var user = UserDataManager.Instance.m_userInfo;
        user.weaponList = new List<int> { UserDataManager.Default_Weapon_ID };
        var panel = s.settlement;
        // At 100 a level, 150 points lead from level 1 to level 2 with 50 left, which is why
        // unlock levels up to 2 are expected to be marked below.
        BattleInfoController.Instance.m_rewardExp = 150;
        panel.SetUserData(1, 0);
        UIManager._show(UIManager.strSettlementPanel);
        panel.Show(null);
        // Leaves out the owned weapon and those unlocked from level 1, then takes the lowest
        // unlock levels, as many as there are views.
        var expected = cfg.localWeaponInfos.Where(w => w.id != UserDataManager.Default_Weapon_ID && w.m_UnlockLevel > 1)
            .Select(w => w.m_UnlockLevel).OrderBy(l => l).Take(panel.nextRewardViews.Length).ToArray();
        Assert.Equal(expected, panel.nextRewardUnlockLevelDic);
        Assert.Equal(order, cfg.localWeaponInfos.Select(w => w.id));
        s.Run(3f);
        for (int i = 0; i < expected.Length; i++)
            Assert.Equal(expected[i] <= 2, panel.nextRewardViews[i]!.unlockMark!.gameObject.activeSelf);

        // With every weapon owned, showing the panel again must also remove the entries left from
        // the first time.
        user.weaponList = cfg.localWeaponInfos.Select(w => w.id).ToList();
        panel.SetUserData(1, 0);
        panel.Show(null);
        Assert.Empty(panel.nextRewardUnlockLevelDic);
        Assert.All(panel.nextRewardViews, v => Assert.False(v!.gameObject.activeSelf));
    }
}
