namespace Quorvel.Server.Storage;

/// <summary>
/// Sessions and battle tickets: what proves a request comes from the player it names. Kept apart from the
/// game's data so it can live elsewhere (a shared cache) when several servers run. Tokens and tickets arrive
/// here as digests only; times are Unix milliseconds of the server's clock.
/// </summary>
public interface ISessionStore
{
    /// <summary>Keeps a new session; the player's expired sessions go at the same time.</summary>
    Task CreateSessionAsync(string tokenHash, int playerId, long expires, long now, CancellationToken ct);

    /// <summary>The session of a token digest, expired or not; null when there is none.</summary>
    Task<SessionRecord?> FindSessionAsync(string tokenHash, CancellationToken ct);

    Task RenewSessionAsync(string tokenHash, long expires, CancellationToken ct);

    /// <summary>Hands the player a battle ticket; an earlier ticket not yet reported is dropped.</summary>
    Task IssueTicketAsync(int playerId, string ticketHash, long issued, CancellationToken ct);

    /// <summary>
    /// Spends the player's ticket when it was issued between <paramref name="issuedNoEarlierThan"/> and
    /// <paramref name="issuedNoLaterThan"/>; a spent ticket is gone, so it is taken once.
    /// </summary>
    Task<TicketSpend> SpendTicketAsync(int playerId, string ticketHash, long issuedNoEarlierThan, long issuedNoLaterThan, CancellationToken ct);
}

public sealed record SessionRecord(int playerId, long expires);

public enum TicketSpend
{
    Spent,
    /// <summary>The ticket is the player's, but less time has passed since it than the battle claims.</summary>
    TooEarly,
    /// <summary>No such ticket for this player: never handed out, reported already, replaced or too old.</summary>
    Unknown,
}
