namespace Quorvel.Profile;

/// <summary>One treasure chest: its slot, whether it was opened and what it holds.</summary>
public class TreasureInfo
{
    public int treasureId;
    public int recordId;
    public bool ifGet;
    /// <summary>0 coins, 1 weapon, 2 hero.</summary>
    public int rewardType;
    public int rewardNum;
    public int rewardId;
}
