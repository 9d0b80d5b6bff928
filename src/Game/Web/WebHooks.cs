using System.Runtime.CompilerServices;
using Quorvel.Flow;

namespace WebAbout;

/// <summary>Plugs the web client into the login step when the game assembly loads.</summary>
internal static class WebHooks
{
#pragma warning disable CA2255 // the login step waits for this hook; nothing else would install it before the first state runs
    [ModuleInitializer]
    internal static void Install()
    {
        GameStateWebLogin.loginRequester ??= done => WebManager._instance.RequestLogin(outcome => done(outcome == WebOutcome.Success));
    }
#pragma warning restore CA2255
}
