using System.Runtime.CompilerServices;

namespace Quorvel.Engine.Raylib.Ui;

internal static class UiModuleHook
{
    /// <summary>Every window gets the UI pass, even before the host code asks for it by name.</summary>
#pragma warning disable CA2255 // this assembly owns the window; hooking its open event is its own business
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Init() => WindowHost.windowOpened += static _ => UiBackend.Install();
}
