using Quorvel.Engine;

namespace Quorvel.Config;

/// <summary>What a finished battle pays into the profile, and the player level curve.</summary>
public class BattleRewardConfigure : DataAsset
{
    public RankReward[] coinRankReward = Array.Empty<RankReward>();
    public int rewardPerCoin;
    public int coinPerKill;
    public RankReward[] expRankReward = Array.Empty<RankReward>();
    public int expPerKill;
    /// <summary>Player experience per second of battle; below 0.01 in magnitude it counts as 1.</summary>
    public float expTimeRatio;
    public float userExpLevelParam;
    public int userExpStartNum;
}
