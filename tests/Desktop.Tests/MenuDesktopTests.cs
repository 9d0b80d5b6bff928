using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// A new player, start to finish in the real window: the tutorial with the keyboard, the first battle, the
/// result screen back to the menu, then a rename, the hero and weapon pages, a purchase, the language both
/// ways and a battle royale. Every step is checked on screen and in the stored profile (prefs.json).
/// </summary>
public sealed class MenuDesktopTests
{
    private readonly ITestOutputHelper _out;
    public MenuDesktopTests(ITestOutputHelper output) { _out = output; }

    private const int W = 1280, H = 720;

    [DesktopFact]
    public void A_new_player_goes_from_the_tutorial_through_the_menus_into_a_battle_royale()
    {
        using var game = new DesktopRunner("--seconds 1500 --log", W, H);
        var ui = new MenuWindow(game, _out);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());

        // ---- the tutorial, played with the keyboard
        Assert.True(ui.WaitState("GAME_STATE_TUTORIAL", 60), "no tutorial on a fresh data folder: " + ui.Tail());
        var (fx, fy, fw, fh) = ui.Rect("UIBattlePanel", "FireButton");
        Assert.True(ui.WaitForShot(png => MenuWindow.Near(png[fx + fw / 5, fy + fh / 2], (230, 80, 60), 60), 20, out var hud), "the battle screen's fire button is not there");
        ui.Save(hud, "tutorial");
        var fighter = new KeyboardFighter(ui, _out);
        Assert.True(fighter.PlayUntil(() => ui.Saw("GAME_STATE_TUTORIAL -> GAME_STATE_LOADING"), 150), "the tutorial bots were not all defeated: " + ui.Tail());
        Assert.True(ui.WaitFor(() => ui.StoredInt("TUTORIAL_FINISH") == 1, 10), "the finished tutorial was not stored");

