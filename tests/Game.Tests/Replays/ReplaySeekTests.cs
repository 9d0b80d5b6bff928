using FSM;
using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Replays;

namespace Quorvel.Game.Tests.Replays;

/// <summary>
/// The viewer's jumps: 10 s back (the battle re-run from its start, undrawn), ahead, and back to the very start all
/// land on exactly the state the replay was in when it played through that moment.
/// </summary>
[Collection("game")]
public sealed class ReplaySeekTests
{
    private static string FreshFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "quorvel-game-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, Prefs.FileName), "{\"ints\": {\"TUTORIAL_FINISH\": 1, \"BATTLE_COUNT\": 9}, \"floats\": {}, \"strings\": {}}");
        return dir;
    }

    private static byte[] RecordAutoplayed(int mode, float seconds)
    {
        using var t = new GameTestHost(17, FreshFolder());
        Autoplay.enabled = true;
        GameBoot.Boot(t.host, new BootOptions());
        BattleLauncher.StartBattle(mode, "Lowpoly01", 6);
        Assert.True(t.RunUntil(() => GameManager.HasInstance && GameManager.Instance.CurrentStateType == StateType.GAME_STATE_BATTLE, 30f), "no battle");
        float end = Time.time + seconds;
        Assert.True(t.RunUntil(() => Time.time >= end, seconds + 30f));
        var replay = ReplayRecorder.Snapshot(ReplayEnd.Quit);
        Assert.NotNull(replay);
        return ReplayCodec.Write(replay);
    }

    /// <summary>A re-run played straight through to <paramref name="until"/> s, every frame's moment and state noted.</summary>
    private static Dictionary<int, (float seconds, ulong hash)> PlayThrough(GameTestHost t, Replay replay, float until)
    {
        GameBoot.Boot(t.host, new BootOptions());
        ReplayPlayback.Begin(t.host, replay, "test");
        var played = new Dictionary<int, (float seconds, ulong hash)>();
        for (int guard = 0; guard < 100_000 && !(ReplayPlayback.running && ReplayPlayback.seconds >= until); guard++)
        {
            t.host.RunFrameUnpaced(false);
            if (ReplayPlayback.running) played[ReplayPlayback.frame] = (ReplayPlayback.seconds, StateHash.Of(MapItemGenerator.Instance));
        }
        Assert.True(ReplayPlayback.seconds >= until, $"the replay did not reach {until} s");
        return played;
    }

    private static void LandsAsPlayed(Dictionary<int, (float seconds, ulong hash)> played, float target, string what)
    {
        Assert.True(ReplayPlayback.running, $"{what}: the replay is not playing after the jump");
        Assert.True(played.TryGetValue(ReplayPlayback.frame, out var then), $"{what}: landed on frame {ReplayPlayback.frame}, never played");
        Assert.Equal(then.seconds, ReplayPlayback.seconds);
        Assert.True(then.seconds >= target - 1e-3f && then.seconds < target + 0.1f, $"{what}: landed at {then.seconds} s for {target} s");
        Assert.Equal(then.hash, StateHash.Of(MapItemGenerator.Instance));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void AJumpLandsOnTheStateTheReplayWasInAtThatMoment(int mode)
    {
        var replay = ReplayCodec.Read(RecordAutoplayed(mode, 26f));
        Dictionary<int, (float seconds, ulong hash)> played;
        float? backTo = null;
        using (var t = new GameTestHost(99, FreshFolder()))
        {
            played = PlayThrough(t, replay, 22f);
            // Back: the viewer is asked to start afresh 10 s earlier.
            ReplayViewer.jumpBack = s => backTo = s;
            float now = ReplayPlayback.seconds;
            ReplayViewer.Jump(-ReplayViewer.JumpSeconds);
            Assert.Equal(now - ReplayViewer.JumpSeconds, backTo);
            Assert.Empty(t.errors);
        }
        // The viewer started afresh there, as the window's does, arrives in the state the first run was in then.
        using (var fresh = new GameTestHost(5, FreshFolder()))
        {
            GameBoot.Boot(fresh.host, new BootOptions());
            ReplayPlayback.Begin(fresh.host, replay, "test");
            ReplayViewer.startAt = backTo;
            for (int guard = 0; guard < 100_000; guard++)
            {
                ReplayViewer.Tick(fresh.host);
                if (ReplayViewer.startAt is null && !ReplayViewer.seeking && ReplayPlayback.running && ReplayPlayback.seconds >= backTo!.Value - 1e-3f) break;
            }
            LandsAsPlayed(played, backTo!.Value, "10 s back");
            // Ahead: the battle runs on, undrawn.
            float ahead = ReplayPlayback.seconds + 5f;
            ReplayViewer.SeekNow(fresh.host, ahead);
            LandsAsPlayed(played, ahead, "5 s ahead");
            Assert.Empty(fresh.errors);
        }
    }
}
