using Quorvel.Services;

namespace Quorvel.Replays;

/// <summary>
/// Watching a kept replay from inside the game. The game itself runs the viewer (<see cref="viewer"/>, set by the
/// program that has a window): a fresh copy of the game plays the file in a folder of its own, exactly as
/// <c>--replay FILE</c> does, so the player's profile is never touched and the battle re-runs as it was recorded;
/// when the viewer closes, the game goes on where the player left it. The request waits for the end of the frame,
/// so the viewer never starts in the middle of one.
/// </summary>
public static class ReplayWatch
{
    /// <summary>Plays the file and answers, once it closed, why it could not be watched (null when it was).</summary>
    public static Func<string, string?>? viewer;

    private static (string path, Action<string?>? done)? s_pending;

    public static bool pending => s_pending is not null;

    static ReplayWatch()
    {
        Engine.Engine.resetHooks += () => s_pending = null;
    }

    /// <summary>Asks to watch <paramref name="path"/>; <paramref name="done"/> hears how it went.</summary>
    public static void Watch(string path, Action<string?>? done = null)
    {
        if (s_pending is not null) return;
        if (viewer is null)
        {
            DebugHelper.LogWarning("replays: there is no window to watch a replay in");
            done?.Invoke("there is no window to watch it in");
            return;
        }
        s_pending = (path, done);
    }

    /// <summary>Between two frames: runs the viewer asked for, if any.</summary>
    public static void RunPending()
    {
        if (s_pending is not { } p || viewer is null) return;
        s_pending = null;
        DebugHelper.Log($"replays: watching {p.path}");
        string? failure;
        try { failure = viewer(p.path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            failure = e.Message;
        }
        DebugHelper.Log(failure is null ? $"replays: back from watching {p.path}" : $"replays: {p.path} could not be watched: {failure}");
        p.done?.Invoke(failure);
    }
}
