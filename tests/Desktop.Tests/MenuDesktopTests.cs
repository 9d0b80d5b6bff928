/*
 * Drives the built game in a 1280x720 window with real presses and checks each step against
 * screenshots, the game's log and the stored profile. Start launches a run and StartOnTheMenu
 * takes a stored player on to a menu that accepts presses; the tests then chain calls to Step,
 * which repeats an action until its condition holds or fails with the end of the log. Battles end
 * through LeaveThroughThePausePage and then ResultToMenu, in that order, since the second expects
 * the result screen the first leads to. Tests share no game: each starts its own and disposes it.
 */
using System.Text.Json;

namespace Quorvel.Desktop.Tests;

/// <summary>
/// A player's way through the game in the real window, one focused step per test, each starting where it needs
/// to be (a fresh data folder, a stored profile, --today, --battle): the tutorial, a battle left for the result
/// screen and the menu, the result screen's interstitial and double-reward video, a rename, the hero and weapon
/// pages, the language both ways, a battle royale and leaving the game. Every step is checked on screen and in
/// the stored profile (prefs.json).
/// </summary>
public sealed class MenuDesktopTests(ITestOutputHelper output) : DesktopTest(output)
{
    /// <summary>
    /// The window size is also the coordinate space of the screenshots, so the fixed rectangle in
    /// the hero test is worked out from it.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>
    /// Returns once the window exists, which says nothing yet about the game's state: callers wait
    /// for the state they need. A null prefs means a fresh data folder. The caller owns the
    /// returned runner and has to dispose it.
    /// </summary>
    private (DesktopRunner game, MenuWindow ui) Start(string args, string? prefs, bool ads = false)
    {
        var game = new DesktopRunner("--seconds 600 --log " + args, W, H, prefs, ads: ads);
        var ui = new MenuWindow(game, output);
        Assert.True(game.WaitForWindow(), "no game window: " + ui.Tail());
        return (game, ui);
    }

    /// <summary>The menu of a stored player, ready for presses.</summary>
    private (DesktopRunner game, MenuWindow ui) StartOnTheMenu(string prefs)
    {
        // With --today the login reward counts as taken, so no pop-up covers the menu and swallows
        // the first press.
        var (game, ui) = Start(Profiles.TodayArg, prefs);
        Assert.True(ui.WaitState("GAME_STATE_MAIN", 90), "no main menu: " + ui.Tail());
        // Reaching the main state is not enough, as the menu may not take presses yet; a click
        // sent too early would be lost.
        Assert.True(ui.MenuReady(30), "the menu did not take presses: " + ui.Tail());
        return (game, ui);
    }

