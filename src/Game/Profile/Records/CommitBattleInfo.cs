using System.Text.Json.Serialization;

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
    /// <summary>The battle's replay file, base64, so the server can re-run it; left out when there is none.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? replay;
}
