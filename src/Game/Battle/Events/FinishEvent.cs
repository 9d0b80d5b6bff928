using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>The battle is over; the human player's place in the ranking, from 0.</summary>
public readonly record struct FinishEvent(int playerRankIndex) : IBattleEvent
{
    public bool Concerns(string? id) => true;
}
