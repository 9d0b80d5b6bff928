/*
 * Passes straight on: entering this state changes at once to the web login.
 */
using FSM;

namespace Quorvel.Flow;

public sealed class GameStateLauncher : StateBase
{
    public GameStateLauncher(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter()
    {
        stateMachine.ChangeState(StateType.GAME_STATE_WEB_LOGIN);
    }
}
