using System.Runtime.CompilerServices;

namespace Quorvel.Battle;

internal static class BattleModule
{
#pragma warning disable CA2255 // the game's own start-up list, filled once when the game assembly loads
    [ModuleInitializer]
    internal static void Install()
    {
        // The launcher initialises the camera manager between the language and the configuration.
        Flow.GameLaucher.startupSteps.Add((10, "camera manager", static () => CameraManager.instance.Init()));
    }
#pragma warning restore CA2255
}
