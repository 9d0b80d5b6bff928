using System.Numerics;
using Quorvel.Core;
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>A coin or orb on the map: the first fighter to touch it claims it; it glides over, credits it and goes back to its pool.</summary>
public class BaseMapItem : Behaviour
{
    public MapItemGenerator.MapItemType m_ItemType;
    [NonSerialized] public string m_Id = "";
    [NonSerialized] public bool m_isCollecting;
    [NonSerialized] public PlayerController? m_player;
    [NonSerialized] public float startCollectTime;
    public float smoothTime = 0.3f;
    [NonSerialized] public Vector3 velocity;
    /// <summary>Whether the pickup glides towards the collector at all.</summary>
    public bool m_CollectFollow;

    /// <summary>Claimed by a touch; the first claim wins.</summary>
    public void collect(PlayerController player)
    {
        if (m_isCollecting) return;
        startCollectTime = 0f;
        velocity = Vector3.Zero;
        m_player = player;
        m_isCollecting = true;
    }

    protected override void FixedUpdate() => OnCollectUpdate();

    public virtual void OnCollectUpdate()
    {
        if (!m_isCollecting) return;
        float dt = Time.fixedDeltaTime;
        startCollectTime += dt;
        var target = m_player?.m_Instance;
        if (m_CollectFollow && target is not null && target)
            transform.position = MathX.SmoothDamp(transform.position, target.transform.position, ref velocity, smoothTime, dt);
        if (startCollectTime <= smoothTime) return;
        // Credited even when the collector fell during the glide.
        var collector = m_player;
        m_isCollecting = false;
        startCollectTime = 0f;
        m_player = null;
        collector?.OnCollectMapItem(m_ItemType);
        MapItemGenerator.Instance.spawner.OnDisappear(m_ItemType, m_Id);
        var po = GetComponent<PoolObject>();
        if (po is not null) PoolManager.Instance.ReturnObjectToPool(po);
        else gameObject.SetActive(false);
    }
}
