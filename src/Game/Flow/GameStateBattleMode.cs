using FSM;

namespace Quorvel.Flow;

public sealed class GameStateBattleMode : StateBase
{
    public GameStateBattleMode(StateManager stateMachine) : base(stateMachine) { }
}
