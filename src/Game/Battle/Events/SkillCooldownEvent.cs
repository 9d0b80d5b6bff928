using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>The human player threw; the seconds until the next throw.</summary>
public readonly record struct SkillCooldownEvent(float seconds) : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
