using FSM;

namespace Quorvel.Battle;

/// <summary>A state a weapon's configuration may list; nothing enters it.</summary>
public sealed class WeaponStateDrop : WeaponState
{
    public WeaponStateDrop(StateManager stateMachine) : base(stateMachine) { }
}
