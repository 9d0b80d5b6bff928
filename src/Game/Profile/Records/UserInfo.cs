namespace Quorvel.Profile;

/// <summary>The player's profile as stored under "USERINFO"; the JSON keys are these field names, in this order.</summary>
public class UserInfo
{
    public int userId;
    public string? username;
    public string? imageIcon;
    public int coinNum;
    public int expNum;
    public int level;
    public List<int> weaponList = new();
    public List<int> characterList = new();
}
