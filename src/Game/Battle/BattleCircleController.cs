using System.Numerics;
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>
/// The poison circle as the fighters see it: where it stands and whether a point is inside. Its drawing
/// and shrinking come with the circle itself.
/// </summary>
public sealed class BattleCircleController : Behaviour
{
    public const float secPerDamage = 1f;
    public const float CIRCLE_HEIGHT = 0.5f;

    public float startCountTime = 30f;
    public float circleSpeed = 2f;
    public int startRadius = 80;
    public int endRadius = 5;
    public float startLineWidth = 1f;
    public float endLineWidth = 0.2f;

    public static BattleCircleController? instance;

    [NonSerialized] public Vector3 centerPos;
    [NonSerialized] public float curRadius;

    public Vector3 CircleCenter => centerPos;

    static BattleCircleController()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        curRadius = startRadius;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>At battle set-up: the circle stands on the map's circle point.</summary>
    public void Init(Transform? circlePoint)
    {
        if (circlePoint is null) return;
        var p = circlePoint.position;
        transform.position = new Vector3(p.X, CIRCLE_HEIGHT, p.Z);
        centerPos = p;
    }

    /// <summary>Strictly inside: a point on the ring is outside.</summary>
    public bool IsInCircle(Vector3 pos) => Vector3.DistanceSquared(transform.position, pos) < curRadius * curRadius;
}
