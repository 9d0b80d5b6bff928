using FSM;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>Logs in when a server is configured; without an answer the stored login record is used and start-up goes on.</summary>
public sealed class GameStateWebLogin : StateBase
{
    /// <summary>The web client installs the real request; offline it answers "failed" at once.</summary>
    public static Action<Action<bool>>? loginRequester;
    private bool _answered;

    public GameStateWebLogin(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter()
    {
        _answered = false;
        RequestLogin();
    }

    public void RequestLogin()
    {
        if (loginRequester is null || !GameSettings.online)
        {
            InitLoginInfoByLocal();
            Continue();
            return;
        }
        loginRequester(ok =>
        {
            if (!ok) InitLoginInfoByLocal();
            Continue();
        });
    }

    private void Continue()
    {
        if (_answered) return;
        _answered = true;
        if (stateMachine.currentStateType == StateType.GAME_STATE_WEB_LOGIN)
            stateMachine.ChangeState(StateType.GAME_STATE_GET_USER_INFO);
    }

    public static void InitLoginInfoByLocal()
    {
        var stored = UserDataManager.Instance.GetObjectByKey<LoginResponse>(StoredPrefs.USER_ID_INFO);
        var rec = UserDataManager.Instance.m_loginBackData;
        rec.userId = stored.userId;
        rec.ifNew = stored.ifNew;
        rec.country = stored.country;
        rec.token = stored.token;
        DebugHelper.Log("login: using the stored login record");
    }
}
