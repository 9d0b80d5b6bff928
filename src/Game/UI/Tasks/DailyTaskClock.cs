using FSM;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;

namespace Quorvel.UI;

/// <summary>
/// Notices midnight in a game left running: once a second, out of battle, it asks for the new day's tasks.
/// A battle under way keeps its day's tasks until it ends. Lives on the UI root.
/// </summary>
public sealed class DailyTaskClock : Behaviour
{
    public const float CheckEvery = 1f;

    [NonSerialized] private float _wait;

    public static void Ensure()
    {
        var root = UIController.instance is not null && UIController.instance ? UIController.instance.gameObject : GameObject.Find("UIController");
        if (root is not null && root.GetComponent<DailyTaskClock>() is null) root.AddComponent<DailyTaskClock>();
    }

    protected override void Update()
    {
        _wait -= Time.unscaledDeltaTime;
        if (_wait > 0f) return;
        _wait = CheckEvery;
        if (!GameManager.HasInstance || DailyTasks.refreshing) return;
        if (GameManager.Instance.CurrentStateType is not (StateType.GAME_STATE_MAIN or StateType.GAME_STATE_BATTLE_MODE)) return;
        if (!DailyTasks.IsCurrent()) DailyTasks.Refresh();
    }
}
