using FSM;
using Quorvel.Engine;

namespace Quorvel.Flow;

public sealed class GameStateGetUserInfo : StateBase
{
    public GameStateGetUserInfo(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        if (Prefs.GetInt("TUTORIAL_FINISH", 0) == 1) stateMachine.ChangeState(StateType.GAME_STATE_LOADING, 1, "main");
        else stateMachine.ChangeState(StateType.GAME_STATE_LOADING, 4, "TutorialMap");
    }
}
