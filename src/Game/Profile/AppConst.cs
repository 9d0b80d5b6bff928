using Quorvel.Engine;

namespace Quorvel.Profile;

/// <summary>Application constants: the default records of a new install.</summary>
public static partial class AppConst
{
    public const int DEFAULT_USER_ID = 1;
    public const int DEFAULT_COIN_NUM = 100;

    /// <summary>A fresh default profile with its own random name.</summary>
    public static UserInfo InitUserInfo()
    {
        // The name is not a battle decision, so it must not shift the seeded game draws.
        int suffix = GameRandom.Cosmetic.Range(100000, 999999);
        return new UserInfo
        {
            userId = DEFAULT_USER_ID,
            username = "Player_" + suffix.ToString(System.Globalization.CultureInfo.InvariantCulture),
            imageIcon = "",
            coinNum = DEFAULT_COIN_NUM,
            expNum = 0,
            level = 1,
            weaponList = new List<int> { UserDataManager.Default_Weapon_ID },
            characterList = new List<int> { UserDataManager.Default_Hero_ID },
        };
    }

    public static LoginResponse InitLoginInfo() => new() { userId = DEFAULT_USER_ID, ifNew = true, country = "" };
}
