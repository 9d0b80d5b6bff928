using System.Diagnostics;

namespace Quorvel.Engine;

/// <summary>
/// Development aid: when on, the frame loop times every behaviour callback and system phase and counts the
/// bytes each allocates, by phase and type. Off (the default) it costs one test per loop.
/// </summary>
public static class FrameProfiler
{
    public static bool enabled;

    private sealed class Entry
    {
        public long ticks, bytes, calls, allocatingCalls;
    }

    private static readonly Dictionary<(string phase, Type type), Entry> s_entries = new();

    public readonly struct Mark
    {
        internal readonly long ticks, bytes;
        internal Mark(long t, long b) { ticks = t; bytes = b; }
    }

    public static Mark Begin() => new(Stopwatch.GetTimestamp(), GC.GetAllocatedBytesForCurrentThread());

    public static void End(in Mark m, string phase, Type type)
    {
        long t = Stopwatch.GetTimestamp(), b = GC.GetAllocatedBytesForCurrentThread();
        if (!s_entries.TryGetValue((phase, type), out var e)) s_entries[(phase, type)] = e = new Entry();
        e.ticks += t - m.ticks;
        e.bytes += b - m.bytes;
        e.calls++;
        if (b != m.bytes) e.allocatingCalls++;
    }

    public static void Clear() => s_entries.Clear();

    /// <summary>The heaviest entries, per frame over <paramref name="frames"/> frames.</summary>
    public static IEnumerable<string> Report(int frames, int top = 40)
    {
        frames = Math.Max(1, frames);
        double usPerTick = 1e6 / Stopwatch.Frequency;
        foreach (var ((phase, type), e) in s_entries.OrderByDescending(kv => kv.Value.ticks).Take(top))
            yield return $"{e.ticks * usPerTick / frames,9:0.0} µs {e.bytes / (double)frames,8:0.0} B {e.calls / (double)frames,7:0.0} calls  {phase} {type.Name}";
        foreach (var ((phase, type), e) in s_entries.Where(kv => kv.Value.bytes > 0).OrderByDescending(kv => kv.Value.bytes).Take(top))
            yield return $"alloc {e.bytes / (double)frames,8:0.0} B/frame in {e.allocatingCalls,6} calls of {e.calls,7}  {phase} {type.Name}";
    }
}
