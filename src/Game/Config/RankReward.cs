namespace Quorvel.Config;

/// <summary>An amount earned for a finishing position (1 = winner).</summary>
public class RankReward
{
    public int rank;
    public int reward;
}
