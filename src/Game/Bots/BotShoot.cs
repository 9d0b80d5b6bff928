using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Engine.AI;

namespace BTree;

/// <summary>How a tree throws: the same shoot sequence as the fire button, paced for bots.</summary>
public static class BotShoot
{
    /// <summary>
    /// Whether the pacing allows a throw now: a bot waits for its throw's cooldown plus its band's extra wait;
    /// the human player's fighter under autoplay only for the cooldown, as the fire button does.
    /// </summary>
    public static bool Ready(PlayerShoot shoot)
    {
        if (shoot.m_isDead) return false;
        float now = Time.time;
        return shoot.isAI ? now > shoot.GetAINextShootTime() : now > shoot.nextShootTime;
    }

    /// <summary>
    /// Starts the fighter's throw. Its timed steps run on the fighter's own sequence, so the tree starts it
    /// directly rather than hosting a copy of it (a throw then costs no garbage).
    /// </summary>
    public static void Start(BtTask task, PlayerShoot shoot)
    {
        if (!task.gameObject.activeInHierarchy) return;
        shoot.StartShoot();
    }
}
