namespace Quorvel.Battle;

/// <summary>How the taken skills reach the rest of the battle: the weapon formulas and the experience count.</summary>
public sealed partial class PlayerController
{
    /// <summary>
    /// The experience skill: a gain of <paramref name="baseExp"/> (an orb, a defeat) is worth its bonus more.
    /// Fractions are kept, so +25 % of a 10-point orb is 2.5 points, not 2.
    /// </summary>
    public void AddSkillExp(int baseExp)
    {
        if (baseExp <= 0 || m_ExpSpeedBySkill <= 0f) return;
        m_BattleInfo.m_SkillExp += baseExp * m_ExpSpeedBySkill;
    }
}
