/*
 * Walks through the menu and battle screens as a player would and measures each one at every
 * combination of window and interface size. Each test opens a screen, hands it to Sweep, closes it
 * and goes on to the next, so a step depends on the state the one before it left. Sweep asks
 * ScreenLayout.Faults for the problems and adds them to _faults, and AssertNone fails the test at
 * the very end with the collected list.
 */
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;
using Quorvel.UI.Battle;
using Quorvel.UI.BattleOver;
using Quorvel.UI.Offers;
using static Quorvel.Game.Tests.Menus.MenuWorld;
using static Quorvel.Game.Tests.Tasks.TaskWorld;

namespace Quorvel.Game.Tests.UI;

/// <summary>
/// Every screen laid out at every interface size in every window size, in both languages: nothing drawn leaves the
/// window, no text covers another, no button covers another, and the regions each screen keeps apart stay apart.
/// </summary>
[Collection("game")]
public sealed class LayoutSweepTests
{
    public static readonly (int w, int h)[] Windows = { (800, 480), (1280, 720), (1920, 1080) };
    /// <summary>
    /// Percentages; with the three windows they make 12 layouts for each sweep.
    /// </summary>
    public static readonly int[] Sizes = { 80, 100, 125, 150 };

    /// <summary>
    /// Faults are collected instead of asserted on the spot, so one run reports the problems of all
    /// the screens it reached. xUnit creates a new instance for each test case, so the two
    /// languages do not mix.
    /// </summary>
    private readonly List<string> _faults = new();

    private static Transform Panel(string name) => UIManager.GetUI(name)!.transform;
    private static Transform CoinBar => UIController.FindUnderRoot("2DCanvas/UITopPanel")!.transform;

    /// <summary>Lays the screen out in every window and size and notes what is wrong.</summary>
    private void Sweep(GameTestHost h, string screen, Func<Transform[]> roots, params (string a, string b)[] apart)
    {
        foreach (var (w, hh) in Windows)
            foreach (var size in Sizes)
            {
                h.host.options.width = w;
                h.host.options.height = hh;
                GraphicsSettings.uiScalePercent = size;
                // The new window and scale have to go through a layout pass before any rectangle
                // is read.
                h.Step(2);
                // The roots are asked for anew at each size, so a screen that has gone away
                // meanwhile can answer with an empty array, which yields no faults. A pair in
                // apart is skipped when either node is missing or inactive, so a mistyped path
                // passes silently.
                foreach (var f in ScreenLayout.Faults(w, hh, roots(), apart))
                    _faults.Add($"{screen} at {w}x{hh} {size} %: {f}");
            }
        // Back to 1280x720 at 100 %, so that the steps between sweeps run in the same layout
        // whatever was measured last; the scale is static and would otherwise carry over.
        h.host.options.width = 1280;
        h.host.options.height = 720;
        GraphicsSettings.uiScalePercent = 100;
        h.Step(2);
    }

    private void AssertNone()
    {
        // The heading gives the full count of distinct faults, while the list stops at 150.
        var distinct = _faults.Distinct().ToList();
        Assert.True(distinct.Count == 0, distinct.Count + " layout faults:\n" + string.Join("\n", distinct.Take(150)));
    }

