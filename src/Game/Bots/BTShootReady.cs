using Quorvel.Battle;
using Quorvel.Engine.AI;
using TaskStatus = Quorvel.Engine.AI.TaskStatus;

namespace BTree;

/// <summary>
/// The attack task would be allowed to throw now (past the battle's first seconds and the bot's pacing).
/// As a condition it lets a tree roam while a bot waits and take up the fight the moment it may throw.
/// </summary>
public sealed class BTShootReady : BtConditional
{
    public float shootAllowTime = 3f;
    [NonSerialized] public PlayerShoot? m_Shoot;

    public override void OnAwake() => m_Shoot = GetComponent<PlayerShoot>();

    public override TaskStatus OnUpdate()
    {
        if (m_Shoot is null) return TaskStatus.Failure;
        if (BotUtil.HoldsFire(this, shootAllowTime)) return TaskStatus.Failure;
        return BotShoot.Ready(m_Shoot) ? TaskStatus.Success : TaskStatus.Failure;
    }
}
