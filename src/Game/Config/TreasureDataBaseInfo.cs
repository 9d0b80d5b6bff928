namespace Quorvel.Config;

/// <summary>The outcomes of one chest slot, rates in falling order.</summary>
public struct TreasureDataBaseInfo
{
    public int TreasureId;
    public List<TreasureRate> treasureItems = new();

    public TreasureDataBaseInfo() { }
}
