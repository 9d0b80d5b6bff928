using Quorvel.Battle;
using Quorvel.Engine.AI;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>Always fails (kept for trees that name it).</summary>
public sealed class BTFireCD : BtConditional
{
    [NonSerialized] public PlayerShoot? m_Shoot;

    public override void OnAwake() => m_Shoot = GetComponent<PlayerShoot>();

    public override TaskStatus OnUpdate() => TaskStatus.Failure;
}
