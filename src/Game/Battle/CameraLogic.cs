using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>
/// The battle camera rig: follows the human player's fighter at the rig's fixed angle. The rig's
/// rotation and the camera's offset under it are scene data.
/// </summary>
public sealed class CameraLogic : Behaviour
{
    [NonSerialized] public Transform? m_currentTarget;

    public static CameraLogic? instance;

    static CameraLogic()
    {
        Engine.Engine.resetHooks += () => instance = null;
    }

    protected override void Awake()
    {
        if (instance is null || !instance) instance = this;
    }

    protected override void Start() => KeepAcrossScenes(gameObject);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void setTarget(Transform? target) => m_currentTarget = target;

    /// <summary>The rig's yaw in degrees: the stick is turned by it, so "up" runs away from the camera.</summary>
    public float GetYAxisRotation() => MathX.ToEuler(transform.rotation).Y;

    protected override void LateUpdate()
    {
        var t = m_currentTarget;
        if (t is null || !t) return;
        transform.position = t.position;
    }
}
