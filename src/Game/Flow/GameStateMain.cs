using FSM;

namespace Quorvel.Flow;

public sealed class GameStateMain : StateBase
{
    public GameStateMain(StateManager stateMachine) : base(stateMachine) { }
}
