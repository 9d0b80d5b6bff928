using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>The fighters were ranked again (<see cref="MapItemGenerator.m_PlayerList"/> is in rank order).</summary>
public readonly record struct RankEvent : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