        // ---- the first battle, then the result screen back to the menu
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 40), "the tutorial did not lead into a battle");
        FightToTheMenu(ui, fighter);
        ui.Shot("main-menu");
        Assert.True(ui.WaitFor(() => ui.StoredInt("BATTLE_COUNT") >= 1, 10), "the battle was not counted");
        var profile = ui.StoredProfile();
        _out.WriteLine($"after the first battle: level {profile.level}, {profile.coins} coins, {profile.exp} experience");

        // ---- rename
        Step(ui, () =>
        {
            ui.Click("UIMain", "Namebg", 0.3);
            ui.Key("ctrl+a");
            game.Type("\"Pip the Brave\"");
            ui.Key("Return");
        }, () => ui.StoredProfile().name == "Pip the Brave", "the new name was not stored");

        // ---- the hero page: another hero selected
        Step(ui, () => ui.Click("UIMain", "BtnHero", 0.3), () => ui.Showing("UICharacterPage"), "no hero page");
        Assert.True(ui.WaitForShot(png => MenuWindow.Near(ui.Pixel(png, "UICharacterPage", "UserInfoArea"), (245, 248, 252), 25), 10, out var heroes),
            "the hero page's info panel is not there");
        Thread.Sleep(1000); // the 3D hero turns into place
        heroes = ui.Shot("hero-page");
        Png? other = null;
        Assert.True(ui.Retry(() => ui.ClickGridCell("UICharacterPage", "HeroList/Grid", 0, 1, (96, 104), 0.3),
            () => ui.WaitForShot(png => MenuWindow.Differs(heroes, png, ui.Rect("UICharacterPage", "UserInfoArea/HeroName")), 2, out other), 15),
            "the hero's name did not change on selection");
        Assert.True(ui.WaitForShot(png => MenuWindow.Differs(heroes, png, (W / 2 - 120, 120, 240, 320)), 10, out other), "the 3D hero did not change on selection");
        ui.Save(other!, "hero-page-other");
        int heroInUse = ui.StoredInt("HERO_USE");
        Assert.True(heroInUse == int.MinValue || ui.StoredProfile().heroes.Contains(heroInUse), "a hero not owned became the hero in use");
        Step(ui, () => ui.Click("UICharacterPage", "BtnBack", 0.3), () => ui.Showing("UIMain"), "the hero page did not go back to the menu");

        // ---- the weapon page: the cheapest weapon the level and the coins allow, bought (a new player plays a battle or two for it)
        var weapons = WeaponTable();
        WeaponRow buy = default;
        for (int round = 0; ; round++)
        {
            profile = ui.StoredProfile();
            if (profile.coins < 100 && ui.WatchAd("UIMain", "VideoParent")) profile = ui.StoredProfile();
            var p = profile;
            buy = weapons.Where(w => w.id != 100 && !p.weapons.Contains(w.id) && w.level <= p.level && w.price <= p.coins)
                .OrderBy(w => w.price).ThenBy(w => w.sort).FirstOrDefault();
            if (buy.id != 0 || round == 3) break;
            _out.WriteLine($"level {p.level} with {p.coins} coins buys nothing yet: another death match");
            Step(ui, () => ui.Click("UIMain", "BtnPlay", 0.3), () => ui.Showing("UIChooseMode"), "no mode choice");
            Step(ui, () => ui.Click("UIChooseMode", "BtnDeathMatch", 0.3), () => ui.InState("GAME_STATE_BATTLE"), "the death match did not start");
            FightToTheMenu(ui, fighter);
        }
        Assert.True(buy.id != 0, $"nothing to buy at level {profile.level} with {profile.coins} coins");
        Step(ui, () => ui.Click("UIMain", "BtnWeapon", 0.3), () => ui.Showing("UIWeaponPage"), "no weapon page");
        int index = weapons.OrderBy(w => w.sort).ToList().FindIndex(w => w.id == buy.id);
        Png? offer = null;
        Assert.True(ui.Retry(() => ui.ClickGridCell("UIWeaponPage", "WeaponList/Grid", index / 3, index % 3, (72, 84), 0.3),
            () => ui.WaitForShot(png => MenuWindow.Near(ui.Pixel(png, "UIWeaponPage", "BuyArea/BtnBuy"), (80, 200, 80), 80), 2, out offer), 15),
            "no buy button for the chosen weapon");
        ui.Save(offer!, "weapon-page-offer");
        Step(ui, () => ui.Click("UIWeaponPage", "BuyArea/BtnBuy", 0.3), () => ui.StoredProfile().weapons.Contains(buy.id), "the weapon was not bought");
        ui.Shot("weapon-page-bought");
        var after = ui.StoredProfile();
        Assert.Equal(profile.coins - buy.price, after.coins);
        Assert.True(ui.WaitFor(() => ui.StoredInt("WEAPON_USE") == buy.id, 5), "the bought weapon is not the one in use");
        Step(ui, () => ui.Click("UIWeaponPage", "BtnBack", 0.3), () => ui.Showing("UIMain"), "the weapon page did not go back to the menu");

        // ---- the language, to Chinese and back
        Step(ui, () => ui.Click("UIMain", "BtnSystemSet", 0.3), () => ui.Showing("UISystemSetPage"), "no settings page");
        Thread.Sleep(1000); // the page's opening tween
        var english = ui.Shot("settings-en");
        Step(ui, () => ui.Click("UISystemSetPage", "bg/ChinaLanguage", 0.3), () => ui.StoredString("LANGUAGE") == "Chinese", "Chinese was not chosen");
        Assert.True(ui.WaitForShot(png => MenuWindow.Differs(english, png, ui.Rect("UISystemSetPage", "bg/Title")), 10, out var chinese), "the settings title did not change language");
        ui.Save(chinese, "settings-zh");
        Step(ui, () => ui.Click("UISystemSetPage", "bg/EnLanguage", 0.3), () => ui.StoredString("LANGUAGE") == "English", "English was not chosen again");
        Assert.True(ui.WaitForShot(png => !MenuWindow.Differs(english, png, ui.Rect("UISystemSetPage", "bg/Title")), 10, out _), "the English title did not come back");
        Step(ui, () => ui.Click("UISystemSetPage", "bg/BtnClose", 0.3), () => !ui.Showing("UISystemSetPage"), "the settings page did not close");

        // ---- a battle royale
        int battles = ui.StoredInt("BATTLE_COUNT");
        Step(ui, () => ui.Click("UIMain", "BtnPlay", 0.3), () => ui.Showing("UIChooseMode"), "no mode choice");
        ui.Shot("mode-choice");
        Step(ui, () => ui.Click("UIChooseMode", "BtnBattleRoyale", 0.3), () => ui.InState("GAME_STATE_BATTLE"), "the battle royale did not start");
        ui.DeclineOffers();
        // The alive and kill counters stand where a death match shows its ranking. Their panels are see-through, so
        // their colour follows the map (and white fences or flowers lie about): the game says which it shows, the
        // screen shows the counters' white text.
        Assert.True(ui.WaitFor(() => (ui.Lines().LastOrDefault(l => l.Contains("battle screen: ", StringComparison.Ordinal)) ?? "").EndsWith("alive and kill counters", StringComparison.Ordinal), 20),
            "the battle screen did not show the battle royale counters: " + ui.Tail());
        var (bx, by, bw, bh) = ui.Rect("UIBattlePanel", "BattleRoyalePanel");
        Assert.True(ui.WaitForShot(png => MenuWindow.WhitePixels(png, (bx, by, bw, bh / 2)) > 20, 20, out var royale),
            "no battle royale counters on the battle screen");
        ui.Save(royale, "battle-royale");
        Assert.Contains(ui.Analytics(), l => l.Contains("click_Battle_Royale", StringComparison.Ordinal));
        Assert.False(game.hasExited, "the game quit early");

        // ---- the back key: in a battle it pauses and resumes; leaving the battle asks first
        ui.Handled("UIExitPanel"); // an earlier battle may have been left through it
        ui.Focus();
        int pauses = ui.Count("battle paused"), resumes = ui.Count("battle resumed");
        Step(ui, () => ui.Key("Escape", 0.3), () => ui.Count("battle paused") > pauses, "Escape did not pause the battle");
        ui.Shot("paused");
        Step(ui, () => ui.Key("Escape", 0.3), () => ui.Count("battle resumed") > resumes, "Escape did not resume the battle");
        Assert.False(ui.Panel("UIExitPanel"), "Escape in a battle asked to quit the game");
        pauses = ui.Count("battle paused");
        Step(ui, () => ui.Click("UIBattlePanel", "btnReset", 0.3), () => ui.Count("battle paused") > pauses, "the pause page did not open");
        Step(ui, () => ui.Click("UIBattlePanel", "SystemPage/BtnExit", 0.3), () => ui.Panel("UIExitPanel"), "leaving the battle asked nothing");
        ui.Handled("UIExitPanel");
        ui.Shot("leave-battle-dialog");
        Step(ui, () => ui.Click("UIExitPanel", "bg/BtnSure", 0.3), () => { ui.DeclineOffers(); return ui.Panel("UIBattleOver"); }, "no battle-over screen after leaving");
        ResultToMenu(ui);
        var afterBattle = ui.Shot("menu-after-battle");
        Assert.False(MenuWindow.Near(ui.PixelAt(afterBattle, "UIBattlePanel", "BattleRoyalePanel", 0.92, 0.2), (60, 62, 75), 40), "the battle's counters are over the menu");

        // ---- on the main menu it asks to leave the game: the profile is on disk when the window closes
        ui.Focus();
        ui.Handled("UIExitPanel");
        Step(ui, () => { ui.DeclineOffers(); ui.Key("Escape", 0.3); }, () => ui.Panel("UIExitPanel"), "Escape did not open the exit dialog");
        Assert.True(ui.WaitForShot(png => MenuWindow.Near(ui.PixelAt(png, "UIExitPanel", "bg/BtnSure", 0.85, 0.5), (240, 90, 80), 60), 10, out var exit),
            "the exit dialog's leave button is not there");
        ui.Save(exit, "exit-dialog");
        Step(ui, () => ui.Click("UIExitPanel", "bg/BtnSure", 0.3), () => game.hasExited, "the exit dialog did not end the game", 30);
        Assert.Equal(battles + 1, ui.StoredInt("BATTLE_COUNT"));
        Assert.Equal("Pip the Brave", ui.StoredProfile().name);
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>Does <paramref name="act"/> until the game shows <paramref name="done"/>; fails with the log's tail.</summary>
    private static void Step(MenuWindow ui, Action act, Func<bool> done, string failure, double seconds = 20)
        => Assert.True(ui.Retry(act, done, seconds), failure + ":\n" + ui.Tail());

    /// <summary>A battle played until the player falls (or quits from the pause page), the reward doubled by a video, then the main menu.</summary>
    private void FightToTheMenu(MenuWindow ui, KeyboardFighter fighter)
    {
        ui.DeclineOffers();
        fighter.PlayUntil(() => ui.Panel("UIBattleOver"), 120, () => { ui.DeclineOffers(); ui.ClickAt(W / 2, H / 2, 0.1); });
        if (!ui.Panel("UIBattleOver"))
        {
            int paused = ui.Count("battle paused");
            Step(ui, () => ui.Click("UIBattlePanel", "btnReset", 0.3), () => ui.Count("battle paused") > paused, "the pause page did not open");
            ui.Handled("UIExitPanel");
            Step(ui, () => ui.Click("UIBattlePanel", "SystemPage/BtnExit", 0.3), () => ui.Panel("UIExitPanel"), "leaving the battle asked nothing");
            Step(ui, () => ui.Click("UIExitPanel", "bg/BtnSure", 0.3), () => { ui.DeclineOffers(); return ui.Panel("UIBattleOver"); }, "no battle-over screen after leaving");
        }
        ResultToMenu(ui);
    }

    /// <summary>The result screen: its double-reward video watched (the buttons then stand as in the template), then the main menu.</summary>
    private void ResultToMenu(MenuWindow ui)
    {
        Assert.True(ui.WaitFor(() => { ui.DeclineOffers(); return ui.Panel("UIBattleOver"); }, 30), "no battle-over screen: " + ui.Tail());
        ui.Handled("UIBattleOver");
        Thread.Sleep(2500); // its rows count up before its buttons take presses
        ui.Shot("battle-over");
        _out.WriteLine("double reward: " + ui.WatchAd("UIBattleOver", "bg/BtnDouble"));
        Step(ui, () =>
        {
            if (ui.Showing("UISettlementPanel")) ui.Click("UISettlementPanel", "bg/BtnOK", 0.3);
            else ui.Click("UIBattleOver", "bg/BtnMain", 0.3);
        }, () => ui.InState("GAME_STATE_MAIN") && !ui.Showing("UISettlementPanel"), "the result screen did not lead to the main menu", 40);
        ui.Handled("UISettlementPanel");
        Assert.True(ui.MenuReady(), "no play button on the menu: " + ui.Tail());
    }

    private readonly record struct WeaponRow(int id, int sort, int level, int price);

    private static List<WeaponRow> WeaponTable()
    {
        var dir = Path.Combine(MenuWindow.ContentRoot, "Config", "Weapon");
        var rows = new List<WeaponRow>();
        foreach (var f in Directory.EnumerateFiles(dir, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            var r = doc.RootElement;
            rows.Add(new WeaponRow(r.GetProperty("id").GetInt32(), r.GetProperty("sortOder").GetInt32(), r.GetProperty("m_UnlockLevel").GetInt32(), r.GetProperty("m_NeedCoinNum").GetInt32()));
        }
        return rows;
    }
}

