using Quorvel.Flow;
using Quorvel.Profile;

namespace Quorvel.Battle;

/// <summary>
/// What a battle is made from, read once when it is set up: the mode, the tutorial or not, the bots asked for,
/// the human player's hero, weapon, level and name, and the battle's number for the new player's ramp. Nothing of
/// the battle reads the profile for these while it plays.
/// </summary>
/// <param name="mode">0 death match, 1 battle royale.</param>
/// <param name="bots">The bots dealt round-robin over the fighter areas (a development start), or none for the map's own counts.</param>
/// <param name="battleNumber">0 the tutorial, 1 the first real battle, and so on.</param>
public sealed record BattleSetup(int mode, bool tutorial, int? bots, int heroId, int weaponId, int level, string playerName, int battleNumber)
{
    /// <summary>A battle of <paramref name="mode"/> for the profile and the development start as they stand.</summary>
    public static BattleSetup For(GameServices services, int mode, bool tutorial)
    {
        var profile = services.profile;
        // The battle is counted when it starts, after the map is made: this one is the next number (the stored count may be anything).
        int number = tutorial ? 0 : Math.Clamp(StoredPrefs.GetInt(StoredPrefs.BATTLE_COUNT, 0), 0, int.MaxValue - 1) + 1;
        return new BattleSetup(mode, tutorial, services.battleInfo.botCount, profile.GetHeroUse(), profile.GetWeaponUse(),
            profile.m_userInfo?.level ?? 1, profile.m_userInfo?.username ?? "", number);
    }
}
