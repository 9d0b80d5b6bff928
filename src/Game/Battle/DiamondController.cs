using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>A coin: spins half a turn a second while it waits.</summary>
public sealed class DiamondController : BaseMapItem
{
    public float rotateSpeed = 180f;
    [NonSerialized] public float startRotateTime;

    public DiamondController() { m_ItemType = MapItemGenerator.MapItemType.Gold; }

    public override void OnCollectUpdate()
    {
        base.OnCollectUpdate();
        if (m_isCollecting) return;
        startRotateTime += Time.fixedDeltaTime;
        transform.rotation = MathX.Yaw(rotateSpeed * startRotateTime);
    }
}