/// <summary>The game's window as a player sees it: panels found by their template layout, screenshots, the log and the stored profile.</summary>
internal sealed class MenuWindow
{
    private readonly DesktopRunner _game;
    private readonly ITestOutputHelper _out;
    private readonly string _shots;
    private int _shotNo;
    private readonly string _id = Guid.NewGuid().ToString("N")[..8];

    /// <summary>The interface size the game runs with (its UI_SCALE pref), in percent.</summary>
    public int uiScalePercent { get; init; } = 100;

    private readonly string _tag;

    /// <param name="tag">Added to the screenshots' names (the language, say).</param>
    public MenuWindow(DesktopRunner game, ITestOutputHelper output, string tag = "")
    {
        _game = game;
        _out = output;
        _tag = tag.Length > 0 ? "-" + tag : "";
        // One folder per run (ShotsFolder): runs from other checkouts on the same machine must not share (or clear) it.
        _shots = ShotsFolder;
        Directory.CreateDirectory(_shots);
    }

    /// <summary>A fresh folder for this test run's screenshots: runs at the same time never share one.</summary>
    public static readonly string ShotsFolder = Path.Combine(Path.GetTempPath(), "quorvel-desktop-shots",
        $"{DateTime.UtcNow:yyyyMMdd-HHmmss}-{Environment.ProcessId}-{Guid.NewGuid().ToString("N")[..8]}");

