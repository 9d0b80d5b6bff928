using System.Numerics;
using Quorvel.Battle;
using Quorvel.Config;
using Quorvel.Engine;
using Quorvel.Engine.AI;
using Quorvel.Engine.Physics;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>Finds the nearest living enemy within sight and makes it the attack target.</summary>
public sealed class BTWithinSight : BtConditional
{
    /// <summary>Layers the bot looks for (the fighters' layer).</summary>
    public int m_PlayerMask = LayerMask.GetMask("Players");
    public float lookDistance = 10f;
    public SharedTransform attackTarget = new();
    public SharedBool enemyNear = new();
    /// <summary>A body counts as in sight once its capsule (this wide) reaches into the sight sphere.</summary>
    public const float FighterRadius = 0.4f;
    [NonSerialized] public AIAttackAbility? m_aiConfig;
    /// <summary>How long a bot keeps its choice to fight (or leave alone) the human player under the ramp.</summary>
    public const float AggressionHold = 3f;
    [NonSerialized] private float _humanChoiceUntil = float.MinValue;
    [NonSerialized] private bool _fightsHuman = true;

    // Under the new player's ramp a bot takes up the human player only with the step's chance, drawn anew
    // every few seconds, so an unlucky start is not a pile-on.
    private bool LeavesAlone(Transform fighter)
    {
        if (BotUtil.Ramp(this, fighter) is not { } ramp) return false;
        if (Time.time >= _humanChoiceUntil)
        {
            _fightsHuman = ramp.aggression >= 1f || GameRandom.Random.value < ramp.aggression;
            _humanChoiceUntil = Time.time + AggressionHold;
        }
        return !_fightsHuman;
    }

    public override void OnStart()
    {
        m_aiConfig = BotUtil.Band(this);
        if (m_aiConfig is not null) lookDistance = m_aiConfig.lookDistance;
    }

    public override TaskStatus OnUpdate()
    {
        var me = transform.position;
        float reach = lookDistance + FighterRadius;
        float reach2 = reach * reach;
        Transform? best = null;
        float bestDistance = 10000f;
        // The battle's fighters are every body on the fighters' layer: looking through them is the sphere
        // query without the physics world, and no collider of a body counts it twice.
        if (BotUtil.BattleOf(this) is not { } battle) return TaskStatus.Failure;
        var fighters = battle.m_PlayerList;
        for (int i = 0; i < fighters.Count; i++)
        {
            var go = fighters[i].m_Instance;
            if (go is null || ReferenceEquals(go, gameObject) || ((1 << go.layer) & m_PlayerMask) == 0) continue;
            var fighter = go.transform;
            var at = fighter.position;
            float d2 = Vector3.DistanceSquared(at, me);
            if (d2 > reach2) continue;
            // The dead are no targets: a falling body still stands there for a moment.
            if (!BotUtil.IsAliveFighter(fighter)) continue;
            if (LeavesAlone(fighter)) continue;
            float d = MathF.Sqrt(d2);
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
