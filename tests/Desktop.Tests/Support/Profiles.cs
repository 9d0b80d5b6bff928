using System.Text.Json;

namespace Quorvel.Desktop.Tests;

/// <summary>Stored profiles (prefs.json) a window test starts from, so it begins where it needs to be.</summary>
public static class Profiles
{
    /// <summary>The day every window test that stores a profile runs on (--today), so the day's login reward is settled.</summary>
    public const string Today = "2026-03-02";

    /// <summary>The --today option for <see cref="Today"/>.</summary>
    public const string TodayArg = "--today " + Today;

    /// <summary>
    /// A player past the tutorial who has taken today's login reward, with this much in hand. <paramref name="extra"/>
    /// adds stored texts (TASKINFOLIST, LANGUAGE...).
    /// </summary>
    public static string Player(int coins = 300, int level = 3, int exp = 355, int[]? weapons = null, int[]? heroes = null, string name = "Player_134009",
        int battles = 1, IReadOnlyDictionary<string, string>? extra = null)
    {
        var user = new
        {
            userId = 1,
            username = name,
            imageIcon = "",
            coinNum = coins,
            expNum = exp,
            level,
            weaponList = weapons ?? new[] { 1001 },
            characterList = heroes ?? new[] { 9025 },
        };
        var strings = new Dictionary<string, string>
        {
            ["USERINFO"] = JsonSerializer.Serialize(user),
            ["LAST_LOGIN_TIME"] = Today + "T00:00:01.0000000",
        };
        if (extra is not null) foreach (var kv in extra) strings[kv.Key] = kv.Value;
        var prefs = new
        {
            ints = new Dictionary<string, int> { ["TUTORIAL_FINISH"] = 1, ["DAY"] = 1, ["BATTLE_COUNT"] = battles },
            floats = new Dictionary<string, float>(),
            strings,
        };
        return JsonSerializer.Serialize(prefs);
    }
}
