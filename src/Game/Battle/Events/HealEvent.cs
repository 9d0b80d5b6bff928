using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>BATTLE_SKILL_ADD_HEALTH: the health skill gives a fighter this much health.</summary>
public readonly record struct HealEvent(string fighterId, int amount) : IBattleEvent
{
    public bool Concerns(string? id) => id == fighterId;
}
