using FSM;
using Quorvel.Profile;

namespace Quorvel.Flow;

/// <summary>Loads the profile, picks the first scene (tutorial on a first run), then asks for the daily tasks.</summary>
public sealed class GameStateGetUserInfo : StateBase
{
    public GameStateGetUserInfo(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter()
    {
        InitUserInfo();
        // Today's stored tasks; on a new day the server's when it answers, else the local ones. The task panel is told either way.
        DailyTasks.Refresh();
    }

    public void InitUserInfo()
    {
        UserDataManager.Instance.InitUserInfo();
        if (StoredPrefs.GetInt(StoredPrefs.TUTORIAL_FINISH, 0) == 1)
            stateMachine.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToMain);
        else
            stateMachine.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToTutorial);
    }
}
