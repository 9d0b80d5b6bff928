using Quorvel.Core;

namespace Quorvel.Battle;

/// <summary>A fighter fell. The killer is a fighter id, "GOD" (the exit button) or "PoisonCircle".</summary>
public readonly record struct KillEvent(string killerId, string victimId, BattleInfo? victimInfo, int weaponId) : IBattleEvent
{
    public bool Concerns(string? id) => id == killerId || id == victimId;
}
