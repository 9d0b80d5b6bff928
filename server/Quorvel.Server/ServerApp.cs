using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Quorvel.Server.Shared;
using Quorvel.Server.Storage;
using Quorvel.Server.Wire;

namespace Quorvel.Server;

/// <summary>Builds the server: settings, the store, limits, logs and the game's endpoints.</summary>
public static class ServerApp
{
    public const string DevicePolicy = "device";

    /// <summary>
    /// The application for <paramref name="args"/> (ASP.NET's own: --urls, --Quorvel:SignPrefix=…).
    /// <paramref name="configure"/> runs first: tests add settings and their own clock there.
    /// </summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        configure?.Invoke(builder);
        var options = builder.Configuration.GetSection("Quorvel").Get<ServerOptions>() ?? new ServerOptions();
        builder.Services.AddSingleton(options);
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(TaskTableLoader.Load(builder.Environment.ContentRootPath, AppContext.BaseDirectory));
        builder.Services.AddSingleton<IGameStore>(sp => StoreFactory.Create(builder.Configuration, options, sp.GetRequiredService<ILoggerFactory>()));
        // Redis, when configured, shares boards' places and request limits among several servers; without it each runs alone.
        var redis = builder.Configuration.GetConnectionString("Redis");
        if (!string.IsNullOrWhiteSpace(redis))
        {
            builder.Services.AddSingleton(sp => new RedisLink(redis, options.RedisKeyPrefix, sp.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Redis")));
            builder.Services.AddSingleton<IRankCache, RedisRanks>();
        }
        builder.Services.AddSingleton<RankBoards>();
        builder.Services.AddSingleton<GameEndpoints>();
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
            var bucket = new TokenBucketRateLimiterOptions
            {
                TokenLimit = Math.Max(1, options.RateLimitBurst),
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromSeconds(60.0 / Math.Max(1, options.RateLimitPerMinute)),
                QueueLimit = 0,
                AutoReplenishment = true,
            };
            o.AddPolicy(DevicePolicy, ctx =>
            {
                var shared = ctx.RequestServices.GetService<RedisLink>();
                return shared is null
                    ? RateLimitPartition.GetTokenBucketLimiter(DeviceKey(ctx), _ => bucket)
                    : RateLimitPartition.Get<string>(DeviceKey(ctx), key => new SharedTokenBucket(shared, key, bucket));
            });
            o.OnRejected = async (c, ct) =>
            {
                c.HttpContext.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Refusals")
                    .LogWarning("refused {Route} from {Device}: too many requests", RouteOf(c.HttpContext), DeviceKey(c.HttpContext));
                await c.HttpContext.Response.WriteAsJsonAsync(new Envelope<bool> { c = 429, m = "too many requests" }, WireJson.Wire.EnvelopeBoolean, "application/json", ct);
            };
        });

        var app = builder.Build();
        var requests = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Quorvel.Server.Requests");
        app.Use(async (ctx, next) =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            await next();
            // The route's template, never the raw path: the login path carries the device id.
            requests.LogInformation("{Method} {Route} player={Player} status={Status} {ElapsedMs:0.00} ms",
                ctx.Request.Method, RouteOf(ctx), ctx.Request.RouteValues.TryGetValue("id", out var id) ? id : "-",
                ctx.Response.StatusCode, System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        });
        app.UseRateLimiter();
        app.Services.GetRequiredService<GameEndpoints>().Map(app);
        app.Lifetime.ApplicationStarted.Register(() =>
        {
            var store = app.Services.GetRequiredService<IGameStore>();
            app.Logger.LogInformation("Quorvel server on {Urls} with the {Store} store; client clock trusted: {Trust}",
                string.Join(", ", app.Urls), store.Kind, options.TrustClientClock);
            if (options.SignPrefix == ServerOptions.DefaultSignPrefix)
                app.Logger.LogWarning("Quorvel:SignPrefix is the game's shipped default; set your own in the server and the game together");
        });
        // The schema is made or migrated before the first request is served.
        app.Services.GetRequiredService<IGameStore>().MigrateAsync(CancellationToken.None).GetAwaiter().GetResult();
        return app;
    }

    internal static string RouteOf(HttpContext ctx)
        => (ctx.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";

    /// <summary>Who a request counts against: the player id in its path, or the device of a login.</summary>
    internal static string DeviceKey(HttpContext ctx)
    {
        if (ctx.Request.RouteValues.TryGetValue("id", out var id) && id is not null) return "p:" + id;
        if (ctx.Request.RouteValues.TryGetValue("device", out var device) && device is string d)
            return "d:" + (d.Length > 64 ? d[..64] : d);
        return "ip:" + ctx.Connection.RemoteIpAddress;
    }

    internal static void LimitBody(HttpContext ctx, long bytes)
    {
        var feature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (feature is { IsReadOnly: false }) feature.MaxRequestBodySize = bytes;
    }
}
