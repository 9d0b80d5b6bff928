using FSM;

namespace Quorvel.Flow;

public sealed class GameStateBattle : StateBase
{
    public GameStateBattle(StateManager stateMachine) : base(stateMachine) { }
}
