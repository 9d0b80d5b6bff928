namespace Quorvel.Profile;

/// <summary>The report of one finished battle; the last one is kept under "BATTLEINFO".</summary>
public class CommitBattleInfo
{
    /// <summary>Battle length in seconds.</summary>
    public double gameTime;
    public int gameKills;
    public int level;
    public int rewardCoin;
    public int rewardExp;
    public string? sign;
    /// <summary>The ticket the server handed out when the battle began; a report without one is not sent.</summary>
    public string? ticket;
}
