using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;
using Quorvel.Engine.Physics;

namespace Quorvel.Battle;

/// <summary>Sits on a fighter's toe and leaves a footprint on the ground every half second of walking.</summary>
public sealed class FootPrintGenerator : Behaviour
{
    public const float FootPrintHeight = 0.11f;
    public const float DisappearStartTime = 1f;
    public const float DisappearTime = 2f;
    public const float IntervalTime = 0.5f;
    /// <summary>How far down the ground is looked for.</summary>
    public const float GroundRayLength = 3f;
    private const float RayLift = 0.5f;

    [NonSerialized] public PlayerController? m_Player;
    /// <summary>The movement component that made this generator (it tells the left foot from the right).</summary>
    [NonSerialized] public PlayerMove? m_Move;
    [NonSerialized] public float countTime;
    public float OrignalFootHeight = 0.07f;

    private static int s_groundLayer = int.MinValue;
    private static int GroundLayer => s_groundLayer == int.MinValue ? s_groundLayer = LayerMask.NameToLayer("Ground") : s_groundLayer;

    private bool CanStep
    {
        get
        {
            var p = m_Player;
            return p is not null && !p.m_Dead && p.IsMoving();
        }
    }

    protected override void Awake()
    {
        // The bones carry the toe; a body of its own must never let physics move it.
        var body = GetComponent<Rigidbody>();
        if (body is not null)
        {
            body.isKinematic = true;
            body.useGravity = false;
        }
    }

    protected override void Update()
    {
        countTime += Time.deltaTime;
        if (countTime <= IntervalTime) return;
        // Standing still, however long, leaves nothing; the first step on the ground prints at once.
        if (CanStep && transform.position.Y <= OrignalFootHeight) PlaceFootPrint();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.gameObject.layer == GroundLayer && CanStep) PlaceFootPrint();
    }

    // A toe whose volume is a trigger touches the ground the same way.
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.layer == GroundLayer && CanStep) PlaceFootPrint();
    }

    public void PlaceFootPrint()
    {
        var origin = transform.position;
        // A toe on the ground sits at or just under its surface; look from a little above so that
        // surface is found rather than started inside.
        var from = origin + new Vector3(0f, RayLift, 0f);
        float height = Physics.Raycast(from, -Vector3.UnitY, out var hit, GroundRayLength + RayLift, 1 << GroundLayer, QueryTriggerInteraction.Ignore)
            ? hit.point.Y + 0.01f
            : FootPrintHeight;
        countTime = 0f;
        var pos = new Vector3(origin.X, height, origin.Z);
        var body = m_Player?.m_Instance;
        var facing = body is not null && body ? body.transform.forward : transform.forward;
        var rot = MathX.Yaw(MathX.YawOf(MathX.Flat(facing)));
        var po = PoolManager.Instance.GetObjectFromPool(PoolManager.KeyFootPrint, pos, rot);
        if (po is null) return;
        var print = po.GetComponent<FootPrintController>();
        bool left = m_Move is not null && ReferenceEquals(m_Move.m_LeftFoot, this);
        if (print is not null) print.Place(pos, rot, left);
    }
}