    public int width => _game.width;
    public int height => _game.height;

    public static string ContentRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (Directory.Exists(Path.Combine(d.FullName, "content", "Prefabs"))) return Path.Combine(d.FullName, "content");
            throw new DirectoryNotFoundException("content folder");
        }
    }

    // ---------------------------------------------------------------- what the game said

    public string[] Lines() { lock (_game.stderr) return _game.stderr.ToArray(); }
    public string Tail() => string.Join("\n", Lines().TakeLast(25));
    public bool Saw(string text) => Lines().Any(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Does <paramref name="act"/> and waits for the game to show it took it; a press a slow frame lost is made again.</summary>
    public bool Retry(Action act, Func<bool> done, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            act();
            if (WaitFor(done, 2.5)) return true;
            _out.WriteLine("no sign the game took it; again");
        }
        return done();
    }

    public bool WaitFor(Func<bool> ok, double seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (ok()) return true;
            Thread.Sleep(200);
        }
        return ok();
    }

    private string LastState() => Lines().LastOrDefault(l => l.Contains("game state ", StringComparison.Ordinal)) ?? "";
    public bool WaitState(string state, double seconds) => WaitFor(() => InState(state), seconds);

    public string[] Analytics()
    {
        var path = Path.Combine(_game.dataDir, "analytics.jsonl");
        try { return File.Exists(path) ? File.ReadAllLines(path) : Array.Empty<string>(); }
        catch (IOException) { return Array.Empty<string>(); }
    }

    private readonly Dictionary<string, int> _handled = new();

    private int LastShown(string name)
    {
        var lines = Analytics();
        for (int i = lines.Length - 1; i >= 0; i--)
            if (lines[i].Contains("\"Panel_" + name + "\"", StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>Whether the panel was shown (again) since it was last dealt with (the analytics log names every panel shown).</summary>
    public bool Panel(string name) => LastShown(name) > _handled.GetValueOrDefault(name, -1);

    public void Handled(string name) => _handled[name] = LastShown(name);

    /// <summary>The free-skill and revive offers are declined, as a player without time for a video would.</summary>
    public void DeclineOffers()
    {
        if (Panel("UIFreeSkill")) { Handled("UIFreeSkill"); Retry(() => Click("UIFreeSkill", "bg/BtnNo", 0.3), () => !Showing("UIFreeSkill"), 10); }
        if (Panel("UIReborn")) { Handled("UIReborn"); Retry(() => Click("UIReborn", "bg/BtnClose", 0.3), () => !Showing("UIReborn"), 10); }
    }

    public int Count(string text) => Lines().Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Whether the game's log last said the panel was shown (rather than hidden).</summary>
    public bool Showing(string name)
    {
        var lines = Lines();
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            if (lines[i].EndsWith("ui: shown " + name, StringComparison.Ordinal)) return true;
            if (lines[i].EndsWith("ui: hidden " + name, StringComparison.Ordinal)) return false;
        }
        return false;
    }

    /// <summary>The game's last state change went into <paramref name="state"/>.</summary>
    public bool InState(string state)
    {
        var last = LastState();
        return last.EndsWith("-> " + state, StringComparison.Ordinal) || last.EndsWith(state + " entered again", StringComparison.Ordinal);
    }

    /// <summary>Presses a video button and watches the video to its end; false when no video came.</summary>
    public bool WatchAd(string template, string path)
    {
        int opened = Count("HandleRewardedAdOpening"), rewarded = Count("HandleRewardedAdRewarded"), closed = Count("HandleRewardedAdClosed");
        Click(template, path, 0.5);
        if (!WaitFor(() => Count("HandleRewardedAdOpening") > opened, 5)) return false;
        // The video plays to its end on the game's clock; its end card then closes by itself.
        if (!WaitFor(() => Count("HandleRewardedAdRewarded") > rewarded, 40)) return false;
        return WaitFor(() => Count("HandleRewardedAdClosed") > closed, 15);
    }

    // ---------------------------------------------------------------- the stored profile

    public JsonElement Prefs()
    {
        for (int i = 0; ; i++)
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_game.dataDir, "prefs.json")));
                return doc.RootElement.Clone();
            }
            catch (Exception e) when ((e is IOException or JsonException) && i < 20) { Thread.Sleep(100); }
        }
    }

    public int StoredInt(string key) => Prefs().GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : int.MinValue;
    public string StoredString(string key) => Prefs().GetProperty("strings").TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";

    public (string name, int level, int coins, int exp, List<int> weapons, List<int> heroes) StoredProfile()
    {
        var text = StoredString("USERINFO");
        using var doc = JsonDocument.Parse(text);
        var u = doc.RootElement;
        return (u.GetProperty("username").GetString() ?? "", u.GetProperty("level").GetInt32(), u.GetProperty("coinNum").GetInt32(), u.GetProperty("expNum").GetInt32(),
            u.GetProperty("weaponList").EnumerateArray().Select(e => e.GetInt32()).ToList(),
            u.GetProperty("characterList").EnumerateArray().Select(e => e.GetInt32()).ToList());
    }

    // ---------------------------------------------------------------- input and screen

    /// <summary>A key press held long enough for a slow frame to see it.</summary>
    public void Key(string key, double wait = 0.3)
    {
        Focus();
        Hold(new[] { key }, 0.12);
        Thread.Sleep((int)(wait * 1000));
    }

    public void Focus() => _game.Xdo($"windowfocus --sync {_game.windowId}");

    public void Hold(string[] keys, double seconds)
    {
        _game.Xdo("keydown " + string.Join(" ", keys));
        Thread.Sleep((int)(seconds * 1000));
        _game.Xdo("keyup " + string.Join(" ", keys));
        Thread.Sleep(40);
    }

    public void Click(string template, string path, double wait)
    {
        var (x, y, w, h) = Rect(template, path);
        ClickAt(x + w / 2, y + h / 2, wait);
    }

    public void ClickAt(int x, int y, double wait)
    {
        _game.MoveTo(x, y);
        Thread.Sleep(250);
        _game.Xdo("mousedown 1");
        Thread.Sleep(120);
        _game.Xdo("mouseup 1");
        Thread.Sleep((int)(wait * 1000));
    }

    /// <summary>A cell of a list grid (top-aligned, centred columns of <paramref name="cell"/>, 6 apart, 8 from the top).</summary>
    public void ClickGridCell(string template, string gridPath, int row, int col, (int w, int h) cell, double wait)
    {
        var (gx, gy, gw, _) = Rect(template, gridPath);
        double k = Layout.Scale(_game.width, _game.height, uiScalePercent);
        int cols = gridPath.StartsWith("Hero", StringComparison.Ordinal) ? 2 : 3;
        double rowWidth = cols * cell.w + (cols - 1) * 6;
        double x = gx + gw / 2.0 + (-rowWidth / 2 + col * (cell.w + 6) + cell.w / 2.0) * k;
        double y = gy + (row * (cell.h + 6) + cell.h / 2.0) * k;
        ClickAt((int)x, (int)y, wait);
    }

    public (int x, int y, int w, int h) Rect(string template, string path) => Layout.Rect(Path.Combine(ContentRoot, "Prefabs", "UI", template + ".json"), path, _game.width, _game.height, uiScalePercent);

    public (byte r, byte g, byte b, byte a) Pixel(Png png, string template, string path) => PixelAt(png, template, path, 0.5, 0.5);

    /// <summary>The pixel at a fraction of a node's rectangle (0, 0 top-left).</summary>
    public (byte r, byte g, byte b, byte a) PixelAt(Png png, string template, string path, double fx, double fy)
    {
        var (x, y, w, h) = Rect(template, path);
        return png[Math.Clamp(x + (int)(w * fx), 0, png.width - 1), Math.Clamp(y + (int)(h * fy), 0, png.height - 1)];
    }

    /// <summary>Waits for the main menu to take presses; the first menu of a day offers the login reward over everything, and it is collected.</summary>
    public bool MenuReady(double seconds = 15)
    {
        bool PlayShown(Png png) => Near(PixelAt(png, "UIMain", "BtnPlay", 0.9, 0.5), (255, 160, 40), 70);
        if (!WaitForShot(png => Showing("UIDailyRewardPanel") || PlayShown(png), seconds, out _)) return false;
        if (Showing("UIDailyRewardPanel"))
        {
            Handled("UIDailyRewardPanel");
            Thread.Sleep(500); // its opening tween
            Shot("daily-reward");
            if (!Retry(() => Click("UIDailyRewardPanel", "bg/BtnCollect", 0.3), () => !Showing("UIDailyRewardPanel"), 20)) return false;
            if (WaitFor(() => Showing("UIRewardPanel"), 2) && !Retry(() => Click("UIRewardPanel", "bg/BtnClose", 0.3), () => !Showing("UIRewardPanel"), 20)) return false;
            Handled("UIRewardPanel");
        }
        return WaitForShot(PlayShown, seconds, out _);
    }

    /// <summary>Screenshots until one shows what <paramref name="ok"/> looks for (the game draws at its own pace).</summary>
    public bool WaitForShot(Func<Png, bool> ok, double seconds, out Png last)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (true)
        {
            last = Grab(Path.Combine(_shots, $"waiting-{_id}.png"));
            if (ok(last)) return true;
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(150);
        }
    }

    /// <summary>Keeps a screenshot already taken under a telling name.</summary>
    public void Save(Png png, string name)
    {
        var path = Path.Combine(_shots, $"{++_shotNo:00}-{name}-{_game.width}x{_game.height}.png");
        File.Copy(png.path, path, true);
        _out.WriteLine("screenshot " + path);
    }

    public Png Shot(string name)
    {
        var path = Path.Combine(_shots, $"{++_shotNo:00}-{name}-{_game.width}x{_game.height}{_tag}.png");
        var png = Grab(path);
        _out.WriteLine("screenshot " + path);
        return png;
    }

    private Png Grab(string path)
    {
        var psi = new ProcessStartInfo("import") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-window", _game.windowId, path }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) { p.StandardError.ReadToEnd(); p.WaitForExit(15000); }
        var png = Png.Read(path);
        png.path = path;
        return png;
    }

    public static bool Near((byte r, byte g, byte b, byte a) c, (int r, int g, int b) want, int tolerance)
        => Math.Abs(c.r - want.r) <= tolerance && Math.Abs(c.g - want.g) <= tolerance && Math.Abs(c.b - want.b) <= tolerance;

    /// <summary>Pixels of white text in a window region.</summary>
    public static int WhitePixels(Png png, (int x, int y, int w, int h) r)
    {
        int n = 0;
        for (int y = Math.Max(0, r.y); y < Math.Min(png.height, r.y + r.h); y++)
            for (int x = Math.Max(0, r.x); x < Math.Min(png.width, r.x + r.w); x++)
            {
                var c = png[x, y];
                if (c.r > 225 && c.g > 225 && c.b > 225) n++;
            }
        return n;
    }

    /// <summary>Whether a window region looks different in two screenshots (more than a few pixels changed).</summary>
    public static bool Differs(Png a, Png b, (int x, int y, int w, int h) r)
    {
        int changed = 0, total = 0;
        for (int y = Math.Max(0, r.y); y < Math.Min(a.height, r.y + r.h); y += 2)
            for (int x = Math.Max(0, r.x); x < Math.Min(a.width, r.x + r.w); x += 2)
            {
                total++;
                var p = a[x, y];
                var q = b[x, y];
                if (Math.Abs(p.r - q.r) + Math.Abs(p.g - q.g) + Math.Abs(p.b - q.b) > 60) changed++;
            }
        return total > 0 && changed > total / 50;
    }
}

