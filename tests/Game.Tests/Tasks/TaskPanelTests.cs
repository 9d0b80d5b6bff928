/*
 * Drives the task panel through the headless menu and compares what it shows with what was paid
 * and stored. Most tests boot to the menu, put a task and chest list in place with SetTasks, open
 * the panel, and then press its buttons. Rewards are paid and saved when they are taken, and the
 * pop-ups only present them afterwards, so the tests read the profile before closing a pop-up. The
 * panel, its rows and the menu badge follow the same shared task data, which is why the class runs
 * in the "game" collection.
 */
using System.Numerics;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using static Quorvel.Game.Tests.Menus.MenuWorld;
using static Quorvel.Game.Tests.Tasks.TaskWorld;

namespace Quorvel.Game.Tests.Tasks;

[Collection("game")]
public class TaskPanelTests
{
    /// <summary>
    /// Taken activity divided by the total: 40 of 100 gives 0.4. A total of zero gives an empty
    /// bar, even for 5 of 0, where a plain float division would give infinity.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0f)]
    [InlineData(40, 100, 0.4f)]
    [InlineData(100, 100, 1f)]
    [InlineData(0, 0, 0f)]
    [InlineData(5, 0, 0f)]
    public void TheActivityBarIsTheTakenShareOfTheTotal(int got, int total, float bar)
        => Assert.Equal(bar, TaskRewards.ActivityRatio(got, total), 4);

    /// <summary>
    /// The thresholds use a whole-number step of total / 5, not a rounded share per chest. A total
    /// of 7 has step 1, giving 1, 2, 3, 4, and the last chest takes the full 7. A total of 4 has
    /// step 0, so the first four are raised to 1 and the last is 4. With no activity at all, they
    /// stay 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20, 20, 30, 30 }, new[] { 20, 40, 60, 80, 100 })]
    [InlineData(new[] { 3, 2, 1, 1 }, new[] { 1, 2, 3, 4, 7 })]
    [InlineData(new[] { 2, 2 }, new[] { 1, 1, 1, 1, 4 })]
    [InlineData(new[] { 0, 0 }, new[] { 0, 0, 0, 0, 0 })]
    public void ChestKOpensAtKFifthsOfTheTotalActivity(int[] activity, int[] thresholds)
    {
        using var h = BootToMenu();
        // Ids count from 1, while i % 7 keeps the type between 0 and 6.
        SetTasks(activity.Select((a, i) => Task(i + 1, i % 7, a)));
        var p = OpenPanel(h);
        Assert.Equal(thresholds.Select(t => t.ToString(System.Globalization.CultureInfo.InvariantCulture)), Enumerable.Range(1, 5).Select(k => ChestValue(p, k)));
        Assert.Equal(0f, p.taskProcess!.value);
        Assert.All(Enumerable.Range(1, 5), k => Assert.False(ChestHint(p, k))); // nothing taken yet, nothing to open (also with no activity at all)
        Assert.Empty(h.errors);
    }

