using StackExchange.Redis;
using StackExchange.Redis.KeyspaceIsolation;

namespace Quorvel.Server.Shared;

/// <summary>
/// The connection to Redis (connection string "Redis"), shared by everything several servers must agree on.
/// Redis is optional and may go away: while it is unreachable every caller falls back at once (no queue, no
/// waiting on a timeout) to what one process can do alone, and a log line says so.
/// </summary>
public sealed class RedisLink : IDisposable
{
    private readonly ConnectionMultiplexer _mux;
    private readonly ILogger _log;
    private readonly RedisKey _prefix;

    /// <param name="keyPrefix">Begins every key, so several games (or test runs) can share one Redis.</param>
    public RedisLink(string connectionString, string keyPrefix, ILogger log)
    {
        _log = log;
        _prefix = keyPrefix;
        var c = ConfigurationOptions.Parse(connectionString);
        c.AbortOnConnectFail = false;
        c.ConnectTimeout = 2000;
        c.AsyncTimeout = 1000;
        c.SyncTimeout = 1000;
        c.BacklogPolicy = BacklogPolicy.FailFast;
        c.ClientName = "quorvel-server";
        _mux = ConnectionMultiplexer.Connect(c);
        // The endpoints only: the connection string may hold a password.
        var where = string.Join(", ", c.EndPoints.Select(e => e.ToString()));
        if (_mux.IsConnected) _log.LogInformation("Redis at {Where}: boards' places and request limits are shared with the other servers", where);
        else _log.LogWarning("Redis at {Where} is unreachable: each server counts places in the store and limits requests alone until it answers", where);
        _mux.ConnectionFailed += (_, e) => _log.LogWarning("Redis connection lost ({Failure}); falling back to this server alone", e.FailureType);
        _mux.ConnectionRestored += (_, _) =>
        {
            _log.LogInformation("Redis connection back");
            Restored?.Invoke();
        };
    }

    /// <summary>Raised when the connection comes back after a loss: what was written meanwhile may be missing.</summary>
    public event Action? Restored;

    /// <summary>The database while connected; null while not, so callers fall back without waiting.</summary>
    public IDatabase? Database => _mux.IsConnected ? _mux.GetDatabase().WithKeyPrefix(_prefix) : null;

    public void Dispose() => _mux.Dispose();
}