/// <summary>Plays a battle with the keyboard the way a player looks at the screen: finds the enemies' health bars, steps in line, faces and throws.</summary>
internal sealed class KeyboardFighter
{
    private readonly MenuWindow _ui;
    private readonly ITestOutputHelper? _log;
    public KeyboardFighter(MenuWindow ui, ITestOutputHelper? log = null) { _ui = ui; _log = log; }

    /// <summary>On-screen distance (pixels at 1280×720) from which a throw cannot miss by much.</summary>
    private const double Close = 140;

    /// <summary>The keys of the eight directions nearest the way to the enemy (x right, z away from the camera).</summary>
    private static string[] Towards(double x, double z)
    {
        double a = Math.Atan2(x, z) * 180 / Math.PI;
        int sector = (int)Math.Round(a / 45.0);
        return sector switch
        {
            0 => new[] { "w" },
            1 => new[] { "w", "d" },
            2 => new[] { "d" },
            3 => new[] { "s", "d" },
            4 or -4 => new[] { "s" },
            -3 => new[] { "s", "a" },
            -2 => new[] { "a" },
            _ => new[] { "w", "a" },
        };
    }

    // The fill of every health bar, drawn unlit, so the same on any ground.
    private static readonly (int r, int g, int b) BarGreen = (99, 221, 79);