    [Fact]
    public void TakingTwoTasksFillsTheBarAndTheFirstTwoChestsShake()
    {
        using var h = BootToMenu();
        // The activities add up to 100, so the chests open at 20, 40, 60, 80 and 100. Tasks 1 and
        // 2 are finished, and task 4 stands just short of its target.
        SetTasks(new[] { Task(1, 0, 20, coins: 50, done: 5), Task(2, 1, 20, coins: 40, done: 5), Task(3, 2, 30), Task(4, 3, 30, done: 2.9f, target: 3) });
        var p = OpenPanel(h);
        // Keyed by taskId, not by position in the list; the ids here just happen to run from 1.
        var rows = p.taskItemList;
        // The shown count is cut, not rounded: rounding would show 3 of 3 beside a button that
        // still says the task is open.
        Assert.Equal("2", rows[4].txtCompleteNum!.text); // 2.9 of 3 is not done yet
        Assert.True(rows[4].btnToTask!.gameObject.activeSelf);
        Assert.False(rows[4].btnGetReward!.gameObject.activeSelf);
        int coins = User.coinNum;
        rows[4].TakeReward(); // a stray press on an unfinished task takes nothing and marks nothing
        Assert.Equal((false, true, coins), (rows[4].markGo!.activeSelf, rows[4].btnToTask!.gameObject.activeSelf, User.coinNum));

        rows[1].btnGetReward!.Press();
        Assert.Equal(coins + 50, User.coinNum); // paid at once, before the pop-up's button
        Assert.True(p.TaskRewardGo!.activeSelf);
        Assert.Equal("50", p.TaskRewardGo.transform.Find("bg/CoinNum")!.GetComponent<Text>()!.text);
        var counted = new List<(int, int)>();
        // Subscribed after the reward was paid, so the single event recorded comes from closing
        // the pop-up. It carries the balances from before and after the payment, although the
        // coins were already in the profile.
        EventBus.Instance.Subscribe((CoinsChangedEvent e) => counted.Add((e.before, e.after)));
        p.TaskRewardGo.transform.Find("bg/BtnGet")!.GetComponent<Button>()!.Press();
        Assert.False(p.TaskRewardGo.activeSelf);
        Assert.Equal((coins, coins + 50), Assert.Single(counted)); // now the coin bar counts up
        rows[2].btnGetReward!.Press();
        h.Step(2);

        Assert.True(rows[1].markGo!.activeSelf);
        Assert.False(rows[1].btnGetReward!.gameObject.activeSelf);
        // Tasks 1 and 2 gave 20 each, so 40 of 100 is taken and the bar stands at 0.4. The second
        // chest needs exactly 40, so reaching a threshold is enough to open it.
        Assert.Equal(("40", "100"), (p.curTaskPro!.text, p.totalTaskpro!.text));
        Assert.Equal(0.4f, p.taskProcess!.value, 4);
        Assert.Equal(new[] { true, true, false, false, false }, Enumerable.Range(1, 5).Select(k => ChestHint(p, k)));
        var box = p.boxes[0]!.transform;
        // Every chest rests at half its picture's size; an openable one punches from there every 2 s and comes back.
        var rest = new Vector3(UITaskPanel.ChestRestScale, UITaskPanel.ChestRestScale, 1f);
        Assert.Equal(rest, p.boxes[2]!.transform.localScale);
        // The 3 s limit covers a full 2 s pause plus the start of the punch. The next check
        // compares for exact equality, so a punch that left a small drift in scale would fail.
        Assert.True(h.RunUntil(() => box.localScale.X > rest.X + 0.02f, 3f), "an openable chest should punch every 2 s");
        Assert.True(h.RunUntil(() => box.localScale == rest, 2f), "the punched chest did not come back to rest");
        // Both rewards, 50 and 40, are in the profile on disk, though the second pop-up was never
        // closed.
        Assert.Equal(coins + 90, StoredProfile(h).coinNum);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void TwoTasksOfOneTypeEachKeepTheirRow()
    {
        using var h = BootToMenu();
        // Both tasks have type 0. Rows or stored entries looked up by type would collide, and
        // taking task 1 could mark task 8.
        SetTasks(new[] { Task(1, 0, 10, done: 5), Task(8, 0, 10, done: 1) });
        var p = OpenPanel(h);
        Assert.Equal(new[] { "1", "8" }, p.taskItemList.Values.Select(r => r.gameObject.name).OrderBy(n => n));
        p.taskItemList[1].btnGetReward!.Press();
        h.Step(2);
        Assert.True(p.taskItemList[1].markGo!.activeSelf);
        Assert.True(p.taskItemList[8].btnToTask!.gameObject.activeSelf);
        Assert.Equal("1", p.taskItemList[8].txtCompleteNum!.text);
        var stored = Stored(h).taskList;
        Assert.Equal((true, false), (stored.Single(t => t.taskId == 1).isReward, stored.Single(t => t.taskId == 8).isReward));
        Assert.Equal(5f, stored.Single(t => t.taskId == 1).currentNum);
    }

    [Theory]
    [InlineData((int)TaskType.TYPEONE_WIN_NUM, 1)]
    [InlineData((int)TaskType.DEFEAT_ENEMY, 0)]
    [InlineData((int)TaskType.TYPEONE_DEFEAT_ENEMY_NUM, 0)]
    public void GoStartsABattleOfTheTasksMode(int type, int mode)
    {
        using var h = BootToMenu();
        // Starts from the opposite mode, so a press that leaves the mode alone fails for both
        // expected values.
        BattleInfoController.Instance.m_BattleMode = 1 - mode;
        SetTasks(new[] { Task(3, type, 10) });
        var p = OpenPanel(h);
        p.taskItemList[3].btnToTask!.Press();
        Assert.Equal(mode, BattleInfoController.Instance.m_BattleMode);
        Assert.Equal(3, TaskInfoController.Instance.currentTask?.taskId);
        // The press moves to the loading state at once; the battle state follows only after frames
        // have run, so it is waited for.
        Assert.Equal(StateType.GAME_STATE_LOADING, GameManager.Instance.CurrentStateType);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 20f));
    }

    [Fact]
    public void BackGoesToTheMenuAndTheBadgeSaysWhenSomethingWaits()
    {
        using var h = BootToMenu();
        // The total is 100. Task 1 is finished but not taken, which is enough to light the badge.
        // Taking it brings 50, past the thresholds of 20 and 40, so the badge stays lit for two
        // chests.
        SetTasks(new[] { Task(1, 0, 50, done: 5), Task(2, 1, 50) });
        Assert.True(Main.taskUpdate!.activeSelf);
        var p = OpenPanel(h);
        p.taskItemList[1].btnGetReward!.Press();
        Assert.True(Main.taskUpdate.activeSelf); // chests 1 and 2 can be opened now
        p.btnBack!.Press();
        h.Step(2);
        Assert.True(Main.gameObject.activeSelf);
        Assert.False(p.gameObject.activeSelf);
        Assert.True(Main.taskUpdate.activeSelf); // the menu says the same when it comes back
        // With 50 taken, only chests 1 and 2 are within reach, and both are marked opened here;
        // chest 3 needs 60. Nothing is left to collect, so the badge goes out.
        SetTasks(new[] { Task(1, 0, 50, done: 5, taken: true), Task(2, 1, 50) }, CoinChests().Select(c => { c.ifGet = c.treasureId <= 2; return c; }));
        Assert.False(Main.taskUpdate.activeSelf);
    }

    /// <summary>
    /// The kind equals the chest's rewardType: 0 is coins, 1 a weapon and 2 a hero.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void OpeningAChestPaysItsPrizeFirstThenShowsIt(int kind)
    {
        using var h = BootToMenu();
        var cfg = ConfigManager.Instance;
        // The prize must be one the player lacks, because OpenChest replaces an owned one and the
        // checks for this exact id would fail. The fake weapon is left out, as it is not given as
        // a prize.
        int weapon = cfg.weaponInfos.First(w => w.id != ConfigManager.FAKE_WEAPON_ID && !User.weaponList.Contains(w.id)).id;
        int hero = cfg.heroInfos.First(x => !User.characterList.Contains(x.m_CharacterId)).m_CharacterId;
        var chest = kind switch { 1 => Chest(1, 1, id: weapon), 2 => Chest(1, 2, id: hero), _ => Chest(1, 0, coins: 77) };
        // The total activity is 50, so chest 1 opens at 10, which is exactly what the taken task
        // gives.
        SetTasks(new[] { Task(1, 0, 10, done: 5, taken: true), Task(2, 1, 40) }, new[] { chest });
        var p = OpenPanel(h);
        int coins = User.coinNum;
        // Pressing the chest only brings up the treasure pop-up; the payment happens on its open
        // button.
        p.boxes[0]!.Press();
        Assert.True(p.TreasureRewardGo!.activeSelf);
        p.TreasureRewardGo.transform.Find("bg/BtnOpen")!.GetComponent<Button>()!.Press();
        // Paid and stored on disk the moment it opens, before any animation or button.
        var stored = StoredProfile(h);
        Assert.True(Stored(h).treasureList.Single().ifGet);
        switch (kind)
        {
            case 0: Assert.Equal(coins + 77, stored.coinNum); break;
            case 1: Assert.Contains(weapon, stored.weaponList); break;
            case 2: Assert.Contains(hero, stored.characterList); break;
        }
        // True while the opening animation runs. The prize pop-up replaces the treasure pop-up
        // only later, so the test steps frames until it shows.
        Assert.True(p.opening);
        var popup = kind switch { 1 => p.WeaponRewardGo!, 2 => p.HeroRewardGo!, _ => p.TaskRewardGo! };
        Assert.True(h.RunUntil(() => popup.activeSelf, 5f));
        Assert.False(p.TreasureRewardGo.activeSelf);
        // The chest shows its open picture and stops taking taps as soon as the prize is on
        // screen, without waiting for the pop-up to be closed.
        Assert.Same(p.OpenSprite(1), p.boxes[0]!.GetComponent<Image>()!.sprite);
        Assert.False(p.boxes[0]!.interactable);
        if (kind == 0) Assert.Equal("77", popup.transform.Find("bg/CoinNum")!.GetComponent<Text>()!.text);
        else
        {
            var name = popup.transform.Find(kind == 1 ? "bg/WeaponName" : "bg/HeroName")!.GetComponent<Text>()!.text;
            Assert.False(string.IsNullOrWhiteSpace(name));
            var icon = kind == 1 ? cfg.GetWeaponIconById(weapon) : cfg.GetHeroIconById(hero);
            Assert.Same(icon, popup.transform.Find(kind == 1 ? "bg/Weapon" : "bg/Hero")!.GetComponent<Image>()!.sprite);
        }
        popup.transform.Find("bg/BtnGet")!.GetComponent<Button>()!.Press();
        Assert.False(popup.activeSelf);
        // For a weapon or hero the coins must not have moved at all; for coins the single payment
        // of 77 stands.
        Assert.Equal(kind == 0 ? coins + 77 : coins, User.coinNum); // the pop-up pays nothing more

        // An opened chest stays open after a rebuild and takes no taps.
        EventBus.Instance.Raise(new TasksChangedEvent());
        p.boxes[0]!.Press();
        Assert.False(p.TreasureRewardGo.activeSelf);
        Assert.Same(p.OpenSprite(1), p.boxes[0]!.GetComponent<Image>()!.sprite);
        Assert.Empty(h.errors);
    }

    [Fact]
    public void AChestsPrizeIsOneThePlayerLacks()
    {
        using var h = BootToMenu();
        var cfg = ConfigManager.Instance;
        // The drawn weapon was bought meanwhile: another one the player lacks comes instead.
        SetTasks(new[] { Task(1, 0, 10, done: 5, taken: true) }, new[] { Chest(1, 1, id: UserDataManager.Default_Weapon_ID), Chest(2, 2, id: UserDataManager.Default_Hero_ID) });
        // A copy, because OpenChest adds the new weapon to the player's list; the prize has to be
        // missing from the list as it was before.
        var owned = User.weaponList.ToList();
        var w = TaskRewards.OpenChest(1)!;
        Assert.Equal(1, w.rewardType);
        Assert.DoesNotContain(w.rewardId, owned);
        Assert.NotEqual(ConfigManager.FAKE_WEAPON_ID, w.rewardId);
        Assert.Contains(w.rewardId, User.weaponList);
        // The replacement id is written back to the stored chest, so the record names what was
        // really given and not the weapon first drawn.
        Assert.Equal(w.rewardId, Stored(h).treasureList.Single(c => c.treasureId == 1).rewardId);
        var x = TaskRewards.OpenChest(2)!;
        Assert.Equal(2, x.rewardType);
        Assert.NotEqual(UserDataManager.Default_Hero_ID, x.rewardId);

        // Everything owned: coins instead.
        foreach (var hero in cfg.heroInfos) UserDataManager.Instance.UnlockHero(hero.m_CharacterId);
        SetTasks(new[] { Task(1, 0, 10, done: 5, taken: true) }, new[] { Chest(1, 2, id: UserDataManager.Default_Hero_ID) });
        int coins = User.coinNum;
        var c = TaskRewards.OpenChest(1)!;
        // The hero chest turns into a coin chest: the returned type changes from 2 to 0 and the
        // amount is FallbackCoins, which is also what the balance gains.
        Assert.Equal((0, TaskRewards.FallbackCoins), (c.rewardType, c.rewardNum));
        Assert.Equal(coins + TaskRewards.FallbackCoins, User.coinNum);

        // The draw itself gives the rare fifth-chest prizes only from what is missing.
        for (int i = 0; i < 20; i++)
        {
            // The chest index counts from zero, so 4 is the fifth chest. All heroes are owned at
            // this point, so a rare prize can only be a weapon, and one still locked. The draw is
            // repeated because a single result could pass by luck.
            var (type, id) = TaskInfoController.ChooseOutcome(4, 0.05f, new List<TreasureRate> { new() { rate = 0.7f, CoinNum = 10 }, new() { rate = 0.3f, CoinNum = 50 } });
            Assert.Equal(1, type);
            Assert.False(UserDataManager.Instance.CheckWeaponUnlock(id));
        }
    }

    [Fact]
    public void EveryWidgetThePanelAndItsRowsUseIsInTheirTemplates()
    {
        using var h = BootToMenu();
        SetTasks(new[] { Task(1, 0, 10) });
        var p = OpenPanel(h);
        string[] texts = { "ProcessValue/CurValue", "ProcessValue/TotalValue", "TaskReward/bg/CoinNum", "HeroReward/bg/HeroName", "WeaponReward/bg/WeaponName" };
        string[] buttons = { "BtnBack", "TaskReward/bg/BtnGet", "TreasureReward/bg/BtnOpen", "HeroReward/bg/BtnGet", "WeaponReward/bg/BtnGet" };
        string[] images = { "TreasureReward/bg/TreasureParent/Treasure", "TreasureReward/bg/TreasureParent/OpenLight", "HeroReward/bg/Hero", "WeaponReward/bg/Weapon" };
        var missing = new List<string>();
        // Collects missing paths instead of failing at the first, so one run lists every widget a
        // template lacks. A path that exists but lacks the wanted component counts as missing too.
        void Need<T>(Transform root, string path) where T : Component { if (root.Find(path)?.GetComponent<T>() is null) missing.Add(root.name + "/" + path + " (" + typeof(T).Name + ")"); }
        foreach (var t in texts) Need<Text>(p.transform, t);
        foreach (var b in buttons) Need<Button>(p.transform, b);
        foreach (var i in images) Need<Image>(p.transform, i);
        Need<Slider>(p.transform, "TaskProcess");
        Need<Transform>(p.transform, "TaskBg/Grid");
        Need<Transform>(p.transform, "TreasureReward/bg/OpenTip");
        for (int k = 1; k <= TaskRewards.ChestCount; k++)
        {
            // Chest numbers start at 1, while the panel's boxes array starts at 0. The tip and the
            // threshold text are looked up under the button's parent, so they must be its
            // siblings.
            Need<Button>(p.transform, UITaskPanel.ChestPath(k));
            Need<Image>(p.transform, UITaskPanel.ChestPath(k));
            Need<Transform>(p.boxes[k - 1]!.transform.parent!, "OpenTip");
            Need<Text>(p.boxes[k - 1]!.transform.parent!, "Value");
        }
        // Rows are created from their own template, so one task is enough to check the paths for
        // them all.
        var row = p.taskItemList[1].transform;
        foreach (var t in new[] { "TaskName", "ActiveNum", "CoinNum", "CompleteNum", "TaskTotal" }) Need<Text>(row, t);
        foreach (var b in new[] { "BtnToTask", "BtnGetReward" }) Need<Button>(row, b);
        Need<Transform>(row, "Mark");
        Assert.Empty(missing);
        Assert.Equal(3, p.OpenBoxSprites.Count(s => s is not null));
        Assert.Equal(5, p.boxsTransform.Length);
    }
}
