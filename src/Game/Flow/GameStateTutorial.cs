using FSM;

namespace Quorvel.Flow;

public sealed class GameStateTutorial : StateBase
{
    public GameStateTutorial(StateManager stateMachine) : base(stateMachine) { }
}
