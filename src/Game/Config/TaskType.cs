namespace Quorvel.Config;

/// <summary>What a daily task counts.</summary>
public enum TaskType
{
    DEFEAT_ENEMY = 0,
    MAKE_DAMAGE = 1,
    CONTROL_MOVE = 2,
    USER_DIFF_WEAPON = 3,
    SHOOT_WEAPON = 4,
    TYPEONE_WIN_NUM = 5,
    TYPEONE_DEFEAT_ENEMY_NUM = 6,
}
