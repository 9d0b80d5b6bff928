using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>
/// The battle is over and settled; the human player's place in the ranking, from 0, and what
/// the battle paid into the profile.
/// </summary>
public readonly record struct FinishEvent(int playerRankIndex, BattlePay paid = default) : IBattleEvent
{
    public bool Concerns(string? id) => true;
}

/// <summary>
/// What a battle paid at its end: coins and experience (doubled once a double-reward video has paid), and the
/// profile's level and experience within it just before, where the level bar starts. A battle watched again
/// pays nothing: <see cref="credited"/> is false and the figures are what it earned then.
/// </summary>
public readonly record struct BattlePay(int coins, int exp, int levelBefore, int expInLevelBefore, bool credited);
