using System.Globalization;
using FSM;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.UI;

/// <summary>
/// One task row: name, progress, activity and coins, and a button to play for it, take its coins, or the
/// taken mark. The row keeps its task's id, so two tasks of one type each keep their own row.
/// </summary>
public sealed class UITaskItem : Behaviour
{
    [NonSerialized] public Text? taskName, txtActive, txtCoin, txtCompleteNum, txtTargetNum;
    [NonSerialized] public Button? btnToTask, btnGetReward;
    [NonSerialized] public GameObject? markGo;
    /// <summary>The panel's coin pop-up.</summary>
    [NonSerialized] public GameObject? TaskRewardGo;
    [NonSerialized] public int taskId;
    [NonSerialized] public int taskType = -1;
    [NonSerialized] private bool _found;

    protected override void Awake() => Find();

    private void Find()
    {
        if (_found) return;
        _found = true;
        taskName = MenuUi.Find<Text>(this, "TaskName");
        txtActive = MenuUi.Find<Text>(this, "ActiveNum");
        txtCoin = MenuUi.Find<Text>(this, "CoinNum");
        txtCompleteNum = MenuUi.Find<Text>(this, "CompleteNum");
        txtTargetNum = MenuUi.Find<Text>(this, "TaskTotal");
        btnToTask = MenuUi.Find<Button>(this, "BtnToTask");
        btnGetReward = MenuUi.Find<Button>(this, "BtnGetReward");
        markGo = MenuUi.FindObject(this, "Mark");
        MenuUi.Bind(btnToTask, GoToTask);
        MenuUi.Bind(btnGetReward, TakeReward);
    }

    public void InitData(TaskInfo t, GameObject? treasureGo)
    {
        Find();
        TaskRewardGo = treasureGo;
        taskId = t.taskId;
        taskType = t.taskType;
        var inv = CultureInfo.InvariantCulture;
        if (taskName is not null) taskName.text = MenuUi.Lang("taskType" + t.taskType.ToString(inv), t.taskName ?? "");
        if (txtActive is not null) txtActive.text = t.active.ToString(inv);
        if (txtCoin is not null) txtCoin.text = MenuUi.Coins(t.coinNum);
        if (txtCompleteNum is not null) txtCompleteNum.text = ((int)MathF.Floor(t.currentNum)).ToString(inv);
        if (txtTargetNum is not null) txtTargetNum.text = t.targetNum.ToString(inv);
        bool finished = TaskRewards.IsFinished(t);
        btnToTask?.gameObject.SetActive(!finished);
        btnGetReward?.gameObject.SetActive(finished && !t.isReward);
        markGo?.SetActive(finished && t.isReward);
    }

    /// <summary>A battle that serves the task: battle royale for wins there, death match for everything else.</summary>
    public void GoToTask()
    {
        var task = TaskInfoController.Instance.GetLocalTaskDataBase().taskList.FirstOrDefault(t => t.taskId == taskId);
        if (task is null) return;
        TaskInfoController.Instance.currentTask = task;
        int mode = task.taskType == (int)TaskType.TYPEONE_WIN_NUM ? UIChooseMode.BattleRoyale : UIChooseMode.DeathMatch;
        BattleInfoController.Instance.m_BattleMode = mode;
        var scene = SceneLoadManager.RandomBattleScene();
        DebugHelper.Log($"task {task.taskId}: a {(mode == UIChooseMode.BattleRoyale ? "battle royale" : "death match")} on {scene}");
        GameManager.Instance.gameStateManager?.ChangeState(StateType.GAME_STATE_LOADING, LoadRequest.ToBattle(scene));
    }

    /// <summary>Pays the coins at once (stored with the taken mark); the pop-up's button lets the coin bar count up.</summary>
    public void TakeReward()
    {
        var (paid, before) = TaskRewards.TakeTaskReward(taskId);
        // Nothing taken (unfinished, or taken before): the row stays as its task says.
        if (paid <= 0) return;
        btnGetReward?.gameObject.SetActive(false);
        markGo?.SetActive(true);
        UITaskPanel.ShowCoinPopup(TaskRewardGo, paid, before);
    }
}
