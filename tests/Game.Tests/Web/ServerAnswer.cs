namespace Quorvel.Game.Tests.Web;

/// <summary>The ways a server can answer (or not) that every caller must survive.</summary>
public enum ServerAnswer
{
    Good,
    RefusedCode,
    Garbage,
    Status500,
    Hang,
    ConnectionRefused,
}

public static class ServerAnswers
{
    /// <summary>A running server (or none, for a refused connection) that answers <paramref name="kind"/>; <paramref name="good"/> is the body of a good answer.</summary>
    public static (LoopbackServer? server, string baseUrl) Start(ServerAnswer kind, string good)
    {
        if (kind == ServerAnswer.ConnectionRefused) return (null, LoopbackServer.RefusingBaseUrl());
        var reply = kind switch
        {
            ServerAnswer.Good => LoopbackServer.Reply.Json(good),
            // A refusal that still carries a payload: nothing of it may be used.
            ServerAnswer.RefusedCode => LoopbackServer.Reply.Json(good.Replace("\"c\":200", "\"c\":500", StringComparison.Ordinal)),
            ServerAnswer.Garbage => LoopbackServer.Reply.Json("<html>502 upstream \u0001 oops</html>"),
            ServerAnswer.Status500 => LoopbackServer.Reply.Json("""{"c":500,"m":"crash"}""", 500),
            _ => LoopbackServer.Reply.Hang,
        };
        var server = new LoopbackServer(reply);
        return (server, server.baseUrl);
    }
}
