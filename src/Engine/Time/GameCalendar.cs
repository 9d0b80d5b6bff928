namespace Quorvel.Engine;

/// <summary>
/// The local date and time every calendar check reads (new day, login reward, tasks). A development run can set
/// the date it sees (<c>--today</c>), so a week of days plays in a minute; the time of day stays the real one.
/// </summary>
public static class GameCalendar
{
    private static DateOnly? s_today;
    /// <summary>Tests can also replace the clock itself.</summary>
    public static Func<DateTime> clock = () => DateTime.Now;

    static GameCalendar()
    {
        Engine.resetHooks += () => { s_today = null; clock = () => DateTime.Now; };
    }

    /// <summary>Pins the date the game sees; null goes back to the real one.</summary>
    public static void SetToday(DateOnly? day) => s_today = day;

    /// <summary>Local now, on the pinned date when one is set.</summary>
    public static DateTime Now
    {
        get
        {
            var now = clock();
            return s_today is DateOnly d ? d.ToDateTime(TimeOnly.FromDateTime(now), DateTimeKind.Local) : now;
        }
    }

    public static DateTime Today => Now.Date;
}
