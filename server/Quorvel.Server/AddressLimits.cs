using System.Net;
using System.Threading.RateLimiting;

namespace Quorvel.Server;

/// <summary>
/// How many new players one client address may make: <see cref="ServerOptions.NewPlayersPerAddressPerHour"/> in each
/// hour. Counted in this server's memory (several servers behind one balancer each count their own).
/// </summary>
public sealed class AddressLimits : IDisposable
{
    private readonly PartitionedRateLimiter<string> _newPlayers;

    public AddressLimits(ServerOptions options)
    {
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

    public void Dispose() => _newPlayers.Dispose();
}
