using FSM;

namespace Quorvel.Flow;

public sealed class GameStateBattleOver : StateBase
{
    public GameStateBattleOver(StateManager stateMachine) : base(stateMachine) { }
}
