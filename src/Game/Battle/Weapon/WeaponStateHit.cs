using System.Numerics;
using FSM;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// A copy that touched something. A fighter takes the weapon's damage, bleeds, and the copy goes back at
/// once; a wall keeps the copy stuck, still and harmless, for the weapon's stuck time.
/// </summary>
public sealed class WeaponStateHit : WeaponState, IRequestState<WeaponHitRequest>
{
    public const float BloodHeight = 0.1f;
    public const float DisappearStartTime = 2f;
    public const float DisappearTime = 2f;
    public const string SoundHitFighter = "attack1";
    public const string SoundHitWall = "hit_wall";

    public Vector3 originPos;
    public Vector3 m_shootDir = Vector3.UnitZ;
    /// <summary>
    /// Shared by all copies; int.MinValue means the layer has not been looked up yet.
    /// </summary>
    private static int s_layerPlayers = int.MinValue;

    public WeaponStateHit(StateManager stateMachine) : base(stateMachine) { }

    public void StateEnter(WeaponHitRequest request)
    {
        var wc = weaponController = request.controller;
        if (wc is null) return;
        // The thrower's battle, read before the copy is reset and forgets its thrower.
        var battle = wc.m_PlayerControl?.battle;
        if (s_layerPlayers == int.MinValue) s_layerPlayers = LayerMask.NameToLayer("Players");
        originPos = wc.transform.position;
        m_shootDir = wc.m_shootDir;
        var other = request.other;
        string sound;
        if (other is not null && other && other.gameObject.layer == s_layerPlayers)
        {
            var victim = other.gameObject;
            var health = victim.GetComponent<PlayerHealth>() ?? victim.GetComponentInParent<PlayerHealth>();
            var info = wc.m_WeaponInfoUse;
            if (health is not null)
            {
                health.TakeDamage(wc.m_OwnerId, info?.m_AttackForce ?? 0, info?.id ?? -1);
                BloodSplash.Start(health, m_shootDir);
            }
            wc.ResetWeapon();
            sound = SoundHitFighter;
        }
        else sound = SoundHitWall;
        if (battle?.PositionNearPlayer(originPos) == true) SoundManager.PlayEffAudio(sound);
    }

    public override void StateUpdate(float t)
    {
        var wc = weaponController;
        if (wc is not null && t > wc.m_MaxHitTime) wc.ResetWeapon();
    }

    public override void StateFixedUpdate(float t)
    {
        var wc = weaponController;
        if (wc is not null) wc.transform.position = originPos;
    }
}