    public bool PlayUntil(Func<bool> done, double seconds, Action? between = null)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        int w = 1280, h = 720;
        _ui.Focus();
        while (DateTime.UtcNow < until)
        {
            if (done()) return true;
            between?.Invoke();
            var png = _ui.Shot("fight");
            w = png.width; h = png.height;
            var me = (x: w / 2, y: (int)(h * 0.40));
            var target = NearestBar(png, me);
            if (target is null)
            {
                // Nobody in sight: walk a little and look again.
                _ui.Hold(new[] { "w" }, 0.25);
                _ui.Hold(new[] { "space" }, 0.1);
                continue;
            }
            int dx = target.Value.x - me.x, dy = target.Value.y - me.y;
            // Screen up is away from the camera; the view is tilted, so depth is squeezed on screen.
            double wx = dx, wz = -dy * 1.3;
            double dist = Math.Sqrt(wx * wx + wz * wz);
            var keys = Towards(wx, wz);
            _log?.WriteLine($"enemy at {dx},{dy}: {string.Join("+", keys)}{(dist > Close ? " walk" : " throw")}");
            double perMetre = h / 11.5;
            if (dist > Close)
            {
                _ui.Hold(keys, Math.Clamp((dist - Close * 0.8) / perMetre / 5.0, 0.05, 0.4));
                continue;
            }
            _ui.Hold(keys, 0.06);
            _ui.Hold(new[] { "space" }, 0.12);
            Thread.Sleep(600);
        }
        return done();
    }

    private static (int x, int y)? NearestBar(Png png, (int x, int y) me)
    {
        var bars = new List<(int x, int y)>();
        // Below the battle screen's top bar (its experience bar is green too) and above the stick and the fire button.
        for (int y = png.height / 9; y < png.height - png.height / 4; y += 2)
        {
            int run = 0;
            for (int x = 0; x < png.width; x++)
            {
                var c = png[x, y];
                if (MenuWindow.Near(c, BarGreen, 16)) run++;
                else
                {
                    if (run >= 6) bars.Add((x - run / 2, y));
                    run = 0;
                }
            }
        }
        // The nearest enemy: walking up to it only makes it nearer, so the choice holds.
        (int x, int y)? best = null;
        double bestD = double.MaxValue;
        foreach (var b in bars)
        {
            // The player's own bar sits just above the middle of the screen.
            if (Math.Abs(b.x - me.x) < 50 && Math.Abs(b.y - me.y) < 40) continue;
            double d = Math.Pow(b.x - me.x, 2) + Math.Pow((b.y - me.y) * 1.3, 2);
            if (d < bestD) { bestD = d; best = b; }
        }
        return best;
    }
}

