using System.Numerics;
using System.Runtime.CompilerServices;
using Quorvel.Engine;
using Quorvel.Engine.Rendering;
using Quorvel.Flow;
using Quorvel.Services;

namespace Quorvel.Battle;

/// <summary>
/// The poison circle of battle royale: after a grace period it shrinks at a steady speed from its start
/// radius to its end radius around the map's circle point; fighters outside it are poisoned (their own
/// check asks <see cref="IsInCircle"/>). The ring is drawn by the child "CircleEdge" and the tint by the
/// child "CircleMask", both in the object's local x–y plane, so the object lies flat on the ground.
/// Lives in the launch scene and is shown only during battle-royale battles.
/// </summary>
public sealed class BattleCircleController : Behaviour
{
    public const float secPerDamage = 1f;
    public const float CIRCLE_HEIGHT = 0.5f;
    public const string EdgeName = "CircleEdge";
    public const string MaskName = "CircleMask";

    public float startCountTime = 30f;
    public float circleSpeed = 2f;
    public int startRadius = 80;
    public int endRadius = 5;
    public float startLineWidth = 1f;
    public float endLineWidth = 0.2f;

    [NonSerialized] public CircleDrawer? circleDrawer;
    [NonSerialized] public Transform? circleMask;

    public static BattleCircleController? instance;

    [NonSerialized] public Vector3 centerPos;
    [NonSerialized] public float curTotalTime;
    [NonSerialized] public float curRadius;
    [NonSerialized] public float countDuration;

    public Vector3 CircleCenter => centerPos;

    /// <summary>The live circle when it is shown (battle royale); none in death match and outside battles.</summary>
    public static BattleCircleController? active
        => instance is { } c && c && c.gameObject.activeInHierarchy ? c : null;

    /// <summary>The circle has shrunk as far as it goes.</summary>
    public bool isFinished => curTotalTime >= startCountTime + countDuration;

    [NonSerialized] private bool _checked;

