using System.Numerics;
using Quorvel.Config;
using Quorvel.Engine;
using static Quorvel.Config.WeaponInfoConfigure;

namespace Quorvel.Battle;

/// <summary>
/// The throw's numbers as plain functions of the weapon, the hero and the fighter's skill bonuses, so the
/// thrower, its weapon copies and the tests all compute them the same way.
/// </summary>
public static class WeaponMath
{
    /// <summary>Cooldown used when the weapon or the hero is not configured.</summary>
    public const float DefaultCD = 3f;
    /// <summary>Side spacing of a row of copies, per unit of model scale.</summary>
    public const float RowSpacing = 0.3f;
    /// <summary>Total opening of the fan pattern, in degrees.</summary>
    public const float FanAngle = 60f;

    /// <summary>Do this fighter's skill bonuses enter its throws: always for the human player, for a bot only late in the battle.</summary>
    public static bool SkillsCount(PlayerController? owner)
        => owner is not null && (!owner.isAI || owner.battle.services.battleInfo.AISkillApply());

    /// <summary>
    /// The cooldown factor 1 − hero cut − reload bonus; a factor below zero is a tuning fault and gives the
    /// full cooldown (<paramref name="bad"/> is then true so the caller can say so).
    /// </summary>
    public static float CooldownFactor(float heroCut, float reload, out bool bad)
    {
        float factor = 1f - heroCut - reload;
        bad = factor < 0f;
        return bad ? 1f : factor;
    }

    /// <summary>Seconds between two throws.</summary>
    public static float FireCD(WeaponInfoConfigure? weapon, CharacterInfoConfigure? hero, float reload, out bool bad)
    {
        bad = false;
        if (weapon is null || hero is null) return DefaultCD;
        return CooldownFactor(hero.m_AttackCDStrenth, reload, out bad) * weapon.m_AttackCD;
    }

    /// <summary>Metres per second of a thrown copy.</summary>
    public static float FlySpeed(WeaponInfoConfigure? weapon, CharacterInfoConfigure? hero, float speedBonus)
        => weapon is null ? 0f : (1f + (hero?.m_WeaponSpeedStrength ?? 0f) + speedBonus) * weapon.m_FlySpeed;

    /// <summary>Seconds a thrown copy flies before it goes back untouched.</summary>
    public static float FlyTime(WeaponInfoConfigure? weapon, CharacterInfoConfigure? hero, float timeBonus)
        => weapon is null ? 0f : (1f + (hero?.m_WeaponTimeStrength ?? 0f) + timeBonus) * weapon.m_MaxFlyTime;

    /// <summary>Volleys per throw.</summary>
    public static int AttackTimes(CharacterInfoConfigure? hero, int volleyBonus)
        => 1 + (hero?.m_AdditionalAttack ?? 0) + volleyBonus;

    /// <summary>Copies per volley: one for a single throw, else the weapon's count; plus the extra-weapon bonus.</summary>
    public static int AttackNum(WeaponInfoConfigure? weapon, int weaponBonus)
    {
        if (weapon is null) return 1 + weaponBonus;
        return (weapon.m_AttackOritation == AttackOritation.NORMAL ? 1 : weapon.m_AttackNum) + weaponBonus;
    }

    /// <summary>Uniform size of a copy in the hand or in flight (the hand follows the body's scale, the weapon should not).</summary>
    public static float LocalScale(WeaponInfoConfigure? weapon, float enlargeBonus, float playerScale)
    {
        float model = weapon?.m_ModelScale ?? 1f;
        if (playerScale <= 0f) playerScale = 1f;
        return (1f + enlargeBonus) * model / playerScale;
    }

    /// <summary>
    /// Sideways offset (metres, along the thrower's right) of the index-th copy of a volley, or none when it
    /// leaves from the hand itself. <paramref name="storedExtra"/> is the fighter's extra-weapon bonus whether
    /// or not its skills count: the row is laid out for it either way.
    /// </summary>
    public static bool RowOffset(WeaponInfoConfigure? weapon, int storedExtra, int index, out float offset)
    {
        int n = weapon?.m_AttackNum ?? 1;
        float m = weapon?.m_ModelScale ?? 1f;
        int a = weapon is not null && weapon.m_AttackOritation == AttackOritation.FORWARD_MULTI_H ? n : 1;
        offset = 0f;
        if (index < n - a) return false;
        offset = RowSpacing * m * (index - n + a) - 0.5f * RowSpacing * m * (storedExtra + a - 1);
        return true;
    }

    /// <summary>Yaw in degrees, from the thrower's facing, of the index-th copy of a volley.</summary>
    public static float LaunchYaw(WeaponInfoConfigure? weapon, int index)
    {
        if (weapon is null) return 0f;
        int n = weapon.m_AttackNum;
        if (index >= n) return 0f; // the copies the extra-weapon skill adds fly straight ahead
        switch (weapon.m_AttackOritation)
        {
            case AttackOritation.ANGEL:
                return n <= 1 ? 0f : index * FanAngle / (n - 1) - FanAngle * 0.5f;
            case AttackOritation.FOUR:
                return n <= 0 ? 0f : index * 360 / n; // whole degrees, as the pattern always had
            default:
                return 0f;
        }
    }

    /// <summary>Launch point of the index-th copy: at the hand or along a row across the front, always at throwing height.</summary>
    public static Vector3 LaunchPoint(Vector3 hand, Vector3 facing, WeaponInfoConfigure? weapon, int storedExtra, int index, float height)
    {
        if (!RowOffset(weapon, storedExtra, index, out float offset)) return new Vector3(hand.X, height, hand.Z);
        var right = MathX.Normalized(MathX.RotateYaw(facing, 90f));
        var p = hand + right * offset;
        return new Vector3(p.X, height, p.Z);
    }

    /// <summary>Launch direction of the index-th copy: the facing turned by its yaw.</summary>
    public static Vector3 LaunchDirection(Vector3 facing, WeaponInfoConfigure? weapon, int index)
    {
        float yaw = LaunchYaw(weapon, index);
        return yaw == 0f ? facing : MathX.RotateYaw(facing, yaw);
    }

    /// <summary>Yaw (degrees, in (−180, 180]) that turns world x into the horizontal part of <paramref name="dir"/>.</summary>
    public static float YawFromX(Vector3 dir) => Wrap180(MathX.YawOf(dir) - 90f);

    /// <summary>Yaw (degrees, in (−180, 180]) that turns world z into the horizontal part of <paramref name="dir"/>.</summary>
    public static float YawFromZ(Vector3 dir) => Wrap180(MathX.YawOf(dir));

    private static float Wrap180(float a)
    {
        while (a > 180f) a -= 360f;
        while (a <= -180f) a += 360f;
        return a;
    }
}
