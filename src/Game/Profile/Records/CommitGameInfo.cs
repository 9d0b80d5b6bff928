using System.Text.Json.Serialization;

namespace Quorvel.Profile;

/// <summary>The profile report; the last one sent is kept under "GAMEINFO".</summary>
public class CommitGameInfo
{
    public int coinNum;
    public int expNum;
    public int level;
    public int[] weaponList = Array.Empty<int>();
    public int[] characterList = Array.Empty<int>();
    public string? sign;
    /// <summary>The player's name for the leaderboards. Left out when unset; servers that do not know it ignore it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? username;
}
