using FSM;
using Quorvel.Profile;
using Quorvel.UI;

namespace Quorvel.Flow;

/// <summary>The first-run tutorial on its own map; it ends by loading a death match.</summary>
public sealed class GameStateTutorial : StateBase
{
    public static Action? entered;
    public static Action? ended;

    public GameStateTutorial(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter()
    {
        entered?.Invoke();
        UIManager.Show(UIManager.strUIBattlePanel);
        Services.SoundManager.PlayMusic("GameMsc");
    }

    /// <summary>After the tutorial's wrap-up: a death match on a battle map.</summary>
    public static void LoadFirstBattle()
    {
        var scene = Core.SceneLoadManager.RandomBattleScene();
        GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToBattle(scene));
        Battle.BattleInfoController.Instance.m_BattleMode = 0;
    }

    public override void StateEnd(float currentStateTime)
    {
        StoredPrefs.SetInt(StoredPrefs.TUTORIAL_FINISH, 1);
        StoredPrefs.Save();
        ended?.Invoke();
        Core.PoolManager.Instance.Clear();
        Services.SoundManager.StopBackground();
    }
}
