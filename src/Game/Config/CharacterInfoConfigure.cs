using Quorvel.Engine;

namespace Quorvel.Config;

/// <summary>One hero: body, speed and the bonuses it gives to every weapon it throws.</summary>
public class CharacterInfoConfigure : DataAsset
{
    public int m_CharacterId;
    public string? m_CharacterName;
    /// <summary>"1" to "3", as for weapons.</summary>
    public string? m_Quality;
    public int m_SortOder;
    public HeroFeatureDesc[] m_Describe = Array.Empty<HeroFeatureDesc>();
    public int m_Health;
    public float m_MoveSpeed;
    public float m_WeaponSpeedStrength;
    public float m_WeaponTimeStrength;
    public float m_AttackCDStrenth;
    public int m_AdditionalAttack;
    public string? m_StrPrefabs;
    public string? m_IconName;
    public int m_UnlockLevel;
    public int m_NeedCoinNum;
    public string? m_poolName;

    public int QualityValue => ConfigManager.ParseQuality(m_Quality);
}
