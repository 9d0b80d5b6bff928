using FSM;

namespace Quorvel.Battle;

/// <summary>A state of a weapon copy's machine; it learns its copy from the first entry value.</summary>
public abstract class WeaponState : StateBase
{
    public WeaponController? weaponController;

    protected WeaponState(StateManager stateMachine) : base(stateMachine) { }

    /// <summary>Takes the controller from the first entry value (the copy's object or the controller itself).</summary>
    protected WeaponController? TakeController(object?[] objs)
    {
        weaponController = objs.Length > 0 ? objs[0] switch
        {
            WeaponController wc => wc,
            Quorvel.Engine.GameObject go => go.GetComponent<WeaponController>(),
            _ => null,
        } : null;
        return weaponController;
    }
}