    [Theory]
    [InlineData(LanguageManager.KEY_EN)]
    [InlineData(LanguageManager.KEY_CN)]
    public void EveryMenuScreenFitsTheWindowAtEveryInterfaceSize(string language)
    {
        using var h = BootToMenu();
        LanguageManager._instance.ChangeLanguage(language);
        SetProfile(level: 3, coins: 4280);
        // This copies the list but not the tasks in it: the edits below change the same TaskInfo
        // objects that the configuration handed out.
        var tasks = ConfigManager.Instance.taskAboutInfo.taskList.Select(t => t).ToList();
        Assert.NotEmpty(tasks);
        // Complete but not yet rewarded, which the coin pop-up further down needs for its reward
        // button.
        tasks[0].currentNum = tasks[0].targetNum;
        // Half the day's activity taken already, so the first chests can be opened.
        foreach (var t in tasks.Skip(1).Take(tasks.Count / 2)) { t.currentNum = t.targetNum; t.isReward = true; }
        // Chest 1 holds an item prize instead of coins, because the hero prize screen is reached
        // by opening it.
        SetTasks(tasks, new[] { Chest(1, type: 2, id: 9028), Chest(2, coins: 20), Chest(3, coins: 30), Chest(4, coins: 40), Chest(5, coins: 50) });
        h.Step(5);
        Transform[] Menu() => new[] { Panel(UIManager.strUIMain), CoinBar };

        Sweep(h, "main menu", Menu);
        foreach (var (button, panel) in new[] { ("hero page", UIManager.strUICharacterPage), ("weapon page", UIManager.strUIWeaponPage), ("mode choice", UIManager.strUIModeChoose) })
        {
            (button switch { "hero page" => Main.btnHero, "weapon page" => Main.btnWeapon, _ => Main.btnPlay })!.Press();
            h.Step(30);
            Assert.True(UIManager.IsShown(panel), button + " did not open");
            Sweep(h, button, () => UIManager.IsShown(panel) ? new[] { Panel(panel), CoinBar } : Array.Empty<Transform>());
            // The main screen has to be back before the next round, which presses another of its
            // buttons.
            UIManager.ShowAndHide(UIManager.strUIMain, UIManager.GetPanel<GUIControl>(panel), true);
            h.Step(2);
        }

        var p = OpenPanel(h);
        h.Step(30);
        (string, string)[] taskRegions = { ("TaskBg", "ActivityBg"), ("TaskBg", "ProcessValue"), ("TaskBg", "TaskProcess"), ("TaskBg", "Title"), ("TaskBg", "BtnBack") };
        // Paths are looked up in the roots in order, so the task panel is searched before the coin
        // bar.
        Sweep(h, "task panel", () => new[] { Panel(UIManager.strTaskPanel), CoinBar }, taskRegions);
        // The items are keyed by task id, not by position in the list.
        p.taskItemList[tasks[0].taskId].btnGetReward!.Press();
        h.Step(30);
        // Only the pop-up is a root here. Were the panel behind it included, its texts would be
        // compared with those of the pop-up and reported as overlapping.
        Sweep(h, "task coin pop-up", () => new[] { p.TaskRewardGo!.transform });
        p.ClosePopup();
        p.TapChest(1);
        h.Step(30);
        Sweep(h, "chest pop-up", () => new[] { p.TreasureRewardGo!.transform });
        p.TreasureRewardGo!.transform.Find("bg/BtnOpen")!.GetComponent<Quorvel.Engine.UI.Button>()!.Press();
        // The prize does not appear with the press itself, so the test waits up to 10 s for it.
        Assert.True(h.RunUntil(() => p.HeroRewardGo!.activeSelf, 10f), "the hero chest showed no prize");
        h.Step(30);
        Sweep(h, "hero prize", () => new[] { p.HeroRewardGo!.transform });
        p.ClosePopup();
        p.Back();
        h.Step(2);

        Main.btnRank!.Press();
        h.Step(10);
        var rank = UIManager.GetPanel<UIRankPanel>(UIManager.strRankPanel)!;
        (string, string)[] rankRegions = { ("Title", "TopGroup"), ("Header", "TopGroup"), ("LeftGroup", "TaskBg"), ("TaskBg", "PlayerRankItem"), ("LeftGroup", "Header") };
        // One row and twelve show the panel nearly empty and with a longer list. The values fall
        // with the rank: row 1 gets 39, row 12 gets 28.
        foreach (int rows in new[] { 1, 12 })
        {
            rank.FillRows(new RankInfo
            {
                rankList = Enumerable.Range(1, rows).Select(i => new UserRankInfo { index = i, username = "Player_" + (134000 + i), curWeaponName = "1001", value = 40 - i, online = 1 }).ToList(),
                userRank = new UserRankInfo { index = 7, value = 12 },
            });
            h.Step(5);
            Sweep(h, $"rank panel, {rows} rows", () => new[] { Panel(UIManager.strRankPanel) }, rankRegions);
        }
        // A player whose first battle the server is still checking has an own row, which says so.
        rank.FillRows(new RankInfo
        {
            rankList = Enumerable.Range(1, 12).Select(i => new UserRankInfo { index = i, username = "Player_" + (134000 + i), curWeaponName = "1001", value = 40 - i, online = 1 }).ToList(),
            userRank = new UserRankInfo { index = 0, pending = 1 },
        });
        h.Step(5);
        // Index 0 with pending set must still show the own row, with a dash for the rank and the
        // checking text in place of a value.
        Assert.True(rank.myItem!.gameObject.activeSelf, "no own row while a battle is being checked");
        Assert.Equal(LanguageManager._instance.GetTextByKey("keyRankChecking"), rank.myItem.txtValue!.text);
        Assert.Equal("-", rank.myItem.txtRankIndex!.text);
        Sweep(h, "rank panel, own battle being checked", () => new[] { Panel(UIManager.strRankPanel) }, rankRegions);
        UIManager.ShowAndHide(UIManager.strUIMain, rank, false);
        h.Step(2);

        Main.btnShop!.Press();
        h.Step(30);
        Sweep(h, "shop", () => new[] { Panel(UIManager.strShopPanel), CoinBar });
        UIManager.GetPanel<UIShopPage>(UIManager.strShopPanel)!.Close();

        // The settings are opened once and stay open while the tabs change, so each sweep measures
        // the same panel with other rows visible.
        Main.btnSystemSet!.Press();
        h.Step(30);
        foreach (var tab in new[] { UISystemSetPage.TabGeneral, UISystemSetPage.TabGraphics, UISystemSetPage.TabControls })
        {
            Settings.ShowTab(tab);
            h.Step(2);
            // The tab bar keeps clear of the first rows (each tab's rows are hidden on the others).
            Sweep(h, "settings tab " + tab, () => new[] { Panel(UIManager.strSystemSet) },
                ("bg/Tabs", "bg/IconMusic"), ("bg/Tabs", "bg/MusicSlider"), ("bg/Tabs", "bg/LabelMusic"), ("bg/BtnPrivate", "bg/Version"));
        }
        Settings.Close();
        h.Step(2);

        UIExitPanel.AskToQuit();
        h.Step(30);
        Sweep(h, "exit dialog", () => new[] { Panel(UIManager.strExitPanel) });
        Exit.Cancel();

        UIManager.Show(UIManager.strDailyRewardPanel);
        h.Step(30);
        Sweep(h, "login reward", () => new[] { Panel(UIManager.strDailyRewardPanel) });
        UIManager._hide(UIManager.strDailyRewardPanel);
        // Asserted only after the last screen, so an early fault does not hide later ones.
        AssertNone();
    }

