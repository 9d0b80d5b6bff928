using FSM;
using Quorvel.Profile;

namespace Quorvel.Flow;

/// <summary>Loads the profile, picks the first scene (tutorial on a first run), then asks for the daily tasks.</summary>
public sealed class GameStateGetUserInfo : StateBase
{
    /// <summary>The daily-task controller installs the task-list request (server or local tasks).</summary>
    public static Action? taskListRequester;

    public GameStateGetUserInfo(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        InitUserInfo();
        taskListRequester?.Invoke();
    }

    public void InitUserInfo()
    {
        UserDataManager.Instance.InitUserInfo();
        if (PlayerPrefsManager.GetInt(PlayerPrefsManager.TUTORIAL_FINISH, 0) == 1)
            stateMachine.ChangeState(StateType.GAME_STATE_LOADING, 1, Core.SceneLoadManager.strMain);
        else
            stateMachine.ChangeState(StateType.GAME_STATE_LOADING, 4, Core.SceneLoadManager.strTutorial);
    }
}
