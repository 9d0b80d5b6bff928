using Quorvel.Config;
using Quorvel.Engine;

namespace Quorvel.Battle;

/// <summary>
/// The fighter's throwing component. For now it carries what the fighter's set-up, health and movement
/// read (the hero, the weapon id, the dead flag); throwing itself comes with the weapons.
/// </summary>
public sealed class PlayerShoot : Behaviour
{
    public const int WEAPON_ID_UNKOWN = -1;

    /// <summary>The hero this body belongs to (set on the body template).</summary>
    public CharacterInfoConfigure? characterInfoConfig;
    [NonSerialized] public CharacterInfoConfigure? characterInfoUse;
    public bool isAI = true;
    [NonSerialized] public bool m_isDead;
    [NonSerialized] public PlayerController? m_Controller;
    [NonSerialized] public int m_WeaponID;

    protected override void Awake() => characterInfoUse = characterInfoConfig;

    /// <summary>The live configuration of this body's hero.</summary>
    public void Init()
    {
        if (characterInfoConfig is null) return;
        characterInfoUse = ConfigManager.Instance.GetHeroById(characterInfoConfig.m_CharacterId) ?? characterInfoConfig;
    }

    public CharacterInfoConfigure? GetCharacterInfo() => characterInfoUse ?? characterInfoConfig;

    /// <summary>Arms the fighter: the human player's chosen weapon, or −1 for a bot's random one.</summary>
    public void InitWeapon(int id)
    {
        m_WeaponID = id == WEAPON_ID_UNKOWN ? Core.PoolManager.Instance.GetWeaponByQuality(1) : id;
    }

    /// <summary>On death: the weapon in the hand goes back.</summary>
    public void ReleaseWeapon() { }
}
