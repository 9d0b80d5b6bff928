using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Battle;

internal static class BattleModule
{
#pragma warning disable CA2255 // the game's own start-up list and state hooks, filled once when the game assembly loads
    [ModuleInitializer]
    internal static void Install()
    {
        // The launcher initialises the camera manager between the language and the configuration.
        GameLauncher.startupSteps.Add((10, "camera manager", static () => CameraManager.instance.Init()));
        GameStateBattle.entered += static _ =>
        {
            var cams = CameraManager.instance;
            cams.SwitchOffBackGroundCamera(false);
            cams.SwitchOff3DCamera(false);
            BattleInfoController.Instance.m_BattleStartTime = Time.time;
        };
        GameStateTutorial.entered += static () => CameraManager.instance.SwitchOffBackGroundCamera(false);
        // Whatever the battle spawned goes back and its pending respawns stop with the state.
        GameStateBattle.ended += static () => MapItemGenerator.Instance.Release();
        GameStateTutorial.ended += static () => MapItemGenerator.Instance.Release();
    }
#pragma warning restore CA2255
}
