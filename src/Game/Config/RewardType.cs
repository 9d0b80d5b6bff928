namespace Quorvel.Config;

/// <summary>What a daily login card gives.</summary>
public enum RewardType
{
    Money = 0,
    Hero = 1,
    Wepaon = 2,
    Consumables = 3,
}
