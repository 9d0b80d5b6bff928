using FSM;
using Quorvel.Profile;

namespace Quorvel.Flow;

/// <summary>Loads the profile, picks the first scene (tutorial on a first run), then asks for the daily tasks.</summary>
public sealed class GameStateGetUserInfo : StateBase
{
    public GameStateGetUserInfo(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        InitUserInfo();
        // The server's tasks when it answers, else the stored or the local ones; the task panel is told either way.
        WebAbout.WebManager._instance.RequestDailyTasks(TaskInfoController.Instance.CheckAndReqTaskConfig);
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