    [Theory]
    [InlineData(LanguageManager.KEY_EN)]
    [InlineData(LanguageManager.KEY_CN)]
    public void EveryBattleScreenFitsTheWindowAtEveryInterfaceSize(string language)
    {
        // The fixed seed is there to keep the course of the battle the same from run to run.
        using var h = BootToMenu(seed: 5);
        LanguageManager._instance.ChangeLanguage(language);
        BattleLauncher.StartBattle(0, "Lowpoly01", 6);
        Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 60f), "the battle did not start");
        h.Step(30);
        // The offer is optional: if it is not built or not active, its sweep is left out and the
        // test goes on. When it is there it must be dismissed, or it would still lie over the
        // battle screen.
        var free = UIManager.GetPanel<UIFreeSkill>(UIManager.strUIFreeSkill);
        if (free is not null && free.gameObject.activeSelf)
        {
            Sweep(h, "free skill offer", () => new[] { Panel(UIManager.strUIFreeSkill) });
            free.OnPanelExit();
        }
        h.Step(200);
        var hud = UIManager.GetPanel<UIBattlePanel>(UIManager.strUIBattlePanel)!;
        Sweep(h, "battle screen", () => new[] { hud.transform });
        // The pause page belongs to the HUD, so the same root is swept a second time with the page
        // open.
        hud.btnReset!.Press();
        h.Step(2);
        Sweep(h, "pause page", () => new[] { hud.transform });
        hud.btnExit!.Press();
        Exit.btnSure!.Press();
        // Leaving can lead to the revive offer or straight to the result. The offer is swept and
        // declined if it came, and both ways meet at the wait for the result screen.
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strUIBattleOver) || UIManager.IsShown(UIManager.strUIReborn), 30f));
        if (UIManager.IsShown(UIManager.strUIReborn))
        {
            h.Step(30);
            Sweep(h, "revive offer", () => new[] { Panel(UIManager.strUIReborn) });
            UIManager.GetPanel<UIReborn>(UIManager.strUIReborn)!.btnClose!.Press();
        }
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strUIBattleOver), 30f), "no result screen");
        // The pattern rules out null and the second test asks the object's own conversion to bool;
        // an open ad is closed before the result screen is measured.
        if (Quorvel.Services.Ads.HouseAdNetwork.current.overlay is { } ad && ad) ad.Close();
        h.Step(400);
        var over = UIManager.GetPanel<UIBattleOver>(UIManager.strUIBattleOver)!;
        Sweep(h, "result screen", () => new[] { over.transform });
        // The level pop-up is reached only through this button, so the result screen has to be
        // swept before it.
        over.btnMain!.Press();
        Assert.True(h.RunUntil(() => UIManager.IsShown(UIManager.strSettlementPanel), 10f), "no level pop-up");
        h.Step(60);
        Sweep(h, "level pop-up", () => new[] { Panel(UIManager.strSettlementPanel) });
        AssertNone();
    }
}