    /// <summary>
    /// Starts without a profile, since a stored player with the tutorial finished would not be led
    /// into it, and follows the chain from tutorial to wrap-up to first battle.
    /// </summary>
    [DesktopFact]
    public void The_tutorial_played_with_the_keyboard_leads_into_the_first_battle()
    {
        var (game, ui) = Start("", prefs: null);
        // A deconstruction cannot declare a using variable, so this second name for the same
        // runner is what closes the game when the test ends, failed assertions included.
        using var running = game;
        Assert.True(ui.WaitState("GAME_STATE_TUTORIAL", 90), "no tutorial on a fresh data folder: " + ui.Tail());
        var (fx, fy, fw, fh) = ui.Rect("UIBattlePanel", "FireButton");
        // Samples a point a fifth of the way in from the button's left edge at half its height:
        // for a button 100 wide and 80 high that is 20 right and 40 down from its corner. The
        // colour may be off by up to the tolerance of 60.
        Assert.True(ui.WaitForShot(png => MenuWindow.Near(png[fx + fw / 5, fy + fh / 2], (230, 80, 60), 60), 30, out var hud), "the battle screen's fire button is not there");
        ui.Save(hud, "tutorial");
        var fighter = new KeyboardFighter(ui, output);
        Assert.True(fighter.PlayUntil(() => ui.Showing("UITutorialDone"), 240), "the tutorial bots were not all defeated: " + ui.Tail());
        // The wrap-up waits for the player; its button starts the first battle.
        ui.Shot("tutorial-wrap-up");
        // Looks for the logged transition and not for the loading state itself, because a short
        // loading phase could pass between two looks while its log line remains.
        Step(ui, () => ui.Click("UITutorialDone", "bg/BtnGo", 0.3), () => ui.Saw("GAME_STATE_TUTORIAL -> GAME_STATE_LOADING"), "the wrap-up's button did not start the first battle");
        Assert.True(ui.WaitFor(() => ui.StoredInt("TUTORIAL_FINISH") == 1, 20), "the finished tutorial was not stored");
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 90), "the tutorial did not lead into a battle: " + ui.Tail());
        ui.Shot("first-battle");
        // The log is read from the start of the run, so an error logged at any earlier step fails
        // the test here too.
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers both meanings of Escape inside a battle, pause and resume, before leaving by the
    /// buttons. The profile starts with 4 battles so that the count can be checked at the end.
    /// </summary>
    [DesktopFact]
    public void In_a_battle_the_back_key_pauses_and_leaving_asks_first_then_the_result_screen_leads_to_the_menu()
    {
        var (game, ui) = Start($"{Profiles.TodayArg} --battle dm --map Lowpoly01 --bots 2", Profiles.Player(battles: 4));
        using var running = game;
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 90), "no battle: " + ui.Tail());
        Assert.True(ui.WaitFor(() => ui.Showing("UIBattlePanel"), 30), "no battle screen: " + ui.Tail());

        // The log only grows, so a new pause or resume is recognised by its count rising above
        // this starting value; merely finding the line could match an older one.
        int pauses = ui.Count("battle paused"), resumes = ui.Count("battle resumed");
        Step(ui, () => ui.Key("Escape"), () => ui.Count("battle paused") > pauses, "Escape did not pause the battle");
        ui.Shot("paused");
        Step(ui, () => ui.Key("Escape"), () => ui.Count("battle resumed") > resumes, "Escape did not resume the battle");
        // Asking to quit belongs to the bare menu; in a battle the same key must only toggle the
        // pause.
        Assert.False(ui.Showing("UIExitPanel"), "Escape in a battle asked to quit the game");

        LeaveThroughThePausePage(ui);
        ResultToMenu(ui);
        // A battle left early still counts: 4 stored at the start plus this one makes 5. The wait
        // allows for the profile being written a little later.
        Assert.True(ui.WaitFor(() => ui.StoredInt("BATTLE_COUNT") == 5, 20), "the battle was not counted");
        var menu = ui.Shot("menu-after-battle");
        // Takes the place where the battle's counters would stand and checks the menu's screenshot
        // there: finding the panel's dark colour would mean that the battle screen is still drawn
        // on top.
        Assert.False(MenuWindow.Near(ui.PixelAt(menu, "UIBattlePanel", "BattleRoyalePanel", 0.92, 0.2), (60, 62, 75), 40), "the battle's counters are over the menu");
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// The one test that turns ads on. It needs a battle that pays something, as doubling a reward
    /// of zero could not be told from doing nothing.
    /// </summary>
    [DesktopFact]
    public void The_result_screen_comes_after_its_interstitial_and_a_video_doubles_the_reward()
    {
        // Alone on the map the player ranks first, and the first place pays coins even for a battle left at once.
        var (game, ui) = Start($"{Profiles.TodayArg} --battle dm --map Lowpoly01 --bots 0", Profiles.Player(coins: 300), ads: true);
        using var running = game;
        Assert.True(ui.WaitState("GAME_STATE_BATTLE", 90), "no battle: " + ui.Tail());
        Assert.True(ui.WaitFor(() => ui.Showing("UIBattlePanel"), 30), "no battle screen: " + ui.Tail());
        // The battle's interstitial loads in the background; leaving before it is in would show none.
        Assert.True(ui.WaitFor(() => ui.Saw("HandleInterstitialLoaded"), 30),
            "the interstitial never loaded: " + ui.Tail());
        ui.DeclineOffers();
        LeaveThroughThePausePage(ui);
        Assert.True(ui.WaitFor(() => ui.State().ad == "interstitial", 30), "no interstitial over the result screen: " + ui.Tail());
        ui.Shot("interstitial");
        // An empty ad name means that no ad is showing. The interstitial has to end without a
        // press, and only then is the screen beneath it checked.
        Assert.True(ui.WaitFor(() => ui.State().ad == "", 60), "the interstitial did not close by itself: " + ui.Tail());
        Assert.True(ui.Showing("UIBattleOver"), "the result screen is not under the interstitial: " + ui.Tail());

        // Must be read before the video, because it is the base for both differences below: what
        // the battle paid and what the video added.
        int paid = ui.State().coins;
        ui.GameSeconds(1.2); // the coins count up
        ui.Shot("battle-over");
        Assert.True(ui.WatchAd("UIBattleOver", "bg/BtnDouble"), "the double-reward button played no video: " + ui.Tail());
        int doubled = ui.State().coins;
        output.WriteLine($"coins: {paid - 300} paid, then {doubled - paid} more for the video");
        // With 300 coins at the start and 350 after the battle, the battle paid 50, so the video
        // must bring the balance to 400. The second condition rules out 0 == 0, which would pass
        // with no reward at all.
        Assert.True(doubled - paid == paid - 300 && paid > 300, $"the video did not double the battle's {paid - 300} coins (got {doubled - paid} more)");
        ui.GameSeconds(1.2); // the doubled coins count up
        ui.Shot("battle-over-doubled");
        ResultToMenu(ui);
        // The balance above came from the running game; this one is read from the stored profile,
        // which may follow a moment later.
        Assert.True(ui.WaitFor(() => ui.StoredProfile().coins == doubled, 20), $"the doubled balance {doubled} is not on disk ({ui.StoredProfile().coins})");
    }

    [DesktopFact]
    public void A_new_name_typed_on_the_menu_is_stored()
    {
        var (game, ui) = StartOnTheMenu(Profiles.Player());
        using var running = game;
        // The whole sequence is repeated on a retry. Selecting everything first makes each attempt
        // replace the field's text, where typing alone could append to a half-entered name.
        Step(ui, () =>
        {
            ui.Click("UIMain", "Namebg", 0);
            ui.Key("ctrl+a");
            // The escaped quotes are not part of the name: the stored value is compared without
            // them.
            game.Type("\"Pip the Brave\"");
            ui.Key("Return");
        }, () => ui.StoredProfile().name == "Pip the Brave", "the new name was not stored");
        ui.Shot("renamed");
    }

    /// <summary>
    /// The choice is checked in three places: the name on the info panel, the 3D figure and the
    /// stored HERO_USE.
    /// </summary>
    [DesktopFact]
    public void Another_owned_hero_chosen_on_the_hero_page_turns_up_and_is_the_one_in_use()
    {
        var (game, ui) = StartOnTheMenu(Profiles.Player(heroes: new[] { 9025, 9026, 9027 }));
        using var running = game;
        Step(ui, () => ui.Click("UIMain", "BtnHero", 0), () => ui.Showing("UICharacterPage"), "no hero page");
        Assert.True(ui.WaitForShot(png => MenuWindow.Near(ui.Pixel(png, "UICharacterPage", "UserInfoArea"), (245, 248, 252), 25), 20, out _),
            "the hero page's info panel is not there");
        // The later comparisons use this screenshot as their reference, so it must wait until the
        // figure has stopped moving; otherwise the turning alone would count as a change.
        ui.GameSeconds(1); // the 3D hero turns into place
        var heroes = ui.Shot("hero-page");
        Png? other = null;
        // Clicks row 0, column 1, the second hero. The screenshot wait inside the condition is
        // kept to 1 so that a missed click is soon repeated, and it hands the matching picture out
        // through the captured variable.
        Step(ui, () => ui.ClickGridCell("UICharacterPage", "HeroList/Grid", 0, 1, (96, 104), 0),
            () => ui.WaitForShot(png => MenuWindow.Differs(heroes, png, ui.Rect("UICharacterPage", "UserInfoArea/HeroName")), 1, out other),
            "the hero's name did not change on selection");
        // The rectangle is x, y, width, height: with W at 1280 it starts at 520,120 and covers 240
        // by 320 pixels around the middle, where the figure stands.
        Assert.True(ui.WaitForShot(png => MenuWindow.Differs(heroes, png, (W / 2 - 120, 120, 240, 320)), 20, out other), "the 3D hero did not change on selection");
        ui.Save(other!, "hero-page-other");
        // Either of the two other heroes is accepted, so the test does not depend on the order in
        // which the grid lists them.
        Assert.True(ui.WaitFor(() => ui.StoredInt("HERO_USE") is 9026 or 9027, 10), $"the chosen hero is not the one in use (HERO_USE {ui.StoredInt("HERO_USE")})");
        Step(ui, () => ui.Click("UICharacterPage", "BtnBack", 0), () => ui.Showing("UIMain") && !ui.Showing("UICharacterPage"), "the hero page did not go back to the menu");
    }

    [DesktopFact]
    public void The_cheapest_weapon_the_level_and_coins_allow_is_bought_and_put_in_use()
    {
        var (game, ui) = StartOnTheMenu(Profiles.Player(coins: 180, level: 3));
        using var running = game;
        // A snapshot from before the purchase; the choice of weapon and the expected balance are
        // both worked out from it.
        var profile = ui.StoredProfile();
        var weapons = WeaponTable();
        // Picks among weapons not owned, unlocked at this level and affordable, the lowest price
        // first and the lower sort value on a tie. First throws if none qualifies, so the
        // profile's 180 coins and level 3 must leave at least one.
        var buy = weapons.Where(w => !profile.weapons.Contains(w.id) && w.level <= profile.level && w.price <= profile.coins)
            .OrderBy(w => w.price).ThenBy(w => w.sort).First();
        Step(ui, () => ui.Click("UIMain", "BtnWeapon", 0), () => ui.Showing("UIWeaponPage"), "no weapon page");
        // The grid shows weapons by sort value, three to a row, so the position in that order
        // gives the cell: index 7 is row 2, column 1, both counted from zero.
        int index = weapons.OrderBy(w => w.sort).ToList().FindIndex(w => w.id == buy.id);
        Png? offer = null;
        Step(ui, () => ui.ClickGridCell("UIWeaponPage", "WeaponList/Grid", index / 3, index % 3, (72, 84), 0),
            () => ui.WaitForShot(png => MenuWindow.Near(ui.Pixel(png, "UIWeaponPage", "BuyArea/BtnBuy"), (80, 200, 80), 80), 1, out offer),
            "no buy button for the chosen weapon");
        ui.Save(offer!, "weapon-page-offer");
        Step(ui, () => ui.Click("UIWeaponPage", "BuyArea/BtnBuy", 0), () => ui.StoredProfile().weapons.Contains(buy.id), "the weapon was not bought");
        ui.Shot("weapon-page-bought");
        // Exact equality also catches a repeated press that charges twice.
        Assert.Equal(profile.coins - buy.price, ui.StoredProfile().coins);
        Assert.True(ui.WaitFor(() => ui.StoredInt("WEAPON_USE") == buy.id, 10), "the bought weapon is not the one in use");
        Step(ui, () => ui.Click("UIWeaponPage", "BtnBack", 0), () => ui.Showing("UIMain") && !ui.Showing("UIWeaponPage"), "the weapon page did not go back to the menu");
    }

    /// <summary>
    /// The English title serves as the reference picture: it must change after choosing Chinese and
    /// match again after choosing English, while the stored LANGUAGE is checked at each switch.
    /// </summary>
    [DesktopFact]
    public void The_language_goes_to_Chinese_and_back_on_the_settings_page()
    {
        var (game, ui) = StartOnTheMenu(Profiles.Player());
        using var running = game;
        Step(ui, () => ui.Click("UIMain", "BtnSystemSet", 0), () => ui.Showing("UISystemSetPage"), "no settings page");
        ui.GameSeconds(1); // the page's opening tween
        var english = ui.Shot("settings-en");
        Step(ui, () => ui.Click("UISystemSetPage", "bg/ChinaLanguage", 0), () => ui.StoredString("LANGUAGE") == "Chinese", "Chinese was not chosen");
        Assert.True(ui.WaitForShot(png => MenuWindow.Differs(english, png, ui.Rect("UISystemSetPage", "bg/Title")), 20, out var chinese), "the settings title did not change language");
        ui.Save(chinese, "settings-zh");
        Step(ui, () => ui.Click("UISystemSetPage", "bg/EnLanguage", 0), () => ui.StoredString("LANGUAGE") == "English", "English was not chosen again");
        Assert.True(ui.WaitForShot(png => !MenuWindow.Differs(english, png, ui.Rect("UISystemSetPage", "bg/Title")), 20, out _), "the English title did not come back");
        Step(ui, () => ui.Click("UISystemSetPage", "bg/BtnClose", 0), () => !ui.Showing("UISystemSetPage"), "the settings page did not close");
    }

    /// <summary>
    /// Starts with 2 battles and a known name, both of which are looked up again on disk after the
    /// game has closed.
    /// </summary>
    [DesktopFact]
    public void A_battle_royale_from_the_mode_choice_shows_its_counters_and_the_menu_then_asks_before_the_game_ends()
    {
        var (game, ui) = StartOnTheMenu(Profiles.Player(name: "Pip the Brave", battles: 2));
        using var running = game;
        Step(ui, () => ui.Click("UIMain", "BtnPlay", 0), () => ui.Showing("UIChooseMode"), "no mode choice");
        ui.Shot("mode-choice");
        Step(ui, () => ui.Click("UIChooseMode", "BtnBattleRoyale", 0), () => ui.InState("GAME_STATE_BATTLE"), "the battle royale did not start");
        // The alive and kill counters stand where a death match shows its ranking. Their panels are see-through, so
        // their colour follows the map (and white fences or flowers lie about): the game says which it shows, the
        // screen shows the counters' white text.
        Assert.True(ui.WaitFor(() => (ui.Lines().LastOrDefault(l => l.Contains("battle screen: ", StringComparison.Ordinal)) ?? "").EndsWith("alive and kill counters", StringComparison.Ordinal), 40),
            "the battle screen did not show the battle royale counters: " + ui.Tail());
        var (bx, by, bw, bh) = ui.Rect("UIBattlePanel", "BattleRoyalePanel");
        // Only the upper half of the panel is searched, and more than 20 white pixels are required
        // so that a few stray ones do not pass for text.
        Assert.True(ui.WaitForShot(png => MenuWindow.WhitePixels(png, (bx, by, bw, bh / 2)) > 20, 30, out var royale), "no battle royale counters on the battle screen");
        ui.Save(royale, "battle-royale");
        Assert.Contains(ui.Analytics(), l => l.Contains("click_Battle_Royale", StringComparison.Ordinal));

        LeaveThroughThePausePage(ui);
        ResultToMenu(ui);

        // On the main menu the back key asks to leave the game: the profile is on disk when the window closes.
        ui.Handled("UIExitPanel");
        Step(ui, () => ui.Key("Escape"), () => ui.Showing("UIExitPanel"), "Escape did not open the exit dialog");
        Assert.True(ui.WaitForShot(png => MenuWindow.Near(ui.PixelAt(png, "UIExitPanel", "bg/BtnSure", 0.85, 0.5), (240, 90, 80), 60), 20, out var exit),
            "the exit dialog's leave button is not there");
        ui.Save(exit, "exit-dialog");
        // Here success is the process ending, so the values read below are what the game left on
        // disk and can be compared at once, without waiting.
        Step(ui, () => ui.Click("UIExitPanel", "bg/BtnSure", 0), () => game.hasExited, "the exit dialog did not end the game");
        Assert.Equal(3, ui.StoredInt("BATTLE_COUNT"));
        Assert.Equal("Pip the Brave", ui.StoredProfile().name);
        Assert.DoesNotContain(ui.Lines(), l => l.StartsWith("[error]", StringComparison.Ordinal));
    }

    /// <summary>Does <paramref name="act"/> until the game shows <paramref name="done"/>; fails with the log's tail.</summary>
    private static void Step(MenuWindow ui, Action act, Func<bool> done, string failure, double seconds = 30)
        => Assert.True(ui.Retry(act, done, seconds), failure + ":\n" + ui.Tail());

    /// <summary>The pause button, the pause page's leave button, the question answered yes: the result screen.</summary>
    private static void LeaveThroughThePausePage(MenuWindow ui)
    {
        // The caller may already have paused this battle, as the back-key test does; with one
        // pause logged, only a second one shows that this click worked.
        int paused = ui.Count("battle paused");
        Step(ui, () => ui.Click("UIBattlePanel", "btnReset", 0), () => ui.Count("battle paused") > paused, "the pause page did not open");
        Step(ui, () => ui.Click("UIBattlePanel", "SystemPage/BtnExit", 0), () => ui.Showing("UIExitPanel"), "leaving the battle asked nothing");
        ui.Shot("leave-battle-dialog");
        Step(ui, () => ui.Click("UIExitPanel", "bg/BtnSure", 0), () => ui.Showing("UIBattleOver"), "no battle-over screen after leaving");
    }

    /// <summary>The result screen's "main menu" (and the level-up pop-up if it comes), then the menu ready for presses.</summary>
    private static void ResultToMenu(MenuWindow ui)
    {
        // An interstitial may stand over the result screen and take the presses, so both the
        // screen and the absence of an ad are awaited.
        Assert.True(ui.WaitFor(() => ui.Showing("UIBattleOver") && ui.State().ad == "", 60), "no battle-over screen: " + ui.Tail());
        ui.Shot("battle-over");
        // Each attempt looks again at what is on top, since the level-up pop-up may appear after
        // the first press. The step ends only in the main state with both screens gone, and has 60
        // instead of the usual 30 for it.
        Step(ui, () =>
        {
            if (ui.Showing("UISettlementPanel")) ui.Click("UISettlementPanel", "bg/BtnOK", 0);
            else ui.Click("UIBattleOver", "bg/BtnMain", 0);
        }, () => ui.InState("GAME_STATE_MAIN") && !ui.Showing("UISettlementPanel") && !ui.Showing("UIBattleOver"), "the result screen did not lead to the main menu", 60);
        Assert.True(ui.MenuReady(30), "no play button on the menu: " + ui.Tail());
    }

    private readonly record struct WeaponRow(int id, int sort, int level, int price);

    /// <summary>
    /// Reads the weapons from the game's own content, so the expected purchase follows the data
    /// when prices or levels change. The files come in no guaranteed order; callers sort.
    /// </summary>
    private static List<WeaponRow> WeaponTable()
    {
        var dir = Path.Combine(MenuWindow.ContentRoot, "Config", "Weapon");
        var rows = new List<WeaponRow>();
        foreach (var f in Directory.EnumerateFiles(dir, "*.json"))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(f));
            var r = doc.RootElement;
            // The property names must match the JSON letter for letter, "sortOder" included; a
            // missing one throws. The numbers are copied out here, before the document is
            // disposed.
            rows.Add(new WeaponRow(r.GetProperty("id").GetInt32(), r.GetProperty("sortOder").GetInt32(), r.GetProperty("m_UnlockLevel").GetInt32(), r.GetProperty("m_NeedCoinNum").GetInt32()));
        }
        return rows;
    }
}
