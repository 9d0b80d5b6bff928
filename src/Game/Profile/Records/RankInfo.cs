namespace Quorvel.Profile;

/// <summary>A leaderboard with the player's own row; the last one received is kept under "RANKINFO".</summary>
public class RankInfo
{
    public List<UserRankInfo> rankList = new();
    // Never null, so an unset own row is written as a row of zeros.
    public UserRankInfo userRank = new();
}
