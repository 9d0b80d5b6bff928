using System.Collections;
using FSM;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>Development start: straight into a battle through the loading screen, skipping the menus.</summary>
public static class BattleLauncher
{
    public const int MaxBots = 40;

    /// <summary>
    /// Asks for a battle of <paramref name="mode"/> (0 death match, 1 battle royale) on <paramref name="map"/>
    /// (none or unknown: a random battle map), with <paramref name="bots"/> bots dealt round-robin over
    /// the fighter areas (none: the map's own counts). Waits until the start-up chain has read the profile
    /// and no scene is loading, then enters the loading state with loading type 2. Call it after boot.
    /// </summary>
    public static void StartBattle(int mode, string? map, int? bots)
    {
        if (mode is not (0 or 1))
        {
            DebugHelper.LogError($"battle mode {mode} is neither 0 (death match) nor 1 (battle royale); death match is played");
            mode = 0;
        }
        var scene = map;
        if (string.IsNullOrEmpty(scene) || ContentPaths.Resolve("Scenes/" + scene, ".json") is null)
        {
            if (!string.IsNullOrEmpty(scene)) DebugHelper.LogError($"there is no map '{scene}'; a random battle map is played");
            scene = SceneLoadManager.RandomBattleScene();
        }
        if (bots is int n && (n < 0 || n > MaxBots))
        {
            DebugHelper.LogError($"--bots {n} is out of 0..{MaxBots}; clamped");
            bots = Math.Clamp(n, 0, MaxBots);
        }
        BattleInfoController.Instance.botCount = bots;
        BattleInfoController.Instance.m_BattleMode = mode;
        CoroutineManager.Instance.DoStartCoroutine(EnterWhenReady(scene));
    }

    private static bool Ready(StateManager? sm)
    {
        if (sm?.currentState is null || SceneLoadManager.async_operation is not null) return false;
        return sm.currentStateType is not (StateType.NONE or StateType.GAME_STATE_LAUNCHER or StateType.GAME_STATE_WEB_LOGIN or StateType.GAME_STATE_GET_USER_INFO);
    }

    private static IEnumerator EnterWhenReady(string scene)
    {
        while (!Ready(GameManager.Instance.gameStateManager)) yield return null;
        var sm = GameManager.Instance.gameStateManager!;
        DebugHelper.Log($"development start: battle mode {BattleInfoController.Instance.m_BattleMode} on {scene}");
        // Already in the loading state (for the menu or the tutorial): load the battle instead.
        sm.ForceChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToBattle(scene));
    }
}
