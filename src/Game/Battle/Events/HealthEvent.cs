using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>A fighter's health changed (a hit, a heal or a refresh, see <see cref="PlayerHealth"/>'s HP_ kinds).</summary>
public readonly record struct HealthEvent(string fighterId, int before, int after, int max, int kind) : IBattleEvent
{
    public bool Concerns(string? id) => id == fighterId;
}
