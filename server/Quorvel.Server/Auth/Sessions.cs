using System.Security.Cryptography;
using System.Text;
using BitFaster.Caching.Lru;
using Quorvel.Server.Storage;

namespace Quorvel.Server.Auth;

/// <summary>
/// Session tokens: 256 random bits handed out at login, kept only as a SHA-256 digest, valid for
/// <see cref="ServerOptions.SessionHours"/> and renewed while in use (a token past half its life gets a full one again).
/// </summary>
public sealed class Sessions
{
    public const int DefaultMaxCached = 100_000;

    private readonly ISessionStore _store;
    private readonly TimeProvider _clock;
    private readonly long _lifeMs;
    // A token digest's session, so most requests need not ask the store. Sessions are never revoked early,
    // so an entry stays right until its expiry; past that the store is asked again. When full, the sessions least
    // used lately make room: the players playing now keep theirs.
    private readonly ConcurrentLru<string, SessionRecord> _cache;

    public Sessions(ISessionStore store, ServerOptions options, TimeProvider clock, int maxCached = DefaultMaxCached)
    {
        _cache = new ConcurrentLru<string, SessionRecord>(Environment.ProcessorCount, maxCached, StringComparer.Ordinal);
        _store = store;
        _clock = clock;
        _lifeMs = (long)(options.SessionHours * 3600_000);
    }

    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>A new session for <paramref name="playerId"/>; returns the token the game sends from now on.</summary>
    public async Task<string> StartAsync(int playerId, CancellationToken ct)
    {
        var token = NewSecret();
        long now = Now;
        await _store.CreateSessionAsync(Digest(token), playerId, now + _lifeMs, now, ct);
        return token;
    }

    /// <summary>Whether <paramref name="token"/> is a live session of <paramref name="playerId"/>; renews it when due.</summary>
    public async Task<bool> CheckAsync(string? token, int playerId, CancellationToken ct)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 128) return false;
        var key = Digest(token);
        long now = Now;
        // A kept entry that looks expired is read again: another server may have renewed the session.
        if (!_cache.TryGet(key, out var session) || session.expires <= now)
        {
            session = await _store.FindSessionAsync(key, ct);
            if (session is null)
            {
                _cache.TryRemove(key);
                return false;
            }
        }
        if (session.playerId != playerId || session.expires <= now)
        {
            _cache.TryRemove(key);
            return false;
        }
        if (session.expires - now < _lifeMs / 2)
        {
            session = session with { expires = now + _lifeMs };
            await _store.RenewSessionAsync(key, session.expires, ct);
        }
        _cache.AddOrUpdate(key, session);
        return true;
    }

    /// <summary>The bearer token of a request, or null.</summary>
    public static string? BearerToken(HttpContext ctx)
    {
        var value = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return value.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? value[scheme.Length..].Trim() : null;
    }

    /// <summary>A random 256-bit value as URL-safe text (tokens and battle tickets).</summary>
    public static string NewSecret()
        => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Digest(string secret) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}

/// <summary>
/// Who a log line is about when it must not say: a short keyed digest, the same within one server's life and
/// meaningless outside it (the key is random per start).
/// </summary>
public static class LogKeys
{
    private static readonly byte[] s_key = RandomNumberGenerator.GetBytes(32);

    public static string Of(string value)
        => Convert.ToHexStringLower(HMACSHA256.HashData(s_key, Encoding.UTF8.GetBytes(value)))[..10];
}
