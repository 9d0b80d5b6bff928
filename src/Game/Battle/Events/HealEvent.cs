using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>The health skill gives a fighter this much health.</summary>
public readonly record struct HealEvent(string fighterId, int amount) : IBattleEvent
{
    public bool Concerns(string? id) => id == fighterId;
}
