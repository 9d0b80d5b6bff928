using FSM;

namespace Quorvel.Battle;

/// <summary>Weapon state (filled in with the weapons).</summary>
public sealed class WeaponStateHit : StateBase
{
    public WeaponStateHit(StateManager stateMachine) : base(stateMachine) { }
}
