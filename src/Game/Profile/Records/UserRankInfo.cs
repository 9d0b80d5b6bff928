namespace Quorvel.Profile;

/// <summary>One leaderboard row; index 0 means not ranked.</summary>
public class UserRankInfo
{
    public int index;
    public string? username;
    public string? imageIcon;
    /// <summary>The decimal id of the weapon the player uses.</summary>
    public string? curWeaponName;
    public int online;
    public float value;
    /// <summary>On the own row: battles the server is still checking (a server that ranks verified battles only).</summary>
    public int pending;
}
