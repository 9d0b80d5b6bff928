using System.Diagnostics;
using System.Threading.RateLimiting;
using StackExchange.Redis;

namespace Quorvel.Server.Shared;

/// <summary>
/// A request allowance (a token bucket: a burst, refilled at a steady rate) kept in Redis, so every server spends
/// from the same bucket; one request may spend from several buckets at once (its address's and its session's), in
/// one call, and from each only when every one has a token. Redis's own clock times the refill, so the servers'
/// clocks need not agree. While Redis is unreachable this server's own buckets for the keys stand in.
/// </summary>
public sealed class SharedTokenBucket : RateLimiter
{
    // Takes one token from every bucket if each has one; a bucket is forgotten once it would be full again anyway.
    private const string Take = """
        local t = redis.call('TIME')
        local now = tonumber(t[1]) * 1000 + math.floor(tonumber(t[2]) / 1000)
        local tokens = {}
        local ok = 1
        for i = 1, #KEYS do
          local burst = tonumber(ARGV[3 * i - 2])
          local perMs = tonumber(ARGV[3 * i - 1])
          local s = redis.call('HMGET', KEYS[i], 'tokens', 'at')
          local left = tonumber(s[1])
          local at = tonumber(s[2])
          if left == nil or at == nil then left = burst; at = now end
          left = math.min(burst, left + math.max(0, now - at) * perMs)
          if left < 1 then ok = 0 end
          tokens[i] = left
        end
        for i = 1, #KEYS do
          local left = tokens[i]
          if ok == 1 then left = left - 1 end
          redis.call('HSET', KEYS[i], 'tokens', tostring(left), 'at', tostring(now))
          redis.call('PEXPIRE', KEYS[i], ARGV[3 * i])
        end
        return ok
        """;

    private static readonly RateLimitLease Granted = new Lease(true), Refused = new Lease(false);

    private readonly RedisLink _link;
    private readonly RedisKey[] _keys;
    private readonly RedisValue[] _args;
    private readonly TokenBucketRateLimiterOptions[] _options;
    // Made only once Redis has failed these keys: most never need them, and each holds a timer.
    private TokenBucketRateLimiter[]? _alone;
    private long _lastUsed = Stopwatch.GetTimestamp();

    public SharedTokenBucket(RedisLink link, string key, TokenBucketRateLimiterOptions options)
        : this(link, new[] { (key, options) })
    {
    }

    public SharedTokenBucket(RedisLink link, IReadOnlyList<(string key, TokenBucketRateLimiterOptions options)> buckets)
    {
        _link = link;
        _keys = buckets.Select(b => (RedisKey)("limit:" + b.key)).ToArray();
        _options = buckets.Select(b => b.options).ToArray();
        _args = buckets.SelectMany(b =>
        {
            double perMs = b.options.TokensPerPeriod / b.options.ReplenishmentPeriod.TotalMilliseconds;
            long keepMs = (long)Math.Ceiling(b.options.TokenLimit / perMs) + 1000;
            return new RedisValue[] { b.options.TokenLimit, perMs, keepMs };
        }).ToArray();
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
                var taken = await db.ScriptEvaluateAsync(Take, _keys, _args);
                return (int)taken == 1 ? Granted : Refused;
            }
            catch (Exception e) when (e is RedisException or TimeoutException) { }
        }
        var alone = LazyInitializer.EnsureInitialized(ref _alone, () => _options.Select(o => new TokenBucketRateLimiter(o)).ToArray());
        foreach (var bucket in alone)
        {
            using var lease = await bucket.AcquireAsync(permitCount, cancellationToken);
            if (!lease.IsAcquired) return Refused;
        }
        return Granted;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing && _alone is not null)
            foreach (var bucket in _alone) bucket.Dispose();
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
