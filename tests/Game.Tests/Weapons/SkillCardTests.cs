/*
 * Drives the three-card level-up panel inside a WeaponWorld and checks what it offers, when it
 * accepts a tap and what a choice does to the fighter. Each test builds the world first, since the
 * panel, the fighters and the skill table hang on the managers it sets up, and then moves time on
 * itself with Run or Step. ShowSkillPanel queues a level on the cards, OnItemClick chooses, and
 * the resulting LevelUpEvent lands in the world's chosen list. Tests that need known skills swap
 * the table before making a fighter, because a fighter's remaining takes are filled from it at
 * set-up.
 */
using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.UI;
using static Quorvel.Game.Tests.Weapons.WeaponWorld;

namespace Quorvel.Game.Tests.Weapons;

/// <summary>The level-up cards: their queue, the shuffle, taps, the ad cards, and the per-fighter limits.</summary>
[Collection("game")]
public class SkillCardTests
{
    /// <summary>
    /// Answers to the battle panel's name and adds nothing else, so the card panel has a named
    /// parent without the real HUD being loaded.
    /// </summary>
    private sealed class Hud : GUIControl
    {
        public override string Name => UIManager.strUIBattlePanel;
    }

    /// <summary>The shipped three-card panel, active under a stand-in for the battle HUD.</summary>
    private static LevelSkillController Panel(bool forAd = false)
    {
        var hud = new GameObject("UIBattlePanel");
        hud.AddComponent<Hud>();
        var panel = EngineObject.Instantiate(ContentLoader.Load<GameObject>("Prefabs/UI/LevelSkillPanel")!, hud.transform, false);
        // The copy takes the name held in HudChildName, whatever name it got from the prefab, so
        // that it sits under the HUD as the game names it.
        panel.name = LevelSkillController.HudChildName;
        var c = panel.GetComponent<LevelSkillController>()!;
        // Set before the panel is returned, so the flag is in place ahead of the first
        // ShowSkillPanel call.
        c.forAd = forAd;
        return c;
    }

    private static SkillItem Card(LevelSkillController p, int i) => p.items[i]!;

    [Fact]
    public void TheShippedPanelStartsHiddenWithThreeCardsAndItsVideoBadgesOff()
    {
        using var ww = new WeaponWorld();
        var p = Panel();
        Assert.False(p.gameObject.activeSelf);
        Assert.All(p.items, c =>
        {
            Assert.NotNull(c);
            Assert.NotNull(c!.adsIcon);
            Assert.False(c.adsIcon!.activeSelf);
        });
        Assert.Empty(ww.errors);
    }

