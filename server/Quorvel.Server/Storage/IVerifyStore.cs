namespace Quorvel.Server.Storage;

/// <summary>
/// Battles reported with their replay, waiting for a verifier. A battle counts on the boards only once a verifier
/// re-ran its replay to the reported end. Claims are leases: a verifier that dies leaves its battle to be claimed
/// again once the lease runs out, and only the holder of the latest claim can settle it.
/// </summary>
public interface IVerifyStore
{
    /// <summary>Keeps a reported battle as pending; <paramref name="reason"/> says why no verifier can take it yet (empty: none).</summary>
    Task<long> AddPendingBattleAsync(int playerId, BattleRecord battle, string gameVersion, byte[] replay, string reason, long now, CancellationToken ct);

    /// <summary>
    /// The oldest pending battle of <paramref name="gameVersion"/> that no one holds, with fewer than
    /// <paramref name="maxAttempts"/> tries, now held until <paramref name="leaseUntil"/>; null when there is none.
    /// Several verifiers on one database never get the same claim.
    /// </summary>
    Task<PendingBattle?> ClaimPendingAsync(string gameVersion, int maxAttempts, long now, long leaseUntil, CancellationToken ct);

    /// <summary>
    /// Settles a claimed battle: verified (its row and the boards are written, as for a taken battle) or rejected.
    /// Returns null when the claim is no longer the latest (its lease ran out and another verifier took it), else
    /// the player's board rows (none on a rejection).
    /// </summary>
    Task<IReadOnlyList<ScoreRow>?> SettlePendingAsync(PendingBattle claim, bool verified, string reason, string verifier, PeriodKeys periods, long now, CancellationToken ct);

    /// <summary>
    /// Gives a claim back for another try, with the reason its try failed: the try counts when
    /// <paramref name="keepTry"/> (the replay's run failed), not when the verifier itself could not run.
    /// </summary>
    Task ReleasePendingAsync(PendingBattle claim, string reason, CancellationToken ct, bool keepTry = false);

    /// <summary>How a battle stands, for tools and tests; null for no such battle.</summary>
    Task<PendingState?> ReadPendingAsync(long battleId, CancellationToken ct);

    /// <summary>How many of the player's battles still wait for a verifier.</summary>
    Task<int> CountPendingAsync(int playerId, CancellationToken ct);
}

public sealed record PendingBattle(long battleId, int playerId, BattleRecord battle, string gameVersion, byte[] replay, int attempt, long reportedAt);

public enum VerifyState { Pending = 0, Verified = 1, Rejected = 2 }

public sealed record PendingState(VerifyState state, int attempts, string reason, string verifier, int playerId = 0);
