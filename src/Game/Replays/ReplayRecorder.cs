using Quorvel.Battle;
using Quorvel.Engine;
using Quorvel.Flow;
using Quorvel.Profile;
using Quorvel.Services;

namespace Quorvel.Replays;

/// <summary>
/// Records every battle (the tutorial aside). It starts at the first frame after the loading into a battle
/// began: there the random draws' state and the clock are noted, so a re-run can begin from the same
/// point. Each frame it keeps the frame's length, time scale and the player's input as the battle read it
/// (<see cref="PlayerInput"/>), and a hash of the fighters every 10 s. Nothing is written while the battle
/// runs; the file is written once, when the battle state ends or the game closes.
/// </summary>
public static class ReplayRecorder
{
    public const float CheckpointSeconds = 10f;

    private static ReplayFrame[] s_frames = Array.Empty<ReplayFrame>();
    private static int s_count;
    private static bool s_armed, s_recording;
    private static string s_scene = "";
    private static Replay s_head = new();
    private static double s_start;
    private static float s_nextMark;
    private static ulong s_lastHash;
    private static readonly List<ReplayEvent> s_events = new();
    private static readonly List<ReplayCheckpoint> s_marks = new(64);

    /// <summary>Off: battles are not recorded (tests that count files elsewhere).</summary>
    public static bool enabled = true;
    /// <summary>The file the last battle went to.</summary>
    public static string? lastSaved { get; private set; }

    static ReplayRecorder()
    {
        Engine.Engine.resetHooks += () =>
        {
            s_armed = s_recording = false;
            s_count = 0;
            s_events.Clear();
            s_marks.Clear();
            enabled = true;
            lastSaved = null;
            s_afterFrame = null;
        };
    }

    public static bool recording => s_recording;

    private static Action<Replay?>? s_afterFrame;

    /// <summary>
    /// Hands <paramref name="use"/> the battle so far once the frame under way is recorded, so a report
    /// made in the frame the battle ended carries that frame too. Null when nothing is being recorded.
    /// </summary>
    public static void WhenFrameRecorded(Action<Replay?> use)
    {
        if (!s_recording) { use(null); return; }
        s_afterFrame += use;
    }

    private static void HandOver()
    {
        var use = s_afterFrame;
        if (use is null) return;
        s_afterFrame = null;
        var replay = Snapshot(ReplayEnd.Finished);
        use(replay is null || replay.frameCount == 0 ? null : replay);
    }
    public static int framesRecorded => s_count;

    /// <summary>The loading into a battle began: the recording starts with the next frame.</summary>
    internal static void OnLoading(LoadKind kind, string scene)
    {
        if (kind != LoadKind.Battle || ReplayPlayback.active) { s_armed = false; return; }
        // A battle left for another through the loading screen is finished first.
        if (s_recording) Save(ReplayEnd.Finished);
        s_armed = enabled;
        s_scene = scene;
    }

    internal static void BeforeFrame()
    {
        if (s_armed)
        {
            s_armed = false;
            Start();
        }
        if (!s_recording) return;
        if (s_count == s_frames.Length) Array.Resize(ref s_frames, Math.Max(1 << 14, s_frames.Length * 2));
        s_frames[s_count] = new ReplayFrame { delta = Time.unscaledDeltaTime, timeScale = Time.timeScale };
    }

    private static void Start()
    {
        var profile = UserDataManager.Instance;
        s_head = new Replay
        {
            gameVersion = ReplayInfo.GameVersion,
            contentHash = ReplayInfo.ContentHash,
            random = GameRandom.Random.SaveState(),
            cosmetic = GameRandom.Cosmetic.SaveState(),
            mode = BattleInfoController.Instance.m_BattleMode,
            map = s_scene,
            bots = BattleInfoController.Instance.botCount ?? -1,
            hero = profile.GetHeroUse(),
            weapon = profile.GetWeaponUse(),
            level = Math.Clamp(profile.m_userInfo?.level ?? 1, 1, UserDataManager.maxLevel),
            battlesPlayed = Math.Clamp(StoredPrefs.GetInt(StoredPrefs.BATTLE_COUNT, 0), 0, int.MaxValue - 1),
            autoplay = Autoplay.enabled,
            tutorialPending = StoredPrefs.GetInt(StoredPrefs.TUTORIAL_FINISH, 0) != 1,
            clock = Time.Capture(),
        };
        s_count = 0;
        s_events.Clear();
        s_marks.Clear();
        s_start = Time.timeAsDouble;
        s_nextMark = CheckpointSeconds;
        s_lastHash = 0;
        s_recording = true;
        DebugHelper.Log($"replay: recording a {s_head.ModeName} on {s_scene}");
    }

    internal static void OnDecided(PlayerInput.Decision what, int arg)
    {
        if (s_recording) s_events.Add(new ReplayEvent(s_count, what, arg));
    }

    internal static void AfterFrame()
    {
        if (!s_recording) return;
        s_frames[s_count].input = PlayerInput.current;
        s_lastHash = StateHash.Of(MapItemGenerator.Instance);
        float seconds = (float)(Time.timeAsDouble - s_start);
        if (seconds >= s_nextMark)
        {
            s_marks.Add(new ReplayCheckpoint(s_count, s_nextMark, s_lastHash));
            s_nextMark += CheckpointSeconds;
        }
        s_count++;
        HandOver();
    }

    /// <summary>The battle so far as a replay (the crash report's copy, the file at the end).</summary>
    public static Replay? Snapshot(ReplayEnd end)
    {
        if (!s_recording) return null;
        var r = s_head;
        var bic = BattleInfoController.Instance;
        var gen = MapItemGenerator.Instance;
        var copy = new Replay
        {
            gameVersion = r.gameVersion,
            contentHash = r.contentHash,
            random = r.random,
            cosmetic = r.cosmetic,
            mode = r.mode,
            map = r.map,
            bots = r.bots,
            hero = r.hero,
            weapon = r.weapon,
            level = r.level,
            battlesPlayed = r.battlesPlayed,
            autoplay = r.autoplay,
            tutorialPending = r.tutorialPending,
            clock = r.clock,
            recordedUtc = DateTime.UtcNow,
            end = end,
            frames = s_frames[..s_count],
            frameCount = s_count,
            events = new List<ReplayEvent>(s_events),
            checkpoints = new List<ReplayCheckpoint>(s_marks),
            endHash = s_lastHash,
            seconds = (float)(Time.timeAsDouble - s_start),
        };
        copy.kills = gen.m_PlayerRecord?.player?.m_BattleInfo.GetKillNum() ?? 0;
        copy.placing = gen.m_BattleMode == 1
            ? (bic.rankIndex is > 0 and < 999 ? bic.rankIndex : gen.GetRemainingAINum() + 1)
            : Math.Max(0, gen.ranking.GetPlayerRankIndex() + 1);
        return copy;
    }

    /// <summary>Ends the recording and writes it to the replays folder; the file's path, or none.</summary>
    public static string? Save(ReplayEnd end)
    {
        // A report still waiting for its frame goes with what was recorded rather than with nothing.
        HandOver();
        var replay = Snapshot(end);
        s_recording = false;
        s_armed = false;
        if (replay is null || replay.frameCount == 0) return null;
        var path = ReplayStore.Save(replay);
        if (path is not null)
        {
            lastSaved = path;
            DebugHelper.Log($"replay: {replay.frameCount} frames, {replay.seconds:0.0} s written to {path}");
        }
        return path;
    }
}
