using System.Data.Common;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Diagnostics.HealthChecks;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Diagnostics.HealthChecks;
using Quorvel.Server.Auth;
using Quorvel.Server.Rules;
using Quorvel.Server.Shared;
using Quorvel.Server.Storage;
using Quorvel.Server.Wire;

namespace Quorvel.Server;

/// <summary>Builds the server: settings, the store, limits, logs, health, the API document and the game's endpoints.</summary>
public static class ServerApp
{
    public const string DevicePolicy = "device";
    public const string VerifyOnlyFlag = "--verify-only";

    /// <summary>
    /// The application for <paramref name="args"/> (ASP.NET's own: --urls, --Quorvel:SignPrefix=…).
    /// <paramref name="configure"/> runs first: tests add settings and their own clock there.
    /// A setting out of its range, or a store that cannot be used, is a <see cref="ServerStartException"/>.
    /// </summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // --verify-only: a verifier beside the game servers, sharing their store; it answers health checks and nothing else.
        bool verifyOnly = args.Contains(VerifyOnlyFlag);
        var builder = WebApplication.CreateBuilder(args.Where(a => a != VerifyOnlyFlag).ToArray());
        configure?.Invoke(builder);
        var options = ServerOptions.Load(builder.Configuration);
        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(TaskTableLoader.Load(builder.Environment.ContentRootPath, AppContext.BaseDirectory));
        builder.Services.AddSingleton(LevelCurve.Load(options.ContentDir, AppContext.BaseDirectory, builder.Environment.ContentRootPath));
        builder.Services.AddSingleton<IGameStore>(sp => StoreFactory.Create(builder.Configuration, options, sp.GetRequiredService<ILoggerFactory>()));
        // Redis, when configured, shares boards' places and request limits among several servers; without it each runs alone.
        var redis = builder.Configuration.GetConnectionString("Redis");
        if (!string.IsNullOrWhiteSpace(redis))
        {
            builder.Services.AddSingleton(sp => new RedisLink(redis, options.RedisKeyPrefix, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Redis")));
            builder.Services.AddSingleton<IRankCache, RedisRanks>();
        }
        // Sessions and tickets live in the game's store for now; a shared cache can take this place.
        builder.Services.AddSingleton<ISessionStore>(sp => (ISessionStore)sp.GetRequiredService<IGameStore>());
        builder.Services.AddSingleton<Sessions>();
        builder.Services.AddSingleton<AddressLimits>();
        builder.Services.AddSingleton<StoreState>();
        builder.Services.AddSingleton<PlaceTallies>();
        builder.Services.AddSingleton<RankBoards>();
        builder.Services.AddSingleton<GameEndpoints>();
        builder.Services.AddSingleton<IVerifyStore>(sp => (IVerifyStore)sp.GetRequiredService<IGameStore>());
        // The simulation that re-runs replays: the configured game build (tests may bring their own).
        if (!builder.Services.Any(d => d.ServiceType == typeof(Verify.IReplaySimulation)) && !string.IsNullOrWhiteSpace(options.VerifyGame))
        {
            using var startLogs = LoggerFactory.Create(l => l.AddConsole());
            var sim = Verify.WarmGameSimulation.Open(options, startLogs.CreateLogger("Quorvel.Server.Verify"));
            // Made here so a wrong build stops the start; handed out (and its children ended) by the container.
            builder.Services.AddSingleton(sp =>
            {
                if (sim is Verify.WarmGameSimulation warm) warm.UseLog(sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Verify"));
                return sim;
            });
        }
        bool simulation = builder.Services.Any(d => d.ServiceType == typeof(Verify.IReplaySimulation));
        if (verifyOnly && !simulation) throw new ServerStartException("--verify-only needs Quorvel:VerifyGame, the game build that re-runs replays");
        if (simulation && (verifyOnly || options.VerifyWorkers != 0))
        {
            builder.Services.AddSingleton<Verify.Verifier>();
            builder.Services.AddHostedService(sp => sp.GetRequiredService<Verify.Verifier>());
        }
        builder.Services.AddOpenApi();
        builder.Services.AddHealthChecks()
            .AddCheck<StoreHealthCheck>("store")
            .AddCheck<StartedHealthCheck>("started", tags: new[] { "ready" });
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = Math.Max(options.MaxBodyBytes, GameEndpoints.TaskReportBodyBytes);
            k.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        });
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Every address has its own allowance over all game requests, whichever players they name. With Redis
            // the allowances are shared by every server; without it each server counts its own.
            // With Redis, a game endpoint's request spends from its address's and its session's buckets in one call
            // (the device policy's); a round trip to Redis less on every request.
            o.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(ctx =>
                !ctx.Request.Path.StartsWithSegments("/game") || (Shared(ctx) is not null && DeviceLimited(ctx))
                    ? RateLimitPartition.GetNoLimiter("")
                    : Allowance(ctx, "a:" + AddressKey(ctx.Connection.RemoteIpAddress), options.AddressRateLimitBurst, options.AddressRateLimitPerMinute));
            o.AddPolicy(DevicePolicy, ctx => Shared(ctx) is { } shared
                ? RateLimitPartition.Get(ClientKey(ctx) + " " + AddressKey(ctx.Connection.RemoteIpAddress), _ => new SharedTokenBucket(shared, new[]
                {
                    ("a:" + AddressKey(ctx.Connection.RemoteIpAddress), Bucket(options.AddressRateLimitBurst, options.AddressRateLimitPerMinute)),
                    (ClientKey(ctx), Bucket(options.RateLimitBurst, options.RateLimitPerMinute)),
                }))
                : Allowance(ctx, ClientKey(ctx), options.RateLimitBurst, options.RateLimitPerMinute));
            o.OnRejected = async (c, ct) =>
            {
                var key = ClientKey(c.HttpContext);
                c.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Refusals")
                    .LogWarning("refused {Route} from {Client}: too many requests", RouteOf(c.HttpContext), key[..2] + LogKeys.Of(key));
                await c.HttpContext.Response.WriteAsJsonAsync(new Envelope<bool> { c = 429, m = "too many requests" }, WireJson.Wire.EnvelopeBoolean, "application/json", ct);
            };
        });

        var app = builder.Build();
        // Behind a reverse proxy the client's address comes from X-Forwarded-For, believed only from the proxies named.
        if (options.ProxyNetworks() is { Count: > 0 } proxies)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto, ForwardLimit = 1 };
            forwarded.KnownIPNetworks.Clear();
            forwarded.KnownProxies.Clear();
            foreach (var net in proxies) forwarded.KnownIPNetworks.Add(net);
            app.UseForwardedHeaders(forwarded);
        }
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Requests");
        var failures = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Failures");
        app.Use(async (ctx, next) =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            await next();
            // The route's template, never the raw path: the login path carries the device id.
            requests.LogInformation("{Method} {Route} player={Player} status={Status} {ElapsedMs:0.00} ms",
                ctx.Request.Method, RouteOf(ctx), ctx.Request.RouteValues.TryGetValue("id", out var id) ? id : "-",
                ctx.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        });
        app.Use(async (ctx, next) =>
        {
            // Every answer is the envelope: a fault, an unknown path or a wrong method too.
            try
            {
                await next();
            }
            catch (Exception e) when (!ctx.Response.HasStarted && !ctx.RequestAborted.IsCancellationRequested)
            {
                bool store = IsStoreFault(e);
                failures.LogError(e, "{Route} failed: {Kind}", RouteOf(ctx), store ? "the store did not answer" : "server fault");
                ctx.Response.Clear();
                await WriteEnvelope(ctx, store ? 503 : 500, store ? "store unavailable" : "server error");
                return;
            }
            if (!ctx.Response.HasStarted && ctx.Response.StatusCode >= 400 && ctx.Response.ContentType is null && ctx.Response.ContentLength is null)
                await WriteEnvelope(ctx, ctx.Response.StatusCode, ctx.Response.StatusCode switch
                {
                    404 => "not found",
                    405 => "method not allowed",
                    413 => "body too large",
                    // Routing turns away a POST that is not JSON before the endpoint's own checks.
                    415 => "body must be application/json",
                    _ => "refused",
                });
        });
        app.UseRateLimiter();
        app.MapOpenApi();
        app.MapHealthChecks("/healthz", new HealthCheckOptions { Predicate = c => c.Name == "store", ResponseWriter = WriteHealth });
        app.MapHealthChecks("/readyz", new HealthCheckOptions { ResponseWriter = WriteHealth });
        if (!verifyOnly) app.Services.GetRequiredService<GameEndpoints>().Map(app);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var store = app.Services.GetRequiredService<IGameStore>();
            app.Logger.LogInformation("Quorvel server on {Urls} with the {Store} store; client clock trusted: {Trust}",
                string.Join(", ", app.Urls), store.Kind, options.TrustClientClock);
            if (options.SignPrefix == ServerOptions.DefaultSignPrefix)
                app.Logger.LogWarning("Quorvel:SignPrefix is the game's shipped default; set your own in the server and the game together");
        });
        StartStore(app, options);
        return app;
    }

    /// <summary>
    /// Brings the schema up to date before the first request. A database that cannot be reached yet is tried again in
    /// the background, each wait twice the last (up to <see cref="ServerOptions.StoreRetryMaxSeconds"/>); until then game
    /// requests and /readyz answer 503. Anything else (a newer schema, a broken file) stops the start.
    /// </summary>
    private static void StartStore(WebApplication app, ServerOptions options)
    {
        var store = app.Services.GetRequiredService<IGameStore>();
        var state = app.Services.GetRequiredService<StoreState>();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Store");
        try
        {
            store.MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();
            state.ready = true;
            return;
        }
        catch (Exception e) when (store.IsUnreachable(e))
        {
            log.LogWarning("store not reachable (try 1): {Reason}; trying again in the background", Reason(e));
        }
        catch (Exception e) when (e is not ServerStartException)
        {
            throw new ServerStartException("the " + store.Kind + " store cannot be used: " + Reason(e));
        }
        var stopping = app.Lifetime.ApplicationStopping;
        _ = Task.Run(async () =>
        {
            double wait = 0.25;
            for (int attempt = 2; !stopping.IsCancellationRequested; attempt++)
            {
                try { await Task.Delay(TimeSpan.FromSeconds(wait), stopping); }
                catch (OperationCanceledException) { return; }
                wait = Math.Min(wait * 2, options.StoreRetryMaxSeconds);
                try
                {
                    await store.MigrateAsync(stopping);
                    log.LogInformation("store reached at try {Attempt}", attempt);
                    state.ready = true;
                    return;
                }
                catch (Exception e) when (store.IsUnreachable(e) || e is OperationCanceledException)
                {
                    if (stopping.IsCancellationRequested) return;
                    log.LogWarning("store not reachable (try {Attempt}): {Reason}; next try in {Wait:0.##} s", attempt, Reason(e), wait);
                }
                catch (Exception e)
                {
                    log.LogCritical("the {Store} store cannot be used: {Reason}; stopping", store.Kind, Reason(e));
                    Environment.ExitCode = 2;
                    app.Lifetime.StopApplication();
                    return;
                }
            }
        }, CancellationToken.None);
    }

    /// <summary>One line of why: the innermost message, which for a database names the cause.</summary>
    private static string Reason(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null && inner is not ServerStartException) inner = inner.InnerException;
        return inner.Message.ReplaceLineEndings(" ");
    }

    private static bool IsStoreFault(Exception e)
        => e is DbException or TimeoutException || e.InnerException is DbException or TimeoutException or System.Net.Sockets.SocketException;

    private static RedisLink? Shared(HttpContext ctx) => ctx.RequestServices.GetService<RedisLink>();

    /// <summary>Whether the request's endpoint is under the device policy (every game endpoint is).</summary>
    private static bool DeviceLimited(HttpContext ctx)
        => ctx.GetEndpoint()?.Metadata.GetMetadata<EnableRateLimitingAttribute>()?.PolicyName == DevicePolicy;

    private static RateLimitPartition<string> Allowance(HttpContext ctx, string key, int burst, int perMinute)
    {
        var shared = Shared(ctx);
        return shared is null
            ? RateLimitPartition.GetTokenBucketLimiter(key, _ => Bucket(burst, perMinute))
            : RateLimitPartition.Get(key, k => new SharedTokenBucket(shared, k, Bucket(burst, perMinute)));
    }

    private static TokenBucketRateLimiterOptions Bucket(int burst, int perMinute) => new()
    {
        TokenLimit = burst,
        TokensPerPeriod = 1,
        ReplenishmentPeriod = TimeSpan.FromSeconds(60.0 / perMinute),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    private static Task WriteEnvelope(HttpContext ctx, int status, string message)
    {
        ctx.Response.StatusCode = status;
        // Reports are answered "d":false, everything else "d":null.
        if (HttpMethods.IsPost(ctx.Request.Method) && ctx.Request.Path.Value?.EndsWith("/report", StringComparison.Ordinal) == true)
            return ctx.Response.WriteAsJsonAsync(new Envelope<bool> { c = status, m = message }, WireJson.Wire.EnvelopeBoolean, "application/json");
        return ctx.Response.WriteAsJsonAsync(new Envelope<LoginResponse> { c = status, m = message }, WireJson.Wire.EnvelopeLoginResponse, "application/json");
    }

    private static Task WriteHealth(HttpContext ctx, HealthReport report)
    {
        var store = ctx.RequestServices.GetRequiredService<IGameStore>();
        // Still starting says more than what the store answers meanwhile.
        var failed = report.Entries.OrderBy(e => e.Key == "started" ? 0 : 1).Select(e => e.Value).FirstOrDefault(e => e.Status != HealthStatus.Healthy);
        var status = report.Status == HealthStatus.Healthy ? "ok" : failed.Description ?? "unhealthy";
        ctx.Response.ContentType = "application/json";
        return ctx.Response.WriteAsync("{\"status\":" + System.Text.Json.JsonSerializer.Serialize(status, WireJson.Wire.String)
            + ",\"store\":\"" + store.Kind + "\"}");
    }

    /// <summary>
    /// Gives "(no route)" when no endpoint matched, which keeps the raw path out of the logs there
    /// too.
    /// </summary>
    internal static string RouteOf(HttpContext ctx)
        => (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";

    /// <summary>An address as a limit counts it: IPv4 seen over IPv6 as itself, IPv6 by its /64 (one household or host).</summary>
    internal static string AddressKey(IPAddress? address)
    {
        if (address is null) return "-";
        if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    internal static IPAddress? AddressOf(HttpContext ctx) => ctx.Connection.RemoteIpAddress;

    /// <summary>
    /// Who a request counts against: its session (by the token's digest: a stranger naming a player's id cannot use up
    /// that player's allowance), the device of a login, or else its address.
    /// </summary>
    internal static string ClientKey(HttpContext ctx)
    {
        var token = Sessions.BearerToken(ctx);
        if (!string.IsNullOrEmpty(token)) return "s:" + Sessions.Digest(token)[..32];
        if (ctx.Request.RouteValues.TryGetValue("device", out var device) && device is string d)
            return "d:" + GameEndpoints.DeviceKey(d)[..32];
        return "a:" + AddressKey(ctx.Connection.RemoteIpAddress);
    }

    /// <summary>
    /// Must be called before the body is read: from then on the feature is read-only and the call
    /// does nothing, as it does when the server offers no such feature.
    /// </summary>
    internal static void LimitBody(HttpContext ctx, long bytes)
    {
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = bytes;
    }
}

/// <summary>/healthz: the store answers a read and takes a write (a full disk or a read-only database fails here).</summary>
public sealed class StoreHealthCheck(IGameStore store, TimeProvider clock) : IHealthCheck
{
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
    {
        if (!await store.PingAsync(ct)) return HealthCheckResult.Unhealthy("store unreachable");
        try
        {
            await store.CheckWritableAsync(clock.GetUtcNow().ToUnixTimeMilliseconds(), ct);
            return HealthCheckResult.Healthy("ok");
        }
        catch (Exception e) when (e is DbException or IOException or TimeoutException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy("store cannot write");
        }
    }
}

/// <summary>/readyz also waits for the store's first contact and schema at start.</summary>
public sealed class StartedHealthCheck(StoreState state) : IHealthCheck
{
    public Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken ct = default)
        => Task.FromResult(state.ready ? HealthCheckResult.Healthy("ok") : HealthCheckResult.Unhealthy("starting"));
}
