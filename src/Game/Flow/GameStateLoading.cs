using FSM;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Services;

namespace Quorvel.Flow;

/// <summary>Loads a scene behind the loading screen for at least a second, then enters the state of the loading type.</summary>
public sealed class GameStateLoading : StateBase
{
    public int loadType;
    public string sceneName = "";

    public GameStateLoading(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        loadType = objs.Length > 0 && objs[0] is int t ? t : 0;
        sceneName = objs.Length > 1 && objs[1] is string s ? s : "";
        SceneLoadManager.LoadSceneAsync(sceneName, OnSceneLoadStart, OnSceneLoadEnd);
        PoolManager.Instance.Init();
        enteredHooks?.Invoke(this);
    }

    /// <summary>Subsystems that prepare during loading hook in (the loading screen, the store, the 3D hero).</summary>
    public static Action<GameStateLoading>? enteredHooks;
    public static Action<float>? progressShown;
    public static Action? completed;
    public static Action? loadStarted;

    public override void StateUpdate(float currentStateTime)
    {
        progressShown?.Invoke(SceneLoadManager.GetLoadingProgress());
        if (currentStateTime >= 1f && SceneLoadManager.GetLoadingProgress() >= 1f) LoadComplete();
    }

    public void LoadComplete()
    {
        completed?.Invoke();
        DebugHelper.Log("LoadComplete  name : " + sceneName);
        Screen.sleepTimeout = SleepTimeout.SystemSetting;
        switch (loadType)
        {
            case 1: stateMachine.ChangeState(StateType.GAME_STATE_MAIN); break;
            case 2:
                Screen.sleepTimeout = SleepTimeout.NeverSleep;
                stateMachine.ChangeState(StateType.GAME_STATE_BATTLE, sceneName);
                break;
            case 3: stateMachine.ChangeState(StateType.GAME_STATE_BATTLE_OVER); break;
            case 4: stateMachine.ChangeState(StateType.GAME_STATE_TUTORIAL); break;
        }
    }

    public void OnSceneLoadStart(string name)
    {
        loadStarted?.Invoke();
        DebugHelper.Log("UIManager  HideAll");
    }
    public void OnSceneLoadEnd(string name) { }
}
