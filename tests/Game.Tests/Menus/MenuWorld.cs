using System.Text.Json;
using FSM;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Menus;

/// <summary>The real game booted into the main menu (a profile that has played the tutorial), in a fresh data folder.</summary>
public static class MenuWorld
{
    public const string Played = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}";

    /// <summary>Played, and today's login reward already collected (so it does not cover the menu).</summary>
    public static string PlayedToday()
        => "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {\"" + StoredPrefs.LAST_LOGIN_TIME + "\": \""
            + StoredPrefs.FormatDateTime(GameCalendar.Now) + "\"}}";

    /// <param name="beforeBoot">Runs on the fresh host just before the game boots (the calendar, files in its data folder).</param>
    public static GameTestHost BootToMenu(int seed = 3, string? prefsJson = null, Action<GameTestHost>? beforeBoot = null)
    {
        prefsJson ??= PlayedToday();
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), prefsJson);
        var h = new GameTestHost(seed, dir);
        beforeBoot?.Invoke(h);
        GameBoot.Boot(h.host, new BootOptions());
        Assert.True(h.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_MAIN, 10f), "the game did not reach the main menu");
        h.Step(5);
        return h;
    }

    public static UIMain Main => UIManager.GetPanel<UIMain>(UIManager.strUIMain)!;
    public static UICharacterPage HeroPage => UIManager.GetPanel<UICharacterPage>(UIManager.strUICharacterPage)!;
    public static UIWeaponPage WeaponPage => UIManager.GetPanel<UIWeaponPage>(UIManager.strUIWeaponPage)!;
    public static UISystemSetPage Settings => UIManager.GetPanel<UISystemSetPage>(UIManager.strSystemSet)!;
    public static UIExitPanel Exit => UIManager.GetPanel<UIExitPanel>(UIManager.strExitPanel)!;
    public static UITopPanel CoinBar => UIController.FindUnderRoot("2DCanvas/UITopPanel")!.GetComponent<UITopPanel>()!;
    public static UserInfo User => UserDataManager.Instance.m_userInfo;

    /// <summary>The profile as a later start would read it: from prefs.json on disk.</summary>
    public static JsonElement PrefsFile(GameTestHost h)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(h.dataDir, Prefs.FileName)));
        return doc.RootElement.Clone();
    }

    public static UserInfo StoredProfile(GameTestHost h)
        => JsonCodec.FromJson<UserInfo>(PrefsFile(h).GetProperty("strings").GetProperty(StoredPrefs.USERINFO).GetString()!)!;

    public static int StoredInt(GameTestHost h, string key)
        => PrefsFile(h).GetProperty("ints").TryGetProperty(key, out var v) ? v.GetInt32() : int.MinValue;

    /// <summary>Gives the profile a level and coins, as battles would have (stored, so the pages read them).</summary>
    public static void SetProfile(int level, int coins)
    {
        var u = UserDataManager.Instance.m_userInfo;
        u.level = level;
        u.coinNum = coins;
        UserDataManager.Instance.SaveObjectInKey(StoredPrefs.USERINFO, u);
    }
}
