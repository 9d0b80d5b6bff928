/*
 * Runs scene loads as a coroutine that calls loadStart, waits for the engine's operation and then
 * calls loadEnd. A non-null async_operation marks a load in progress, during which no second one
 * is started, and GetLoadingProgress reads from it.
 */
using System.Collections;
using Quorvel.Engine;

namespace Quorvel.Core;

/// <summary>Asynchronous scene loads with start and end notices, and the names of the game's scenes.</summary>
public static class SceneLoadManager
{
    public const string strLaunch = "launch";
    /// <summary>
    /// Not part of PlayedScenes.
    /// </summary>
    public const string strLoading = "loading";
    public const string strMain = "main";
    public const string strTutorial = "TutorialMap";
    public static readonly string[] strBattles = { "Lowpoly01", "Lowpoly02" };
    /// <summary>The scenes a player goes through; the game does not start without every one of them.</summary>
    public static string[] PlayedScenes() => [strLaunch, strMain, strTutorial, .. strBattles];

    public static AsyncOperation? async_operation;
    public static string? nextSceneName;

    static SceneLoadManager()
    {
        Engine.Engine.resetHooks += () => { async_operation = null; nextSceneName = null; };
    }

    public static string RandomBattleScene() => strBattles[GameRandom.Random.Range(0, strBattles.Length)];

    public static void LoadSceneAsync(string sceneName, Action<string>? loadStart, Action<string>? loadEnd)
    {
        if (async_operation is not null)
        {
            nextSceneName = sceneName;
            return;
        }
        nextSceneName = null;
        CoroutineManager.Instance.DoStartCoroutine(LoadRoutine(sceneName, loadStart, loadEnd));
    }

    private static IEnumerator LoadRoutine(string sceneName, Action<string>? loadStart, Action<string>? loadEnd)
    {
        loadStart?.Invoke(sceneName);
        var op = SceneManager.LoadSceneAsync(sceneName);
        async_operation = op;
        yield return op;
        loadEnd?.Invoke(sceneName);
        // Cleared after loadEnd, so GetLoadingProgress still reads the operation during that
        // callback.
        async_operation = null;
    }

    /// <summary>
    /// With no load in progress this is 1, the same as a finished one, so it cannot tell whether a
    /// load was ever started.
    /// </summary>
    public static float GetLoadingProgress() => async_operation is null ? 1f : async_operation.progress;

    /// <summary>
    /// Goes straight to the engine: no notices are given and async_operation is left untouched.
    /// </summary>
    public static void LoadScene(string sceneName) => SceneManager.LoadScene(sceneName);

    public static string GetCurrentSceneName() => SceneManager.activeSceneName;
}
