using FSM;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Game.Tests.Menus;

/// <summary>The real game booted into the main menu (a profile that has played the tutorial), in a fresh data folder.</summary>
public static class MenuWorld
{
    public static GameTestHost BootToMenu(int seed = 3, string prefsJson = "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}")
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), prefsJson);
        var h = new GameTestHost(seed, dir);
        GameBoot.Boot(h.host, new BootOptions());
        Assert.True(h.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_MAIN, 10f), "the game did not reach the main menu");
        h.Step(5);
        return h;
    }
}
