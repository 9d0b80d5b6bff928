using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>A fighter's battle experience changed (an orb, a kill); the ranking follows.</summary>
public readonly record struct ExpEvent(string fighterId, BattleInfo info) : IBattleEvent
{
    public bool Concerns(string? id) => id == fighterId;
}
