using System.Net;
using System.Threading.RateLimiting;
using Quorvel.Server.Shared;
using StackExchange.Redis;

namespace Quorvel.Server;

/// <summary>
/// How many new players one client address may make: <see cref="ServerOptions.NewPlayersPerAddressPerHour"/> in each
/// hour. Counted in this server's memory, or in Redis when one is configured, so several servers count together.
/// </summary>
public sealed class AddressLimits : IDisposable
{
    // One count per address and hour, made to run out with its hour.
    private const string Count = """
        local n = redis.call('INCR', KEYS[1])
        if n == 1 then redis.call('PEXPIRE', KEYS[1], ARGV[1]) end
        return n
        """;

    private readonly PartitionedRateLimiter<string> _newPlayers;
    private readonly RedisLink? _shared;
    private readonly TimeProvider _clock;
    private readonly int _perHour;

    public AddressLimits(ServerOptions options, TimeProvider clock, RedisLink? shared = null)
    {
        _shared = shared;
        _clock = clock;
        _perHour = options.NewPlayersPerAddressPerHour;
        _newPlayers = PartitionedRateLimiter.Create<string, string>(address => RateLimitPartition.GetFixedWindowLimiter(address, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = options.NewPlayersPerAddressPerHour,
            Window = TimeSpan.FromHours(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        }));
    }

    /// <summary>Takes one new player from <paramref name="address"/>'s allowance; false when it is spent.</summary>
    public bool TryNewPlayer(IPAddress? address)
    {
        using var lease = _newPlayers.AttemptAcquire(ServerApp.AddressKey(address));
        return lease.IsAcquired;
    }

    /// <summary>Whether the allowance is kept in Redis (asked with <see cref="TryNewPlayerSharedAsync"/>, not inside a store write).</summary>
    public bool shared => _shared is not null;

    /// <summary>As <see cref="TryNewPlayer"/>, counted among all servers; this server's own count while Redis does not answer.</summary>
    public async Task<bool> TryNewPlayerSharedAsync(IPAddress? address)
    {
        var db = _shared?.Database;
        if (db is not null)
        {
            long hour = _clock.GetUtcNow().ToUnixTimeMilliseconds() / 3_600_000;
            try
            {
                var n = (long)await db.ScriptEvaluateAsync(Count, new RedisKey[] { $"newplayers:{ServerApp.AddressKey(address)}:{hour}" }, new RedisValue[] { 3_600_000 });
                return n <= _perHour;
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
        }
        return TryNewPlayer(address);
    }

    public void Dispose() => _newPlayers.Dispose();
}
