/*
 * Tests the daily login reward from its pure rules up to full starts of the game. StartOn fixes
 * the calendar day before booting with given prefs, Collect presses through the panels, and Prefs
 * returns the saved file so that the next start can carry on from it. The stored DAY counts
 * collections, not calendar days, and picks the due card, while LAST_LOGIN_TIME decides whether a
 * reward is offered at all. Results are mostly read back from the stored profile and prefs, which
 * shows that they were saved.
 */
using System.Globalization;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Menus;

[Collection("game")]
public class DailyRewardTests
{
    private static UIDailyRewardPanel Daily => UIManager.GetPanel<UIDailyRewardPanel>(UIManager.strDailyRewardPanel)!;
    private static UIRewardPanel Reward => UIManager.GetPanel<UIRewardPanel>(UIManager.strRewardPanel)!;

    /// <summary>
    /// A player past the tutorial with no DAY and no login time, so the first card is due at once.
    /// </summary>
    private const string Fresh = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}";

    /// <summary>A start of the game on <paramref name="day"/> with the prefs a previous run left.</summary>
    private static GameTestHost StartOn(string day, string prefs)
    {
        var date = DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture);
        // The date has to be set before the boot, because the start itself decides whether to show
        // the login reward.
        return BootToMenu(prefsJson: prefs, beforeBoot: _ => GameCalendar.SetToday(date));
    }

    /// <summary>
    /// Reads the file on disk, so a following start gets just what was really saved.
    /// </summary>
    private static string Prefs(GameTestHost h) => File.ReadAllText(Path.Combine(h.dataDir, Engine.Prefs.FileName));

    /// <summary>
    /// A weapon or hero opens a second panel that has to be closed, while coins are paid without
    /// one; the check lets one helper serve both.
    /// </summary>
    private static void Collect(GameTestHost h)
    {
        Daily.collectBtn!.Press();
        h.Step(2);
        if (UIManager.IsShown(UIManager.strRewardPanel)) Reward.closeBtn!.Press();
        h.Step(1);
    }

    /// <summary>
    /// The cycle is the count divided by five and the due card is the remainder: 7 collections give
    /// cycle 1, card 2. A negative count is treated as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(4, 0, 4)]
    [InlineData(5, 1, 0)]
    [InlineData(7, 1, 2)]
    [InlineData(12, 2, 2)]
    [InlineData(-3, 0, 0)]
    public void TheCycleIsFiveCollections(int totalDay, int cycle, int due)
    {
        Assert.Equal(cycle, DailyRewardRules.CurrentCycle(totalDay));
        Assert.Equal(due, DailyRewardRules.DueIndex(totalDay));
    }

    /// <summary>
    /// Quality counts from 1 and the index from 0, held within the frames: "3" of 3 gives 2, and so
    /// does "7". Text that is not a number gives the first frame, and no frames at all gives -1.
    /// </summary>
    [Theory]
    [InlineData("1", 3, 0)]
    [InlineData("3", 3, 2)]
    [InlineData("7", 3, 2)]
    [InlineData("0", 3, 0)]
    [InlineData("-2", 3, 0)]
    [InlineData("rare", 3, 0)]
    [InlineData(null, 3, 0)]
    [InlineData(" 2 ", 3, 1)]
    [InlineData("2", 0, -1)]
    public void TheRewardFrameStaysAmongTheFramesThereAre(string? quality, int frames, int index)
        => Assert.Equal(index, UIRewardPanel.FrameIndex(quality, frames));

    /// <summary>
    /// Calendar dates are compared, not elapsed hours: one minute across midnight is a new day, but
    /// nearly 24 hours within one date is not. A last login in the year 9999 also counts as a new
    /// day.
    /// </summary>
    [Theory]
    [InlineData("2027-03-01T23:59:00", "2027-03-02T00:00:00", true)]
    [InlineData("2027-03-01T00:00:01", "2027-03-01T23:59:59", false)]
    [InlineData("2027-03-01T08:00:00", "2027-03-05T08:00:00", true)]
    [InlineData("9999-12-31T00:00:00", "2027-03-01T08:00:00", true)]
    public void ANewDayBeginsAtMidnightAndTheEndOfTheCalendarReadsAsLongAgo(string last, string now, bool isNew)
        => Assert.Equal(isNew, DailyLogin.IsNewDay(DateTime.Parse(last, CultureInfo.InvariantCulture), DateTime.Parse(now, CultureInfo.InvariantCulture)));

    [Fact]
    public void SixDaysInARowGoThroughTheWholeCycleAndStartTheNext()
    {
        string prefs = Fresh;
        var cfg = new List<int>();
        for (int d = 1; d <= 6; d++)
        {
            // Disposed at the end of each pass, so every day is a separate start that shares
            // nothing but the prefs text.
            using var h = StartOn($"2027-03-0{d}", prefs);
            Assert.True(UIManager.IsShown(UIManager.strDailyRewardPanel), $"no login reward on day {d}");
            var cards = Daily.dailyRewardViewsArray;
            // Integer division: days 1 to 5 give cycle 0 and day 6 gives cycle 1.
            int cycle = (d - 1) / 5;
            for (int i = 0; i < 5; i++)
            {
                Assert.Equal($"Day {i + 1 + 5 * cycle}", cards[i].dayText!.text);
                // i + 5 * cycle is the card's overall position from 0, and d - 1 is the number
                // already collected. On day 3, cards 0 and 1 are collected, 2 is due and the rest
                // are coming; on day 6, card 0 has position 5 and is due.
                var expected = i + 5 * cycle < d - 1 ? DailyRewardRules.CardState.Collected : i + 5 * cycle == d - 1 ? DailyRewardRules.CardState.Due : DailyRewardRules.CardState.Coming;
                Assert.Equal(expected, cards[i].state);
                Assert.Equal(expected == DailyRewardRules.CardState.Due, cards[i].selectImage!.activeSelf);
                Assert.Equal(expected == DailyRewardRules.CardState.Collected, cards[i].receivedMark!.activeSelf);
            }
            // Taken before collecting, as the checks below compare the saved profile with these.
            int coins = User.coinNum, weapons = User.weaponList.Count, heroes = User.characterList.Count;
            Collect(h);
            Assert.False(UIManager.IsShown(UIManager.strDailyRewardPanel));
            Assert.Equal(d, StoredInt(h, StoredPrefs.DAY));
            switch (d)
            {
                // Day 6 pays the same as day 1 because the cycle has started over.
                case 1 or 6: Assert.Equal(coins + 100, StoredProfile(h).coinNum); break;
                case 2: Assert.Equal(coins + 150, StoredProfile(h).coinNum); break;
                case 4: Assert.Equal(coins + 200, StoredProfile(h).coinNum); break;
                case 3:
                    Assert.Equal(weapons + 1, StoredProfile(h).weaponList.Count);
                    Assert.Equal(coins, StoredProfile(h).coinNum);
                    break;
                case 5:
                    Assert.Equal(heroes + 1, StoredProfile(h).characterList.Count);
                    Assert.Equal(coins, StoredProfile(h).coinNum);
                    break;
            }
            var last = StoredPrefs.ParseDateTime(PrefsFile(h).GetProperty("strings").GetProperty(StoredPrefs.LAST_LOGIN_TIME).GetString());
            // The time of day is ignored, since the test fixes only the date.
            Assert.Equal(new DateTime(2027, 3, d), last.Date);
            Assert.Empty(h.errors);
            prefs = Prefs(h);
        }
    }

    [Fact]
    public void AWonWeaponIsShownInTheFrameOfItsQualityOverTheTurningGlow()
    {
        // DAY 2 makes the third card due, which is the weapon.
        using var h = BootToMenu(prefsJson: "{\"ints\": {\"TUTORIAL_FINISH\": 1, \"DAY\": 2}, \"floats\": {}, \"strings\": {}}");
        var before = User.weaponList.ToList();
        Daily.collectBtn!.Press();
        h.Step(1);
        Assert.True(UIManager.IsShown(UIManager.strRewardPanel));
        // Single also fails when no weapon or more than one was added.
        int won = User.weaponList.Except(before).Single();
        var w = ConfigManager.Instance.localWeaponInfos.First(x => x.id == won);
        Assert.True(w.QualityValue <= 2 && w.id != ConfigManager.FAKE_WEAPON_ID);
        // Quality 1 uses frame 0 and quality 2 uses frame 1.
        Assert.Equal(w.QualityValue - 1, Reward.frameIndex);
        Assert.Same(Reward.backArray[w.QualityValue - 1], Reward.rewardBack!.sprite);
        Assert.Same(ConfigManager.Instance.GetWeaponIconById(won), Reward.rewardImage!.sprite);
        float a0 = Reward.bgLight!.localEulerAngles.Z;
        h.Step(10);
        // Ten steps turn the glow by ten degrees. Adding 360 before the remainder covers a wrap:
        // from 355 to 5 gives (5 - 355 + 360) % 360 = 10.
        Assert.Equal(10f, (Reward.bgLight.localEulerAngles.Z - a0 + 360f) % 360f, 2);
        Reward.closeBtn!.Press();
        Assert.False(UIManager.IsShown(UIManager.strRewardPanel));
    }

    [Fact]
    public void AMissedDayTakesUpWhereThePlayerLeftOff()
    {
        string prefs;
        using (var h = StartOn("2027-03-01", Fresh)) { Collect(h); prefs = Prefs(h); }
        // Three dates later, yet the second card is due, because just one collection has been
        // made.
        using (var h = StartOn("2027-03-04", prefs))
        {
            Assert.True(UIManager.IsShown(UIManager.strDailyRewardPanel));
            Assert.Equal(DailyRewardRules.CardState.Due, Daily.dailyRewardViewsArray[1].state);
            int coins = User.coinNum;
            Collect(h);
            Assert.Equal(coins + 150, StoredProfile(h).coinNum);
            Assert.Equal(2, StoredInt(h, StoredPrefs.DAY));
        }
    }

    [Fact]
    public void TwoStartsOnOneDayPayOnce()
    {
        string prefs;
        int coins;
        using (var h = StartOn("2027-03-01", Fresh)) { Collect(h); prefs = Prefs(h); coins = StoredProfile(h).coinNum; }
        using (var h = StartOn("2027-03-01", prefs))
        {
            Assert.False(UIManager.IsShown(UIManager.strDailyRewardPanel));
            // A panel still up from a focus check that raced the first collection pays nothing either.
            UIManager._show(UIManager.strDailyRewardPanel);
            // Calls the handler directly; the second payment must be refused by the collection
            // itself, not merely by the panel staying hidden.
            Daily.OnCollect();
            h.Step(2);
            Assert.Equal(coins, StoredProfile(h).coinNum);
            Assert.Equal(1, StoredInt(h, StoredPrefs.DAY));
        }
    }

    [Fact]
    public void ClosingWithoutCollectingLeavesTheDayAndTheDateAlone()
    {
        // DAY 7 is cycle 1, card 2, so the cards read Day 6 to Day 10 and the third is due. With
        // no login time stored, the panel opens.
        using var h = StartOn("2027-03-01", "{\"ints\": {\"TUTORIAL_FINISH\": 1, \"DAY\": 7}, \"floats\": {}, \"strings\": {}}");
        var cards = Daily.dailyRewardViewsArray;
        Assert.Equal("Day 6", cards[0].dayText!.text);
        Assert.Equal("Day 10", cards[4].dayText!.text);
        Assert.Equal(DailyRewardRules.CardState.Due, cards[2].state);
        Daily.closeBtn!.Press();
        h.Step(2);
        Assert.False(UIManager.IsShown(UIManager.strDailyRewardPanel));
        Assert.Equal(7, StoredInt(h, StoredPrefs.DAY));
        // The login date is written on collecting, so closing must leave it absent and the reward
        // still on offer.
        Assert.False(PrefsFile(h).GetProperty("strings").TryGetProperty(StoredPrefs.LAST_LOGIN_TIME, out _));
    }

    /// <summary>
    /// Either the type gives nothing or the coin amount "lots" is not a number, so
    /// CompensationReward is paid instead; an empty one pays 0, and the day still advances.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Consumables, "keyRewardHero", "250", 250)]
    [InlineData(RewardType.Money, "lots", "75", 75)]
    [InlineData(RewardType.Money, "lots", "", 0)]
    public void ACardThatGivesNothingStillMovesTheDayOnWithItsFallbackCoins(RewardType type, string name, string fallback, int paid)
    {
        using var h = StartOn("2027-03-01", Fresh);
        // A table of its own: the loaded asset is shared with every later start.
        var cards = ConfigManager.Instance.dailyRewardCfg!.dailyRewardDataArray.ToArray();
        cards[0] = new DailyRewardConfigure.DailyRewardData { rewardType = type, Name = name, CompensationReward = fallback };
        ConfigManager.Instance.dailyRewardCfg = new DailyRewardConfigure { dailyRewardDataArray = cards };
        // Hidden and shown again so that the panel picks up the new table.
        UIManager._hide(UIManager.strDailyRewardPanel);
        UIManager._show(UIManager.strDailyRewardPanel);
        int coins = User.coinNum;
        Collect(h);
        Assert.Equal(coins + paid, User.coinNum);
        Assert.Equal(1, StoredInt(h, StoredPrefs.DAY));
        Assert.False(UIManager.IsShown(UIManager.strDailyRewardPanel));
    }

    [Fact]
    public void AHeroCardWithEveryCheapHeroOwnedPaysItsCoins()
    {
        using var h = StartOn("2027-03-01", "{\"ints\": {\"TUTORIAL_FINISH\": 1, \"DAY\": 4}, \"floats\": {}, \"strings\": {}}");
        // With all heroes below quality 3 owned there is none left to give, so the card pays its
        // 500 coins. This comes before the counts are taken, so they include the unlocked heroes.
        foreach (var hero in ConfigManager.Instance.localHeroInfos.Where(x => x.QualityValue < 3)) UserDataManager.Instance.UnlockHero(hero.m_CharacterId);
        int coins = User.coinNum, heroes = User.characterList.Count;
        Collect(h);
        Assert.False(UIManager.IsShown(UIManager.strRewardPanel));
        Assert.Equal(coins + 500, StoredProfile(h).coinNum);
        Assert.Equal(heroes, StoredProfile(h).characterList.Count);
        Assert.Equal(5, StoredInt(h, StoredPrefs.DAY));
    }

    // The menu under the login reward counts the weapon or hero it just gave, without leaving the menu.
    [Theory]
    [InlineData(2, true)]
    [InlineData(4, false)]
    public void AWeaponOrHeroFromTheLoginRewardCountsOnTheMenuAtOnce(int day, bool weapon)
    {
        // DAY 2 makes the weapon card due and DAY 4 the hero card, matching the flag that picks
        // the counter.
        using var h = StartOn("2027-03-01", "{\"ints\": {\"TUTORIAL_FINISH\": 1, \"DAY\": " + day.ToString(CultureInfo.InvariantCulture) + "}, \"floats\": {}, \"strings\": {}}");
        var counter = weapon ? Main.weaponNum! : Main.heroNum!;
        string before = counter.text;
        int owned = weapon ? User.weaponList.Count : User.characterList.Count;
        Collect(h);
        Assert.Equal(owned + 1, weapon ? User.weaponList.Count : User.characterList.Count);
        var count = weapon ? ProfileProgress.Weapons(User, ConfigManager.Instance) : ProfileProgress.Heroes(User, ConfigManager.Instance);
        // Checked besides the expected text, so a counter that never changed cannot pass.
        Assert.NotEqual(before, counter.text);
        Assert.Equal(UIMain.CountText(count), counter.text);
    }
}
