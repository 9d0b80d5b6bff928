/*
 * Runs the main menu: entry shows its panel, sets the background camera and starts the menu music,
 * which leaving the state stops.
 */
using FSM;
using Quorvel.Services;
using Quorvel.UI;

namespace Quorvel.Flow;

public sealed class GameStateMain : StateBase
{
    public GameStateMain(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter()
    {
        UIManager.Show(UIManager.strUIMain, true);
        // Refreshes the panel's figures on each entry; skipped if there is no panel.
        UIManager.GetPanel<UIMain>(UIManager.strUIMain)?.UpdateInfo();
        Battle.CameraManager.instance.SwitchOffBackGroundCamera(true);
        SoundManager.PlayMusic("BGM");
        LaunchClock.MenuShown();
    }

    public override void StateEnd(float currentStateTime)
    {
        SoundManager.StopBackground();
    }
}
