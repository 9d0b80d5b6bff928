using Quorvel.Engine;

namespace Quorvel.Profile;

/// <summary>The login day: the daily reward opens on the first menu of a new day.</summary>
public static class DailyLogin
{
    /// <summary>True from midnight after the last login on; no stored login counts as a new day.</summary>
    public static bool IsNewDay(DateTime lastLogin, DateTime now)
    {
        // A date the calendar cannot step on from (its very end) reads as long ago rather than throwing.
        if (lastLogin == DateTime.MinValue || lastLogin.Date >= DateTime.MaxValue.Date) return true;
        return now >= lastLogin.Date.AddDays(1);
    }

    /// <summary>Whether today, on the game's calendar, is a new day since the stored last login.</summary>
    public static bool IsNewDayNow() => IsNewDay(StoredPrefs.GetDateTime(StoredPrefs.LAST_LOGIN_TIME), GameCalendar.Now);
}
