using FSM;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Services;
using Quorvel.UI;

namespace Quorvel.Flow;

/// <summary>
/// Loads a scene behind the loading screen for at least a second, then enters the state the request leads to. The second
/// counts from the screen's first picture: the frame that enters this state may have spent long before it did, and the
/// state's first update is the first moment the screen has been on show.
/// </summary>
public sealed class GameStateLoading : StateBase, IRequestState<LoadRequest>
{
    public LoadKind loadKind;
    public string sceneName = "";
    public UILoading? uiLoading;
    /// <summary>The state clock when the loading screen was first on show, or −1 before its first picture.</summary>
    private float _shownAt = -1f;

    public GameStateLoading(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter() => StateEnter(default);

    public void StateEnter(LoadRequest request)
    {
        loadKind = request.kind;
        sceneName = request.scene ?? "";
        entered?.Invoke(loadKind, sceneName);
        SceneLoadManager.LoadSceneAsync(sceneName, OnSceneLoadStart, OnSceneLoadEnd);
        PoolManager.Instance.Init();
        Purchaser.Instance.InitializePurchasing();
        prepareHooks?.Invoke();
        _shownAt = -1f;
        ShowLoading();
    }

    /// <summary>The loading began: what it leads to and the scene (the replay recorder starts at a battle's).</summary>
    public static Action<LoadKind, string>? entered;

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
        Screen.KeepAwake = false;
        switch (loadKind)
        {
            case LoadKind.Main: stateMachine.ChangeState(StateType.GAME_STATE_MAIN); break;
            case LoadKind.Battle:
                Screen.KeepAwake = true;
                stateMachine.ChangeState(StateType.GAME_STATE_BATTLE, new BattleRequest(sceneName));
                break;
            case LoadKind.Tutorial: stateMachine.ChangeState(StateType.GAME_STATE_TUTORIAL); break;
        }
    }

    public void OnSceneLoadStart(string name)
    {
        UIManager.HideAll();
    }
    public void OnSceneLoadEnd(string name) { }
}
