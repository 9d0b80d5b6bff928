namespace Quorvel.Engine;

/// <summary>
/// Work the game waits on that runs on the wall clock (a request to a server). While any is under way a fast
/// headless run paces its frames to the wall clock, so game time does not race past a real answer or timeout.
/// </summary>
public static class WallClockWaits
{
    private static int s_pending;

    static WallClockWaits()
    {
        Engine.resetHooks += () => Interlocked.Exchange(ref s_pending, 0);
    }

    public static bool active => Volatile.Read(ref s_pending) > 0;

    public static void Begin() => Interlocked.Increment(ref s_pending);

    public static void End()
    {
        if (Interlocked.Decrement(ref s_pending) < 0) Interlocked.Exchange(ref s_pending, 0);
    }
}
