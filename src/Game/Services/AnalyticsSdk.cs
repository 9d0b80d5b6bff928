namespace Quorvel.Services;

/// <summary>The analytics service stand-in: events written to the analytics sink.</summary>
public static class AnalyticsSdk
{
    /// <summary>Tests make the service throw to check that the game goes on.</summary>
    public static bool failNext { get; set; }

    public static void LogEvent(string name)
    {
        if (failNext) { failNext = false; throw new InvalidOperationException("analytics service failure"); }
        AnalyticsSink.Write("analytics", name, null, null);
    }

    public static void LogEvent(string name, string key, string value)
    {
        if (failNext) { failNext = false; throw new InvalidOperationException("analytics service failure"); }
        AnalyticsSink.Write("analytics", name, key, value);
    }
}
