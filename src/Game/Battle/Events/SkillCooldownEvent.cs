using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>SKILLCD_CHANGE: the human player threw; the seconds until the next throw.</summary>
public readonly record struct SkillCooldownEvent(float seconds) : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