    [Fact]
    public void TwoLevelsAtOnceShuffleOnceShowTheFirstThenTheSecondAndCloseAfterTheSecondChoice()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel();
        p.ShowSkillPanel(me.m_Id, 2, me);
        p.ShowSkillPanel(me.m_Id, 3, me);
        p.ShowSkillPanel(me.m_Id, 3, me); // the same level twice counts once
        Assert.True(p.gameObject.activeSelf);
        var card = Card(p, 0);
        // Three calls bring two distinct levels, so each card waits on 2 choices.
        Assert.Equal(2, card.PendingCount);
        Assert.True(card.m_skillImgAnim);
        // Both offers are read from the per-level record now, because the card moves on after a
        // choice and the later checks need the same objects to compare with.
        var first = card.skillRecordDic[2];
        var second = card.skillRecordDic[3];
        // a tap while the cards shuffle does nothing
        ww.Run(0.5f);
        card.OnItemClick();
        Assert.Empty(ww.chosen);
        // Together with the half second above this makes 1.1 s: the shuffle is still running at
        // 0.5 s and over by 1.1 s.
        ww.Run(0.6f);
        Assert.False(card.m_skillImgAnim);
        Assert.Same(first, card.m_skillInfo);
        Assert.Equal(LanguageManager._instance.GetTextByKey(first.txtLocalizeKey!), card.txtSkillName!.text);
        Assert.Same(ww.config.GetSkillIconById(first.skillId), card.imgSkillIcon!.sprite);
        card.OnItemClick();
        // the choice takes effect at the next frame's start
        Assert.Empty(ww.chosen);
        ww.Step(1);
        var choice = Assert.Single(ww.chosen);
        // The pending count in the event still includes the level being chosen: 2 for this choice,
        // 1 for the next.
        Assert.Equal(new LevelUpEvent(2, first, 2), choice);
        Assert.True(p.gameObject.activeSelf);
        // every card moves on to level 3 and settles at the next physics step, without a second shuffle
        ww.Step(2);
        Assert.All(p.items, c => Assert.Equal(1, c!.PendingCount));
        Assert.Same(second, card.m_skillInfo);
        // A different card is tapped, with no wait for a shuffle: a choice on one card finishes
        // the level for all three.
        Card(p, 2).OnItemClick();
        ww.Step(1);
        Assert.Equal(2, ww.chosen.Count);
        Assert.Equal(1, ww.chosen[1].pending);
        Assert.False(p.gameObject.activeSelf);
        Assert.All(p.items, c => Assert.Equal(0, c!.PendingCount));
    }

    [Fact]
    public void TheHumanPlayersLevelUpOpensTheHudsCardsThroughTheBattleHookAndABotTakesItsSkillAtOnce()
    {
        using var ww = new WeaponWorld();
        // With a single skill in the table the bot's random pick is certain. The player may take
        // it twice, a bot once.
        Table(ww.config, Skill(1, SkillType.SkillWeaponSpeed, 2, 1, 0.2f));
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel();
        // Checked first, so a missing hook fails here and not as a panel that stays shut.
        Assert.NotNull(BattleHooks.showSkillUI);
        me.m_playerHealth!.LevelUp(2);
        Assert.True(p.gameObject.activeSelf);
        Assert.Equal(1, Card(p, 1).PendingCount);
        // Opening the cards applies nothing; the human player's bonus waits for a tap.
        Assert.Equal(0f, me.m_flySpeedBySkill);
        // Closes the panel, so that the bot's level-up can be seen not to open it again.
        p.Reset();
        Assert.False(p.gameObject.activeSelf);
        var bot = ww.Fighter(new Vector3(5, 0, 0), 0, human: false);
        bot.m_playerHealth!.LevelUp(2);
        Assert.False(p.gameObject.activeSelf);
        Assert.Equal(0.2f, bot.m_flySpeedBySkill, 4);
        // The bot's limit was 1, and a skill with no takes left is removed from the record, not
        // kept at zero.
        Assert.Empty(bot.skillUseTimeRecord);
        // with its one take used up, the next level-up gives nothing
        bot.m_playerHealth.LevelUp(3);
        Assert.Equal(0.2f, bot.m_flySpeedBySkill, 4);
    }

    [Fact]
    public void NoCardsForAnotherFighterOrForAFighterWithNothingLeft()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var bot = ww.Fighter(new Vector3(5, 0, 0), 0, human: false);
        var p = Panel();
        // The id is not the one in the world's m_UserMapId, so the panel stays shut although the
        // bot has skills left.
        p.ShowSkillPanel(bot.m_Id, 2, bot);
        Assert.False(p.gameObject.activeSelf);
        // An empty record leaves nothing to draw, which keeps the panel shut even for the human
        // player.
        me.skillUseTimeRecord.Clear();
        p.ShowSkillPanel(me.m_Id, 2, me);
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void APanelOpenedAheadOfItsCardsPopsThemInOrClosesAgainWhenThereIsNothingToOffer()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel();
        // the HUD switches the panel on, then asks for the cards
        p.gameObject.SetActive(true);
        p.ShowSkillPanel(me.m_Id, 2, me);
        var card = Card(p, 1).transform;
        // Cards that pop in start below half size and reach full size within the half second that
        // follows.
        Assert.True(card.localScale.X < 0.5f);
        ww.Run(0.5f);
        Assert.Equal(1f, card.localScale.X, 3);
        // Drops the level 2 offer still waiting, so the next call starts from an empty queue.
        p.Reset();
        me.skillUseTimeRecord.Clear();
        p.gameObject.SetActive(true);
        p.ShowSkillPanel(me.m_Id, 3, me);
        // The panel was switched on from outside, so ShowSkillPanel itself has to switch it off
        // when it finds no skill to offer.
        Assert.False(p.gameObject.activeSelf);
    }

    [Fact]
    public void TheFreeSkillCopyLeavesShadeAndTitleToItsOffer()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel(forAd: true);
        p.ShowSkillPanel(me.m_Id, 1, me);
        Assert.False(p.transform.Find("Shade")!.gameObject.activeSelf);
        Assert.False(p.transform.Find("Title")!.gameObject.activeSelf);
        // The same prefab without the ad flag is the contrast: its title does show.
        var hud = Panel();
        hud.ShowSkillPanel(me.m_Id, 2, me);
        Assert.True(hud.transform.Find("Title")!.gameObject.activeSelf);
    }

    [Fact]
    public void AnAdCardClosedWithoutItsRewardClosesTheOfferOnceAndCanBeTappedAgain()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel(forAd: true);
        int exits = 0, videos = 0;
        p.onPanelExit = () => exits++;
        // Takes the place of the video player. Returning true says a video has started; none
        // plays, so the test raises the closing and reward events itself.
        SkillItem.showRewardVideo = (placement, tag) =>
        {
            Assert.Equal("Panel_Skill", placement);
            videos++;
            return true;
        };
        p.ShowSkillPanel(me.m_Id, 1, me);
        var card = Card(p, 0);
        Assert.True(card.adsIcon!.activeSelf);
        ww.Run(1.1f);
        card.OnItemClick();
        // The second tap comes while the first one's video is still open, so it must not ask for
        // another.
        card.OnItemClick();
        Assert.Equal(1, videos);
        var bus = EventBus.Instance;
        // Each event carries the transform of the card that asked for the video, and a card
        // answers only to its own.
        bus.Raise(new VideoClosedEvent(Card(p, 1).transform)); // someone else's video
        bus.Raise(new VideoClosedEvent(card.transform));
        // A repeated closing event must not run onPanelExit a second time.
        bus.Raise(new VideoClosedEvent(card.transform));
        // Runs the work queued for the main thread before the counts are read.
        GameManager.Instance.DrainMainThreadQueue();
        Assert.Equal(1, exits);
        Assert.Empty(ww.chosen);
        // the next offer takes taps again
        p.ShowSkillPanel(me.m_Id, 1, me);
        ww.Run(1.1f);
        card.OnItemClick();
        Assert.Equal(2, videos);
        // Kept before the reward arrives, since the choice may move the card on.
        var skill = card.m_skillInfo!;
        // The reward makes the choice, and the closing event after it must not end the offer
        // again: one exit from the first offer and one from this give 2.
        bus.Raise(new VideoRewardedEvent(card.transform));
        bus.Raise(new VideoClosedEvent(card.transform));
        GameManager.Instance.DrainMainThreadQueue();
        var choice = Assert.Single(ww.chosen);
        Assert.Same(skill, choice.skill);
        Assert.Equal(2, exits);
    }

    [Fact]
    public void AnAdCardWithNoVideoToShowStaysFreeToTap()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel(forAd: true);
        // The delegate is static, so this test sets its own value and does not rely on what
        // another test left.
        SkillItem.showRewardVideo = null;
        p.ShowSkillPanel(me.m_Id, 1, me);
        ww.Run(1.1f);
        var card = Card(p, 2);
        card.OnItemClick();
        // The click flag blocks further taps while a video is open; with no video started it has
        // to stay clear, or the card would be stuck.
        Assert.False(card.m_ItemClicked);
        Assert.Empty(ww.chosen);
    }

    [Fact]
    public void CardsLeftPendingForAnEarlierFighterStartAfreshForTheNextOne()
    {
        using var ww = new WeaponWorld();
        var first = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel(forAd: true);
        p.ShowSkillPanel(first.m_Id, 1, first);
        // Making a second human fighter moves the world's m_UserMapId to it, so the panel accepts
        // its id while the first fighter's offer is still open.
        var second = ww.Fighter(new Vector3(3, 0, 0), 0, human: true);
        p.ShowSkillPanel(second.m_Id, 1, second);
        // Both offers are for level 1, so a count of 1 would also fit an ignored duplicate. The
        // card's fighter is what shows that the queue was started afresh.
        Assert.Same(second, Card(p, 0).m_Player);
        Assert.Equal(1, Card(p, 0).PendingCount);
    }

    /// <summary>
    /// Builds a table row with separate take limits for the player and for bots: a positive number
    /// is the takes allowed, 0 keeps the skill out of the record, and -1 sets no limit. The rows
    /// share one text key, as the tests that use them do not compare names.
    /// </summary>
    private static SkillInfo Skill(int id, SkillType type, int limit, int botLimit, float param = 1f)
        => new() { skillId = id, skillType = type, displayTimes = limit, displayTimesForAI = botLimit, param = param, txtLocalizeKey = "skillHealth" };

    /// <summary>
    /// Replaces the whole skill table and rebuilds the lookup by id, which would otherwise go on
    /// serving the old rows. Call it before making fighters, whose records are filled from the
    /// table at set-up.
    /// </summary>
    private static void Table(ConfigManager cfg, params SkillInfo[] skills)
    {
        cfg.skillInfoConfig!.skillInfos = skills;
        cfg.InitSkillInfoDic();
    }

    // A settled card names its skill and says in one line what it does, with the figure from the skill table.
    [Theory]
    [InlineData("English", SkillType.SkillWeaponSpeed, 0.2f, "Throws fly 20% faster")]
    [InlineData("English", SkillType.SkillReload, 0.12f, "Cooldown 12% shorter")]
    [InlineData("English", SkillType.SkillHealth, 40f, "Heals 40 health")]
    [InlineData("English", SkillType.SkillWeaponNum, 1f, "+1 weapon per volley")]
    [InlineData("Chinese", SkillType.SkillWeaponSpeed, 0.35f, "飞行速度提升35%")]
    [InlineData("Chinese", SkillType.SkillHealth, 25f, "恢复25点生命")]
    public void ACardShowsItsEffectInOneLineWithTheTablesFigure(string language, SkillType type, float param, string line)
    {
        using var ww = new WeaponWorld();
        LanguageManager._instance.ChangeLanguage(language);
        // The language belongs to the shared LanguageManager, so it is put back to English even
        // when a check fails; later tests compare English text.
        try
        {
            var key = type.ToString();
            // The text key is the enum name with a small first letter: SkillWeaponSpeed gives
            // skillWeaponSpeed.
            var skill = new SkillInfo { skillId = 1, skillType = type, displayTimes = -1, displayTimesForAI = -1, param = param, txtLocalizeKey = char.ToLowerInvariant(key[0]) + key[1..] };
            Table(ww.config, skill);
            var me = ww.Fighter(Vector3.Zero, 0, human: true);
            var p = Panel();
            p.ShowSkillPanel(me.m_Id, 2, me);
            ww.Run(1.2f);
            var card = Card(p, 0);
            Assert.Same(skill, card.m_skillInfo);
            Assert.Equal(line, card.txtSkillEffect!.text);
            Assert.False(string.IsNullOrEmpty(card.txtSkillName!.text));
        }
        finally { LanguageManager._instance.ChangeLanguage(LanguageManager.KEY_EN); }
    }

    // Every shipped skill has its line in both languages.
    [Fact]
    public void EveryShippedSkillHasAnEffectLineInBothLanguages()
    {
        using var ww = new WeaponWorld();
        var skills = ww.config.skillInfoConfig!.skillInfos;
        Assert.NotEmpty(skills);
        // English comes second, so the shared language is back to English when the loop ends.
        foreach (var language in new[] { LanguageManager.KEY_CN, LanguageManager.KEY_EN })
        {
            LanguageManager._instance.ChangeLanguage(language);
            foreach (var s in skills)
            {
                var line = SkillItem.EffectLine(s);
                // The figure is formatted with the invariant culture, so the check does not depend
                // on the decimal sign of the machine running it.
                Assert.Contains(s.effectFigure.ToString(System.Globalization.CultureInfo.InvariantCulture), line);
            }
        }
    }

    // Every level's cards offer different skills; with fewer skills left than cards the spare cards hide for that level.
    [Theory]
    [InlineData(8, 3)]
    [InlineData(3, 3)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    public void ALevelsCardsNeverOfferTheSameSkillTwice(int skills, int shown)
    {
        using var ww = new WeaponWorld();
        // The skills have no limit, so choosing one never shrinks the pool, and the number on
        // offer stays the same at every level.
        Table(ww.config, Enumerable.Range(1, skills).Select(i => Skill(i, SkillType.SkillHealth, -1, -1)).ToArray());
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var p = Panel();
        // Queues levels 2 to 39, 38 in all, before the first choice.
        for (int level = 2; level < 40; level++) p.ShowSkillPanel(me.m_Id, level, me);
        for (int level = 2; level < 40; level++)
        {
            var offered = p.items.Where(c => c!.skillRecordDic.ContainsKey(level)).Select(c => c!.skillRecordDic[level].skillId).ToList();
            Assert.Equal(shown, offered.Count);
            Assert.Equal(shown, offered.Distinct().Count());
            Assert.Equal(shown, p.items.Count(c => c!.gameObject.activeSelf));
            // The count runs from 38 at level 2 down to 1 at level 39. It holds for hidden cards
            // too: a card without a skill for this level still counts the level, which keeps all
            // three in step.
            Assert.All(p.items, c => Assert.Equal(41 - level - 1, c!.PendingCount));
            ww.Run(1.1f);
            // Only a visible card has a skill for this level, so the tap goes to the first one
            // showing.
            p.items.First(c => c!.gameObject.activeSelf)!.OnItemClick();
            ww.Step(1);
        }
        Assert.False(p.gameObject.activeSelf);
        // Spare cards hidden for a level come back once the queue is empty, so the next offer
        // starts with all three.
        Assert.All(p.items, c => Assert.True(c!.gameObject.activeSelf));
    }

    [Fact]
    public void LimitsPerFighterLiveInEachFightersRecordWithTheBotsOwnLimits()
    {
        using var ww = new WeaponWorld();
        Table(ww.config,
            Skill(1, SkillType.SkillWeaponSpeed, 2, 1, 0.2f),
            Skill(2, SkillType.SkillHealth, -1, -1),
            Skill(3, SkillType.SkillReload, 0, 3));
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var bot = ww.Fighter(new Vector3(5, 0, 0), 0, human: false);
        // Skill 3 has a player limit of 0 and so is missing here, while the bot below gets its 3
        // takes.
        Assert.Equal(new Dictionary<int, int> { [1] = 2, [2] = -1 }, me.skillUseTimeRecord);
        Assert.Equal(new Dictionary<int, int> { [1] = 1, [2] = -1, [3] = 3 }, bot.skillUseTimeRecord);
        // The draw is random, so it is repeated 200 times to make a wrongly offered skill very
        // likely to show.
        for (int i = 0; i < 200; i++) Assert.NotEqual(3, me.ChooseRandomSkill()!.skillId);
        me.ApplySkillValue(1);
        me.ApplySkillValue(1);
        // Two takes bring the limit from 2 to 1 and then remove the entry, while the speed bonuses
        // add up: 0.2 + 0.2 = 0.4.
        Assert.False(me.skillUseTimeRecord.ContainsKey(1));
        Assert.Equal(0.4f, me.m_flySpeedBySkill, 4);
        for (int i = 0; i < 50; i++) Assert.Equal(2, me.ChooseRandomSkill()!.skillId);
        for (int i = 0; i < 10; i++) me.ApplySkillValue(2);
        // Ten takes leave -1 as it was; an unlimited skill is not counted down.
        Assert.Equal(-1, me.skillUseTimeRecord[2]);
        // a bot's single take of the speed skill uses up its own limit, not the player's
        bot.ApplySkillValue(1);
        Assert.False(bot.skillUseTimeRecord.ContainsKey(1));
        Assert.Equal(3, bot.skillUseTimeRecord[3]);
    }

    /// <summary>
    /// The value 1.9 tells cutting from rounding: it must give 1, where rounding would give 2.
    /// </summary>
    [Theory]
    [InlineData(SkillType.SkillWeaponNum, 1.9f, 1)]
    [InlineData(SkillType.SkillAttackTimes, 2.2f, 2)]
    public void WholeNumberSkillsTakeTheWholePartOfTheirValue(SkillType type, float param, int expected)
    {
        using var ww = new WeaponWorld();
        Table(ww.config, Skill(7, type, 3, 3, param));
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        me.ApplySkillValue(7);
        Assert.Equal(expected, type == SkillType.SkillWeaponNum ? me.m_weaponNumBySkill : me.m_throwTimesBySkill);
    }

    [Fact]
    public void TheHealSkillAddsTheWholePartOfItsValueThroughTheHealthComponent()
    {
        using var ww = new WeaponWorld();
        Table(ww.config, Skill(4, SkillType.SkillHealth, -1, -1, 30.7f));
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        ww.Step(2);
        int before = me.m_playerHealth!.m_CurrentHealth;
        me.ApplySkillValue(4);
        // From 30.7 only 30 is added. The fighter took no damage first, so the heal is not held to
        // the health it started with.
        Assert.Equal(before + 30, me.m_playerHealth.m_CurrentHealth);
    }

    [Fact]
    public void TheExperienceSkillRaisesTheExperienceOfOrbsAndDefeatsTakenAfterIt()
    {
        using var ww = new WeaponWorld();
        var me = ww.Fighter(Vector3.Zero, 0, human: true);
        var bot = ww.Fighter(new Vector3(5, 0, 0), 0, human: false);
        int orb = ww.config.m_BattleCfg!.ExpPerCake;
        me.OnCollectMapItem(MapItemGenerator.MapItemType.Exp);
        Assert.Equal(orb, me.m_BattleInfo.m_BattleExp);
        // Skill 108 comes from the shipped table, which this test leaves in place.
        me.ApplySkillValue(108); // +25 %
        Assert.Equal(0.25f, me.m_ExpSpeedBySkill, 4);
        // The first orb was taken before the skill and keeps its plain value. If an orb is worth
        // 10, these two bring 25, where cutting each one to 12 would bring 24.
        me.OnCollectMapItem(MapItemGenerator.MapItemType.Exp);
        me.OnCollectMapItem(MapItemGenerator.MapItemType.Exp);
        // fractions are kept: two orbs after the take are worth 2 × 12.5
        Assert.Equal(orb + (int)(2 * orb * 1.25f), me.m_BattleInfo.m_BattleExp);
        int defeat = BattleInfo.GetDefeatExp(1);
        // The kill is handed straight to the fighter's handler, with the fighter as killer and the
        // bot as victim, so no fight has to be played out.
        me.OnBattleKilled(new KillEvent(me.m_Id, bot.m_Id, bot.m_BattleInfo, Banana));
        // The cast covers the whole raised sum, so a fraction left by the orbs carries over into
        // the defeat's experience.
        Assert.Equal(orb + (int)(2 * orb * 1.25f + defeat * 1.25f), me.m_BattleInfo.m_BattleExp);
    }
}
