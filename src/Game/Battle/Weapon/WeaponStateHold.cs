using FSM;

namespace Quorvel.Battle;

/// <summary>Weapon state (filled in with the weapons).</summary>
public sealed class WeaponStateHold : StateBase
{
    public WeaponStateHold(StateManager stateMachine) : base(stateMachine) { }
}
