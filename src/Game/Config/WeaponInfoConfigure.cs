using Quorvel.Engine;

namespace Quorvel.Config;

/// <summary>One weapon of the game: its throw, its looks and what it costs.</summary>
public class WeaponInfoConfigure : DataAsset
{
    /// <summary>How the copies of one volley leave the hand.</summary>
    public enum AttackOritation
    {
        NORMAL = 0,
        FORWARD_MULTI_H = 1,
        ANGEL = 2,
        FOUR = 3,
    }

    public int id;
    public string? weaponName;
    /// <summary>"1" common, "2" rare, "3" legendary.</summary>
    public string? quality;
    public int sortOder;
    public WeaponFeatureDesc[] feautures = Array.Empty<WeaponFeatureDesc>();
    public float m_FlySpeed;
    public float m_MaxFlyTime;
    public int m_AttackForce;
    public AttackOritation m_AttackOritation;
    public int m_AttackNum;
    public int m_RotateSpeed;
    public bool m_NeedTrail;
    public float m_AttackCD;
    public string? m_StrPrefabs;
    public string? m_IconName;
    public float m_ModelScale = 1f;
    public float m_ModelHoldScale = 1f;
    public float m_ModelDisplayScale = 1f;
    public float m_ModelSize = 1f;
    public int m_UnlockLevel;
    public int m_NeedCoinNum;

    /// <summary>The quality as a number; text that is not a number counts as 0.</summary>
    public int QualityValue => ConfigManager.ParseQuality(quality);
}
