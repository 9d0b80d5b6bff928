using FSM;
using Quorvel.UI;

namespace Quorvel.Flow;

/// <summary>The mode choice; its buttons set the mode and load a battle, or go back to the menu.</summary>
public sealed class GameStateBattleMode : StateBase
{
    public GameStateBattleMode(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter()
    {
        UIManager.Show(UIManager.strUIModeChoose);
    }
}
