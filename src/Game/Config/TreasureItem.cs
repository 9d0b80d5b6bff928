namespace Quorvel.Config;

/// <summary>A chest slot; its content is drawn from the treasure rates on the first run.</summary>
public struct TreasureItem
{
    public int treasureId;
    public int recordId;
    public bool ifGet;
    /// <summary>0 coins, 1 weapon, 2 hero.</summary>
    public int rewardType;
    public int rewardNum;
    public int rewardId;
}
