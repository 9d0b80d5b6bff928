/*
 * Hands ContentLoader the loader for AudioClip from a module initializer, so the runtime registers
 * it without any explicit call.
 */
using System.Runtime.CompilerServices;

namespace Quorvel.Engine.Audio;

internal static class AudioModule
{
#pragma warning disable CA2255 // the loader must be known before any content names a clip
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        ContentLoader.RegisterLoader(typeof(AudioClip), AudioClip.LoadFromContent);
    }
}
