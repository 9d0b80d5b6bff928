using Quorvel.Engine;
using Quorvel.Engine.Rendering;

namespace Quorvel.Config;

/// <summary>The cards of the login cycle, day 1 first.</summary>
public class DailyRewardConfigure : DataAsset
{
    public struct DailyRewardData
    {
        public RewardType rewardType;
        /// <summary>Money: the amount as decimal text; otherwise the language key of the card's text.</summary>
        public string? Name;
        public Sprite? RewardImage;
        /// <summary>Coins (decimal text) paid when a hero or weapon card finds nothing left to give.</summary>
        public string? CompensationReward;
    }

    public DailyRewardData[] dailyRewardDataArray = Array.Empty<DailyRewardData>();
}
