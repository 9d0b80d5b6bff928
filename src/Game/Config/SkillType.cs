namespace Quorvel.Config;

/// <summary>What one take of a level-up skill changes.</summary>
public enum SkillType
{
    SkillWeaponEnlarge = 0,
    SkillWeaponSpeed = 1,
    SkillWeaponFar = 2,
    SkillHealth = 3,
    SkillAttackTimes = 4,
    SkillWeaponNum = 5,
    SkillReload = 6,
    SkillExpSpeed = 7,
}
