using FSM;

namespace Quorvel.Battle;

/// <summary>Weapon state (filled in with the weapons).</summary>
public sealed class WeaponStateDrop : StateBase
{
    public WeaponStateDrop(StateManager stateMachine) : base(stateMachine) { }
}