/// <summary>Where a node of a UI template lands in the window (anchors, pivot, position and size, scaled as the canvas scaler does).</summary>
internal static class Layout
{
    /// <summary>As the canvas scaler: fit 800×480, then the interface size (percent), never beyond what still fits 640×432.</summary>
    public static double Scale(int w, int h, int uiScalePercent = 100)
    {
        double fit = (double)w / h >= 800.0 / 480.0 ? h / 480.0 : w / 800.0;
        double user = uiScalePercent / 100.0;
        if (user <= 1) return fit * user;
        return Math.Max(fit, Math.Min(fit * user, Math.Min(w / 640.0, h / 432.0)));
    }

    public static (int x, int y, int w, int h) Rect(string templatePath, string path, int winW, int winH, int uiScalePercent = 100)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(templatePath));
        double k = Scale(winW, winH, uiScalePercent);
        // A screen that keeps its frame whole (FitInWindow) is scaled down until its room fits the canvas.
        if (doc.RootElement.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                if (c.GetProperty("type").GetString() == "FitInWindow" && c.TryGetProperty("room", out var room))
                    k *= Math.Min(1.0, Math.Min(winW / k / room[0].GetDouble(), winH / k / room[1].GetDouble()));
        var r = Of(doc.RootElement, (0, 0, winW / k, winH / k));
        var n = doc.RootElement;
        foreach (var part in path.Split('/'))
        {
            n = n.GetProperty("children").EnumerateArray().First(c => c.GetProperty("name").GetString() == part);
            r = Of(n, r);
        }
        return ((int)(r.x0 * k), (int)(winH - r.y1 * k), (int)((r.x1 - r.x0) * k), (int)((r.y1 - r.y0) * k));
    }

    private static (double x, double y) V(JsonElement e) => (e[0].GetDouble(), e[1].GetDouble());

    private static (double x0, double y0, double x1, double y1) Of(JsonElement node, (double x0, double y0, double x1, double y1) p)
    {
        if (!node.TryGetProperty("rect", out var r)) return p;
        (double x, double y) aMin = (0.5, 0.5), aMax = (0.5, 0.5), pivot = (0.5, 0.5), pos = (0, 0), size = (100, 100);
        if (r.TryGetProperty("stretch", out var s) && s.GetBoolean()) { aMin = (0, 0); aMax = (1, 1); size = (0, 0); }
        if (r.TryGetProperty("anchor", out var a))
        {
            var v = a.ValueKind == JsonValueKind.String ? Preset(a.GetString()!) : V(a);
            aMin = aMax = v;
        }
        if (r.TryGetProperty("anchorMin", out var amin)) aMin = V(amin);
        if (r.TryGetProperty("anchorMax", out var amax)) aMax = V(amax);
        if (r.TryGetProperty("pivot", out var pv)) pivot = V(pv);
        if (r.TryGetProperty("size", out var sz)) size = V(sz);
        if (r.TryGetProperty("pos", out var ps)) pos = V(ps);
        double w = p.x1 - p.x0, h = p.y1 - p.y0;
        double ax0 = p.x0 + aMin.x * w, ay0 = p.y0 + aMin.y * h, ax1 = p.x0 + aMax.x * w, ay1 = p.y0 + aMax.y * h;
        if (r.TryGetProperty("offsetMin", out var om) | r.TryGetProperty("offsetMax", out var oM))
        {
            var lo = om.ValueKind == JsonValueKind.Array ? V(om) : (0, 0);
            var hi = oM.ValueKind == JsonValueKind.Array ? V(oM) : (0, 0);
            return (ax0 + lo.Item1, ay0 + lo.Item2, ax1 + hi.Item1, ay1 + hi.Item2);
        }
        double rw = ax1 - ax0 + size.x, rh = ay1 - ay0 + size.y;
        double cx = ax0 + (ax1 - ax0) * pivot.x + pos.x, cy = ay0 + (ay1 - ay0) * pivot.y + pos.y;
        double x0 = cx - pivot.x * rw, y0 = cy - pivot.y * rh;
        return (x0, y0, x0 + rw, y0 + rh);
    }

    private static (double, double) Preset(string name) => name switch
    {
        "top" => (0.5, 1),
        "bottom" => (0.5, 0),
        "left" => (0, 0.5),
        "right" => (1, 0.5),
        "top-left" => (0, 1),
        "top-right" => (1, 1),
        "bottom-left" => (0, 0),
        "bottom-right" => (1, 0),
        _ => (0.5, 0.5),
    };
}
