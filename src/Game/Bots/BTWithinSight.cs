using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine.AI;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;
using Quorvel.Engine.Physics;

namespace BTree;

/// <summary>Finds the nearest living enemy within sight and makes it the attack target.</summary>
public sealed class BTWithinSight : BtConditional
{
    /// <summary>Layers the bot looks for (the fighters' layer).</summary>
    public int m_PlayerMask = LayerMask.GetMask("Players");
    public float lookDistance = 10f;
    public SharedTransform attackTarget = new();
    public SharedBool enemyNear = new();
    [NonSerialized] public AIAttackAbility? m_aiConfig;

    // Every bot looks in turn on the main thread, so one buffer serves them all.
    private static readonly Collider[] s_hits = new Collider[128];

    public override void OnStart()
    {
        m_aiConfig = BotUtil.Band(this);
        if (m_aiConfig is not null) lookDistance = m_aiConfig.lookDistance;
    }

    public override TaskStatus OnUpdate()
    {
        var self = transform;
        var me = self.position;
        int n = Physics.OverlapSphereNonAlloc(me, lookDistance, s_hits, m_PlayerMask);
        Quorvel.Engine.Transform? best = null;
        float bestDistance = 10000f;
        for (int i = 0; i < n; i++)
        {
            var c = s_hits[i];
            s_hits[i] = null!;
            if (c is null || !c) continue;
            // A fighter's colliders may sit on its children: the fighter is the object with the health.
            var health = c.GetComponentInParent<PlayerHealth>();
            var fighter = health is not null ? health.transform : c.transform;
            if (ReferenceEquals(fighter.gameObject, gameObject) || ReferenceEquals(c.gameObject, gameObject)) continue;
            // The dead are no targets: a falling body still has its collider for a moment.
            if (!BotUtil.IsAliveFighter(fighter)) continue;
            float d = Vector3.Distance(fighter.position, me);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = fighter;
            }
        }
        if (best is null) return TaskStatus.Failure;
        attackTarget.value = best;
        enemyNear.value = bestDistance < 0.5f * lookDistance;
        return TaskStatus.Success;
    }
}
