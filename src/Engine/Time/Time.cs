namespace Quorvel.Engine;

/// <summary>The frame clock, owned by the running host. Scaled time stops when <see cref="timeScale"/> is 0.</summary>
public static class Time
{
    internal static TimeState state = new();

    public static float deltaTime => state.inFixedStep ? state.fixedDeltaTime : state.deltaTime;
    public static float unscaledDeltaTime => state.unscaledDeltaTime;
    public static float fixedDeltaTime { get => state.fixedDeltaTime; set => state.fixedDeltaTime = MathF.Max(0.001f, value); }
    public static float time => (float)state.time;
    public static double timeAsDouble => state.time;
    public static float unscaledTime => (float)state.unscaledTime;
    public static float fixedTime => (float)state.fixedTime;
    public static float timeScale { get => state.timeScale; set => state.timeScale = MathF.Max(0f, value); }
    public static int frameCount => state.frameCount;
    public static float realtimeSinceStartup => (float)state.Realtime();
    /// <summary>Real seconds since this frame began: the last frame's picture has been on screen about this long.</summary>
    public static double realtimeThisFrame => Math.Max(0.0, state.Realtime() - state.frameStartedAt);
    public static int targetFrameRate { get => state.targetFrameRate; set => state.targetFrameRate = value; }
    public static bool inFixedTimeStep => state.inFixedStep;
    public static float maximumDeltaTime { get => state.maxDelta; set => state.maxDelta = value; }

    /// <summary>The clock as it stands: a replay restarts a battle from it.</summary>
    public static ClockSnapshot Capture()
    {
        var s = state;
        return new ClockSnapshot(s.time, s.unscaledTime, s.fixedTime, s.fixedAccumulator, s.frameCount, s.deltaTime, s.unscaledDeltaTime, s.timeScale, s.fixedDeltaTime, s.maxDelta);
    }

    /// <summary>Puts the clock back where <see cref="Capture"/> found it.</summary>
    public static void Restore(in ClockSnapshot c)
    {
        var s = state;
        s.time = c.time;
        s.unscaledTime = c.unscaledTime;
        s.fixedTime = c.fixedTime;
        s.fixedAccumulator = c.fixedAccumulator;
        s.frameCount = c.frameCount;
        s.deltaTime = c.deltaTime;
        s.unscaledDeltaTime = c.unscaledDeltaTime;
        s.timeScale = c.timeScale;
        s.fixedDeltaTime = c.fixedDeltaTime;
        s.maxDelta = c.maxDelta;
    }
}

/// <summary>Every value of the frame clock that the next frames depend on.</summary>
public readonly record struct ClockSnapshot(double time, double unscaledTime, double fixedTime, double fixedAccumulator, int frameCount,
    float deltaTime, float unscaledDeltaTime, float timeScale, float fixedDeltaTime, float maxDelta);

internal sealed class TimeState
{
    public float deltaTime;
    public float unscaledDeltaTime;
    public float fixedDeltaTime = 0.02f;
    public double time;
    public double unscaledTime;
    public double fixedTime;
    public float timeScale = 1f;
    public int frameCount;
    public int targetFrameRate = 60;
    public bool inFixedStep;
    public float maxDelta = 1f / 3f;
    public double fixedAccumulator;
    public double frameStartedAt;
    public readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    public Func<double>? realtimeOverride;

    /// <summary>
    /// Uses the override when one is set, otherwise the seconds since this state was created.
    /// </summary>
    public double Realtime() => realtimeOverride?.Invoke() ?? clock.Elapsed.TotalSeconds;
}
