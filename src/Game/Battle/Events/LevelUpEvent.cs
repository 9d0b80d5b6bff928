using Quorvel.Config;
using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>The human player chose the skill of a level-up; <c>pending</c> counts the levels still waiting, this one included.</summary>
public readonly record struct LevelUpEvent(int level, SkillInfo? skill, int pending) : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
