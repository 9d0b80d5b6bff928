/*
 * Attaches a weapon to a hand on entry, posed and with its collider off, and detaches it on exit
 * through the weaponController stored on entry.
 */
using FSM;
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>The copy sits in a fighter's hand (or on the menu's weapon view) in its hold pose.</summary>
public sealed class WeaponStateHold : WeaponState, IRequestState<WeaponHoldRequest>
{
    public Transform? handObject;

    public WeaponStateHold(StateManager stateMachine) : base(stateMachine) { }

    public void StateEnter(WeaponHoldRequest request)
    {
        var wc = weaponController = request.controller;
        handObject = request.hand;
        bool inBattle = request.inBattle;
        if (wc is null) return;
        var t = wc.transform;
        // Parent first, because the pose below is local to the parent; without a hand the weapon
        // keeps its current parent.
        if (handObject is not null && !ReferenceEquals(t.parent, handObject)) t.SetParent(handObject, false);
        var pose = wc.m_WeaponHoldTransform;
        if (pose is not null)
        {
            t.localPosition = pose.localPosition;
            t.localRotation = pose.localRotation;
        }
        t.localScale = inBattle ? wc.GetWeaponLocalScale() : wc.GetWeaponHoldScale();
        wc.EnableCollider(false);
    }

    public override void StateEnd(float currentStateTime)
    {
        var wc = weaponController;
        // Only the parent is undone here: world placement is kept, and the collider stays off.
        if (wc is not null && wc) wc.transform.SetParent(null, true);
    }
}
