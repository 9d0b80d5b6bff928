/*
 * Checks the battle HUD, the multi-kill banners and the ten-second counter by raising bus events
 * and reading what the widgets show. The Battle helper sets the mode, builds the fighters and only
 * then shows the HUD; after that a test raises events or presses buttons and moves time on with
 * Run or Step. Most events are raised directly, with no fight behind them, so the HUD's reaction
 * is tested apart from the battle rules. The bus, managers and clock are shared by the whole
 * process, so both classes stay in one collection and each test disposes its world or host.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Tests.Battle;
using Quorvel.Profile;
using Quorvel.UI;
using Quorvel.UI.Battle;

namespace Quorvel.Game.Tests.BattleUI;

/// <summary>The battle HUD's reactions to each bus event.</summary>
[Collection("game")]
public class HudTests
{
    /// <summary>
    /// The mode is set and the fighters exist before the HUD is shown, because showing it in mode 1
    /// starts the countdown that holds them. The step after Show lets the HUD run a frame before
    /// the test looks at it.
    /// </summary>
    private static ScreensWorld Battle(int mode = 0, StateType state = StateType.GAME_STATE_BATTLE)
    {
        var s = new ScreensWorld(state: state);
        BattleInfoController.Instance.m_BattleMode = mode;
        s.w.ThreeAreas(mode);
        s.Step();
        UIManager.Show(UIManager.strUIBattlePanel);
        s.Step();
        return s;
    }

    /// <summary>
    /// Raises only the event. Nobody takes damage, so the victim stays alive and the alive count
    /// does not change.
    /// </summary>
    private static void Kill(string killer, string victim, int weapon = 1001)
        => EventBus.Instance.Raise(new KillEvent(killer, victim, null, weapon));

    private static Text Row(PoolObject row, string child) => row.transform.Find(child)!.GetComponent<Text>()!;

    /// <summary>
    /// Kills run in a chain: bot 0 kills 1, bot 1 kills 2 and so on. The sixth kill pushes out bot
    /// 0's row, so the feed then runs from killer 1 to killer 5.
    /// </summary>
    [Fact]
    public void TheKillFeedKeepsTheFiveNewestRowsAndGivesTheOldestBack()
    {
        using var s = Battle();
        var bots = s.w.Bots.Select(b => b.m_Id).ToArray();
        var names = bots.Select(s.gen.GetPlayerName).ToArray();
        for (int i = 0; i < 5; i++) Kill(bots[i], bots[i + 1]);
        // Copied with ToList, because killList is the HUD's live list and the next kill changes
        // it.
        var kept = s.hud.killList.Skip(1).ToList();
        var oldest = s.hud.killList[0];
        Kill(bots[5], bots[6]);
        var rows = s.hud.killList;
        Assert.Equal(5, rows.Count);
        Assert.Equal(kept, rows.Take(4));
        // The oldest row went back to the pool before the new one was taken, and came out again as the newest.
        Assert.Same(oldest, rows[^1]);
        Assert.Equal(names[1], Row(rows[0], "Killer").text);
        Assert.Equal(names[5], Row(rows[^1], "Killer").text);
        Assert.Equal(names[6], Row(rows[^1], "Killed").text);
        Assert.All(rows, r => Assert.False(r.IsPooled));
    }

    [Fact]
    public void TheExitButtonsKillMakesNoRowButRefreshesTheBattleRoyaleCounters()
    {
        using var s = Battle(mode: 1);
        s.Run(4f); // past the 3-2-1
        var bot = s.w.Bots.First();
        // Real damage instead of a bare event, since the alive counter needs a fighter who is
        // dead. The kill is not the player's, so the kill counter stays at 0.
        bot.m_playerHealth!.TakeDamage(PlayerController.KILLER_GOD, 10000, 0);
        Assert.Empty(s.hud.killList);
        Assert.Equal(LanguageManager._instance.FormatByKey("keyAlive", "9"), s.hud.txtAlive!.text);
        Assert.Equal(LanguageManager._instance.FormatByKey("keyKills", "0"), s.hud.txtKills!.text);
    }

    [Fact]
    public void APoisonDeathSaysPoisonAndShowsNoWeapon()
    {
        using var s = Battle();
        var bots = s.w.Bots.ToArray();
        Kill(bots[0].m_Id, bots[1].m_Id, 1001);
        // A poison death carries -1 as its weapon, so there is no icon to show.
        Kill(PlayerController.KILLER_POISON, bots[2].m_Id, -1);
        var row = s.hud.killList[^1];
        Assert.Equal(LanguageManager._instance.GetTextByKey("keyPoison") ?? "", Row(row, "Killer").text);
        Assert.Equal(bots[2].m_playerName, Row(row, "Killed").text);
        Assert.False(row.transform.Find("Weapon")!.gameObject.activeSelf);
        // Hiding the icon concerns the poison row alone; the earlier row keeps its own.
        Assert.True(s.hud.killList[0].transform.Find("Weapon")!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(true, true)]    // the player's own kill
    [InlineData(false, false)]  // a bot that carries the player's name
    public void TheKillFlashIsForThePlayersOwnFighter(bool byPlayer, bool flash)
    {
        using var s = Battle();
        var bots = s.w.Bots.ToArray();
        UserDataManager.Instance.m_userInfo.username = "Player_424242";
        // Gives a bot the same name as the user, so the flash and the colour can be right only if
        // the HUD compares fighters by id and not by name.
        s.gen.GetRecord(bots[0].m_Id)!.name = "Player_424242";
        var killer = byPlayer ? s.w.Human : bots[0];
        Kill(killer.m_Id, bots[1].m_Id);
        Assert.Equal(flash, s.hud.showKill!.gameObject.activeSelf);
        Assert.Equal(byPlayer ? UIBattlePanel.PlayerColor : UIBattlePanel.OtherColor, Row(s.hud.killList[^1], "Killer").color);
        // The flash is short: it must be gone after 0.55 seconds without another event.
        s.Run(0.55f);
        Assert.False(s.hud.showKill.gameObject.activeSelf);
    }

    /// <summary>
    /// In the first row the player is ninth, outside the top five, so the last row shows him as
    /// "#9" instead of the fifth fighter. In the second he is third and simply coloured in his
    /// place. The row numbers in yellowRow count from 0.
    /// </summary>
    [Theory]
    [InlineData(8, new[] { "#1", "#2", "#3", "#4", "#9" }, 4, 0)]
    [InlineData(2, new[] { "#1", "#2", "#3", "#4", "#5" }, 2, 0)]
    // Equal scores share a rank: everyone but the leader on 0 points is second, the player too.
    [InlineData(10, new[] { "#1", "#2", "#2", "#2", "#2" }, 4, 1)]
    [InlineData(0, new[] { "#1", "#1", "#1", "#1", "#1" }, 0, 12)]
    // The tie starts inside the top rows: the player shares the rank of the first fighter on the same score.
    [InlineData(9, new[] { "#1", "#2", "#3", "#4", "#5" }, 4, 4)]
    public void TheRankingShowsTheTopAndThePlayerInYellow(int playerAt, string[] shown, int yellowRow, int tiedFrom)
    {
        using var s = Battle();
        // Scores fall by 10 a place; from place tiedFrom on (when not 0) all have that place's score.
        int Exp(int i) => tiedFrom > 0 && i >= tiedFrom ? 1000 - tiedFrom * 10 : tiedFrom > 11 ? 0 : 1000 - i * 10;
        // With tiedFrom 4 the scores are 1000, 990, 980, 970 and then 960 for all the rest, so the
        // player at place 9 shares "#5". With tiedFrom 1 the leader has 1000 and the others 990.
        // With tiedFrom 12 no place reaches the tie, and the second condition gives everyone 0.
        var list = Enumerable.Range(0, 12).Select(i => new PlayerController(MapItemGenerator.Instance)
        {
            isAI = i != playerAt,
            m_Id = "id" + i,
            m_playerName = "P" + i,
            m_BattleInfo = new BattleInfo(MapItemGenerator.Instance) { m_BattleExp = Exp(i) },
        }).ToList();
        // The same list object is refilled, so whatever already holds it sees the new fighters.
        s.gen.m_PlayerList.Clear();
        s.gen.m_PlayerList.AddRange(list);
        EventBus.Instance.Raise(new RankEvent());
        var rows = s.hud.rankList.Select(r => r.GetComponent<BattleRankItem>()!).ToArray();
        Assert.Equal(shown, rows.Select(r => r.rankIndex!.text));
        for (int i = 0; i < rows.Length; i++)
            Assert.Equal(i == yellowRow ? UIBattlePanel.PlayerColor : UIBattlePanel.OtherColor, rows[i].userName!.color);
        Assert.Equal("P" + playerAt, rows[yellowRow].userName!.text);
        Assert.Equal(Exp(playerAt).ToString(System.Globalization.CultureInfo.InvariantCulture), rows[yellowRow].seekItemNum!.text);
        // The result screen's rank (and its reward) is the shared one too.
        s.gen.m_UserMapId = "id" + playerAt;
        // GetPlayerRankIndex finds the player by m_UserMapId and counts from 0, hence the 1 added
        // before comparing with the row.
        Assert.Equal(shown[yellowRow], "#" + (s.gen.ranking.GetPlayerRankIndex() + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.gen.m_PlayerList.Clear();
    }

    [Fact]
    public void TheExperienceBarFollowsThePlayerOnlyAndAFreeLevelShowsFull()
    {
        using var s = Battle();
        var cfg = ConfigManager.Instance;
        var info = new BattleInfo(MapItemGenerator.Instance) { m_IsPlayer = true, m_BattleLevel = 2 };
        int need = cfg.GetBattleExpByLevel(2);
        Assert.True(need > 0);
        // m_BattleExp is the total since the start of the battle. The bar must take off what
        // reaching level 2 cost, which leaves half of this level's need.
        info.m_BattleExp = cfg.GetTotalBattleExpByLevel(2) + need / 2;
        EventBus.Instance.Raise(new ExpEvent("x", info));
        Assert.Equal(LanguageManager._instance.FormatByKey("keyLevel", "2"), s.hud.expLevel!.text);
        // need / 2 is an integer division here as well as above, so an odd need gives the same
        // rounded half on both sides.
        Assert.Equal((float)(need / 2) / need, s.hud.expSlider!.value, 3);

        var bot = new BattleInfo(MapItemGenerator.Instance) { m_IsPlayer = false, m_BattleLevel = 7 };
        // The bot's level 7 must not replace the player's level 2 on the label.
        EventBus.Instance.Raise(new ExpEvent("y", bot));
        Assert.Equal(LanguageManager._instance.FormatByKey("keyLevel", "2"), s.hud.expLevel.text);

        // A curve whose steps round to nothing: the bar is full, never NaN.
        cfg.m_BattleCfg!.StartLevelExp = 2;
        // Both tables cache values of the old curve and must be emptied before the changed start
        // value takes effect.
        cfg.m_BattleExpDic.Clear();
        cfg.m_TotalBattleExpDic.Clear();
        // Makes sure the curve really gives a cost of 0, without which the full bar below would
        // prove nothing.
        Assert.Equal(0, cfg.CalBattleExpByLevel(3));
        s.hud.SetExpBar(3, 0);
        Assert.Equal(1f, s.hud.expSlider.value);
    }

    [Fact]
    public void TheCooldownMaskEmptiesOverTheThrowsCooldown()
    {
        using var s = Battle();
        EventBus.Instance.Raise(new SkillCooldownEvent(1.2f));
        var mask = s.hud.skillMK!;
        Assert.True(mask.gameObject.activeSelf);
        s.Run(0.6f);
        // Half of the 1.2 seconds have passed, so about half the mask is left; the range allows
        // for whole frames.
        Assert.InRange(mask.fillAmount, 0.45f, 0.55f);
        // Brings the total to 1.25 seconds, just past the end of the cooldown.
        s.Run(0.65f);
        Assert.False(mask.gameObject.activeSelf);
        Assert.False(s.hud.NeedUpdateCD);
    }

    [Fact]
    public void TheFinishPutsAwayAnOpenSkillChoice()
    {
        using var s = Battle();
        s.hud.levelSkillPanel!.SetActive(true);
        EventBus.Instance.Raise(new FinishEvent(3));
        Assert.False(s.hud.levelSkillPanel.activeSelf);
    }

    /// <summary>
    /// A hint moves on only when its own action is done. An early attack leaves the move hint up,
    /// and a second move while the attack hint shows changes nothing.
    /// </summary>
    [Fact]
    public void TheTutorialHintsComeInOrderMoveAttackKill()
    {
        using var s = Battle(state: StateType.GAME_STATE_TUTORIAL);
        var hud = s.hud;
        bool Shown(GameObject? g) => g is not null && g.activeSelf;
        Assert.True(Shown(hud.tutorialMove));
        Assert.False(Shown(hud.tutorialAttack));
        Assert.False(hud.btnReset!.gameObject.activeSelf);
        Assert.False(hud.rankListGo!.activeSelf);
        var bus = EventBus.Instance;
        bus.Raise(new TutorialAttackEvent());
        // Hints fade from one to the next, so each check waits 1.2 seconds; checked at once, a
        // hint that was about to change wrongly would still pass.
        s.Run(1.2f);
        Assert.True(Shown(hud.tutorialMove));
        Assert.False(Shown(hud.tutorialKill));
        bus.Raise(new TutorialMoveEvent());
        s.Run(1.2f);
        Assert.False(Shown(hud.tutorialMove));
        Assert.True(Shown(hud.tutorialAttack));
        // The new hint must have faded in completely, not just been switched on.
        Assert.Equal(1f, hud.tutorialAttack!.GetComponentInChildren<Text>()!.alpha, 2);
        bus.Raise(new TutorialMoveEvent());
        bus.Raise(new TutorialAttackEvent());
        s.Run(1.2f);
        Assert.False(Shown(hud.tutorialAttack));
        Assert.True(Shown(hud.tutorialKill));
    }

    /// <summary>
    /// Single letters are written together, as in "WASD", while the arrows are joined by slashes.
    /// Return is shown as "Enter".
    /// </summary>
    [Theory]
    [InlineData(KeyCode.W, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.Space, "WASD", "Space")]
    [InlineData(KeyCode.I, KeyCode.J, KeyCode.K, KeyCode.L, KeyCode.F, "IJKL", "F")]
    [InlineData(KeyCode.UpArrow, KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.Return, "↑/←/↓/→", "Enter")]
    public void TheTutorialHintsNameTheKeysThePlayerBound(KeyCode up, KeyCode left, KeyCode down, KeyCode right, KeyCode shoot, string moveKeys, string shootKey)
    {
        using var s = new ScreensWorld(state: StateType.GAME_STATE_TUTORIAL);
        // The keys are bound before the HUD is shown, so its hints can name them. The Battle
        // helper shows the HUD straight away and therefore can't be used here.
        InputBindings.SetKey(InputAction.MoveUp, 0, up);
        InputBindings.SetKey(InputAction.MoveLeft, 0, left);
        InputBindings.SetKey(InputAction.MoveDown, 0, down);
        InputBindings.SetKey(InputAction.MoveRight, 0, right);
        InputBindings.SetKey(InputAction.Shoot, 0, shoot);
        s.w.ThreeAreas(0);
        s.Step();
        UIManager.Show(UIManager.strUIBattlePanel);
        s.Step();
        var hud = s.hud;
        Assert.Equal($"Drag the stick or press {moveKeys} to move", hud.tutorialMove!.GetComponentInChildren<Text>()!.text);
        EventBus.Instance.Raise(new TutorialMoveEvent());
        s.Run(1.2f);
        Assert.Equal($"Click the button or press {shootKey} to throw", hud.tutorialAttack!.GetComponentInChildren<Text>()!.text);
    }

    [Fact]
    public void TaskProgressIsStoredAndACompletedTaskFliesItsTipEvenWithTheHudHidden()
    {
        using var s = Battle();
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.TASKINFO, new TaskDataBase
        {
            taskList =
            {
                new TaskInfo { taskId = 7, taskType = (int)TaskType.DEFEAT_ENEMY, targetNum = 3, currentNum = 1 },
                new TaskInfo { taskId = 8, taskType = (int)TaskType.CONTROL_MOVE, targetNum = 100, currentNum = 0 },
            },
        });
        var bus = EventBus.Instance;
        // No stored task is about damage, so this progress must not end up on task 7, which stays
        // at 1.
        bus.Raise(new TaskProgressEvent((int)TaskType.MAKE_DAMAGE, 1f));
        Assert.Equal(1f, TaskOf(7).currentNum);
        UIManager.Hide(UIManager.strUIBattlePanel);
        // With the HUD hidden the progress still counts, but 2 of 3 is not complete and brings up
        // no tip.
        bus.Raise(new TaskProgressEvent((int)TaskType.DEFEAT_ENEMY, 1f));
        Assert.Equal(2f, TaskOf(7).currentNum);
        Assert.DoesNotContain(Tips(s), t => t.activeSelf);
        // 2 + 5 would be 7; the stored number stops at the target of 3, and reaching it brings up
        // the tip.
        bus.Raise(new TaskProgressEvent((int)TaskType.DEFEAT_ENEMY, 5f));
        Assert.Equal(3f, TaskOf(7).currentNum);
        Assert.Single(Tips(s), t => t.activeSelf);
        bus.Raise(new TaskProgressEvent((int)TaskType.CONTROL_MOVE, 40f));
        Assert.Equal(40f, TaskOf(8).currentNum);
        // Task 8 stands at 40 of 100, so the one active tip is still that of task 7.
        Assert.Single(Tips(s), t => t.activeSelf);
    }

    /// <summary>
    /// Reads the stored tasks anew on each call, so the assertions see what was saved. Single
    /// throws if the id is missing or occurs twice.
    /// </summary>
    private static TaskInfo TaskOf(int id) => TaskInfoController.Instance.GetLocalTaskDataBase().taskList.Single(t => t.taskId == id);

    /// <summary>
    /// Returns active and inactive children alike; the callers filter for the active ones.
    /// </summary>
    private static IEnumerable<GameObject> Tips(ScreensWorld s)
    {
        var parent = s.hud.taskParent!;
        for (int i = 0; i < parent.childCount; i++) yield return parent.GetChild(i).gameObject;
    }

    [Fact]
    public void TheBattleRoyaleCountDownHoldsEveryoneFor38SecondsAndPlaysOnce()
    {
        using var s = Battle(mode: 1);
        var hud = s.hud;
        Assert.True(hud.countAnimating);
        Assert.True(s.machine.paused);
        Assert.False(s.w.Human.m_PlayerMove!.enabled);
        Assert.True(hud.countImages[0]!.activeSelf);
        s.Run(1.5f);
        // A second call in the middle must not start the countdown over: image 1 stays up, where a
        // restart would bring back image 0.
        hud.BattleRoyaleCountAnimate();
        Assert.True(hud.countImages[1]!.activeSelf);
        // Now at 3.7 seconds: the last image is up and everyone is still held. The next 0.2
        // seconds pass the end at 3.8.
        s.Run(2.2f);
        Assert.True(hud.countImages[3]!.activeSelf);
        Assert.True(s.machine.paused);
        s.Run(0.2f);
        Assert.False(hud.countAnimating);
        Assert.False(s.machine.paused);
        Assert.False(hud.panelCount!.activeSelf);
        Assert.True(s.w.Human.m_PlayerMove.enabled);
    }

    [Fact]
    public void ThePausePageStopsTimeAndItsButtonsResumeOrLeave()
    {
        using var s = Battle();
        ScreensWorld.Press(s.hud.btnReset);
        Assert.True(s.hud.systemPage!.activeSelf);
        Assert.Equal(0f, Time.timeScale);
        ScreensWorld.Press(s.hud.btnContinue);
        Assert.False(s.hud.systemPage.activeSelf);
        Assert.Equal(1f, Time.timeScale);
        // Pauses again, so leaving is tested from stopped time and has to set the time scale back
        // to 1 itself.
        ScreensWorld.Press(s.hud.btnReset);
        string? killer = null;
        EventBus.Instance.Subscribe<KillEvent>((KillEvent e) => killer = e.killerId);
        ScreensWorld.Press(s.hud.btnExit);
        Assert.Equal(1f, Time.timeScale);
        // leaving takes effect at the next frame's start, where a replay makes the same choice
        s.Step();
        // Leaving ends the battle by killing the player in the name of KILLER_GOD, the killer for
        // whom the feed makes no row.
        Assert.Equal(PlayerController.KILLER_GOD, killer);
        Assert.True(s.w.Human.m_Dead);
    }

    [Fact]
    public void AHiddenHudIgnoresTheBattleAndAClearedOneStartsEmpty()
    {
        using var s = Battle();
        var bots = s.w.Bots.ToArray();
        Kill(bots[0].m_Id, bots[1].m_Id);
        Assert.Single(s.hud.killList);
        UIManager.Hide(UIManager.strUIBattlePanel);
        // A hidden HUD drops events and does not queue them: the list keeps its one row and no
        // cooldown starts.
        Kill(bots[2].m_Id, bots[3].m_Id);
        EventBus.Instance.Raise(new SkillCooldownEvent(1f));
        Assert.Single(s.hud.killList);
        Assert.False(s.hud.NeedUpdateCD);
        s.hud.ClearAllBattleInfo();
        Assert.Empty(s.hud.killList);
        Assert.Empty(s.hud.rankList);
        // The cleared rank rows must be back in the pool and marked as such, ready to be taken out
        // again.
        Assert.All(PoolManager.Instance.poolMap[PoolManager.KeyUIRankItem].availableObjStack, p => Assert.True(p.IsPooled));
        UIManager.Show(UIManager.strUIBattlePanel);
        // Showing the HUD again fills the ranking to its full length at once, while the kill
        // raised during hiding does not reappear.
        Assert.Equal(UIBattlePanel.MAX_RANK_LIST_COUNT, s.hud.rankList.Count);
        Assert.Empty(s.hud.killList);
    }
}

/// <summary>Multi-kill banners and the ten-second counter.</summary>
[Collection("game")]
public class BannerAndCounterTests
{
    /// <summary>
    /// The wait is measured from the previous kill and not from the first: kills at 0, 9 and 18
    /// seconds still count as three, whereas a single gap of 10.5 seconds starts over. A sixth kill
    /// keeps the banner for five, the highest one.
    /// </summary>
    [Theory]
    // pairs of (seconds before the kill, victim): the banner showing after the last kill (0: none)
    [InlineData(new[] { 0f, 1f }, new[] { 1, 2 }, 2)]
    [InlineData(new[] { 0f, 1f }, new[] { 1, 1 }, 0)]       // the same victim within 3 s is the same kill
    [InlineData(new[] { 0f, 10.5f }, new[] { 1, 2 }, 0)]    // too late: the count starts again
    [InlineData(new[] { 0f, 9f, 9f }, new[] { 1, 2, 3 }, 3)]
    [InlineData(new[] { 0f, 1f, 1f, 1f, 1f }, new[] { 1, 2, 3, 4, 5 }, 5)]
    [InlineData(new[] { 0f, 1f, 1f, 1f, 1f, 0.5f }, new[] { 1, 2, 3, 4, 5, 6 }, 5)]
    public void KillsInQuickSuccessionShowTheirBanner(float[] delays, int[] victims, int banner)
    {
        using var s = new ScreensWorld();
        s.w.ThreeAreas();
        s.Step();
        UIManager.Show(UIManager.strUIBattlePanel);
        var bots = s.w.Bots.ToArray();
        var human = s.w.Human.m_Id;
        for (int i = 0; i < delays.Length; i++)
        {
            s.Run(delays[i]);
            // The numbers in victims are indexes into the bots, so an equal number means the same
            // victim again.
            EventBus.Instance.Raise(new KillEvent(human, bots[victims[i]].m_Id, null, 1001));
        }
        var tips = s.hud.killTips!;
        Assert.Equal(banner, tips.shownBanner);
        // A banner leaves by itself once BannerTime has passed, with no further kill needed.
        s.Run(KillTipsControl.BannerTime + 0.1f);
        Assert.Equal(0, tips.shownBanner);
    }

    [Fact]
    public void BotsKillsAndKillsOutsideABattleShowNoBanner()
    {
        using var s = new ScreensWorld();
        s.w.ThreeAreas();
        s.Step();
        UIManager.Show(UIManager.strUIBattlePanel);
        var bots = s.w.Bots.ToArray();
        var bus = EventBus.Instance;
        bus.Raise(new KillEvent(bots[0].m_Id, bots[1].m_Id, null, 1001));
        bus.Raise(new KillEvent(bots[0].m_Id, bots[2].m_Id, null, 1001));
        Assert.Equal(0, s.hud.killTips!.shownBanner);
        // In a battle the same two kills by the player would show the banner for two; only the
        // state differs.
        BattleWorld.InState(StateType.GAME_STATE_TUTORIAL);
        bus.Raise(new KillEvent(s.w.Human.m_Id, bots[3].m_Id, null, 1001));
        bus.Raise(new KillEvent(s.w.Human.m_Id, bots[4].m_Id, null, 1001));
        Assert.Equal(0, s.hud.killTips.shownBanner);
    }

    /// <summary>
    /// Builds a counter in a bare host, without HUD or fighters. The list gains the frame number
    /// each time the end is reported, so its length tells how often that happened. The caller
    /// disposes the host.
    /// </summary>
    private static (GameTestHost t, CountDown c, List<int> finished) Counter()
    {
        var t = new GameTestHost();
        var go = new GameObject("Count");
        var text = go.AddComponent<Text>();
        var c = go.AddComponent<CountDown>();
        // The text must be in place before Reset starts the count, since the counter writes its
        // number there.
        c.countdown = text;
        var finished = new List<int>();
        c.Reset(() => finished.Add(Time.frameCount));
        return (t, c, finished);
    }

    [Fact]
    public void TheCounterEndsAfterTenSecondsAtZero()
    {
        var (t, c, finished) = Counter();
        using (t)
        {
            // At 60 frames a second this is 9.95 seconds, just short of the end. Three frames of
            // slack on either side keep the test free of rounding in the frame times.
            t.Step(60 * 10 - 3);
            Assert.Empty(finished);
            Assert.Equal("1", c.countdown!.text);
            t.Step(6);
            Assert.Single(finished);
            Assert.Equal("0", c.countdown.text);
            // Two more seconds must not report the end again.
            t.Step(120);
            Assert.Single(finished);
        }
    }

    [Fact]
    public void APausedCounterStopsAtOnceAndGoesOnWhenResumed()
    {
        var (t, c, finished) = Counter();
        using (t)
        {
            t.Step(270); // 4.5 s
            c.Pause();
            // Ten seconds pass while paused. Four whole seconds were counted before, so the text
            // stays at 10 - 4 = 6.
            t.Step(600);
            Assert.Equal("6", c.countdown!.text);
            Assert.Empty(finished);
            c.Resume();
            // The half second already counted before the pause still counts.
            t.Step(330 - 3);
            Assert.Empty(finished);
            t.Step(6);
            Assert.Single(finished);
        }
    }
}
