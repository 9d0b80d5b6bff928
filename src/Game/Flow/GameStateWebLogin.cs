using FSM;

namespace Quorvel.Flow;

public sealed class GameStateWebLogin : StateBase
{
    public GameStateWebLogin(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        stateMachine.ChangeState(StateType.GAME_STATE_GET_USER_INFO);
    }
}
