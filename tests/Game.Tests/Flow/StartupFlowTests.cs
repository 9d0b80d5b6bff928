/*
 * Follows the start of the game from GameBoot to the first state a player can act in, once on an
 * empty data directory and once with the tutorial marked as finished. Boot waits for the game's
 * state manager, hooks its change callback, plays a set number of seconds and returns the states
 * seen with their times. The tests then check that list, the active scene and the services.
 */
using FSM;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;

namespace Quorvel.Game.Tests.Flow;

[Collection("game")]
public class StartupFlowTests
{
    private static List<(StateType to, float at)> Boot(GameTestHost h, float seconds)
    {
        var seen = new List<(StateType, float)>();
        GameBoot.Boot(h.host, new BootOptions());
        h.RunUntil(() => GameManager.HasInstance && GameManager.Instance.gameStateManager is not null, 2f);
        var m = GameManager.Instance.gameStateManager!;
        var before = m.onChanged;
        // Changes made before the hook is in place are not recorded, so the list opens with the
        // state that is current at this moment.
        seen.Add((m.currentStateType, Time.time));
        // Assigning onChanged replaces the handler already there, so the earlier one is called
        // first to keep its work going.
        m.onChanged = (from, to) => { before?.Invoke(from, to); seen.Add((to, Time.time)); };
        // The condition cannot come true, so this simply plays for the given time.
        h.RunUntil(() => false, seconds);
        return seen;
    }

    [Fact]
    public void AFreshInstallGoesThroughLoadingForAtLeastASecondIntoTheTutorial()
    {
        using var h = new GameTestHost(seed: 2);
        var seen = Boot(h, 3f);
        // Launcher, login and user info pass within the first frame; the loading state is current after it.
        Assert.Equal(StateType.GAME_STATE_LOADING, seen[0].to);
        var loading = seen[0].at;
        // Single throws unless the tutorial was entered exactly once, so a repeated entry fails
        // here as well.
        var tutorial = seen.Single(s => s.to == StateType.GAME_STATE_TUTORIAL).at;
        Assert.True(tutorial - loading >= 1f - 1e-3f, $"loading lasted {tutorial - loading} s");
        Assert.Equal("TutorialMap", SceneManager.activeSceneName);
        Assert.Equal(StateType.GAME_STATE_TUTORIAL, GameManager.Instance.CurrentStateType);
        Assert.Equal(7, TaskInfoController.Instance.GetLocalTaskDataBase().taskList.Count); // local daily tasks set up
        Assert.Empty(h.errors);
    }

    [Fact]
    public void AfterTheTutorialTheNextStartGoesToTheMainMenu()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // Written before the host is created on this directory, so the flag is in place when the
        // game starts.
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1}, \"floats\": {}, \"strings\": {}}");
        using var h = new GameTestHost(dataDir: dir);
        var seen = Boot(h, 2f);
        Assert.Contains(seen, s => s.to == StateType.GAME_STATE_MAIN);
        Assert.Equal("main", SceneManager.activeSceneName);
        Assert.Equal("GAME_STATE_MAIN", GameServices.root.StateName());
    }
}
