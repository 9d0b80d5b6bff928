namespace Quorvel.Config;

/// <summary>One outcome of a chest draw: a threshold in [0, 1] and its coins.</summary>
public struct TreasureRate
{
    public float rate;
    public int CoinNum;
}
