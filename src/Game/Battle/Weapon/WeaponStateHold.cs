/*
 * Entry parents the copy to the given hand, applies the hold pose and scale and turns its collider
 * off; leaving detaches it.
 */
using FSM;
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>The copy sits in a fighter's hand (or on the menu's weapon view) in its hold pose.</summary>
public sealed class WeaponStateHold : WeaponState
{
    public Transform? handObject;

    public WeaponStateHold(StateManager stateMachine) : base(stateMachine) { }

    public override void StateEnter(params object?[] objs)
    {
        var wc = TakeController(objs);
        handObject = objs.Length > 1 ? objs[1] switch { Transform h => h, GameObject g => g.transform, _ => null } : null;
        // Only an explicit false as third value selects the hold scale; a missing or non-bool
        // value means battle.
        bool inBattle = objs.Length <= 2 || objs[2] is not bool b || b;
        if (wc is null) return;
        var t = wc.transform;
        if (handObject is not null && !ReferenceEquals(t.parent, handObject)) t.SetParent(handObject, false);
        var pose = wc.m_WeaponHoldTransform;
        if (pose is not null)
        {
            // Local values, so they are relative to the hand and must follow the parenting above.
            t.localPosition = pose.localPosition;
            t.localRotation = pose.localRotation;
        }
        t.localScale = inBattle ? wc.GetWeaponLocalScale() : wc.GetWeaponHoldScale();
        wc.EnableCollider(false);
    }

    public override void StateEnd(float currentStateTime)
    {
        var wc = weaponController;
        // Passing true keeps the world pose, so the copy does not jump on leaving the hand.
        if (wc is not null && wc) wc.transform.SetParent(null, true);
    }
}
