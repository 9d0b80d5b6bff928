using System.Globalization;
using Quorvel.Engine;

namespace Quorvel.Profile;

/// <summary>The names of every stored key, and thin wrappers over the engine's preference store.</summary>
public static class StoredPrefs
{
    public const string USER_ID_INFO = "USER_ID_INFO";
    public const string USERINFO = "USERINFO";
    public const string BATTLEINFO = "BATTLEINFO";
    public const string GAMEINFO = "GAMEINFO";
    public const string TASKINFO = "TASKINFOLIST";
    public const string RANKINFO = "RANKINFO";
    public const string LANGUAGE = "LANGUAGE";
    public const string WEAPON_USE = "WEAPON_USE";
    public const string HERO_USE = "HERO_USE";
    public const string ORIGIN_WEAPON_USE = "ORIGIN_WEAPON_USE";
    public const string BATTLE_COUNT = "BATTLE_COUNT";
    public const string DAY = "DAY";
    public const string LAST_LOGIN_TIME = "LAST_LOGIN_TIME";
    public const string TUTORIAL_FINISH = "TUTORIAL_FINISH";
    public const string VIDEO_WATCHED_WEAPON = "VIDEO_WATCHED_WEAPON_";
    public const string VIDEO_WATCHED_HERO = "VIDEO_WATCHED_HERO_";
    public const string AUDIO_MUSIC_VOLUME = "AudioBackgroundVolumns";
    public const string AUDIO_EFFECT_VOLUME = "AudioEffectVolumns";

    public static void SetInt(string key, int value) => Prefs.SetInt(key, value);
    public static int GetInt(string key) => Prefs.GetInt(key, 0);
    public static int GetInt(string key, int defaultValue) => Prefs.GetInt(key, defaultValue);
    public static void SetFloat(string key, float value) => Prefs.SetFloat(key, value);
    public static float GetFloat(string key) => Prefs.GetFloat(key, 0f);
    public static float GetFloat(string key, float defaultValue) => Prefs.GetFloat(key, defaultValue);
    public static void SetString(string key, string? value) => Prefs.SetString(key, value ?? "");
    public static string GetString(string key) => Prefs.GetString(key, "");
    public static string GetString(string key, string defaultValue) => Prefs.GetString(key, defaultValue);
    public static bool HasKey(string key) => Prefs.HasKey(key);
    public static void ClearAll() => Prefs.DeleteAll();
    public static void Clear(string key) => Prefs.DeleteKey(key);
    public static void Save() => Prefs.Save();

    public static string VideoWatchedWeaponKey(int weaponId) => VIDEO_WATCHED_WEAPON + weaponId.ToString(CultureInfo.InvariantCulture);
    public static string VideoWatchedHeroKey(int heroId) => VIDEO_WATCHED_HERO + heroId.ToString(CultureInfo.InvariantCulture);

    /// <summary>Stores a date-time in ISO 8601 round-trip form, so it reads back the same in every locale.</summary>
    public static void SetDateTime(string key, DateTime value) => Prefs.SetString(key, FormatDateTime(value));

    /// <summary>The stored date-time; a missing or unreadable one counts as the earliest possible.</summary>
    public static DateTime GetDateTime(string key) => ParseDateTime(Prefs.GetString(key, ""));

    public static string FormatDateTime(DateTime value) => value.ToString("o", CultureInfo.InvariantCulture);

    public static DateTime ParseDateTime(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return DateTime.MinValue;
        if (DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var exact)) return Steppable(exact);
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var loose)) return Steppable(loose);
        return DateTime.MinValue;
    }

    /// <summary>Latest stored date the calendar code can still step from (a few days are added to it).</summary>
    public static readonly DateTime LatestSteppableDate = new(9000, 1, 1);

    // A date no calendar step can be taken from (year 9999) cannot be a real last login: it reads as long ago.
    private static DateTime Steppable(DateTime d) => d >= LatestSteppableDate ? DateTime.MinValue : d;
}
