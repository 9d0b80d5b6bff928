/*
 * Boots the whole game from a prepared preferences file and reads the bots' names from the player
 * list. The tutorial flag in that file picks the route: without it the game goes to the tutorial,
 * with it to the main menu, from where the test launches a battle.
 */
using System.Text.RegularExpressions;
using FSM;
using Quorvel.Battle;
using Quorvel.Flow;
using static Quorvel.Game.Tests.Menus.MenuWorld;

namespace Quorvel.Game.Tests.Localisation;

/// <summary>The names the game makes up for bots are in the player's language, in the tutorial and in battle.</summary>
[Collection("game")]
public sealed class ShownNameTests
{
    /// <summary>
    /// With the tutorial done, "ints" becomes {"TUTORIAL_FINISH": 1}; otherwise it stays an empty
    /// object.
    /// </summary>
    private static string Prefs(string language, bool tutorialDone)
        => "{\"ints\": {" + (tutorialDone ? "\"TUTORIAL_FINISH\": 1" : "") + "}, \"floats\": {}, \"strings\": {\"LANGUAGE\": \"" + language + "\"}}";

    [Theory]
    [InlineData("English", false, @"^Bot$")]
    [InlineData("Chinese", false, @"^机器人$")]
    [InlineData("English", true, @"^Player#\d{6}$")]
    [InlineData("Chinese", true, @"^玩家#\d{6}$")]
    public void BotNamesFollowTheLanguage(string language, bool battle, string pattern)
    {
        // A new folder for each case keeps one case's preferences from reaching the next. The file
        // is written before the host that receives the folder is created.
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Quorvel.Engine.Prefs.FileName), Prefs(language, battle));
        using var h = new GameTestHost(3, dir);
        GameBoot.Boot(h.host, new BootOptions());
        var gen = MapItemGenerator.Instance;
        if (battle)
        {
            // The battle is launched only once the main menu state is reached. HasInstance is
            // asked first because the condition is already polled while the game boots.
            Assert.True(h.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_MAIN, 20f));
            BattleLauncher.StartBattle(0, "Lowpoly01", 3);
            Assert.True(h.RunUntil(() => GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 60f), "no battle");
        }
        else Assert.True(h.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_TUTORIAL, 60f), "no tutorial");
        var bots = gen.m_PlayerList.Where(p => p.isAI).ToList();
        // Assert.All passes on an empty list, so without this line a game with no bots would
        // succeed.
        Assert.NotEmpty(bots);
        Assert.All(bots, b => Assert.Matches(new Regex(pattern), b.m_playerName));
    }
}
