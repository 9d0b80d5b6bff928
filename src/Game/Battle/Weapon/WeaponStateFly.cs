using System.Numerics;
using FSM;
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>
/// A thrown copy: a straight line at constant speed and throwing height, spinning about the vertical,
/// until its flight time is up (back to the pool) or it touches something (the hit state).
/// </summary>
public sealed class WeaponStateFly : WeaponState, IRequestState<WeaponFlyRequest>
{
    /// <summary>The shadow shows once the copy has left the hand.</summary>
    public const float ShadowDelay = 0.1f;

    public float m_Speed;
    public Vector3 m_launchPoint;
    public Vector3 m_forward = Vector3.UnitZ;
    public GameObject? m_WeaponObj;
    public float m_OrigYRotate;
    private Vector3 _dir = Vector3.UnitZ;
    private float _rotateSpeed;
    private bool _shadowShown;

    public WeaponStateFly(StateManager stateMachine) : base(stateMachine) { }

    public void StateEnter(WeaponFlyRequest request)
    {
        var wc = weaponController = request.controller;
        m_WeaponObj = wc?.gameObject;
        m_Speed = wc?.m_launchSpeed ?? 0f;
        m_launchPoint = wc?.m_launchPos ?? Vector3.Zero;
        m_forward = wc?.m_shootDir ?? Vector3.UnitZ;
        _dir = MathX.Normalized(m_forward);
        _shadowShown = false;
        if (wc is null) return;
        _rotateSpeed = wc.m_WeaponInfoUse?.m_RotateSpeed ?? 0;
        wc.transform.SetParent(null, true);
        // The models lie flat with their front at −x: this turns the front along the throw.
        m_OrigYRotate = 180f + WeaponMath.YawFromX(m_forward);
        // Touches count from the first step: the thrower is ignored anyway, and a wall right in front must stop the copy.
        wc.EnableCollider(true);
        Pose(wc, 0f);
    }

    public override void StateUpdate(float t)
    {
        var wc = weaponController;
        if (wc is null) return;
        if (t > ShadowDelay && !_shadowShown)
        {
            _shadowShown = true;
            wc.EnableShadow();
        }
        if (t > wc.GetFlyTime())
        {
            wc.ResetWeapon();
            return;
        }
        // Also placed per frame, so frames without a physics step do not show the copy standing still.
        Pose(wc, t);
    }

    public override void StateFixedUpdate(float t)
    {
        var wc = weaponController;
        if (wc is null) return;
        Pose(wc, t);
    }

    private void Pose(WeaponController wc, float t)
    {
        var tr = wc.transform;
        tr.SetPositionAndRotation(m_launchPoint + _dir * (m_Speed * t), MathX.Euler(0f, m_OrigYRotate + _rotateSpeed * t, 0f));
        var shadow = wc.m_Shadow;
        if (shadow is not null)
        {
            if (!shadow.gameObject.activeSelf) shadow.gameObject.SetActive(true);
            var p = tr.position;
            shadow.transform.position = new Vector3(p.X, WeaponController.ShadowHeight, p.Z);
        }
    }

    public override void StateEnd(float currentStateTime)
    {
        weaponController?.ReleaseShadow();
    }
}
