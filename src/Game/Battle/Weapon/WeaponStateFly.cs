using FSM;

namespace Quorvel.Battle;

/// <summary>Weapon state (filled in with the weapons).</summary>
public sealed class WeaponStateFly : StateBase
{
    public WeaponStateFly(StateManager stateMachine) : base(stateMachine) { }
}
