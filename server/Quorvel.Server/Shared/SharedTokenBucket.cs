using System.Diagnostics;
using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Quorvel.Server.Shared;

/// <summary>
/// One key's request allowance (a token bucket: a burst, refilled at a steady rate) kept in Redis, so every
/// server spends from the same bucket. Redis's own clock times the refill, so the servers' clocks need not
/// agree. While Redis is unreachable this server's own bucket for the key stands in.
/// </summary>
public sealed class SharedTokenBucket : RateLimiter
{
    // Takes one token if there is one; the bucket is forgotten once it would be full again anyway.
    private const string Take = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local burst = tonumber(ARGV[1])
        local perMs = tonumber(ARGV[2])
        local s = redis.call('HMGET', KEYS[1], 'tokens', 'at')
        local tokens = tonumber(s[1])
        local at = tonumber(s[2])
        if tokens == nil or at == nil then tokens = burst; at = now end
        tokens = math.min(burst, tokens + math.max(0, now - at) * perMs)
        local ok = 0
        if tokens >= 1 then tokens = tokens - 1; ok = 1 end
        redis.call('HSET', KEYS[1], 'tokens', tostring(tokens), 'at', tostring(now))
        redis.call('PEXPIRE', KEYS[1], ARGV[3])
        return ok
        """;

    private static readonly RateLimitLease Granted = new Lease(true), Refused = new Lease(false);

    private readonly RedisLink _link;
    private readonly RedisKey _key;
    private readonly RedisValue[] _args;
    private readonly TokenBucketRateLimiterOptions _options;
    // Made only once Redis has failed this key: most keys never need it, and each holds a timer.
    private TokenBucketRateLimiter? _alone;
    private long _lastUsed = Stopwatch.GetTimestamp();

    public SharedTokenBucket(RedisLink link, string key, TokenBucketRateLimiterOptions options)
    {
        _link = link;
        _key = "limit:" + key;
        double perMs = options.TokensPerPeriod / options.ReplenishmentPeriod.TotalMilliseconds;
        long keepMs = (long)Math.Ceiling(options.TokenLimit / perMs) + 1000;
        _args = new RedisValue[] { options.TokenLimit, perMs, keepMs };
        _options = options;
    }

    public override TimeSpan? IdleDuration => Stopwatch.GetElapsedTime(Interlocked.Read(ref _lastUsed));

    public override RateLimiterStatistics? GetStatistics() => null;

    // The shared bucket can only be asked asynchronously: the synchronous try says no, and the caller then waits on the asynchronous one.
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => Refused;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _lastUsed, Stopwatch.GetTimestamp());
        var db = _link.Database;
        if (db is not null)
        {
            try
            {
                var taken = await db.ScriptEvaluateAsync(Take, new[] { _key }, _args);
                return (int)taken == 1 ? Granted : Refused;
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
        }
        var alone = LazyInitializer.EnsureInitialized(ref _alone, () => new TokenBucketRateLimiter(_options));
        return await alone.AcquireAsync(permitCount, cancellationToken);
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _alone?.Dispose();
        base.Dispose(disposing);
    }

    private sealed class Lease(bool acquired) : RateLimitLease
    {
        public override bool IsAcquired => acquired;
        public override IEnumerable<string> MetadataNames => Array.Empty<string>();
        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = null;
            return false;
        }
    }
}