    static BattleCircleController()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    protected override void Awake()
    {
        instance = this;
        // A root object of the launch scene: it must outlive the scene loads that follow.
        if (transform.parent is null) KeepAcrossScenes(gameObject);
        CheckValues();
        curRadius = startRadius;
        countDuration = (startRadius - endRadius) / circleSpeed;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void Start()
    {
        FindParts();
        Reset();
    }

    // Values from content that would divide by zero or grow the circle fall back to something that works.
    private void CheckValues()
    {
        if (_checked) return;
        _checked = true;
        if (!(circleSpeed > 0f) || !float.IsFinite(circleSpeed))
        {
            DebugHelper.LogError($"poison circle: circleSpeed {circleSpeed} must be above 0; 2 is used");
            circleSpeed = 2f;
        }
        if (startRadius <= 0)
        {
            DebugHelper.LogError($"poison circle: startRadius {startRadius} must be above 0; 80 is used");
            startRadius = 80;
        }
        if (endRadius < 0 || endRadius > startRadius)
        {
            DebugHelper.LogError($"poison circle: endRadius {endRadius} must be within 0..{startRadius}; it is clamped");
            endRadius = Math.Clamp(endRadius, 0, startRadius);
        }
        if (!float.IsFinite(startCountTime) || startCountTime < 0f)
        {
            DebugHelper.LogError($"poison circle: startCountTime {startCountTime} must be 0 or more; 30 is used");
            startCountTime = 30f;
        }
    }

    /// <summary>Finds "CircleEdge" (with its drawer and line) and "CircleMask" below this object, once.</summary>
    public void FindParts()
    {
        if (circleDrawer is null || !circleDrawer)
        {
            var edge = transform.Find(EdgeName);
            circleDrawer = edge?.GetComponent<CircleDrawer>();
            circleDrawer?.FindLine();
        }
        if (circleMask is null || !circleMask)
        {
            circleMask = transform.Find(MaskName);
            // A mask template that names no mesh gets the band that tints everything outside the ring.
            var r = circleMask?.GetComponent<MeshRenderer>();
            if (r is not null && r.mesh is null) r.mesh = s_outside ??= CircleDrawer.BuildOutsideMesh();
        }
    }

    private static Mesh? s_outside;

    /// <summary>At battle set-up, in every mode: the circle stands on the map's circle point.</summary>
    public void Init(Transform? circlePoint)
    {
        if (circlePoint is null || !circlePoint)
        {
            DebugHelper.LogWarning("poison circle: the map has no circle point; the circle stays where it is");
            return;
        }
        var p = circlePoint.position;
        transform.position = new Vector3(p.X, CIRCLE_HEIGHT, p.Z);
        centerPos = p;
    }

    /// <summary>A battle royale starts: the circle opens at its start radius and its clock starts from 0.</summary>
    public void Begin()
    {
        FindParts();
        Reset();
    }

    /// <summary>Every frame of a battle royale's battle state (so its clock stands still while the game is paused).</summary>
    public void UpdateCircle()
    {
        if (circleMask is null || circleDrawer is null) FindParts();
        if (circleMask is null || !circleMask || circleDrawer is null || !circleDrawer) return;
        curTotalTime += Time.deltaTime;
        if (curTotalTime < startCountTime) return;
        if (curTotalTime >= startCountTime + countDuration) return;
        float e = curTotalTime - startCountTime;
        float radius = startRadius - e * circleSpeed;
        float width = startLineWidth - e * (startLineWidth - endLineWidth) / countDuration;
        Apply(radius, width);
    }

    /// <summary>Back to the start: clock 0, start radius and width.</summary>
    public void Reset()
    {
        CheckValues();
        curTotalTime = 0f;
        countDuration = (startRadius - endRadius) / circleSpeed;
        Apply(startRadius, startLineWidth);
    }

    private void Apply(float radius, float width)
    {
        circleDrawer?.UpdateCircleParam(radius, width);
        if (circleMask is not null && circleMask) circleMask.localScale = new Vector3(2f * radius, 2f * radius, 1f);
        curRadius = radius;
    }

    /// <summary>Strictly inside, measured in three dimensions from the circle object (at height 0.5): a point on the ring is outside.</summary>
    public bool IsInCircle(Vector3 pos) => Vector3.DistanceSquared(transform.position, pos) < curRadius * curRadius;

    /// <summary>Distance from <paramref name="pos"/> to the circle object's position.</summary>
    public float GetMagnitudeToCenter(Vector3 pos) => Vector3.Distance(transform.position, pos);

    // ---------------------------------------------------------------- battle state hooks

    /// <summary>The circle object of the launch scene, awake or not.</summary>
    public static BattleCircleController? Find()
    {
        if (instance is { } c && c) return c;
        var go = GameLauncher.instance?.battleCircle;
        if (go is null || !go) return null;
        return go.GetComponent<BattleCircleController>() ?? go.GetComponentInChildren<BattleCircleController>(true);
    }

#pragma warning disable CA2255 // the battle state's hooks are filled once when the game assembly loads
    [ModuleInitializer]
    internal static void InstallHooks()
    {
        GameStateBattle.entered += OnBattleEntered;
        GameStateBattle.updated += OnBattleUpdated;
        GameStateBattle.ended += OnBattleEnded;
        GameStateTutorial.ended += OnBattleEnded;
    }
#pragma warning restore CA2255

    private static bool isRoyale => BattleInfoController.Instance.m_BattleMode == 1 && !MapItemGenerator.Instance.m_IsTutorial;

    /// <summary>Battle royale: show the circle on this map's point and start it; otherwise keep it hidden.</summary>
    public static void OnBattleEntered(string scene)
    {
        var c = Find();
        if (c is null)
        {
            if (isRoyale) DebugHelper.LogError("battle royale without a poison circle in the launch scene");
            return;
        }
        if (!isRoyale)
        {
            c.gameObject.SetActive(false);
            return;
        }
        c.gameObject.SetActive(true);
        // The map may have been set up before the circle woke; place it on this map's point again.
        var point = MapController.current?.circlePoint;
        if (point is not null && point) c.Init(point);
        c.Begin();
    }

    /// <summary>Every frame of the battle state with its clock: in battle royale the circle and the fighters' poison checks.</summary>
    public static void OnBattleUpdated(float clock)
    {
        if (!isRoyale) return;
        var c = active;
        if (c is null) return;
        c.UpdateCircle();
        MapItemGenerator.Instance.BattleCircleUpdate(clock);
    }

    /// <summary>End of the battle or tutorial state: back to the start, hidden.</summary>
    public static void OnBattleEnded()
    {
        var c = Find();
        if (c is null) return;
        c.Reset();
        c.gameObject.SetActive(false);
    }
}
