namespace Quorvel.Config;

/// <summary>One bot difficulty band, chosen by the human player's profile level.</summary>
public class AIAttackAbility
{
    public int configLevel;
    public int playerLevelMin;
    public int playerLevelMax;
    public float shootCD;
    public float accuracy;
    public float lookDistance;
    public int maxWeaponQuality;
    public int maxHeroQuality;
}
