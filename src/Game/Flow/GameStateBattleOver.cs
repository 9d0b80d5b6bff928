using FSM;

namespace Quorvel.Flow;

/// <summary>Built with the others but never entered: the battle-over screen is shown inside the battle state.</summary>
public sealed class GameStateBattleOver : StateBase
{
    public GameStateBattleOver(StateManager stateMachine) : base(stateMachine) { }
}
