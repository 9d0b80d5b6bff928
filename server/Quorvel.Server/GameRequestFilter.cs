using System.Globalization;
using Microsoft.Net.Http.Headers;
using Quorvel.Server.Auth;
using Quorvel.Server.Wire;

namespace Quorvel.Server;

/// <summary>
/// What every game request passes before its handler: the application id, a store that is up, a JSON body on a POST,
/// and for a player's paths a live session of that very player. A missing, wrong or expired token is answered exactly
/// as an unknown player is, so ids cannot be probed.
/// </summary>
public sealed class GameRequestFilter(ServerOptions options, Sessions sessions, StoreState store, ILoggerFactory logs) : IEndpointFilter
{
    private readonly ILogger _refusals = logs.CreateLogger("Quorvel.Server.Refusals");

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var ctx = context.HttpContext;
        if (!string.Equals(ctx.Request.Query["cp"], options.AppId, StringComparison.Ordinal))
            return Refuse(ctx, 404, GameEndpoints.CodeUnknown, "unknown application", null);
        if (!store.ready)
            return Refuse(ctx, 503, GameEndpoints.CodeUnavailable, "store not ready", null);
        if (HttpMethods.IsPost(ctx.Request.Method) && !IsJson(ctx.Request.ContentType))
            return Refuse(ctx, 415, GameEndpoints.CodeNotJson, "body must be application/json", null);
        if (ctx.Request.RouteValues.TryGetValue("id", out var raw) && raw is not null)
        {
            bool known = int.TryParse(raw.ToString(), NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0
                && await sessions.CheckAsync(Sessions.BearerToken(ctx), id, ctx.RequestAborted);
            if (!known) return Refuse(ctx, 404, GameEndpoints.CodeUnknown, "unknown player", raw.ToString());
        }
        return await next(context);
    }

    private static bool IsJson(string? contentType)
        => MediaTypeHeaderValue.TryParse(contentType, out var type)
           && type.MediaType.Equals("application/json", StringComparison.OrdinalIgnoreCase);

    private IResult Refuse(HttpContext ctx, int status, int code, string reason, string? player)
    {
        _refusals.LogWarning("refused {Route} from player {Player}: {Reason}", ServerApp.RouteOf(ctx), Shorten(player) ?? "-", reason);
        bool boolean = ctx.GetEndpoint()?.Metadata.GetMetadata<BooleanRefusal>()?.boolean ?? false;
        return boolean
            ? TypedResults.Json(new Envelope<bool> { c = code, m = reason, d = false }, WireJson.Wire.EnvelopeBoolean, "application/json", status)
            : TypedResults.Json(new Envelope<LoginResponse> { c = code, m = reason }, WireJson.Wire.EnvelopeLoginResponse, "application/json", status);
    }

    private static string? Shorten(string? s) => s is { Length: > 12 } ? s[..12] : s;
}

/// <summary>Whether the store has been reached and its schema brought up to date since the server started.</summary>
public sealed class StoreState
{
    private volatile bool _ready;
    public bool ready { get => _ready; set => _ready = value; }
}
