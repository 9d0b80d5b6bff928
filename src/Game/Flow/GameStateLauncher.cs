/*
 * Moves straight on to the web-login state on entry and does no other work.
 */
using FSM;

namespace Quorvel.Flow;

public sealed class GameStateLauncher : StateBase
{
    public GameStateLauncher(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        stateMachine.ChangeState(StateType.GAME_STATE_WEB_LOGIN);
    }
}
