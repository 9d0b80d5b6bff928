using System.Globalization;
using FSM;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Profile;
using Quorvel.Services;
using Quorvel.UI;

namespace Quorvel.Flow;

/// <summary>A battle: the HUD, the battle clock, the circle in battle royale; everything is released when it ends.</summary>
public sealed class GameStateBattle : StateBase, IRequestState<BattleRequest>
{
    /// <summary>The battle subsystems hook their entry, per-frame and end work here (map, circle, HUD, offers).</summary>
    public static Action<string>? entered;
    public static Action<float>? updated;
    public static Action? ended;

    public GameStateBattle(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter() => StateEnter(new BattleRequest(SceneLoadManager.strBattles[0]));

    public void StateEnter(BattleRequest request)
    {
        var scene = string.IsNullOrEmpty(request.scene) ? SceneLoadManager.strBattles[0] : request.scene;
        entered?.Invoke(scene);
        DebugHelper.Log("battle panel shown");
        UIManager.Show(UIManager.strUIBattlePanel);
        int count = Math.Clamp(StoredPrefs.GetInt(StoredPrefs.BATTLE_COUNT, 0), 0, int.MaxValue - 1) + 1; // stored: may be anything
        StoredPrefs.SetInt(StoredPrefs.BATTLE_COUNT, count);
        LogBattleEvent(count);
        GameServices.root.run.battlesStarted++;
        SoundManager.PlayMusic("GameMsc");
        // The server times the battle from its ticket: asked for now, as the battle clock starts.
        if (GameSettings.online) WebAbout.WebManager._instance.RequestBattleTicket();
    }

    public void LogBattleEvent(int count)
    {
        var inv = CultureInfo.InvariantCulture;
        EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_BATTLE_COUNT, count.ToString(inv));
        EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_BATTLE_HERO, UserDataManager.Instance.GetHeroUse().ToString(inv));
        EventUtil.LogEventKeyValue(EventUtil.PLAYER_BATTLE, EventUtil.PLAYER_BATTLE_WEAPON, UserDataManager.Instance.GetWeaponUse().ToString(inv));
        EventUtil.LogEvent(EventUtil.PLAYER_BATTLE_NUM + count.ToString(inv));
    }

    public override void StateUpdate(float currentStateTime)
    {
        updated?.Invoke(currentStateTime);
    }

    public override void StateEnd(float currentStateTime)
    {
        ended?.Invoke();
        // Task progress counted in memory during the fight goes into the stored record now.
        Profile.TaskInfoController.Instance.StorePending();
        // After the battle and the HUD gave back what they hold: nothing pooled survives the battle.
        PoolManager.Instance.Clear();
        SoundManager.StopBackground();
    }
}
