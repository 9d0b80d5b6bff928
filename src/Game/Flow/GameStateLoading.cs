using FSM;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Services;
using Quorvel.UI;

namespace Quorvel.Flow;

/// <summary>
/// Loads a scene behind the loading screen for at least a second, then enters the state of the loading type. The second
/// counts from the screen's first picture: the frame that enters this state may have spent long before it did, and the
/// state's first update is the first moment the screen has been on show.
/// </summary>
public sealed class GameStateLoading : StateBase
{
    public int loadType;
    public string sceneName = "";
    public UILoading? uiLoading;
    /// <summary>The state clock when the loading screen was first on show, or −1 before its first picture.</summary>
    private float _shownAt = -1f;

    public GameStateLoading(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        loadType = objs.Length > 0 && objs[0] is int t ? t : 0;
        sceneName = objs.Length > 1 && objs[1] is string s ? s : "";
        entered?.Invoke(loadType, sceneName);
        SceneLoadManager.LoadSceneAsync(sceneName, OnSceneLoadStart, OnSceneLoadEnd);
        PoolManager.Instance.Init();
        Purchaser.Instance.InitializePurchasing();
        prepareHooks?.Invoke();
        _shownAt = -1f;
        ShowLoading();
    }

    /// <summary>The loading began: its type (2 = into a battle) and the scene (the replay recorder starts here).</summary>
    public static Action<int, string>? entered;

    /// <summary>Services that prepare while loading (the store, the 3D hero) hook in here.</summary>
    public static Action? prepareHooks;

    public void ShowLoading()
    {
        uiLoading = UIManager.GetPanel<UILoading>(UIManager.strUILoading);
        UIManager.Show(UIManager.strUILoading, false);
        uiLoading?.EnableSlider(true);
        uiLoading?.SetProgress(SceneLoadManager.GetLoadingProgress());
    }

    public override void StateUpdate(float currentStateTime)
    {
        if (_shownAt < 0f)
        {
            // Without a window nothing is drawn and every frame is a fixed step: the clock counts from the state's start.
            _shownAt = currentStateTime;
            LaunchClock.LoadingShown();
        }
        uiLoading?.SetProgress(SceneLoadManager.GetLoadingProgress());
        if (currentStateTime - _shownAt >= 1f && SceneLoadManager.GetLoadingProgress() >= 1f) LoadComplete();
    }

    public void LoadComplete()
    {
        UIManager.Hide(UIManager.strUILoading);
        DebugHelper.Log("scene loaded: " + sceneName);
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
        UIManager.HideAll();
    }
    public void OnSceneLoadEnd(string name) { }
}
