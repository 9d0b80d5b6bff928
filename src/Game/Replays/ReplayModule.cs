using System.Runtime.CompilerServices;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;

namespace Quorvel.Replays;

/// <summary>Where replays hook into the game: the loading into a battle, the frame's start and end, the battle's end.</summary>
public static class ReplayModule
{
    /// <summary>A new host's frames are watched (every host, as it is made).</summary>
    private static void Install(EngineHost host)
    {
        host.beforeFrame += BeforeFrame;
        host.afterFrame += AfterFrame;
        PlayerInput.decided = ReplayRecorder.OnDecided;
    }

    // The recording begins (or the re-run takes over) before the choices of the last frame take effect, so both
    // stamp them with the same frame.
    private static void BeforeFrame()
    {
        ReplayPlayback.BeforeFrame();
        ReplayRecorder.BeforeFrame();
        PlayerInput.ApplyQueued();
    }

    private static readonly string? s_trace = Environment.GetEnvironmentVariable("QUORVEL_REPLAY_TRACE");
    private static StreamWriter? s_traceOut;

    private static void AfterFrame()
    {
        ReplayRecorder.AfterFrame();
        ReplayPlayback.AfterFrame();
        if (s_trace is not null && (ReplayRecorder.recording || ReplayPlayback.running))
        {
            s_traceOut ??= new StreamWriter(s_trace) { AutoFlush = true };
            var gen = MapItemGenerator.Instance;
            s_traceOut.Write($"{Time.time:R} {Time.frameCount} {StateHash.Of(gen):x16} r{Digest(GameRandom.Random.SaveState()):x8} dt{Time.unscaledDeltaTime:R} ts{Time.timeScale:R}");
            foreach (var p in gen.m_PlayerList) if (p.m_Instance is { } go && go) s_traceOut.Write($" {p.m_Id}:{go.transform.position.X:R},{go.transform.position.Z:R}");
            s_traceOut.WriteLine();
        }
    }

    private static uint Digest(int[] state)
    {
        uint h = 2166136261;
        foreach (var v in state) h = (h ^ (uint)v) * 16777619;
        return h;
    }

    /// <summary>
    /// A battle begins from a clean battle world: a set-up never released (a development start that overtook the
    /// tutorial) and what its pools hold go before the loading, so a replay can begin the battle again from a game
    /// that never had them.
    /// </summary>
    private static void ClearLeftovers()
    {
        var gen = MapItemGenerator.Instance;
        if (gen.m_itemRecordDic.Count == 0) return;
        gen.Release();
        Core.PoolManager.Instance.Clear();
    }

#pragma warning disable CA2255 // the battle states' hooks are filled once when the game assembly loads
    [ModuleInitializer]
    internal static void InstallHooks()
    {
        // Every host: the player's choices take effect at the frame's start even where no replay is made.
        EngineHost.hostCreated += Install;
        GameStateLoading.entered += static (type, scene) =>
        {
            if (type == LoadKind.Battle) ClearLeftovers();
            ReplayRecorder.OnLoading(type, scene);
            ReplayPlayback.OnLoading(type, scene);
        };
        GameStateBattle.ended += static () => ReplayRecorder.Save(ReplayEnd.Finished);
    }
#pragma warning restore CA2255
}
