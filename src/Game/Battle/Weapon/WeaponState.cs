using System.Numerics;
using FSM;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Battle;

/// <summary>A state of a weapon copy's machine; it learns its copy from the request it is entered with.</summary>
public abstract class WeaponState : StateBase
{
    public WeaponController? weaponController;

    protected WeaponState(StateManager stateMachine) : base(stateMachine) { }
}

/// <summary>Into the hand (or onto the menu's weapon view); the battle scale or the larger hold scale.</summary>
public readonly record struct WeaponHoldRequest(WeaponController controller, Transform? hand, bool inBattle);

/// <summary>A throw: speed, launch point and direction are the controller's current throw.</summary>
public readonly record struct WeaponFlyRequest(WeaponController controller);

/// <summary>The copy touched <paramref name="other"/> (a fighter or a wall) along the controller's throw direction.</summary>
public readonly record struct WeaponHitRequest(WeaponController controller, Collider? other);
