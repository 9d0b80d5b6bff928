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
}
