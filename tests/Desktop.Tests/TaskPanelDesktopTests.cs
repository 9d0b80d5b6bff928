using System.Text.Json;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// The task panel in the real window, as a player with a day half played meets it: finished, unfinished and
/// taken tasks; a task's coins taken; a hero chest and a weapon chest opened; then "go" on the battle-royale
/// task. Every step is checked on screen and in the stored profile (prefs.json).
/// </summary>
public sealed class TaskPanelDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{
    private const string Panel = "TaskPanel";
    private const int Coins = 728, NewHero = 9028, NewWeapon = 1005;

    [DesktopTheory]
    [InlineData(800, 480, "Chinese")]
    [InlineData(1280, 720, "English")]
    [InlineData(1920, 1080, "Chinese")]
    public void A_player_takes_a_tasks_coins_opens_two_chests_and_goes_to_the_battle_royale_task(int w, int h, string lang)
    {
        using var game = new DesktopRunner($"--log --seconds 600 {Profiles.TodayArg} --lang " + lang, w, h, DayHalfPlayed(lang));
        var ui = new MenuWindow(game, output, lang);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        // A window larger than the virtual screen gets clipped and its buttons cannot be clicked.
        var (code, geometry) = game.Xdo("getdisplaygeometry");
        if (code == 0 && geometry.Split(' ', StringSplitOptions.RemoveEmptyEntries) is [var sw, var sh]
            && int.TryParse(sw, out var dw) && int.TryParse(sh, out var dh) && (dw < w || dh < h))
            Assert.Skip($"the display is {dw}x{dh}, smaller than a {w}x{h} window");
        Assert.True(ui.WaitState("GAME_STATE_MAIN", 90), "no main menu: " + ui.Tail());
        // This player took today's login reward already (--today): nothing stands over the menu.
        Assert.True(ui.MenuReady(60), "the menu did not take presses: " + ui.Tail());
        var menu = ui.Shot("menu");

        Assert.True(ui.Retry(() => ui.Click("UIMain", "BtnTask", 0), () => ui.Showing("UITaskPanel"), 60), "the Tasks button did not open the task panel: " + ui.Tail());
        ui.GameSeconds(1); // its opening tween
        var tasks = ui.Shot("tasks");
        Assert.True(MenuWindow.Differs(menu, tasks, ui.Rect(Panel, "TaskBg")), "no task list on screen");

        // A finished task's coins: paid and stored the moment they are taken, the pop-up shows them.
        ClickRow(ui, 0, 0.3);
        var reward = WaitFor(ui, "task-reward", "TaskReward/bg/BtnGet", Green, true, "no coin pop-up");
        Assert.True(ui.WaitFor(() => Task(ui, 1).GetProperty("isReward").GetBoolean(), 5), "the task was not stored as taken");
        Assert.Equal(Coins + 50, ui.StoredProfile().coins);
        Assert.True(MenuWindow.Differs(tasks, reward, ui.Rect(Panel, "TaskReward/bg/CoinNum")), "no coins on the pop-up");
        ui.Click(Panel, "TaskReward/bg/BtnGet", 0.3);
        var taken = WaitFor(ui, "task-taken", "TaskReward/bg/BtnGet", Green, false, "the coin pop-up stayed");
        Assert.Equal(Coins + 50, ui.StoredProfile().coins);

        // Chest 1 holds a hero: its pop-up, the opening, the hero shown, the hero already owned on disk.
        ui.Click(Panel, "TaskProcess/RewardOne/RewardOne", 0.3);
        WaitFor(ui, "chest", "TreasureReward/bg/BtnOpen", Orange, true, "no chest pop-up");
        Assert.False(Chest(ui, 1).GetProperty("ifGet").GetBoolean());
        ui.Click(Panel, "TreasureReward/bg/BtnOpen", 0.4);
        ui.Shot("chest-opening");
        Assert.True(ui.WaitFor(() => Chest(ui, 1).GetProperty("ifGet").GetBoolean(), 5), "the chest was not stored as opened");
        Assert.Contains(NewHero, ui.StoredProfile().heroes); // in the same write
        var hero = WaitFor(ui, "hero-reward", "HeroReward/bg/BtnGet", Green, true, "no hero pop-up");
        Assert.True(MenuWindow.Differs(taken, hero, ui.Rect(Panel, "HeroReward/bg/HeroName")), "no hero name");
        ui.Click(Panel, "HeroReward/bg/BtnGet", 0.3);
        WaitFor(ui, "hero-taken", "HeroReward/bg/BtnGet", Green, false, "the hero pop-up stayed");

        // Chest 2 holds a weapon.
        ui.Click(Panel, "TaskProcess/RewardTwo/RewardTwo", 0.3);
        WaitFor(ui, "chest-two", "TreasureReward/bg/BtnOpen", Orange, true, "no pop-up for the second chest");
        ui.Click(Panel, "TreasureReward/bg/BtnOpen", 0.7);
        ui.Shot("chest-open-light");
        var weapon = WaitFor(ui, "weapon-reward", "WeaponReward/bg/BtnGet", Green, true, "no weapon pop-up");
        Assert.Contains(NewWeapon, ui.StoredProfile().weapons);
        Assert.True(MenuWindow.Differs(taken, weapon, ui.Rect(Panel, "WeaponReward/bg/WeaponName")), "no weapon name");
        ui.Click(Panel, "WeaponReward/bg/BtnGet", 0.3);
        var after = WaitFor(ui, "tasks-after", "WeaponReward/bg/BtnGet", Green, false, "the weapon pop-up stayed");
        Assert.Equal(Coins + 50, ui.StoredProfile().coins); // the prize pop-ups pay nothing more

        // The list scrolls to the rows below the panel's edge, and back.
        var (lx, ly, lw, lh) = ui.Rect(Panel, "TaskBg");
        game.MoveTo(lx + lw / 3, ly + lh / 2);
        game.Wheel(-4);
        ui.GameSeconds(0.8);
        var scrolled = ui.Shot("tasks-scrolled");
        Assert.True(MenuWindow.Differs(after, scrolled, (lx, ly, lw, lh)), "the task list did not scroll");
        game.MoveTo(lx + lw / 3, ly + lh / 2);
        game.Wheel(8);
        ui.GameSeconds(0.8);
        Assert.False(MenuWindow.Differs(after, ui.Shot("tasks-top"), (lx, ly, lw, lh)), "the task list did not scroll back to the top");

        // "Go" on the battle-royale task starts a battle royale.
        ClickRow(ui, 2, 0.5);
        Assert.True(ui.WaitFor(() => ui.Saw("task 6: a battle royale on "), 30), "'go' on the battle-royale task did not start a battle royale: " + ui.Tail());
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 90), "the battle did not start: " + ui.Tail());
        Assert.True(ui.WaitFor(() => ui.Showing("UIBattlePanel"), 30), "no battle screen: " + ui.Tail());
        ui.GameSeconds(3);
        ui.Shot("battle-royale");
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal) || l.Contains("'UITaskPanel' is not in the content", StringComparison.Ordinal));
    }

    private static readonly (int r, int g, int b) Green = (89, 204, 87), Orange = (255, 153, 41);

    /// <summary>
    /// Looks at the window until a button's colour (sampled left of its label) is there, or gone: a slow frame
    /// may show a pop-up a moment later than a fixed wait would assume.
    /// </summary>
    private static Png WaitFor(MenuWindow ui, string shot, string button, (int r, int g, int b) colour, bool there, string failure)
    {
        Assert.True(ui.WaitForShot(png => MenuWindow.Near(ui.PixelAt(png, Panel, button, 0.15, 0.5), colour, 40) == there, 60, out var last), failure + ": " + ui.Tail());
        ui.Save(last, shot);
        return last;
    }

    /// <summary>
    /// Presses the button of task row <paramref name="row"/>: "go", or "claim" once the task is finished (both sit
    /// 62 in from the right end of a 752-wide row; rows stack from the top of the list, 46 high and 6 apart).
    /// </summary>
    private static void ClickRow(MenuWindow ui, int row, double wait)
    {
        var (gx, gy, gw, _) = ui.Rect(Panel, "TaskBg/Grid");
        double k = Layout.Scale(ui.width, ui.height);
        double x = gx + gw / 2.0 + (752 / 2.0 - 62) * k;
        double y = gy + (8 + row * (46 + 6) + 23) * k; // 8: the grid's top padding
        ui.ClickAt((int)x, (int)y, wait);
    }

    private static JsonElement Stored(MenuWindow ui)
    {
        using var doc = JsonDocument.Parse(ui.StoredString("TASKINFOLIST"));
        return doc.RootElement.Clone();
    }

    private static JsonElement Task(MenuWindow ui, int id) => Stored(ui).GetProperty("taskList").EnumerateArray().Single(t => t.GetProperty("taskId").GetInt32() == id);
    private static JsonElement Chest(MenuWindow ui, int k) => Stored(ui).GetProperty("treasureList").EnumerateArray().Single(t => t.GetProperty("treasureId").GetInt32() == k);

    /// <summary>
    /// Today's tasks half done: row 0 finished, row 1 taken, row 2 the battle-royale win still to do. 25 of 100
    /// activity points taken (chest 1 can be opened); taking row 0 brings 45 (chest 2).
    /// </summary>
    private static string DayHalfPlayed(string lang)
    {
        static object T(int id, int type, int coins, int active, int target, double done, bool taken)
            => new { taskId = id, taskType = type, taskName = "task " + id, coinNum = coins, active, targetNum = target, currentNum = done, isReward = taken };
        var tasks = new[]
        {
            T(1, 0, 50, 20, 10, 10, false), T(2, 1, 40, 15, 2000, 2000, true), T(6, 5, 60, 20, 1, 0, false),
            T(3, 2, 40, 15, 1500, 612.7, false), T(4, 3, 30, 10, 2, 2, true), T(5, 4, 30, 10, 200, 37, false), T(7, 6, 50, 10, 15, 15, false),
        };
        var chests = new object[]
        {
            new { treasureId = 1, recordId = 1, ifGet = false, rewardType = 2, rewardNum = 0, rewardId = NewHero },
            new { treasureId = 2, recordId = 1, ifGet = false, rewardType = 1, rewardNum = 0, rewardId = NewWeapon },
            new { treasureId = 3, recordId = 1, ifGet = false, rewardType = 0, rewardNum = 60, rewardId = 0 },
            new { treasureId = 4, recordId = 1, ifGet = false, rewardType = 0, rewardNum = 80, rewardId = 0 },
            new { treasureId = 5, recordId = 1, ifGet = false, rewardType = 0, rewardNum = 120, rewardId = 0 },
        };
        var user = new { userId = 1, username = "Player_134009", imageIcon = "", coinNum = Coins, expNum = 355, level = 3, weaponList = new[] { 1001, 1002 }, characterList = new[] { 9025 } };
        var prefs = new
        {
            ints = new Dictionary<string, int> { ["TUTORIAL_FINISH"] = 1 },
            floats = new Dictionary<string, float>(),
            strings = new Dictionary<string, string>
            {
                ["LANGUAGE"] = lang,
                ["TASK_DAY"] = Profiles.Today,
                ["LAST_LOGIN_TIME"] = Profiles.Today + "T00:00:01.0000000",
                ["TASKINFOLIST"] = JsonSerializer.Serialize(new { taskList = tasks, treasureList = chests }),
                ["USERINFO"] = JsonSerializer.Serialize(user),
            },
        };
        return JsonSerializer.Serialize(prefs);
    }
}
